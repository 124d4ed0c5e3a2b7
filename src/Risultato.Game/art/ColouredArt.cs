/*
 * Paints the coin and two badges procedurally, layering shapes back to front on a new
 * transparent-cornered canvas, so reordering the calls changes what stays visible. Both badges go
 * through one shared routine and differ only in their colours and in the icon-drawing delegate
 * passed to it. The only shared state is read-only colours, and each call returns its own Painter,
 * which the caller must dispose.
 */
using Risultato.Engine;

namespace Risultato.Game.Art;

/// <summary>The art that carries its own colours: the coin and the two badges of the level-complete popup.</summary>
internal static class ColouredArt
{
    private static readonly Color GoldLight = Color.FromHex(0xFFE680);
    private static readonly Color Gold = Color.FromHex(0xFFC531);
    private static readonly Color GoldDeep = Color.FromHex(0xE59A14);
    private static readonly Color GoldRim = Color.FromHex(0xC77A0C);

    public static Painter Coin(int size)
    {
        var p = new Painter(size, size);
        // The 2-pixel margin stays fixed while k scales the other details from a 128-pixel design:
        // size 128 gives c = 64, r = 62 and a face radius of 50.
        float c = size * 0.5f, r = c - 2, k = size / 128f;
        p.FillCircle(c, c, r, Paint.Linear(0, 0, 0, size, GoldDeep, GoldRim));
        // Smaller and shifted up, so the rim behind shows unevenly: at size 128, 1 pixel at the
        // top and 5 at the bottom.
        p.FillCircle(c, c - 2 * k, r - 3 * k, Paint.Linear(0, 0, 0, size, Gold, GoldDeep));
        float face = r - 12 * k;
        p.FillCircle(c, c, face + 2 * k, GoldRim.WithAlpha(0.55f));
        p.FillCircle(c, c, face, Paint.Radial(c - 14 * k, c - 16 * k, face * 1.6f, GoldLight, Gold));
        // The embossed star: a dark copy below right, a light copy above left, the face colour between.
        p.FillStar(c + 1.5f * k, c + 3.5f * k, face * 0.62f, face * 0.28f, 5, 0, GoldRim.WithAlpha(0.85f), 2 * k);
        p.FillStar(c - 1f * k, c + 1f * k, face * 0.62f, face * 0.28f, 5, 0, Color.FromHex(0xFFF4C2), 2 * k);
        p.FillStar(c, c + 2 * k, face * 0.58f, face * 0.26f, 5, 0, Paint.Linear(0, c - face, 0, c + face, Color.FromHex(0xFFD54A), GoldDeep), 1.5f * k);
        // Shine.
        p.Arc(c, c, r - 6 * k, 3.5f * k, 200, 55, Color.White.WithAlpha(0.75f));
        p.FillEllipse(c - face * 0.45f, c - face * 0.55f, 7 * k, 4 * k, Color.White.WithAlpha(0.5f));
        return p;
    }

    /// <summary>A rosette: two ribbon tails, a scalloped seal, an inner disc and a white emblem.</summary>
    private static Painter Rosette(int size, Color ribbon, Color ribbonDark, Color seal, Color sealDark, Color inner, Color innerDark, Action<Pen> emblem)
    {
        var p = new Painter(size, size);
        var g = new Pen(p, 0, 0, size / 160f);
        // Goes first so that the ribbons and seal cover it. The casts truncate to whole pixels:
        // size 100 turns 2.5 into 2 and 3.125 into 3.
        p.DropShadow(m =>
        {
            var mg = new Pen(m, 0, 0, size / 160f);
            mg.Star(80, 70, 58, 50, 16, 0, Color.White, 4);
        }, Color.Black.WithAlpha(0.35f), (int)(4 * size / 160f), 0, (int)(5 * size / 160f));
        g.Polygon(ribbonDark, 2, 52, 92, 76, 104, 62, 152, 50, 136, 34, 142);
        // Mirrors the other tail about x = 80 (each x becomes 160 - x), so change both together.
        g.Polygon(ribbon, 2, 108, 92, 84, 104, 98, 152, 110, 136, 126, 142);
        g.Star(80, 70, 58, 50, 16, 0, Paint.Linear(0, 12, 0, 128, seal, sealDark), 4);
        g.Circle(80, 70, 44, sealDark);
        g.Circle(80, 70, 40, Paint.Linear(0, 30, 0, 110, inner, innerDark));
        g.Arc(80, 70, 34, 3, 200, 70, Color.White.WithAlpha(0.5f));
        // Fits a 128-unit drawing into a 60-unit box centred on the seal at (80, 70); at size 160
        // it spans x 50 to 110 and y 40 to 100.
        emblem(new Pen(p, (80 - 30) * size / 160f, (70 - 30) * size / 160f, 60f / 128f * size / 160f));
        return p;
    }

    public static Painter BadgeCompleted(int size) => Rosette(size,
        Color.FromHex(0xFF5A6E), Color.FromHex(0xD93A55),
        Color.FromHex(0xFFD84D), Color.FromHex(0xF2A516),
        Color.FromHex(0x3DDC84), Color.FromHex(0x17A85A),
        Icons.Check);

    public static Painter BadgeChallengeWon(int size) => Rosette(size,
        Color.FromHex(0x4DA3FF), Color.FromHex(0x2A6FD6),
        Color.FromHex(0xFFD84D), Color.FromHex(0xF2A516),
        Color.FromHex(0x9B6BFF), Color.FromHex(0x6A3FD9),
        Icons.Trophy);
}
