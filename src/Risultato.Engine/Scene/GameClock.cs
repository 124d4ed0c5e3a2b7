namespace Risultato.Engine;

/// <summary>
/// The time of one scene. Advanced once per frame by <see cref="Scene.Step"/>; never static, so a test
/// can run many scenes and set the time it needs. Scaled time drives routines, delayed calls and animations;
/// a <see cref="TimeScale"/> of 0 freezes them while unscaled time keeps running.
/// </summary>
public sealed class GameClock
{
    private readonly Func<double> wallClock;

    public GameClock(Func<double>? wallClockMilliseconds = null)
    {
        wallClock = wallClockMilliseconds ?? SceneHosting.RealWallClockMilliseconds;
    }

    /// <summary>Scaled seconds of the current frame.</summary>
    public float DeltaTime { get; private set; }

    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since the scene started (double so that long runs do not drift).</summary>
    public double Time { get; private set; }

    public double UnscaledTime { get; private set; }

    public float TimeScale { get; set; } = 1f;

    /// <summary>Frames stepped so far; the first step is frame 1.</summary>
    /// <summary>
    /// The player asked for no motion: <see cref="Tween.Motion"/> makes every animation end where it starts, and
    /// particle bursts emit nothing. What the rules time (waits, countdowns) goes on as ever.
    /// </summary>
    public bool ReducedMotion { get; set; }

    /// <summary>Animations (and particle bursts) started with a duration, for the whole run: a test of reduced motion reads it.</summary>
    public long MotionsStarted { get; private set; }

    /// <summary>Counts one animation started (see <see cref="MotionsStarted"/>).</summary>
    public void CountMotion() => MotionsStarted++;

    public long FrameCount { get; private set; }

    /// <summary>Milliseconds since 1970 UTC, from the scene's wall clock (replaceable in tests).</summary>
    public double WallClockMilliseconds => wallClock();

    internal void Advance(float unscaledDelta)
    {
        if (unscaledDelta < 0 || float.IsNaN(unscaledDelta)) unscaledDelta = 0;
        FrameCount++;
        UnscaledDeltaTime = unscaledDelta;
        UnscaledTime += unscaledDelta;
        float scale = TimeScale < 0 ? 0 : TimeScale;
        DeltaTime = unscaledDelta * scale;
        Time += DeltaTime;
    }
}
