using System.Collections;
using Risultato.Engine;
using EngineColor = Risultato.Engine.Color;

namespace Risultato.Game.UIKit;

/// <summary>
/// Animates one property of its element over scaled time.
///
/// Lifecycle: idle until <see cref="Play"/> (or, with <see cref="playOnStart"/>, the element's first live
/// frame); then an optional start delay (a routine of this component); then a run on the scene clock
/// (a <see cref="Tween"/>), applied every frame. A finished run loops, or ends: with
/// <see cref="destroyOnFinish"/> (set by every creator) the animation marks itself <see cref="isDestroyed"/>
/// and removes itself before raising <see cref="OnAnimationFinished"/>. <see cref="Stop"/> ends a run where it is, without the callback.
/// Code gets animations from the static creators, which hand out the element's live animation of that
/// type, so asking again retargets rather than stacking a second animation on the same property.
/// </summary>
public sealed partial class UIAnimation : Component, IUpdatable
{
    public enum Type
    {
        PositionX = 0,
        PositionY = 1,
        ScaleX = 2,
        ScaleY = 3,
        RotationZ = 4,
        Width = 5,
        Height = 6,
        Color = 7,
        Alpha = 8,
    }

    public enum LoopType { None = 0, Repeat = 1, Reverse = 2 }

    public enum Style { Linear = 0, EaseIn = 1, EaseOut = 2, Custom = 3 }

    public string id = "";
    public Type type;
    public LoopType loopType;
    public Style style;
    public float duration;
    public float startDelay;
    public bool startOnFirstFrame;
    public bool useCurrentFrom;
    public bool playOnStart;
    public AnimationCurve? animationCurve;
    public float fromValue;
    public float toValue;
    public EngineColor fromColor = EngineColor.White;
    public EngineColor toColor = EngineColor.White;
    public bool isPlaying;
    public float elapsedTime;
    public bool destroyOnFinish;

    /// <summary>
    /// 0: the value moves every frame. Slow motion that runs for good on a screen left alone (the current
    /// level's pulse) moves in steps of 1/<c>stepsPerSecond</c> s instead: the window, which draws only the
    /// frames that changed, then draws it that often rather than at the full frame rate.
    /// </summary>
    public float stepsPerSecond;

    /// <summary>The step rate of ambient motion: about a pixel a step for the level's pulse, a sixth of the frames drawn.</summary>
    public const float AmbientStepsPerSecond = 10f;
    public bool isDestroyed;
    public RectTransform? rectT;
    public Graphic? graphic;
    public CanvasGroup? canvasGroup;
    public bool canvasGroupAdded;

    /// <summary>Raised with the element when a run ends without looping (after the removal, for code-made animations).</summary>
    public Action<GameObject>? OnAnimationFinished;

    private Tween run;
    private Routine? delayRoutine;
    private WaitForSeconds? delayWait;

    public bool IsPlaying => isPlaying;

    protected override void Start()
    {
        if (playOnStart) Play();
    }

    /// <summary>Starts a run (restarting one in progress): resolve and check the element, read the start value, wait the delay.</summary>
    public void Play()
    {
        if (isDestroyed || IsDestroyed) return;
        StopDelay();
        isPlaying = false;
        Resolve();
        if (!Check()) return;
        if (useCurrentFrom) ReadCurrent();
        if (startOnFirstFrame) Apply(0f);
        if (startDelay > 0f)
        {
            if (delayWait == null || delayWait.Seconds != startDelay) delayWait = new WaitForSeconds(startDelay);
            delayRoutine = StartRoutine(DelayThenBegin(delayWait));
        }
        else BeginRun();
    }

    /// <summary>Ends the run where it is; no callback.</summary>
    public void Stop()
    {
        StopDelay();
        isPlaying = false;
    }

    void IUpdatable.Update()
    {
        if (!isPlaying) return;
        elapsedTime = run.Elapsed(Scene.Clock);
        Apply(stepsPerSecond > 0f && elapsedTime < duration ? MathF.Floor(elapsedTime * stepsPerSecond) / stepsPerSecond : elapsedTime);
        if (elapsedTime < duration) return;
        isPlaying = false;
        if (loopType != LoopType.None)
        {
            if (loopType == LoopType.Reverse)
            {
                useCurrentFrom = false;
                (fromValue, toValue) = (toValue, fromValue);
                (fromColor, toColor) = (toColor, fromColor);
            }
            Play();
            return;
        }
        if (destroyOnFinish) Remove();
        OnAnimationFinished?.Invoke(GameObject);
    }

    /// <summary>The eased factor for a time into the run.</summary>
    public float EasedFactor(float time)
    {
        float t = duration <= 0f ? 1f : MathF.Min(time, duration) / duration;
        return style switch
        {
            Style.EaseIn => Ease.Apply(Easing.InCubic, t),
            Style.EaseOut => Ease.Apply(Easing.OutCubic, t),
            Style.Custom => animationCurve != null ? animationCurve.Evaluate(t) : t,
            _ => t,
        };
    }

    private IEnumerator DelayThenBegin(WaitForSeconds wait)
    {
        yield return wait;
        delayRoutine = null;
        BeginRun();
    }

    private void BeginRun()
    {
        elapsedTime = 0f;
        if (Scene.Clock.ReducedMotion && duration > 0f)
        {
            // No motion: the end at once, and a loop stays where it starts.
            isPlaying = false;
            if (loopType != LoopType.None)
            {
                Apply(0f);
                return;
            }
            elapsedTime = duration;
            Apply(duration);
            if (destroyOnFinish) Remove();
            OnAnimationFinished?.Invoke(GameObject);
            return;
        }
        run = Tween.Motion(Scene.Clock, duration);
        isPlaying = true;
    }

    private void StopDelay()
    {
        if (delayRoutine != null)
        {
            StopRoutine(delayRoutine);
            delayRoutine = null;
        }
    }

    /// <summary>Marks the animation removed at once (creators skip it) and takes it off the element.</summary>
    private void Remove()
    {
        isDestroyed = true;
        isPlaying = false;
        StopDelay();
        Destroy();
    }

    private void Resolve()
    {
        switch (type)
        {
            case Type.PositionX:
            case Type.PositionY:
            case Type.Width:
            case Type.Height:
                rectT = GameObject.RectTransform;
                break;
            case Type.Color:
                graphic = GetComponent<Graphic>();
                break;
            case Type.Alpha:
                canvasGroup = GetComponent<CanvasGroup>();
                if (canvasGroup == null)
                {
                    // The group fades the element; it must not stop touches reaching the element's children.
                    canvasGroup = GameObject.AddComponent<CanvasGroup>();
                    canvasGroup.blocksRaycasts = true;
                    canvasGroupAdded = true;
                }
                break;
        }
    }

    private bool Check()
    {
        string? missing = type switch
        {
            Type.PositionX or Type.PositionY or Type.Width or Type.Height => rectT == null ? "rectangle transform" : null,
            Type.Color => graphic == null ? "graphic" : null,
            Type.Alpha => canvasGroup == null ? "canvas group" : null,
            _ => null,
        };
        if (missing == null) return true;
        Scene.Log.Error($"[UIAnimation] cannot play a {type} animation on '{GameObject.Name}': it has no {missing}");
        return false;
    }

    private void ReadCurrent()
    {
        switch (type)
        {
            case Type.Color:
                if (graphic != null) fromColor = graphic.Color;
                break;
            case Type.Alpha:
                if (canvasGroup != null) fromValue = canvasGroup.alpha;
                break;
            default:
                fromValue = ReadNumber();
                break;
        }
    }

    private float ReadNumber()
    {
        var t = Transform;
        switch (type)
        {
            case Type.PositionX: return rectT?.AnchoredPosition.X ?? 0f;
            case Type.PositionY: return rectT?.AnchoredPosition.Y ?? 0f;
            case Type.ScaleX: return t.LocalScale.X;
            case Type.ScaleY: return t.LocalScale.Y;
            case Type.RotationZ: return t.LocalRotationZ;
            case Type.Width: return rectT?.Rect.Width ?? 0f;
            case Type.Height: return rectT?.Rect.Height ?? 0f;
            default: return 0f;
        }
    }

    private void Apply(float time)
    {
        float f = EasedFactor(time);
        if (type == Type.Color)
        {
            if (graphic != null) graphic.Color = EngineColor.Lerp(fromColor, toColor, f);
            return;
        }
        float v = fromValue + (toValue - fromValue) * f;
        var t = Transform;
        switch (type)
        {
            case Type.PositionX:
                if (rectT != null) { var p = rectT.AnchoredPosition; p.X = v; rectT.AnchoredPosition = p; }
                break;
            case Type.PositionY:
                if (rectT != null) { var p = rectT.AnchoredPosition; p.Y = v; rectT.AnchoredPosition = p; }
                break;
            case Type.ScaleX:
                { var s = t.LocalScale; s.X = v; t.LocalScale = s; }
                break;
            case Type.ScaleY:
                { var s = t.LocalScale; s.Y = v; t.LocalScale = s; }
                break;
            case Type.RotationZ:
                t.LocalRotationZ = v;
                break;
            case Type.Width:
                rectT?.SetSizeWithCurrentAnchors(Axis.Horizontal, v);
                break;
            case Type.Height:
                rectT?.SetSizeWithCurrentAnchors(Axis.Vertical, v);
                break;
            case Type.Alpha:
                if (canvasGroup != null) canvasGroup.alpha = v;
                break;
        }
    }
}
