/*
 * Checks how anchors, pivot, offsets, scale and rotation place a rectangle on a 1080 by 1920
 * canvas, and how screen points are mapped onto it. A Rect is measured from the element's own
 * pivot, whereas Position and the corners are in canvas units from the bottom left. The screen
 * tests use windows of another shape, so the scale and the bars both enter the results.
 */
using System.Numerics;
using Risultato.Engine;

namespace Risultato.Tests.Engine;

public class RectTransformTests
{
    /// <summary>
    /// Allows a hundredth of a unit, because rotation and scaling leave small floating-point
    /// errors.
    /// </summary>
    private static void AssertNear(Vector2 expected, Vector2 actual)
    {
        Assert.True(Vector2.Distance(expected, actual) < 0.01f, $"expected {expected}, got {actual}");
    }

    [Fact]
    public void AnchorsPivotAndSizeDeltaGiveRectAndWorldCorners()
    {
        using var host = TestScenes.WithCanvas(out var canvas);
        var box = host.Scene.CreateObject("box", canvas).RectTransform!;
        box.AnchorMin = box.AnchorMax = new Vector2(1, 1); // top-right corner of the canvas
        box.Pivot = new Vector2(1, 1);
        box.SizeDelta = new Vector2(200, 100);
        // The pivot lands at (1080 - 10, 1920 - 20) = (1070, 1900). As it is the box's top-right
        // corner, the rectangle extends to negative x and y from there.
        box.AnchoredPosition = new Vector2(-10, -20);

        Assert.Equal(new Rect(-200, -100, 200, 100), box.Rect);
        Span<Vector2> c = stackalloc Vector2[4];
        box.GetWorldCorners(c);
        AssertNear(new Vector2(870, 1800), c[0]);
        AssertNear(new Vector2(1070, 1900), c[2]);
        AssertNear(new Vector2(1070, 1900), box.Position);

        box.LocalScale = new Vector3(2, 2, 1);
        box.LocalRotationZ = 90;
        // Scaling turns (-200, -100) into (-400, -200), and a quarter turn anticlockwise makes
        // that (200, -400), which is added to the pivot's position.
        AssertNear(new Vector2(1070 + 200, 1900 - 400), box.TransformPoint(new Vector2(-200, -100)));
        AssertNear(new Vector2(-200, -100), box.InverseTransformPoint(box.TransformPoint(new Vector2(-200, -100))));
    }

    [Fact]
    public void StretchedChildFollowsAResizedParentAndIsNotified()
    {
        using var host = TestScenes.WithCanvas(out var canvas);
        var panel = host.Scene.CreateObject("panel", canvas).RectTransform!;
        panel.SizeDelta = new Vector2(400, 300);
        var fill = host.Scene.CreateObject("fill", panel.GameObject);
        fill.SetActive(false);
        var probe = fill.AddComponent<Probe>();
        probe.journal = new List<string>();
        probe.label = "fill";
        probe.logRectChanges = true;
        fill.SetActive(true);
        var rt = fill.RectTransform!;
        rt.Stretch();
        rt.OffsetMin = new Vector2(10, 20);
        rt.OffsetMax = new Vector2(-30, -40);
        // The insets leave 400 - 10 - 30 = 360 by 300 - 20 - 40 = 240, measured around a central
        // pivot.
        Assert.Equal(new Rect(-180, -120, 360, 240), rt.Rect);
        host.Step();
        // Drops the notifications caused by the setup, so that only the resize below is counted.
        probe.journal.Clear();

        panel.SizeDelta = new Vector2(500, 300);
        // The new size, 500 - 40 = 460, can be read at once; only the notification waits for the
        // next Step, and it comes once per change.
        Assert.Equal(460, rt.Rect.Width);
        AssertNear(new Vector2(540 - 10, 960 - 10), rt.Position);
        host.Step();
        Assert.Equal(new[] { "fill.RectChanged" }, probe.journal.Where(j => j.EndsWith("RectChanged")));
        host.Step();
        Assert.Single(probe.journal, j => j.EndsWith("RectChanged"));

        // SetSize takes the final size, even though the anchors still stretch with the parent.
        rt.SetSize(new Vector2(100, 50));
        Assert.Equal(new Vector2(100, 50), rt.Size);
    }

    [Theory]
    [InlineData(540, 1200, 270, 600, 540, 960)]      // taller screen: bars above and below
    [InlineData(540, 1200, 0, 0, 0, -240)]             // the bottom bar lies below the canvas
    [InlineData(1920, 1080, 960, 540, 540, 960)]     // landscape window: bars left and right
    public void ScreenPointsMapThroughTheLetterboxedCanvas(float sw, float sh, float sx, float sy, float cx, float cy)
    {
        using var host = TestScenes.WithCanvas(out var canvas, new Vector2(sw, sh));
        // For 540 by 1200 the scale is 0.5 and the lower bar 120, so screen y 600 becomes (600 -
        // 120) / 0.5 = 960, and y 0 becomes -240.
        var canvasPoint = RectTransformUtility.ScreenToCanvas(host.Scene, new Vector2(sx, sy));
        AssertNear(new Vector2(cx, cy), canvasPoint);
        AssertNear(new Vector2(sx, sy), RectTransformUtility.WorldToScreenPoint(host.Scene, canvasPoint));
    }

    [Fact]
    public void ScreenToLocalPointWorksOutsideTheRect()
    {
        using var host = TestScenes.WithCanvas(out var canvas, new Vector2(540, 1200));
        var box = TestScenes.Box(canvas, "box", new Vector2(100, 0), new Vector2(200, 200)).RectTransform!;
        // Canvas centre (540, 960) is screen (270, 600); the box's pivot is 100 units (50 px) to the right.
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(box, new Vector2(270, 600), out var local));
        AssertNear(new Vector2(-100, 0), local);
        // The screen corner is canvas (0, -240); less the pivot at (640, 960) that gives (-640,
        // -1200). The call succeeds although the point is far outside the box.
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(box, new Vector2(0, 0), out local));
        AssertNear(new Vector2(-640, -1200), local);
        // The box spans canvas x 540 to 740, which is screen x 270 to 370: 320 is inside and 200
        // is not.
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(box, new Vector2(320, 600)));
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(box, new Vector2(200, 600)));
        AssertNear(new Vector2(320, 600), host.ScreenPositionOf(box.GameObject));
    }
}
