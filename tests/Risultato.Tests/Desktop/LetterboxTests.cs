/*
 * Checks how a 1080 by 1920 canvas is fitted into a window of another shape. Each test builds a
 * Letterbox from the window and canvas sizes, then compares its scale, bars and mapped results
 * with fixed numbers. Canvas and scissor y run up from the bottom, while window y runs down from
 * the top.
 */
using System.Numerics;
using Risultato.Desktop;
using Risultato.Engine;

namespace Risultato.Tests.Desktop;

public class LetterboxTests
{
    // window w, h -> scale, bar x, bar y
    [Theory]
    [InlineData(540, 960, 0.5f, 0f, 0f)]
    [InlineData(1280, 720, 0.375f, 437.5f, 0f)]
    [InlineData(800, 800, 0.41666666f, 175f, 0f)]
    [InlineData(540, 1200, 0.5f, 0f, 120f)]
    public void FitsCentredWithBars(float w, float h, float scale, float ox, float oy)
    {
        var box = new Letterbox(w, h, 1080, 1920);
        Assert.Equal(scale, box.Scale, 4);
        Assert.Equal(ox, box.OffsetX, 3);
        Assert.Equal(oy, box.OffsetY, 3);
    }

    [Fact]
    public void CanvasBottomLeftIsWindowBottomLeftOfThePicture()
    {
        // The scale is 720 / 1920 = 0.375, so the picture is 405 wide and each side bar is (1280 -
        // 405) / 2 = 437.5.
        var box = new Letterbox(1280, 720, 1080, 1920);
        Assert.Equal(new Vector2(437.5f, 720f), box.ToWindow(Vector2.Zero));
        Assert.Equal(new Vector2(842.5f, 0f), box.ToWindow(new Vector2(1080, 1920)));
        Assert.Equal(new Vector2(640f, 360f), box.ToWindow(new Vector2(540, 960)));
    }

    [Fact]
    public void ScissorIsInFramebufferPixelsFromTheBottom()
    {
        // Tall window: bars of 120 px above and below. The canvas' bottom strip sits just above the lower bar.
        var box = new Letterbox(540, 1200, 1080, 1920);
        Assert.Equal((0, 120, 540, 50), box.ToScissor(new Rect(0, 0, 1080, 100)));
        Assert.Equal((50, 1030, 100, 50), box.ToScissor(new Rect(100, 1820, 200, 100)));
    }

    [Fact]
    public void ScissorGrowsToWholePixelsAndStaysInTheWindow()
    {
        var box = new Letterbox(540, 960, 1080, 1920);
        // At scale 0.5 the edges fall on 0.5 and 1.5; rounding outwards gives 0 and 2.
        Assert.Equal((0, 0, 2, 2), box.ToScissor(new Rect(1, 1, 2, 2)));
        Assert.Equal((0, 0, 540, 960), box.ToScissor(new Rect(-500, -500, 3000, 3000)));
        // The left edge, 2000 * 0.5 = 1000, is clamped to 540, which leaves a width of zero rather
        // than a negative one.
        Assert.Equal((540, 0, 0, 960), box.ToScissor(new Rect(2000, 0, 100, 1920)));
    }
}
