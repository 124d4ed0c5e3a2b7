using Risultato.Engine;
using Risultato.Game.Art;
using Risultato.Game.Screens;

namespace Risultato.Game.Settings;

/// <summary>
/// The "High contrast" look, laid over every mesh as it is built: pictures behind the screens become one plain dark
/// colour; shadows and glows go and other see-through fills turn solid; light colours become white and dark ones black; every
/// colour between keeps its hue but is darkened until white on it (or it on white) reaches 10:1. So white text and
/// icons on a coloured button, coloured text on a white panel and dark text on a light one all come out strong,
/// without any screen knowing about the theme. The focus ring stays white over black, seen on anything; a control's
/// edge (<see cref="ControlOutline"/>) is black round a light face and white round a dark one, so every button stands
/// out from the white panels and the dark backgrounds alike.
/// </summary>
public sealed class HighContrastTheme : IColorFilter
{
    /// <summary>The plain colour every background picture is drawn in.</summary>
    public static readonly Color32 Plain = new(14, 18, 22, 255);

    /// <summary>What a darkened colour's relative luminance is brought to (white on it: 1.05 / 0.095 = 11:1).</summary>
    public const float DarkLuminance = 0.045f;

    /// <summary>Colours at least this light (relative luminance) become white.</summary>
    public const float LightLuminance = 0.6f;

    private readonly Texture atlas;
    private readonly Sprite wheelDisc, glow, shadow;

    public HighContrastTheme(ArtLibrary art)
    {
        atlas = art.Atlas;
        wheelDisc = art.WheelDisc;
        glow = art.SoftGlow;
        shadow = art.PanelShadow;
    }

    public Color32 Apply(Graphic graphic, Color32 c)
    {
        // A control's edge follows its face, not its own colour: black round a light face, white round a dark one.
        if (graphic is ControlOutline outline) return outline.HighContrastColor();
        if (c.A == 0) return c;
        if (graphic is Image image)
        {
            // A picture (the home and pack backgrounds) has its own texture; the tint darkens it to a plain colour.
            if (image.MainTexture is { } texture && texture != atlas) return new Color32(Plain.R, Plain.G, Plain.B, c.A);
            // The wheel's disc is a light tint of its pack under black tokens: white.
            if (image.Sprite == wheelDisc) return new Color32(255, 255, 255, c.A);
            // Glows and shadows go.
            if (image.Sprite == glow || image.Sprite == shadow) return new Color32(c.R, c.G, c.B, 0);
        }
        bool text = graphic is Text;
        if (graphic is FocusRing) return Luminance(c) >= 0.3f ? new Color32(255, 255, 255, 255) : new Color32(0, 0, 0, 255);
        // Shadows under labels go; a fill that is all but invisible stays so; every other see-through fill (a
        // locked tile, a dimmed backdrop, a disc behind an icon) becomes solid. Text keeps a fade's low alpha.
        if (text && graphic.GameObject.Name.EndsWith("Shadow", StringComparison.Ordinal)) return new Color32(c.R, c.G, c.B, 0);
        if (!text && c.A < 38) return new Color32(c.R, c.G, c.B, 0);
        byte alpha = text && c.A < 77 ? c.A : (byte)255;
        return Map(c, alpha);
    }

    /// <summary>The theme's colour for an opaque colour: white, black, or the same hue darkened.</summary>
    public static Color32 Map(Color32 c, byte alpha = 255)
    {
        float l = Luminance(c);
        if (l >= LightLuminance) return new Color32(255, 255, 255, alpha);
        if (l <= DarkLuminance) return new Color32(0, 0, 0, alpha);
        float k = DarkLuminance / l;
        return new Color32(Encode(Linear(c.R) * k), Encode(Linear(c.G) * k), Encode(Linear(c.B) * k), alpha);
    }

    /// <summary>Relative luminance (WCAG 2.x) of an sRGB colour.</summary>
    public static float Luminance(Color32 c) => 0.2126f * Linear(c.R) + 0.7152f * Linear(c.G) + 0.0722f * Linear(c.B);

    private static float Linear(byte v)
    {
        float s = v / 255f;
        return s <= 0.04045f ? s / 12.92f : MathF.Pow((s + 0.055f) / 1.055f, 2.4f);
    }

    private static byte Encode(float linear)
    {
        linear = Math.Clamp(linear, 0f, 1f);
        float s = linear <= 0.0031308f ? linear * 12.92f : 1.055f * MathF.Pow(linear, 1f / 2.4f) - 0.055f;
        return (byte)(s * 255f + 0.5f);
    }
}
