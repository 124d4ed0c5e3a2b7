namespace Risultato.Tests.Window;

/// <summary>
/// Contrast as WCAG 2.x measures it, and how a colour looks to a dichromat: the simulation matrices of Machado,
/// Oliveira and Fernandes (2009) at severity 1.0, applied to linear RGB.
/// </summary>
internal static class ColourVision
{
    public enum Vision { Normal, Protanopia, Deuteranopia, Tritanopia }

    public static readonly Vision[] All = { Vision.Normal, Vision.Protanopia, Vision.Deuteranopia, Vision.Tritanopia };

    private static readonly float[][] Matrices =
    {
        new[] { 1f, 0f, 0f, 0f, 1f, 0f, 0f, 0f, 1f },
        new[] { 0.152286f, 1.052583f, -0.204868f, 0.114503f, 0.786281f, 0.099216f, -0.003882f, -0.048116f, 1.051998f },
        new[] { 0.367322f, 0.860646f, -0.227968f, 0.280085f, 0.672501f, 0.047413f, -0.011820f, 0.042940f, 0.968881f },
        new[] { 1.255528f, -0.076749f, -0.178779f, -0.078411f, 0.930809f, 0.147602f, 0.004733f, 0.691367f, 0.303900f },
    };

    public static float Linear(float srgb) => srgb <= 0.04045f ? srgb / 12.92f : MathF.Pow((srgb + 0.055f) / 1.055f, 2.4f);

    /// <summary>The relative luminance of an sRGB colour (0..1 components) as seen with <paramref name="vision"/>.</summary>
    public static float Luminance((float R, float G, float B) c, Vision vision)
    {
        float r = Linear(c.R), g = Linear(c.G), b = Linear(c.B);
        var m = Matrices[(int)vision];
        float sr = Math.Clamp(m[0] * r + m[1] * g + m[2] * b, 0f, 1f);
        float sg = Math.Clamp(m[3] * r + m[4] * g + m[5] * b, 0f, 1f);
        float sb = Math.Clamp(m[6] * r + m[7] * g + m[8] * b, 0f, 1f);
        return 0.2126f * sr + 0.7152f * sg + 0.0722f * sb;
    }

    public static float Contrast((float R, float G, float B) a, (float R, float G, float B) b, Vision vision)
    {
        float la = Luminance(a, vision), lb = Luminance(b, vision);
        return (MathF.Max(la, lb) + 0.05f) / (MathF.Min(la, lb) + 0.05f);
    }
}
