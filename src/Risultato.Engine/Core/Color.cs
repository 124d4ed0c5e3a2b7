/*
 * Holds colours in two forms: floats for authoring and arithmetic, and bytes for vertices. A Color
 * is built, blended or multiplied as floats, and ToColor32 converts the result at the end.
 * Components are stored as given, so they may leave 0..1; that range is enforced only in the
 * conversion.
 */
namespace Risultato.Engine;

/// <summary>A colour with float components 0..1, as the scene authors them.</summary>
public struct Color : IEquatable<Color>
{
    public float R, G, B, A;

    public Color(float r, float g, float b, float a = 1f) { R = r; G = g; B = b; A = a; }

    public static Color White => new(1, 1, 1, 1);
    public static Color Black => new(0, 0, 0, 1);
    public static Color Clear => new(0, 0, 0, 0);
    public static Color Red => new(1, 0, 0, 1);
    public static Color Blue => new(0, 0, 1, 1);
    public static Color Grey => new(0.5f, 0.5f, 0.5f, 1);

    /// <summary>From 0..255 components, handy for palettes written as hex.</summary>
    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>From a 0xRRGGBB value.</summary>
    public static Color FromHex(uint rgb, float a = 1f) =>
        new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, a);

    public Color WithAlpha(float a) => new(R, G, B, a);

    /// <summary>Component-wise blend with the factor clamped to 0..1.</summary>
    public static Color Lerp(Color a, Color b, float t)
    {
        // Clamping the factor keeps the result between a and b: t = 1.5 gives b rather than
        // overshooting it.
        t = t < 0 ? 0 : (t > 1 ? 1 : t);
        return new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    /// <summary>
    /// Tints by multiplying each component, alpha included: White leaves the other colour
    /// unchanged, and two alphas of 0.5 give 0.25.
    /// </summary>
    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    public Color32 ToColor32() => new(ToByte(R), ToByte(G), ToByte(B), ToByte(A));

    /// <summary>
    /// Saturates out-of-range values, then adds 0.5 before truncating so the cast rounds to
    /// nearest: 0.5 gives 127.5 + 0.5 = 128, where plain truncation would give 127.
    /// </summary>
    private static byte ToByte(float v) => (byte)(v <= 0 ? 0 : v >= 1 ? 255 : (int)(v * 255f + 0.5f));

    /// <summary>
    /// Compares the floats exactly, without tolerance, so two colours that convert to the same
    /// Color32 can still be unequal.
    /// </summary>
    public readonly bool Equals(Color o) => R == o.R && G == o.G && B == o.B && A == o.A;
    public override readonly bool Equals(object? obj) => obj is Color c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(R, G, B, A);
    public static bool operator ==(Color a, Color b) => a.Equals(b);
    public static bool operator !=(Color a, Color b) => !a.Equals(b);
    public override readonly string ToString() => $"RGBA({R:0.###}, {G:0.###}, {B:0.###}, {A:0.###})";
}

/// <summary>A colour with byte components, as vertices carry it.</summary>
public struct Color32 : IEquatable<Color32>
{
    public byte R, G, B, A;

    public Color32(byte r, byte g, byte b, byte a) { R = r; G = g; B = b; A = a; }

    public static Color32 White => new(255, 255, 255, 255);

    public readonly bool Equals(Color32 o) => R == o.R && G == o.G && B == o.B && A == o.A;
    public override readonly bool Equals(object? obj) => obj is Color32 c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(R, G, B, A);
    public static bool operator ==(Color32 a, Color32 b) => a.Equals(b);
    public static bool operator !=(Color32 a, Color32 b) => !a.Equals(b);
}
