/*
 * Checks the UIUtils helpers for rotation, canvas lookup, conversion between element frames and
 * wall-clock time, mostly against values worked out by hand. The tests that need a hierarchy or a
 * clock build their own headless scene.
 */
using System.Numerics;
using Risultato.Engine;
using Risultato.Game.UIKit;

namespace Risultato.Tests.UIKit;

public class UIUtilsTests
{
    [Theory]
    [InlineData(1f, 0f, 90f, 0f, 1f)]
    [InlineData(1f, 0f, -90f, 0f, -1f)]
    [InlineData(0f, 2f, 180f, 0f, -2f)]
    [InlineData(1f, 1f, 45f, 0f, 1.41421356f)]
    public void RotateTurnsCounterClockwiseForPositiveDegrees(float x, float y, float degrees, float ex, float ey)
    {
        var r = UIUtils.Rotate(new Vector2(x, y), degrees);
        Assert.Equal(ex, r.X, 4);
        Assert.Equal(ey, r.Y, 4);
    }

    [Fact]
    public void GetCanvasFindsTheNearestCanvasUpTheHierarchy()
    {
        using var s = new UIKitScene();
        var outer = s.Root.AddComponent<Canvas>();
        var panel = s.Element("panel", new Vector2(10, 10));
        var inner = s.Element("inner", new Vector2(10, 10), panel.GameObject);
        Assert.Same(outer, UIUtils.GetCanvas(inner));
        var nested = panel.GameObject.AddComponent<Canvas>();
        Assert.Same(nested, UIUtils.GetCanvas(inner));
        // An object made without a parent sits outside the root, so no canvas is above it and the
        // lookup gives null.
        var loose = s.Scene.CreateObject("loose");
        Assert.Null(UIUtils.GetCanvas(loose.Transform));
    }

    [Fact]
    public void SwitchToRectTransformExpressesOnePivotInAnotherElementsFrame()
    {
        using var s = new UIKitScene();
        s.Root.AddComponent<Canvas>();
        var a = s.Element("a", new Vector2(50, 50));
        a.AnchoredPosition = new Vector2(-200, 300);
        var b = s.Element("b", new Vector2(400, 400));
        b.AnchoredPosition = new Vector2(100, -100);
        b.LocalScale = new Vector3(2, 2, 1);
        s.Step(1f / 60f);
        var local = UIUtils.SwitchToRectTransform(a, b);
        // From b to a is (-200 - 100, 300 + 100) = (-300, 400); b's scale of 2 halves that to
        // (-150, 200).
        Assert.Equal(-150f, local.X, 3);
        Assert.Equal(200f, local.Y, 3);
    }

    [Fact]
    public void SystemTimeComesFromTheScenesWallClock()
    {
        using var s = new UIKitScene();
        Assert.Equal(s.Host.WallClock.Milliseconds, UIUtils.SystemTimeInMilliseconds(s.Scene));
        // No step has run, so the clock still shows its start value; the precision of 0 compares
        // whole milliseconds.
        Assert.Equal(new HeadlessOptions().StartWallClockMilliseconds, UIUtils.SystemTimeInMilliseconds(s.Scene), 0);
    }
}
