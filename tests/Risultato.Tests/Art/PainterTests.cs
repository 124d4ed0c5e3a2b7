using Risultato.Engine;
using Risultato.Game.Art;

namespace Risultato.Tests.Art;

public class PainterTests
{
    [Fact]
    public void DiscIsFullInsideEmptyOutsideAndSoftAtItsEdge()
    {
        var p = new Painter(64, 64);
        p.FillCircle(32, 32, 20, Color.White);
        Assert.Equal(1f, p.AlphaAt(32, 32));
        Assert.Equal(1f, p.AlphaAt(32 + 18, 32));
        Assert.Equal(0f, p.AlphaAt(2, 2));
        Assert.Equal(0f, p.AlphaAt(32 + 21, 32));

        int partial = 0;
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
                if (p.AlphaAt(x, y) is > 0.05f and < 0.95f) partial++;
        // The rim is about one pixel wide: roughly the circumference.
        Assert.InRange(partial, 60, 200);
        // A pixel whose centre sits on the circle is half covered.
        Assert.Equal(0.5f, CoverageOnEdge(), 2);
    }

    private static float CoverageOnEdge()
    {
        var p = new Painter(8, 8);
        p.FillCircle(0.5f, 4.5f, 3f, Color.White);   // pixel (3, 4) has its centre exactly on the rim
        return p.AlphaAt(3, 4);
    }

    [Fact]
    public void StraightAlphaOutputAndSourceOverBlending()
    {
        var p = new Painter(2, 1);
        p.FillRect(0, 0, 2, 1, Color.White.WithAlpha(0.5f));
        p.FillRect(1, 0, 1, 1, new Color(1, 0, 0, 0.5f));
        var b = p.ToRgba();
        Assert.Equal(new byte[] { 255, 255, 255, 128 }, b[..4]);
        // Red at half over white at half: alpha 0.75, colour two-thirds red.
        Assert.Equal(191, b[7]);
        Assert.Equal(255, b[4]);
        Assert.InRange(b[5], 84, 86);
    }

    [Fact]
    public void EraseCutsHolesAndPolygonsFillEvenOdd()
    {
        var p = new Painter(64, 64);
        p.FillRect(0, 0, 64, 64, Color.White);
        p.Mode = PaintMode.Erase;
        p.FillCircle(32, 32, 8, Color.White);
        Assert.Equal(0f, p.AlphaAt(32, 32));
        Assert.Equal(1f, p.AlphaAt(5, 5));

        // A pentagram traced in one stroke: its centre is enclosed twice, so even-odd leaves it empty.
        var star = new Painter(64, 64);
        var xy = new float[10];
        for (int i = 0; i < 5; i++)
        {
            float a = (-90 + i * 144) * MathF.PI / 180f;
            xy[i * 2] = 32 + MathF.Cos(a) * 30; xy[i * 2 + 1] = 32 + MathF.Sin(a) * 30;
        }
        star.FillPolygon(xy, Color.White);
        Assert.Equal(0f, star.AlphaAt(32, 32));
        Assert.Equal(1f, star.AlphaAt(32, 8));    // inside the top point
    }

    [Fact]
    public void RoundedRectRoundsOnlyTheCornersAsked()
    {
        var p = new Painter(40, 40);
        p.FillRoundedRect(0, 0, 40, 40, 16, 0, 16, 0, Color.White);
        Assert.Equal(0f, p.AlphaAt(0, 0));     // top-left rounded
        Assert.Equal(1f, p.AlphaAt(39, 0));    // top-right square
        Assert.Equal(0f, p.AlphaAt(39, 39));   // bottom-right rounded
        Assert.Equal(1f, p.AlphaAt(0, 39));    // bottom-left square
    }

    [Fact]
    public void GradientsRunBetweenTheirColoursAndShadowsAreSoft()
    {
        var p = new Painter(100, 4);
        p.FillAll(Paint.Linear(0, 0, 100, 0, Color.Black, Color.White));
        var b = p.ToRgba();
        Assert.InRange(b[0], 0, 3);
        Assert.InRange(b[(99) * 4], 252, 255);
        Assert.InRange(b[50 * 4], 122, 134);

        var s = new Painter(64, 64);
        s.DropShadow(m => m.FillRect(16, 16, 32, 32, Color.White), Color.Black, 4, 0, 0);
        Assert.True(s.AlphaAt(32, 32) > 0.95f);
        Assert.InRange(s.AlphaAt(16, 32), 0.3f, 0.7f);   // the edge is spread both ways
        Assert.True(s.AlphaAt(10, 32) > 0f);
    }
}
