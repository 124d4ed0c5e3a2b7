using Risultato.Engine;

namespace Risultato.Game.SceneSetup;

/// <summary>
/// The colours the screens share, so a button means the same thing wherever it stands. Each fill that carries text
/// is dark enough for white text on it (and it as text on white) to keep 4.5:1, the measure for small text, since
/// in the smallest windows every caption is small; also as protanopes, deuteranopes and tritanopes see it.
/// </summary>
public static class Palette
{
    /// <summary>Play, confirm, buy.</summary>
    public static readonly Color Green = Color.FromHex(0x2E7D32);

    /// <summary>Lists and navigation.</summary>
    public static readonly Color Blue = Color.FromHex(0x1565C0);

    /// <summary>The timed challenge.</summary>
    public static readonly Color Orange = Color.FromHex(0xB94500);

    /// <summary>Secondary text on white panels.</summary>
    public static readonly Color SoftInk = Color.FromHex(0x546E7A);

    /// <summary>Rewards and adverts.</summary>
    public static readonly Color Purple = Color.FromHex(0x8E24AA);

    /// <summary>The house advert's tips.</summary>
    public static readonly Color Teal = Color.FromHex(0x00796B);

    /// <summary>Stars and coin badges.</summary>
    public static readonly Color Gold = Color.FromHex(0xFFB300);

    /// <summary>A star on a white or light grey panel (gold itself is too light there to be seen).</summary>
    public static readonly Color Amber = Color.FromHex(0xB26A00);

    /// <summary>The edge of a light control (a white or light grey button, pill or field): 3:1 against white and light grey panels.</summary>
    public static readonly Color Edge = Color.FromHex(0x6E828D);

    /// <summary>A switch that is off: its white knob and its track both stand out from the light rows.</summary>
    public static readonly Color Off = Edge;

    /// <summary>Empty progress tracks and quiet buttons.</summary>
    public static readonly Color Track = Color.FromHex(0xE3E8EC);
}
