/*
 * Checks a scrolling list from layout to input: rows are stacked, the content grows to hold them,
 * and drags, wheel notches and ScrollTo move it. BuildList makes the fixture and steps the host
 * once, so sizes are settled before a test reads positions or sends pointer events. Vertical
 * position 1 means the top and 0 the bottom, and the content's anchored Y grows as the list
 * scrolls down.
 */
using System.Numerics;
using Risultato.Engine;

namespace Risultato.Tests.Engine;

public class ScrollAndLayoutTests
{
    private sealed class ListFixture
    {
        public required ScrollRect Scroll;
        public required RectTransform Content;
        public required List<GameObject> Rows;
    }

    /// <summary>A 600-high viewport over ten 200-high rows stacked by a vertical layout group with a size fitter.</summary>
    private static ListFixture BuildList(HeadlessHost host, GameObject canvas)
    {
        var view = TestScenes.Box(canvas, "view", Vector2.Zero, new Vector2(800, 600));
        view.AddComponent<RectMask>();
        var scroll = view.AddComponent<ScrollRect>();
        var content = host.Scene.CreateObject("content", view).RectTransform!;
        // Anchored to the parent's top edge and stretched across it, with the pivot at the top:
        // the width follows the viewport's 800, and extra height extends downwards without moving
        // the first row.
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = new Vector2(0, 0);
        var layout = content.GameObject.AddComponent<VerticalLayoutGroup>();
        layout.spacing = 0;
        layout.ChildForceExpandWidth = true;
        content.GameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var rows = new List<GameObject>();
        for (int i = 0; i < 10; i++)
        {
            // The width of 100 is only a starting value; forced expansion widens the row to 800.
            // The height of 200 is kept, so ten rows make 2000.
            var row = TestScenes.Box(content.GameObject, "row" + i, Vector2.Zero, new Vector2(100, 200));
            // Gives each row something to press, so a drag has to take the pointer over from a
            // button.
            row.AddComponent<Button>();
            rows.Add(row);
        }
        scroll.viewport = view.RectTransform;
        scroll.content = content;
        host.Step();
        return new ListFixture { Scroll = scroll, Content = content, Rows = rows };
    }

    [Fact]
    public void LayoutStacksRowsAndTheFitterSizesTheContent()
    {
        using var host = TestScenes.WithCanvas(out var canvas);
        var list = BuildList(host, canvas);
        Assert.Equal(2000, list.Content.Rect.Height, 2);
        Assert.Equal(800, list.Rows[3].RectTransform!.Rect.Width, 2);
        // Row 3's centre sits 700 below the content's top, which is at the viewport's top (canvas y 1260).
        Assert.Equal(1260 - 700, list.Rows[3].RectTransform!.Position.Y, 2);
        Assert.Equal(1f, list.Scroll.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void DraggingPastTheThresholdScrollsAndCancelsTheRowsClick()
    {
        using var host = TestScenes.WithCanvas(out var canvas);
        var list = BuildList(host, canvas);
        int clicks = 0;
        list.Rows[1].GetComponent<Button>()!.onClick.AddListener(() => clicks++);
        var start = host.ScreenPositionOf(list.Rows[1]);

        // The order matters: the press lands on the button, the small move keeps it pressed, and
        // the large move starts the drag and releases the button without a click.
        host.PointerDown(start);
        host.PointerMove(start + new Vector2(0, 8));   // within the threshold: still a tap
        Assert.False(list.Scroll.IsDragging);
        host.PointerMove(start + new Vector2(0, 300));
        Assert.True(list.Scroll.IsDragging);
        Assert.False(list.Rows[1].GetComponent<Button>()!.IsPressed);
        host.PointerUp(start + new Vector2(0, 300));
        Assert.Equal(0, clicks);
        // A loose bound, since the content need not follow the pointer's full 300 units.
        Assert.True(list.Content.AnchoredPosition.Y > 250);

        // Leaves time for any movement after release to end, which must leave the content within
        // its range.
        host.Advance(3f);
        float settled = list.Scroll.VerticalNormalizedPosition;
        Assert.InRange(settled, 0f, 1f);

        // Back at the top, a plain tap on the same row clicks it.
        list.Scroll.VerticalNormalizedPosition = 1f;
        host.Click(list.Rows[1]);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void OverscrollSpringsBackAndTheWheelClampsToTheEnds()
    {
        using var host = TestScenes.WithCanvas(out var canvas);
        var list = BuildList(host, canvas);
        var start = host.ScreenPositionOf(list.Rows[0]);
        // Pulling down while already at the top moves the content beyond its end, which shows as a
        // position above 1 until it springs back.
        host.Drag(new[] { start, start - new Vector2(0, 300) }, framesPerSegment: 3);
        Assert.True(list.Scroll.VerticalNormalizedPosition > 1f);
        host.Advance(2f);
        Assert.Equal(1f, list.Scroll.VerticalNormalizedPosition, 2);

        host.Scroll(start, -2);   // two notches towards the bottom: 240 units
        Assert.Equal(240, list.Content.AnchoredPosition.Y, 2);
        // A hundred notches of 120 units would be 12000, far beyond the 2000 - 600 = 1400 units
        // available, so the position stops at 0.
        host.Scroll(start, -100);
        Assert.Equal(0f, list.Scroll.VerticalNormalizedPosition, 3);

        // Four rows of 200 lie above row 4, so its top is at 800. That is below the limit of 1400,
        // and the row can reach the viewport's top.
        list.Scroll.ScrollTo(list.Rows[4].RectTransform!);
        Assert.Equal(800, list.Content.AnchoredPosition.Y, 2);
    }
}
