using System.Runtime.CompilerServices;

namespace Risultato.Engine;

/// <summary>How a tween's progress (0 to 1) maps to its value.</summary>
public enum Easing
{
    Linear,
    /// <summary>Cubic: starts slowly.</summary>
    InCubic,
    /// <summary>Cubic: fast at first, settling gently (screens, the switch, most UI motion).</summary>
    OutCubic,
    /// <summary>Quadratic: a softer settle (popups).</summary>
    OutQuad,
}

public static class Ease
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Apply(Easing easing, float t) => easing switch
    {
        Easing.InCubic => t * t * t,
        Easing.OutCubic => 1f - (1f - t) * (1f - t) * (1f - t),
        Easing.OutQuad => 1f - (1f - t) * (1f - t),
        _ => t,
    };
}

/// <summary>
/// One run of time on the scene clock: when it started, how long it lasts and how it eases. It keeps no
/// time of its own: every read compares the clock with the start, so a tween cannot drift, costs nothing
/// while nobody reads it, and a test that sets the clock sees exactly what a player would. Scaled time by
/// default; UI that must move while the game is paused runs on unscaled time. A value type: starting one
/// allocates nothing.
/// </summary>
public readonly struct Tween
{
    public Tween(double startTime, float duration, Easing easing = Easing.Linear, bool unscaled = false)
    {
        StartTime = startTime;
        Duration = duration;
        Easing = easing;
        Unscaled = unscaled;
    }

    public double StartTime { get; }
    public float Duration { get; }
    public Easing Easing { get; }
    public bool Unscaled { get; }

    /// <summary>A tween that starts now.</summary>
    public static Tween Start(GameClock clock, float duration, Easing easing = Easing.Linear, bool unscaled = false) =>
        new(Now(clock, unscaled), duration, easing, unscaled);

    /// <summary>
    /// A tween that moves something the player sees: with <see cref="GameClock.ReducedMotion"/> it has no
    /// duration (done at once); otherwise it is counted in <see cref="GameClock.MotionsStarted"/>. Timers use
    /// <see cref="Start"/>.
    /// </summary>
    public static Tween Motion(GameClock clock, float duration, Easing easing = Easing.Linear, bool unscaled = false)
    {
        if (clock.ReducedMotion) duration = 0f;
        else if (duration > 0f) clock.CountMotion();
        return Start(clock, duration, easing, unscaled);
    }

    /// <summary>Seconds since the start (never negative).</summary>
    public float Elapsed(GameClock clock) => (float)Math.Max(0.0, Now(clock, Unscaled) - StartTime);

    /// <summary>Linear progress, 0 at the start to 1 at the end (1 at once for a tween without duration).</summary>
    public float Progress(GameClock clock) => Duration <= 0f ? 1f : Math.Clamp(Elapsed(clock) / Duration, 0f, 1f);

    /// <summary>The eased progress.</summary>
    public float Value(GameClock clock) => Ease.Apply(Easing, Progress(clock));

    public bool IsDone(GameClock clock) => Elapsed(clock) >= Duration;

    /// <summary>The way back from where this tween is now: a tween of the same length with as far to go as this one has come.</summary>
    public Tween Reversed(GameClock clock) =>
        new(Now(clock, Unscaled) - Math.Max(0f, Duration - Elapsed(clock)), Duration, Easing, Unscaled);

    private static double Now(GameClock clock, bool unscaled) => unscaled ? clock.UnscaledTime : clock.Time;
}
