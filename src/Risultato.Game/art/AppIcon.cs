using Risultato.Engine;

namespace Risultato.Game.Art;

/// <summary>
/// The game's own icon (the window's, the desktop entry's): a rounded tile in the home screen's colours
/// with the wheel's ring, four tokens on it carrying the four operations, and a golden "=" in the middle.
/// Drawn on a 128-unit grid, so any size looks the same.
/// </summary>
public static class AppIcon
{
    private static readonly Color TileTop = Color.FromHex(0x2E2A8C);
    private static readonly Color TileBottom = Color.FromHex(0x0E8C94);
    private static readonly Color Gold = Color.FromHex(0xFFC531);
    private static readonly Color GoldLight = Color.FromHex(0xFFE680);
    private static readonly Color GoldDeep = Color.FromHex(0xE59A14);
    private static readonly Color Ink = Color.FromHex(0x2E2A8C);

    /// <summary>The icon as straight-alpha RGBA8, <paramref name="size"/> pixels square.</summary>
    public static byte[] Rgba(int size)
    {
        using var picture = Paint(size);
        return picture.ToRgba();
    }

    public static Painter Paint(int size)
    {
        if (size < 16) throw new ArgumentOutOfRangeException(nameof(size), "an icon needs at least 16 pixels");
        var p = new Painter(size, size);
        float k = size / 128f;
        var g = new Pen(p, 0, 0, k);
        p.DropShadow(m => new Pen(m, 0, 0, k).RoundRect(8, 10, 112, 112, 26, Color.White), Color.Black.WithAlpha(0.35f), Math.Max(1, (int)(3 * k)), 0, Math.Max(1, (int)(2 * k)));
        g.RoundRect(8, 6, 112, 112, 26, Art.Paint.Linear(0, 6 * k, 40 * k, 118 * k, TileTop, TileBottom));
        g.Circle(44, 34, 56, Art.Paint.Radial(44 * k, 34 * k, 56 * k, Color.FromHex(0x7A5CFF, 0.45f), Color.FromHex(0x7A5CFF, 0f), soft: true));

        // The wheel and its four tokens.
        g.Ring(64, 62, 38, 5, Color.White.WithAlpha(0.85f));
        Token(g, 64, 24);
        Token(g, 102, 62);
        Token(g, 64, 100);
        Token(g, 26, 62);
        g.Line(57, 24, 71, 24, 4, Ink); g.Line(64, 17, 64, 31, 4, Ink);                 // +
        g.Line(95, 62, 109, 62, 4, Ink);                                                  // −
        g.Line(59, 95, 69, 105, 4, Ink); g.Line(69, 95, 59, 105, 4, Ink);               // ×
        g.Line(19, 62, 33, 62, 4, Ink); g.Circle(26, 56, 2.2f, Ink); g.Circle(26, 68, 2.2f, Ink); // ÷

        // The result.
        p.DropShadow(m =>
        {
            var mg = new Pen(m, 0, 0, k);
            mg.RoundRect(44, 48, 40, 11, 5.5f, Color.White);
            mg.RoundRect(44, 66, 40, 11, 5.5f, Color.White);
        }, Color.Black.WithAlpha(0.4f), Math.Max(1, (int)(2 * k)), 0, Math.Max(1, (int)(2 * k)));
        var gold = Art.Paint.Linear(0, 46 * k, 0, 78 * k, GoldLight, GoldDeep);
        g.RoundRect(44, 48, 40, 11, 5.5f, gold);
        g.RoundRect(44, 66, 40, 11, 5.5f, gold);
        g.RoundRect(47, 50, 34, 3, 1.5f, Gold.WithAlpha(0.6f));
        return p;
    }

    private static void Token(Pen g, float cx, float cy)
    {
        g.Circle(cx, cy + 1.5f, 12, Color.Black.WithAlpha(0.25f));
        g.Circle(cx, cy, 12, Color.White);
    }
}
