/*
 * Pins down how UIAnimation drives one property of an element over time: where a run starts, what
 * it writes on the way, and what is left when it ends. A test opens its own UIKitScene, gets an
 * animation from a static creator or adds the component by hand, sets style, loop or delay, and
 * only then calls Play. Time moves only through s.Step, so a value at a given moment can be worked
 * out as start + (target - start) * shaped progress. The easing functions are also checked alone,
 * without a scene. No scene is shared between tests.
 */
using System.Numerics;
using Risultato.Engine;
using Risultato.Game.UIKit;
using AnimType = Risultato.Game.UIKit.UIAnimation.Type;

namespace Risultato.Tests.UIKit;

/// <summary>
/// Where a run ends, the value is compared with its target without tolerance, because the last
/// frame must land exactly on it. Halfway numbers get a tolerance of 3 or 4 decimals.
/// </summary>
public class UIAnimationTests
{
    /// <summary>
    /// Components already destroyed are left out, so one that is still listed on the object does
    /// not count as a second animation.
    /// </summary>
    private static int AnimationCount(GameObject go)
    {
        int n = 0;
        foreach (var c in go.Components) if (c is UIAnimation && !c.IsDestroyed) n++;
        return n;
    }

    /// <summary>
    /// A creator called again for the same element and property hands back the live component with
    /// the new target, so two animations never fight over X. The start is the element's own 10, so
    /// halfway is 10 + (210 - 10) * 0.5 = 110; the first target would have given 55.
    /// </summary>
    [Fact]
    public void TwoCreatorCallsInOneFrameRunOneAnimationTowardsTheSecondTargetFromTheElementsValue()
    {
        using var s = new UIKitScene();
        var rt = s.Element("panel", new Vector2(100, 100));
        rt.AnchoredPosition = new Vector2(10, 20);

        var first = UIAnimation.PositionX(rt, 100, 1f);
        first.Play();
        var second = UIAnimation.PositionX(rt, 210, 1f);
        second.Play();

        Assert.Same(first, second);
        Assert.Equal(1, AnimationCount(rt.GameObject));
        s.Step(0.5f);
        Assert.Equal(110f, rt.AnchoredPosition.X, 3);
        Assert.Equal(20f, rt.AnchoredPosition.Y);
        s.Step(0.5f);
        Assert.Equal(new Vector2(210, 20), rt.AnchoredPosition);
        // Animations from the creators remove themselves when they finish.
        Assert.Equal(0, AnimationCount(rt.GameObject));
    }

    /// <summary>
    /// With no duration there is no span to spread the change over, so the first frame writes the
    /// target, calls back once with the element's object and removes the component. However short
    /// the frame, here 1/60 s, the run is over after it.
    /// </summary>
    [Fact]
    public void ZeroDurationReachesTheTargetOnTheFirstFrameAndFinishes()
    {
        using var s = new UIKitScene();
        var rt = s.Element("panel", new Vector2(100, 100));
        var anim = UIAnimation.PositionY(rt, 50, 0f);
        var finished = new List<GameObject>();
        anim.OnAnimationFinished += finished.Add;
        anim.Play();
        // Play itself writes nothing here; the jump to 50 belongs to the next frame.
        Assert.Equal(0f, rt.AnchoredPosition.Y);

        s.Step(1f / 60f);
        Assert.Equal(50f, rt.AnchoredPosition.Y);
        Assert.Equal(new[] { rt.GameObject }, finished);
        Assert.True(anim.isDestroyed);
        Assert.False(anim.IsPlaying);
        Assert.Null(rt.GameObject.GetComponent<UIAnimation>());
    }

    /// <summary>
    /// An element without a CanvasGroup counts as fully opaque, so the fade runs from 1 to 0.25 and
    /// stands at 1 - 0.75 * 0.5 = 0.625 halfway. The added group has to outlive the animation,
    /// since it is what holds the final 0.25.
    /// </summary>
    [Fact]
    public void AnAlphaAnimationAddsAnOpacityGroupThatStaysAfterRemoval()
    {
        using var s = new UIKitScene();
        var rt = s.Element("panel", new Vector2(100, 100));
        var anim = UIAnimation.Alpha(rt.GameObject, 0.25f, 0.5f);
        anim.Play();
        var group = rt.GameObject.GetComponent<CanvasGroup>();
        Assert.NotNull(group);
        Assert.True(anim.canvasGroupAdded);
        // Adding a group just to fade must not stop the element from receiving input.
        Assert.True(group!.blocksRaycasts);

        s.Step(0.25f);
        Assert.Equal(0.625f, group.alpha, 3);
        s.Step(0.25f);
        Assert.Null(rt.GameObject.GetComponent<UIAnimation>());
        Assert.Same(group, rt.GameObject.GetComponent<CanvasGroup>());
        Assert.Equal(0.25f, group.alpha);
    }

    /// <summary>
    /// InCubic is t³ and OutCubic is 1 - (1 - t)³. For t = 0.25 that gives 0.015625 and 1 -
    /// 0.421875 = 0.578125. Both must keep 0 and 1 fixed, or a run would not begin and end on its
    /// own values.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.125f, 0.875f)]
    [InlineData(0f, 0f, 0f)]
    [InlineData(1f, 1f, 1f)]
    [InlineData(0.25f, 0.015625f, 0.578125f)]
    public void Easings(float t, float easeIn, float easeOut)
    {
        Assert.Equal(easeIn, Ease.Apply(Easing.InCubic, t), 6);
        Assert.Equal(easeOut, Ease.Apply(Easing.OutCubic, t), 6);
    }

    /// <summary>
    /// The scale runs from 0 to 2, so the expected X is twice the shaped progress: EaseIn gives
    /// 0.125 * 2 = 0.25 and Custom gives 1.5 * 2 = 3.
    /// </summary>
    [Theory]
    [InlineData(UIAnimation.Style.Linear, 0.5f)]
    [InlineData(UIAnimation.Style.EaseIn, 0.125f)]
    [InlineData(UIAnimation.Style.EaseOut, 0.875f)]
    [InlineData(UIAnimation.Style.Custom, 1.5f)] // a curve may overshoot; numbers are not clamped
    public void TheStyleShapesTheValueHalfwayThroughARun(UIAnimation.Style style, float expected)
    {
        using var s = new UIKitScene();
        var rt = s.Element("panel", new Vector2(100, 100));
        var anim = UIAnimation.ScaleX(rt, 0f, 2f, 1f);
        anim.style = style;
        // The curve is set for every style, which also shows that only Custom reads it: Linear
        // still stands at 0.5.
        anim.animationCurve = new AnimationCurve(new Keyframe(0, 0), new Keyframe(0.5f, 1.5f), new Keyframe(1, 1));
        anim.Play();
        s.Step(0.5f);
        Assert.Equal(expected * 2f, rt.LocalScale.X, 4);
        Assert.Equal(1f, rt.LocalScale.Y);
    }

    /// <summary>
    /// These starts mirror the element set up in the test below and its table of untouched values;
    /// change one and the others must follow. Scale and alpha are 1 because the test leaves them
    /// alone.
    /// </summary>
    public static TheoryData<AnimType, float> PropertyStarts => new()
    {
        { AnimType.PositionX, 30f },
        { AnimType.PositionY, -40f },
        { AnimType.ScaleX, 1f },
        { AnimType.ScaleY, 1f },
        { AnimType.RotationZ, 15f },
        { AnimType.Width, 120f },
        { AnimType.Height, 60f },
        { AnimType.Alpha, 1f },
    };

    [Theory]
    [MemberData(nameof(PropertyStarts))]
    public void ATargetOnlyAnimationStartsFromThePropertyAndChangesNothingElse(AnimType type, float start)
    {
        using var s = new UIKitScene();
        var rt = s.Element("panel", new Vector2(120, 60));
        rt.AnchoredPosition = new Vector2(30, -40);
        rt.LocalRotationZ = 15f;
        // One target serves all properties, alpha included. PositionX stands at 30 + 170 * 0.5 =
        // 115 halfway, and alpha at 1 + 199 * 0.5 = 100.5, so alpha is not held to the range 0 to
        // 1 either.
        const float target = 200f;
        UIAnimation anim = type switch
        {
            AnimType.PositionX => UIAnimation.PositionX(rt, target, 1f),
            AnimType.PositionY => UIAnimation.PositionY(rt, target, 1f),
            AnimType.ScaleX => UIAnimation.ScaleX(rt, target, 1f),
            AnimType.ScaleY => UIAnimation.ScaleY(rt, target, 1f),
            AnimType.RotationZ => UIAnimation.RotationZ(rt, target, 1f),
            AnimType.Width => UIAnimation.Width(rt, target, 1f),
            AnimType.Height => UIAnimation.Height(rt, target, 1f),
            _ => UIAnimation.Alpha(rt.GameObject, target, 1f),
        };
        // The last arm of the switch takes anything unlisted as Alpha, so a type added to the data
        // but not to the switch fails here.
        Assert.Equal(type, anim.type);
        Assert.True(anim.useCurrentFrom);
        Assert.True(anim.destroyOnFinish);
        anim.Play();
        // With useCurrentFrom the start is read from the element by the time Play returns.
        Assert.Equal(start, anim.fromValue);
        s.Step(0.5f);

        // A missing CanvasGroup reads as 1, so alpha can be checked in the rows where no fade has
        // added one.
        float Read(AnimType t) => t switch
        {
            AnimType.PositionX => rt.AnchoredPosition.X,
            AnimType.PositionY => rt.AnchoredPosition.Y,
            AnimType.ScaleX => rt.LocalScale.X,
            AnimType.ScaleY => rt.LocalScale.Y,
            AnimType.RotationZ => rt.LocalRotationZ,
            AnimType.Width => rt.Rect.Width,
            AnimType.Height => rt.Rect.Height,
            _ => rt.GameObject.GetComponent<CanvasGroup>()?.alpha ?? 1f,
        };
        var untouched = new Dictionary<AnimType, float>
        {
            [AnimType.PositionX] = 30f,
            [AnimType.PositionY] = -40f,
            [AnimType.ScaleX] = 1f,
            [AnimType.ScaleY] = 1f,
            [AnimType.RotationZ] = 15f,
            [AnimType.Width] = 120f,
            [AnimType.Height] = 60f,
            [AnimType.Alpha] = 1f,
        };
        // Reads all eight properties in every row: the animated one must be halfway, the other
        // seven at their starting values.
        foreach (var (other, value) in untouched)
        {
            float expected = other == type ? start + (target - start) * 0.5f : value;
            Assert.Equal(expected, Read(other), 3);
        }
        Assert.Equal(1f, rt.LocalScale.Z);
    }

    /// <summary>
    /// The four channels blend separately, alpha included: red (1, 0, 0, 1) towards (0, 0, 1, 0) is
    /// (0.5, 0, 0.5, 0.5) halfway. Unlike plain numbers, colours are clamped: the curve's 1.5
    /// between black and white stays white.
    /// </summary>
    [Fact]
    public void AColourBlendsFromTheGraphicsColourAndClampsAnOvershootingCurve()
    {
        using var s = new UIKitScene();
        var rt = s.Element("panel", new Vector2(100, 100));
        var image = rt.GameObject.AddComponent<Image>();
        image.Color = new Color(1, 0, 0, 1);
        var anim = UIAnimation.Color(image, new Color(0, 0, 1, 0), 1f);
        anim.Play();
        s.Step(0.5f);
        Assert.Equal(new Color(0.5f, 0, 0.5f, 0.5f), image.Color);
        s.Step(0.5f);
        Assert.Equal(new Color(0, 0, 1, 0), image.Color);

        var overshoot = UIAnimation.Color(image, Color.Black, Color.White, 1f);
        overshoot.style = UIAnimation.Style.Custom;
        overshoot.animationCurve = new AnimationCurve(new Keyframe(0, 0), new Keyframe(0.5f, 1.5f), new Keyframe(1, 1));
        overshoot.Play();
        s.Step(0.5f);
        Assert.Equal(Color.White, image.Color);
    }

    /// <summary>
    /// A run lasts 1 s in each direction, so the 0.5 s steps hit the middle and both turning
    /// points, over four and a half runs. Turning round is not finishing, so the callback stays
    /// silent and the component remains.
    /// </summary>
    [Fact]
    public void AReverseLoopGoesBackAndForthAndNeverFinishes()
    {
        using var s = new UIKitScene();
        var rt = s.Element("panel", new Vector2(100, 100));
        var anim = UIAnimation.ScaleY(rt, 0f, 1f, 1f);
        anim.loopType = UIAnimation.LoopType.Reverse;
        int finished = 0;
        anim.OnAnimationFinished += _ => finished++;
        anim.Play();

        float[] expected = { 0.5f, 1f, 0.5f, 0f, 0.5f, 1f, 0.5f, 0f, 0.5f };
        foreach (var value in expected)
        {
            s.Step(0.5f);
            Assert.Equal(value, rt.LocalScale.Y, 4);
        }
        Assert.Equal(0, finished);
        Assert.True(anim.IsPlaying);
        Assert.Same(anim, rt.GameObject.GetComponent<UIAnimation>());
    }

    /// <summary>
    /// One cycle is 0.5 s of delay and 1 s of run. The frame that ends the delay only starts the
    /// run and writes nothing, so the scale keeps its former value, first 5 and later 1, until the
    /// next frame.
    /// </summary>
    [Fact]
    public void TheStartDelayAppliesToEveryLoopRun()
    {
        using var s = new UIKitScene();
        var rt = s.Element("panel", new Vector2(100, 100));
        // A scale of 5 lies outside the run's 0 to 1, so any value written too early would show.
        rt.LocalScale = new Vector3(5, 5, 1);
        var anim = UIAnimation.ScaleX(rt, 0f, 1f, 1f);
        anim.loopType = UIAnimation.LoopType.Repeat;
        anim.startDelay = 0.5f;
        anim.Play();
        // IsPlaying is false during a delay, so false does not mean that the animation has stopped
        // for good.
        Assert.False(anim.IsPlaying);

        (float step, float scale, bool playing)[] script =
        {
            (0.25f, 5f, false),  // waiting: nothing applied yet
            (0.25f, 5f, true),   // the delay ends, the run begins
            (0.5f, 0.5f, true),
            (0.5f, 1f, false),   // run over: the next run waits its delay again
            (0.25f, 1f, false),
            (0.25f, 1f, true),
            (0.5f, 0.5f, true),
        };
        foreach (var (step, scale, playing) in script)
        {
            s.Step(step);
            Assert.Equal(scale, rt.LocalScale.X, 4);
            Assert.Equal(playing, anim.IsPlaying);
        }
    }

    /// <summary>
    /// The flag makes Play write the start value at once, so an element that slides in from -300 is
    /// not seen at its resting place while the delay runs. It must be set before Play.
    /// </summary>
    [Fact]
    public void StartOnFirstFrameAppliesTheStartValueBeforeTheDelay()
    {
        using var s = new UIKitScene();
        var rt = s.Element("panel", new Vector2(100, 100));
        var anim = UIAnimation.PositionX(rt, -300f, 0f, 1f);
        anim.startDelay = 1f;
        anim.startOnFirstFrame = true;
        anim.Play();
        Assert.Equal(-300f, rt.AnchoredPosition.X);
        s.Step(0.5f);
        Assert.Equal(-300f, rt.AnchoredPosition.X);
    }

    /// <summary>
    /// The check belongs to Play, not only to the creator: the Image is still there when the tint
    /// is made and goes before it plays. A refused animation logs its type and object, moves
    /// nothing and never reports that it finished.
    /// </summary>
    [Fact]
    public void TheCheckRefusesAnElementWithoutTheNeededPartAndLogsIt()
    {
        using var s = new UIKitScene();
        var plain = s.Scene.CreateObject("plain_node", s.Root, rect: false);
        var noGraphic = s.Element("no_graphic", new Vector2(10, 10));

        var move = UIAnimation.PositionX(plain.Transform, 100f, 0.5f);
        var finished = 0;
        move.OnAnimationFinished += _ => finished++;
        move.Play();
        var tint = UIAnimation.Color(noGraphic.GameObject.AddComponent<Image>(), Color.Red, 0.5f);
        tint.GetComponent<Image>()!.Destroy();
        tint.Play();

        Assert.False(move.IsPlaying);
        Assert.False(tint.IsPlaying);
        Assert.Contains(s.Host.Log.Errors, e => e.StartsWith("[UIAnimation]") && e.Contains("PositionX") && e.Contains("plain_node"));
        Assert.Contains(s.Host.Log.Errors, e => e.Contains("Color") && e.Contains("no_graphic"));
        // Twice the duration of the move, so a run that had started after all would have ended and
        // called back.
        s.Step(1f);
        Assert.Equal(Vector3.Zero, plain.Transform.LocalPosition);
        Assert.Equal(0, finished);
    }

    /// <summary>
    /// The finishing animation is about to be removed, so handing it back would lose the new run
    /// with it. The new one starts at 100, as the target is written before the callback, and takes
    /// no time from the frame that created it: 0.25 s later it stands at 200.
    /// </summary>
    [Fact]
    public void ACreatorCalledFromTheFinishedCallbackGetsAFreshAnimation()
    {
        using var s = new UIKitScene();
        var rt = s.Element("panel", new Vector2(100, 100));
        var first = UIAnimation.PositionX(rt, 100f, 0.5f);
        UIAnimation? second = null;
        first.OnAnimationFinished += _ =>
        {
            second = UIAnimation.PositionX(rt, 300f, 0.5f);
            second.Play();
        };
        first.Play();
        s.Step(0.5f);
        Assert.NotNull(second);
        Assert.NotSame(first, second);
        s.Step(0.25f);
        Assert.Equal(200f, rt.AnchoredPosition.X, 3);
        s.Step(0.25f);
        Assert.Equal(300f, rt.AnchoredPosition.X);
    }

    /// <summary>
    /// Reuse replaces the start, the target and the duration but leaves the other settings, so a
    /// caller that needs another style or delay must set it again. It also applies to an animation
    /// that has not been played yet.
    /// </summary>
    [Fact]
    public void ARetargetedAnimationKeepsItsStyleAndDelay()
    {
        using var s = new UIKitScene();
        var rt = s.Element("panel", new Vector2(100, 100));
        var anim = UIAnimation.PositionY(rt, 100f, 1f);
        anim.style = UIAnimation.Style.EaseIn;
        anim.startDelay = 0.25f;
        var again = UIAnimation.PositionY(rt, 0f, 80f, 2f);
        Assert.Same(anim, again);
        Assert.Equal(UIAnimation.Style.EaseIn, again.style);
        Assert.Equal(0.25f, again.startDelay);
        Assert.False(again.useCurrentFrom);
        Assert.Equal(2f, again.duration);
    }

    [Fact]
    public void SceneAnimationsPlayAndStopByExactIdAndDestroyAllRemovesThem()
    {
        using var s = new UIKitScene();
        var holder = s.Scene.CreateObject("holder", s.Root);
        // The holder stays inactive while the fields are filled in, so that playOnStart is seen
        // only once the animations are complete.
        holder.SetActive(false);
        var rt = s.Element("row", new Vector2(100, 100), holder);
        var pulse = rt.GameObject.AddComponent<UIAnimation>();
        pulse.id = "pulse"; pulse.type = AnimType.ScaleX; pulse.fromValue = 1f; pulse.toValue = 2f; pulse.duration = 1f;
        var fade = rt.GameObject.AddComponent<UIAnimation>();
        fade.id = "pulse"; fade.type = AnimType.Alpha; fade.fromValue = 1f; fade.toValue = 0f; fade.duration = 1f;
        var other = rt.GameObject.AddComponent<UIAnimation>();
        other.id = "Pulse"; other.type = AnimType.ScaleY; other.fromValue = 1f; other.toValue = 3f; other.duration = 1f;
        other.playOnStart = true;
        holder.SetActive(true);

        // Ids match by exact case: both "pulse" animations start, while "Pulse" is left to its
        // playOnStart.
        UIAnimation.PlayAllById(rt.GameObject, "pulse");
        Assert.True(pulse.IsPlaying && fade.IsPlaying);
        s.Step(0.5f);
        Assert.True(other.IsPlaying); // played by itself on its first live frame
        Assert.Equal(1.5f, rt.LocalScale.X, 4);

        int finished = 0;
        pulse.OnAnimationFinished += _ => finished++;
        // Stopping freezes the value where it is, 1.5 here, without jumping to the target or
        // calling back.
        UIAnimation.StopAllById(rt.GameObject, "pulse");
        Assert.False(pulse.IsPlaying || fade.IsPlaying);
        Assert.True(other.IsPlaying);
        s.Step(1f);
        Assert.Equal(1.5f, rt.LocalScale.X, 4);
        Assert.Equal(0, finished);
        Assert.NotNull(rt.GameObject.GetComponent<UIAnimation>()); // scene animations are not removed on finish

        // Removes animations whatever their id, but leaves the CanvasGroup that the fade needed.
        UIAnimation.DestroyAllAnimations(rt);
        Assert.True(pulse.isDestroyed && fade.isDestroyed && other.isDestroyed);
        Assert.Null(rt.GameObject.GetComponent<UIAnimation>());
        Assert.NotNull(rt.GameObject.GetComponent<CanvasGroup>());
        // The destroyed pulse also animated ScaleX, so it is the one a creator could wrongly pick
        // up again.
        Assert.NotSame(pulse, UIAnimation.ScaleX(rt, 1f, 1f));
    }
}
