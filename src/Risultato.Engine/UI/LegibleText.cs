namespace Risultato.Engine;

/// <summary>
/// The smallest capital height a label may be drawn at, in window pixels: 8 px in the smallest window the game
/// opens (288 px wide, a canvas scale of 288 / 1080), growing with the window's scale to 12 px at half the
/// reference canvas (540x960) and staying there above it. Scaled by the player's text size.
/// </summary>
public static class LegibleText
{
    public const float SmallestScale = 288f / 1080f;
    public const float SmallestPixels = 8f;
    public const float FullScale = 0.5f;
    public const float FullPixels = 12f;

    /// <summary>The floor's capital height in window pixels at a canvas scale (window pixels per canvas unit).</summary>
    public static float FloorPixels(float scale)
    {
        float t = (scale - SmallestScale) / (FullScale - SmallestScale);
        t = Math.Clamp(t, 0f, 1f);
        return SmallestPixels + (FullPixels - SmallestPixels) * t;
    }

    /// <summary>The floor's capital height in canvas units at a canvas scale, times the text size.</summary>
    public static float FloorUnits(float scale, float textScale) =>
        scale <= 0 ? 0 : FloorPixels(scale) / scale * textScale;
}
