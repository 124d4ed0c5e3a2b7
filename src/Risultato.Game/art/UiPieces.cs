using Risultato.Engine;

namespace Risultato.Game.Art;

/// <summary>The white, tintable building blocks of the interface: panels, discs, rings, glows.</summary>
internal static class UiPieces
{
    private static readonly Paint W = Color.White;

    /// <summary>A rounded rectangle filling the picture but for a one-pixel margin, so bilinear sampling never cuts the edge.</summary>
    public static Painter Panel(int size, float radius)
    {
        var p = new Painter(size, size);
        p.FillRoundedRect(1, 1, size - 2, size - 2, radius, W);
        return p;
    }

    /// <summary>A capsule with a two-pixel straight run in the middle of its height, so it nine-slices cleanly.</summary>
    public static Painter Pill(int width, int height)
    {
        var p = new Painter(width, height);
        p.FillRoundedRect(1, 1, width - 2, height - 2, (height - 4) * 0.5f, W);
        return p;
    }

    /// <summary>The edge of a <see cref="Panel"/>: a band <paramref name="thickness"/> pixels wide just inside its outline.</summary>
    public static Painter PanelOutline(int size, float radius, float thickness)
    {
        var p = Panel(size, radius);
        p.Mode = PaintMode.Erase;
        p.FillRoundedRect(1 + thickness, 1 + thickness, size - 2 - 2 * thickness, size - 2 - 2 * thickness, radius - thickness, W);
        return p;
    }

    /// <summary>The edge of a <see cref="Pill"/> of the same size: a band <paramref name="thickness"/> pixels wide just inside its outline.</summary>
    public static Painter PillOutline(int width, int height, float thickness)
    {
        var p = Pill(width, height);
        p.Mode = PaintMode.Erase;
        p.FillRoundedRect(1 + thickness, 1 + thickness, width - 2 - 2 * thickness, height - 2 - 2 * thickness, (height - 4) * 0.5f - thickness, W);
        return p;
    }

    /// <summary>The blurred silhouette of a panel, <paramref name="spread"/> pixels of fade on every side.</summary>
    public static Painter PanelShadow(int size, float radius, int spread)
    {
        var p = new Painter(size, size);
        p.DropShadow(m => m.FillRoundedRect(spread, spread, size - 2 * spread, size - 2 * spread, radius, W), Color.White, spread / 3, 0, 0);
        return p;
    }

    public static Painter Disc(int size)
    {
        var p = new Painter(size, size);
        p.FillCircle(size * 0.5f, size * 0.5f, size * 0.5f - 1, W);
        return p;
    }

    public static Painter Ring(int size, float thickness)
    {
        var p = new Painter(size, size);
        p.Ring(size * 0.5f, size * 0.5f, size * 0.5f - 1 - thickness * 0.5f, thickness, W);
        return p;
    }

    public static Painter Glow(int size)
    {
        var p = new Painter(size, size);
        float c = size * 0.5f;
        p.FillCircle(c, c, c, Paint.Radial(c, c, c, Color.White, Color.White.WithAlpha(0), soft: true));
        return p;
    }

    /// <summary>
    /// The wheel's backdrop: a disc that is brightest in the middle, shades gently to its rim and
    /// carries a thin lighter rim line, all in greys so the pack's wheel colour tints it.
    /// </summary>
    public static Painter WheelDisc(int size)
    {
        var p = new Painter(size, size);
        float c = size * 0.5f, r = c - 1;
        p.FillCircle(c, c, r, Paint.Radial(c, c * 0.8f, r * 1.1f, Color.White, new Color(0.80f, 0.80f, 0.84f)));
        // An inner shadow just inside the rim gives the disc some depth.
        p.Ring(c, c, r - r * 0.035f, r * 0.07f, Paint.Radial(c, c, r, new Color(0.7f, 0.7f, 0.74f, 0f), new Color(0.62f, 0.62f, 0.66f, 0.9f)));
        p.Ring(c, c, r * 0.90f, MathF.Max(2f, r * 0.012f), new Color(1f, 1f, 1f, 0.55f));
        return p;
    }

    /// <summary>A vertical strip from opaque white at the top to transparent at the bottom.</summary>
    public static Painter Gradient(int width, int height)
    {
        var p = new Painter(width, height);
        p.FillAll(Paint.Linear(0, 0, 0, height, Color.White, Color.White.WithAlpha(0)));
        return p;
    }
}
