/*
 * Checks which element receives a press, and how long it keeps it, by driving a test host with
 * simulated pointer and key input. Boxes created later on the canvas lie above earlier ones, and
 * probes on them list the events they receive. Each test changes one thing that decides the
 * target, such as a raycast flag, a group, a mask or the release position, and compares the lists.
 * Button and keyboard state are read directly from the component and the scene's input.
 */
using System.Numerics;
using Risultato.Engine;

namespace Risultato.Tests.Engine;

public class PointerRoutingTests
{
    [Fact]
    public void PressDragAndReleaseStickToTheTopmostTargetAndClickNeedsReleaseOverIt()
    {
        using var host = TestScenes.WithCanvas(out var canvas);
        var below = TestScenes.Box(canvas, "below", Vector2.Zero, new Vector2(400, 400));
        var belowProbe = below.AddComponent<PointerProbe>();
        var top = TestScenes.Box(canvas, "top", Vector2.Zero, new Vector2(200, 200));
        var topProbe = top.AddComponent<PointerProbe>();
        var centre = host.ScreenPositionOf(top);

        host.Click(top);
        Assert.Equal(new[] { "down", "up", "click" }, topProbe.events);
        Assert.Empty(belowProbe.events);

        topProbe.events.Clear();
        // The release lands well outside the 200 wide box, yet "up" and "end" still go to it
        // because the press captured the pointer. No "click" follows, since that needs a release
        // over the same element. Two frames for the one segment give two "drag" entries, with
        // "begin" before the first.
        host.Drag(new[] { centre, centre + new Vector2(500, 0) }, framesPerSegment: 2);
        Assert.Equal(new[] { "down", "begin", "drag", "drag", "up", "end" }, topProbe.events);
        Assert.Empty(belowProbe.events);

        // Raycast targets off: the press falls through to the element below.
        topProbe.events.Clear();
        top.GetComponent<Image>()!.raycastTarget = false;
        host.Click(top);
        Assert.Empty(topProbe.events);
        Assert.Equal(new[] { "down", "up", "click" }, belowProbe.events);
    }

    [Fact]
    public void CanvasGroupWithoutRaycastBlockingAndRectMasksLetTouchesThrough()
    {
        using var host = TestScenes.WithCanvas(out var canvas);
        // This box fills the canvas and lies at the bottom, so it catches whatever the elements
        // above let through.
        var back = TestScenes.Box(canvas, "back", Vector2.Zero, new Vector2(1080, 1920));
        var backProbe = back.AddComponent<PointerProbe>();
        var group = TestScenes.Box(canvas, "group", Vector2.Zero, new Vector2(300, 300), image: false);
        var cg = group.AddComponent<CanvasGroup>();
        var button = TestScenes.Box(group, "button", Vector2.Zero, new Vector2(300, 300));
        var buttonProbe = button.AddComponent<PointerProbe>();

        host.Click(button);
        Assert.Equal(new[] { "down", "up", "click" }, buttonProbe.events);
        // The flag sits on the parent but takes the button below it out of hit testing too. The
        // count stays at the 3 events from the first click, and the touch reaches the back.
        cg.blocksRaycasts = false;
        host.Click(button);
        Assert.Equal(3, buttonProbe.events.Count);
        Assert.Equal(new[] { "down", "up", "click" }, backProbe.events);

        // A mask 100 wide around a child 300 wide: the child only answers inside the mask.
        backProbe.events.Clear();
        var mask = TestScenes.Box(canvas, "mask", new Vector2(0, 500), new Vector2(100, 100), image: false);
        mask.AddComponent<RectMask>();
        var inner = TestScenes.Box(mask, "inner", Vector2.Zero, new Vector2(300, 100));
        var innerProbe = inner.AddComponent<PointerProbe>();
        var centre = host.ScreenPositionOf(inner);
        // The point is off the mask, so the child is passed over there even though its own
        // rectangle is wider than the mask.
        host.PointerDown(centre + new Vector2(120, 0));
        host.PointerUp(centre + new Vector2(120, 0));
        Assert.Empty(innerProbe.events);
        Assert.Equal(new[] { "down", "up", "click" }, backProbe.events);
        // The child is centred in the mask, so a click on its centre is inside both.
        host.Click(inner);
        Assert.Equal(new[] { "down", "up", "click" }, innerProbe.events);
    }

    [Fact]
    public void ButtonClicksOnlyWhenReleasedOverItAndTintsWhilePressed()
    {
        using var host = TestScenes.WithCanvas(out var canvas);
        var go = TestScenes.Box(canvas, "button", Vector2.Zero, new Vector2(200, 100));
        var image = go.GetComponent<Image>()!;
        image.Color = Color.Red;
        var button = go.AddComponent<Button>();
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        var centre = host.ScreenPositionOf(go);

        // The tint goes into the mesh colours only: red drops to 217 in the vertices while
        // image.Color keeps the value that was set, so the tint cannot build up over repeated
        // presses.
        host.PointerDown(centre);
        Assert.True(button.IsPressed);
        Assert.Equal(new Color32(217, 0, 0, 255), image.Mesh.Vertices[0].Color);
        Assert.Equal(Color.Red, image.Color);
        // Leaving before the release cancels the click but must still end the pressed state, or
        // the button would stay tinted.
        host.PointerMove(centre + new Vector2(400, 0));
        host.PointerUp(centre + new Vector2(400, 0));
        Assert.Equal(0, clicks);
        Assert.False(button.IsPressed);

        host.Click(go);
        Assert.Equal(1, clicks);
        button.Interactable = false;
        host.Click(go);
        Assert.Equal(1, clicks);
        // Being disabled also shows in the mesh, as an alpha of 153.
        host.Step();
        Assert.Equal(153, image.Mesh.Vertices[0].Color.A);
    }

    [Fact]
    public void KeysAndCharactersLastOneFrame()
    {
        using var host = TestScenes.WithCanvas(out _);
        // Queued events take effect in the next Step and stay readable until the Step after it,
        // which clears them. Escape is reported both as a key and as the back key.
        host.Queue(InputEvent.KeyPress(Key.Escape));
        host.Queue(InputEvent.Character('+'));
        host.Step();
        Assert.True(host.Scene.Input.BackKeyDown);
        Assert.True(host.Scene.Input.GetKeyDown(Key.Escape));
        Assert.Equal(new[] { (int)'+' }, host.Scene.Input.CharsThisFrame);
        host.Step();
        Assert.False(host.Scene.Input.GetKeyDown(Key.Escape));
        Assert.Empty(host.Scene.Input.CharsThisFrame);
    }
}
