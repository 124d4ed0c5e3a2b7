using Risultato.Engine;

namespace Risultato.Game.SceneSetup;

/// <summary>The colours the screens share, so a button means the same thing wherever it stands.</summary>
public static class Palette
{
    /// <summary>Play, confirm, buy.</summary>
    public static readonly Color Green = Color.FromHex(0x43A047);

    /// <summary>Lists and navigation.</summary>
    public static readonly Color Blue = Color.FromHex(0x1E88E5);

    /// <summary>The timed challenge.</summary>
    public static readonly Color Orange = Color.FromHex(0xFB8C00);

    /// <summary>Secondary text on white panels.</summary>
    public static readonly Color SoftInk = Color.FromHex(0x607D8B);

    /// <summary>Rewards and adverts.</summary>
    public static readonly Color Purple = Color.FromHex(0x8E24AA);

    /// <summary>The house advert's tips.</summary>
    public static readonly Color Teal = Color.FromHex(0x00897B);

    /// <summary>Stars and coin badges.</summary>
    public static readonly Color Gold = Color.FromHex(0xFFB300);

    /// <summary>Empty progress tracks and quiet buttons.</summary>
    public static readonly Color Track = Color.FromHex(0xE3E8EC);
}
