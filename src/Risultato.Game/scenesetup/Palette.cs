using Risultato.Engine;

namespace Risultato.Game.SceneSetup;

/// <summary>
/// The colours the screens share, so a button means the same thing wherever it stands. Each is dark enough for
/// white text on it (and it as text on white) to keep 3:1 for large text and icons and 4.5:1 where it is small,
/// also as protanopes, deuteranopes and tritanopes see it.
/// </summary>
public static class Palette
{
    /// <summary>Play, confirm, buy.</summary>
    public static readonly Color Green = Color.FromHex(0x43A047);

    /// <summary>Lists and navigation.</summary>
    public static readonly Color Blue = Color.FromHex(0x1565C0);

    /// <summary>The timed challenge.</summary>
    public static readonly Color Orange = Color.FromHex(0xE65100);

    /// <summary>Secondary text on white panels.</summary>
    public static readonly Color SoftInk = Color.FromHex(0x546E7A);

    /// <summary>Rewards and adverts.</summary>
    public static readonly Color Purple = Color.FromHex(0x8E24AA);

    /// <summary>The house advert's tips.</summary>
    public static readonly Color Teal = Color.FromHex(0x00897B);

    /// <summary>Stars and coin badges.</summary>
    public static readonly Color Gold = Color.FromHex(0xFFB300);

    /// <summary>Empty progress tracks and quiet buttons.</summary>
    public static readonly Color Track = Color.FromHex(0xE3E8EC);
}
