/*
 * Checks that ScaleToFit gives an element one scale for X and Y, worked out from its size and its
 * parent's. Each test steps the scene after a change, as the fit is read after a frame.
 */
using System.Numerics;
using Risultato.Engine;
using Risultato.Game.UIKit;

namespace Risultato.Tests.UIKit;

public class ScaleToFitTests
{
    /// <summary>
    /// The scale is the smaller parent-to-element ratio, capped at 1. For 1600 by 1000 in a 400
    /// square the ratios are 0.25 and 0.4, so both axes get 0.25.
    /// </summary>
    [Theory]
    [InlineData(800, 200, 0.5f)]
    [InlineData(200, 800, 0.5f)]
    [InlineData(1600, 1000, 0.25f)]
    [InlineData(300, 100, 1f)]
    [InlineData(400, 400, 1f)]
    public void AnElementShrinksUniformlyToFitItsParentAndIsNeverEnlarged(float width, float height, float expected)
    {
        using var s = new UIKitScene();
        var parent = s.Element("slot", new Vector2(400, 400));
        var rt = s.Element("label", new Vector2(width, height), parent.GameObject);
        rt.GameObject.AddComponent<ScaleToFit>();
        s.Step(1f / 60f);
        Assert.Equal(new Vector3(expected, expected, 1f), rt.LocalScale);
    }

    [Fact]
    public void TheFitFollowsLaterSizeChanges()
    {
        using var s = new UIKitScene();
        var parent = s.Element("slot", new Vector2(400, 400));
        var rt = s.Element("label", new Vector2(200, 100), parent.GameObject);
        rt.GameObject.AddComponent<ScaleToFit>();
        s.Step(1f / 60f);
        Assert.Equal(Vector3.One, rt.LocalScale);
        rt.SizeDelta = new Vector2(1600, 100);
        s.Step(1f / 60f);
        Assert.Equal(new Vector3(0.25f, 0.25f, 1f), rt.LocalScale);
        // The scale is still 0.25 here; coming back to 1 shows that the fit is worked out afresh
        // and not multiplied onto the old scale.
        rt.SizeDelta = new Vector2(100, 100);
        s.Step(1f / 60f);
        Assert.Equal(Vector3.One, rt.LocalScale);
    }

    [Fact]
    public void AnElementWhoseParentHasNoRectangleIsLeftAlone()
    {
        using var s = new UIKitScene();
        var node = s.Scene.CreateObject("node", s.Root, rect: false);
        var rt = s.Element("label", new Vector2(5000, 5000), node);
        // A scale other than 1 tells an untouched element from one that was reset.
        rt.LocalScale = new Vector3(2, 2, 2);
        rt.GameObject.AddComponent<ScaleToFit>();
        s.Step(1f / 60f);
        Assert.Equal(new Vector3(2, 2, 2), rt.LocalScale);
    }
}
