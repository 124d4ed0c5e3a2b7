/*
 * Builds interface icons from white shapes placed on a 128-unit grid whose y grows downwards.
 * Paint makes a square picture, wraps it in a scaled Pen and hands that to the drawing method it
 * was given; a drawing method can also be called directly with another Pen. Shapes combine in call
 * order, so what is drawn in Erase mode cuts only into what came before it. The drawings expect
 * the pen to arrive in Over mode, and those that switch to Erase set Over again before they
 * return.
 */
using Risultato.Engine;

namespace Risultato.Game.Art;

/// <summary>
/// The interface icons, white on transparent so any tint can colour them. Each is drawn on a
/// 128-unit grid through a <see cref="Pen"/>, so the same drawing serves a badge at another size.
/// </summary>
internal static class Icons
{
    public const int Size = 96;
    private static readonly Paint W = Color.White;

    /// <summary>
    /// The caller takes over the returned Painter and its disposal; once added to an AtlasBuilder,
    /// Build disposes it.
    /// </summary>
    public static Painter Paint(Action<Pen> draw)
    {
        var p = new Painter(Size, Size);
        // The scale is 96 / 128 = 0.75, so grid point 64 lands on pixel 48, and changing Size
        // needs no change to the drawings.
        draw(new Pen(p, 0, 0, Size / 128f));
        return p;
    }

    public static void Lock(Pen g)
    {
        // The arc's ends, 64 ± 22, are x 42 and 86, where the two legs start; the legs run 4 units
        // into the body so no gap shows.
        g.Arc(64, 48, 22, 11, 180, 180, W);
        g.Line(42, 48, 42, 62, 11, W);
        g.Line(86, 48, 86, 62, 11, W);
        g.RoundRect(26, 58, 76, 56, 14, W);
        g.Mode = PaintMode.Erase;
        g.Circle(64, 80, 8, W);
        g.Polygon(W, 1, 60, 82, 68, 82, 70, 99, 58, 99);
        g.Mode = PaintMode.Over;
    }

    /// <summary>
    /// The corners' mean x is (46 + 46 + 100) / 3 = 64, which centres the triangle by weight rather
    /// than by its bounds.
    /// </summary>
    public static void Play(Pen g) => g.Polygon(W, 7, 46, 30, 46, 98, 100, 64);

    public static void Check(Pen g) => g.Polyline(17, W, 28, 66, 52, 90, 100, 38);

    /// <summary>A desk calendar: two binding rings over a page with a header band and a grid of day cells, one of them ringed (today).</summary>
    public static void Calendar(Pen g)
    {
        g.RoundRect(14, 24, 100, 92, 14, W);
        g.Mode = PaintMode.Erase;
        g.Rect(14, 48, 100, 7, W);
        for (int row = 0; row < 3; row++)
            for (int col = 0; col < 4; col++)
            {
                // The skipped cell would span 47 to 60 by 94 to 104; its centre, (53.5, 99), is
                // where the ring is cut instead.
                if (row == 2 && col == 1) continue;
                g.RoundRect(26 + col * 21, 62 + row * 16, 13, 10, 2.5f, W);
            }
        g.Ring(53.5f, 99, 9, 3, W);
        // These slots are 3 units wider than the binding rings on either side, which keeps the
        // white rings distinct from the white page.
        g.Rect(30, 17, 14, 14, W);
        g.Rect(84, 17, 14, 14, W);
        g.Mode = PaintMode.Over;
        g.RoundRect(33, 8, 8, 28, 4, W);
        g.RoundRect(87, 8, 8, 28, 4, W);
    }

    /// <summary>Three rounded bars of rising height on a base line, with a small line of points above them.</summary>
    public static void BarChart(Pen g)
    {
        g.RoundRect(18, 110, 96, 8, 4, W);
        // Top plus height is 108 for all three bars, leaving a 2-unit gap above the base line.
        g.RoundRect(24, 70, 22, 38, 5, W);
        g.RoundRect(54, 52, 22, 56, 5, W);
        g.RoundRect(84, 30, 22, 78, 5, W);
        g.Polyline(7, W, 28, 44, 60, 26, 92, 12);
    }

    public static void Star(Pen g) => g.Star(64, 68, 54, 24, 5, 0, W, 4);

    public static void BackArrow(Pen g)
    {
        g.Polyline(15, W, 66, 30, 32, 64, 66, 98);
        g.Line(36, 64, 98, 64, 15, W);
    }

    public static void Gear(Pen g)
    {
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4f;
            float c = MathF.Cos(a), s = MathF.Sin(a);
            // A tooth as a tapered quad from radius 30 to 52.
            float[] q = { -11, 30, 11, 30, 8, 52, -8, 52 };
            var xy = new float[8];
            for (int k = 0; k < 4; k++)
            {
                float tx = q[k * 2], ty = q[k * 2 + 1];
                // Rotates the corner by a about the origin, then moves it to the centre. For i = 2
                // (a quarter turn), (-11, 30) becomes (34, 53).
                xy[k * 2] = 64 + tx * c - ty * s;
                xy[k * 2 + 1] = 64 + tx * s + ty * c;
            }
            g.Polygon(W, 2.5f, xy);
        }
        // Covers the teeth's inner ends, so they stand out from radius 38 to 52. The hole must be
        // cut after this disc.
        g.Circle(64, 64, 38, W);
        g.Mode = PaintMode.Erase;
        g.Circle(64, 64, 16, W);
        g.Mode = PaintMode.Over;
    }

    public static void Cart(Pen g)
    {
        g.Line(12, 28, 28, 28, 10, W);
        g.Line(28, 28, 42, 82, 10, W);
        g.Line(42, 82, 98, 82, 10, W);
        g.Polygon(W, 4, 36, 42, 110, 42, 99, 72, 44, 72);
        g.Circle(48, 102, 10, W);
        g.Circle(92, 102, 10, W);
    }

    public static void Trophy(Pen g)
    {
        g.Arc(34, 42, 16, 8, 90, 180, W);
        g.Arc(94, 42, 16, 8, -90, 180, W);
        // The lower corner radii are half the 64-unit width, so they meet and turn the rectangle
        // into a bowl.
        g.RoundRect(32, 20, 64, 54, 4, 4, 32, 32, W);
        g.Rect(57, 70, 14, 18, W);
        g.RoundRect(44, 86, 40, 10, 3, W);
        g.RoundRect(34, 96, 60, 14, 5, W);
        g.Mode = PaintMode.Erase;
        g.Star(64, 46, 14, 6, 5, 0, W, 1);
        g.Mode = PaintMode.Over;
    }

    public static void Bulb(Pen g)
    {
        g.Circle(64, 50, 34, W);
        g.Polygon(W, 2, 44, 70, 84, 70, 78, 90, 50, 90);
        g.RoundRect(48, 94, 32, 8, 4, W);
        g.RoundRect(53, 106, 22, 8, 4, W);
        g.Mode = PaintMode.Erase;
        g.Arc(64, 50, 22, 6, 195, 70, W);
        g.Mode = PaintMode.Over;
    }

    /// <summary>
    /// Shared by both speaker icons; it ends at x 60, leaving the right side for waves or a cross.
    /// </summary>
    private static void SpeakerBody(Pen g) => g.Polygon(W, 4, 14, 50, 34, 50, 60, 26, 60, 102, 34, 78, 14, 78);

    public static void SpeakerOn(Pen g)
    {
        SpeakerBody(g);
        g.Arc(64, 64, 18, 9, -45, 90, W);
        g.Arc(64, 64, 36, 9, -50, 100, W);
    }

    public static void SpeakerOff(Pen g)
    {
        SpeakerBody(g);
        g.Line(80, 48, 110, 80, 10, W);
        g.Line(110, 48, 80, 80, 10, W);
    }

    public static void MusicNote(Pen g)
    {
        g.Ellipse(40, 94, 17, 13, W);
        g.Ellipse(90, 84, 17, 13, W);
        g.Line(53, 94, 53, 30, 9, W);
        g.Line(103, 84, 103, 20, 9, W);
        // The beam slants by 12 units to cover the tops of both stems, the second note sitting 10
        // higher.
        g.Polygon(W, 1, 49, 26, 107, 14, 107, 32, 49, 44);
    }

    public static void Close(Pen g)
    {
        g.Line(34, 34, 94, 94, 17, W);
        g.Line(94, 34, 34, 94, 17, W);
    }

    public static void Hand(Pen g)
    {
        // A hand pointing up with the index finger, the others curled into the palm.
        g.Line(50, 20, 50, 66, 20, W);
        g.RoundRect(38, 54, 62, 54, 12, 18, 22, 22, W);
        g.Circle(68, 56, 11, W);
        g.Circle(86, 60, 10, W);
        g.Line(40, 82, 24, 64, 16, W);
        g.RoundRect(46, 104, 46, 18, 4, W);
        g.Mode = PaintMode.Erase;
        g.Line(60, 50, 60, 66, 3, W);
        g.Line(78, 54, 78, 68, 3, W);
        // Parts the palm from the cuff. The palm reaches y 108, past the cuff's top at 104, so the
        // cut has to follow both.
        g.Rect(40, 101, 60, 3, W);
        g.Mode = PaintMode.Over;
    }

    public static void Timer(Pen g)
    {
        g.Ring(64, 72, 40, 10, W);
        g.RoundRect(52, 10, 24, 10, 4, W);
        g.Line(64, 18, 64, 32, 9, W);
        g.Line(96, 36, 104, 28, 9, W);
        g.Line(64, 72, 64, 48, 8, W);
        g.Line(64, 72, 80, 80, 8, W);
        g.Circle(64, 72, 7, W);
    }

    public static void Globe(Pen g)
    {
        g.Ring(64, 64, 46, 9, W);
        g.Ellipse(64, 64, 22, 46, W);
        g.Mode = PaintMode.Erase;
        // Leaves an 8-unit outline at the sides as a meridian. The three lines come after it, or
        // it would cut them.
        g.Ellipse(64, 64, 14, 40, W);
        g.Mode = PaintMode.Over;
        g.Line(20, 64, 108, 64, 7, W);
        g.Line(28, 42, 100, 42, 6, W);
        g.Line(28, 86, 100, 86, 6, W);
    }

    public static void Person(Pen g)
    {
        g.Circle(64, 40, 24, W);
        g.RoundRect(22, 72, 84, 44, 40, 40, 10, 10, W);
    }

    public static void Gift(Pen g)
    {
        g.Ring(48, 30, 12, 8, W);
        g.Ring(80, 30, 12, 8, W);
        g.RoundRect(14, 40, 100, 20, 5, W);
        g.RoundRect(22, 64, 84, 50, 3, 3, 8, 8, W);
        g.Mode = PaintMode.Erase;
        // The two slits at 55 to 59 and 69 to 73 leave a 10-unit ribbon centred on x 64, through
        // lid and box.
        g.Rect(55, 40, 4, 74, W);
        g.Rect(69, 40, 4, 74, W);
        g.Mode = PaintMode.Over;
    }

    public static void Video(Pen g)
    {
        g.RoundRect(10, 34, 80, 60, 14, W);
        g.Polygon(W, 4, 94, 56, 116, 40, 116, 88, 94, 72);
        g.Mode = PaintMode.Erase;
        g.Polygon(W, 2, 40, 50, 40, 78, 62, 64);
        g.Mode = PaintMode.Over;
    }

    public static void Shuffle(Pen g)
    {
        g.Polyline(10, W, 14, 38, 38, 38, 78, 90, 98, 90);
        // This strand stops at (52, 72) and resumes at (64, 56), so the first one seems to pass
        // over it at (58, 64).
        g.Polyline(10, W, 14, 90, 38, 90, 52, 72);
        g.Polyline(10, W, 64, 56, 78, 38, 98, 38);
        g.Polygon(W, 2, 96, 24, 118, 38, 96, 52);
        g.Polygon(W, 2, 96, 76, 118, 90, 96, 104);
    }

    /// <summary>The contrast sign: a ring around a disc that is solid on its left half only.</summary>
    public static void Contrast(Pen g)
    {
        g.Circle(64, 64, 40, W);
        g.Mode = PaintMode.Erase;
        g.Rect(64, 16, 56, 96, W);
        g.Mode = PaintMode.Over;
        // Drawn last because the erased rectangle spans x 64 to 120 and would remove the ring's
        // right half.
        g.Ring(64, 64, 52, 10, W);
    }
}
