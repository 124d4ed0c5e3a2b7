namespace Risultato.Engine;

/// <summary>
/// The time of one scene. Advanced once per frame by <see cref="Scene.Step"/>; never static, so a test
/// can run many scenes and set the time it needs. Scaled time drives routines, delayed calls and animations;
/// a <see cref="timeScale"/> of 0 freezes them while unscaled time keeps running.
/// </summary>
public sealed class GameClock
{
    private readonly Func<double> wallClock;

    public GameClock(Func<double>? wallClockMilliseconds = null)
    {
        wallClock = wallClockMilliseconds ?? SceneServices.RealWallClockMilliseconds;
    }

    /// <summary>Scaled seconds of the current frame.</summary>
    public float deltaTime { get; private set; }

    public float unscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since the scene started (double so that long runs do not drift).</summary>
    public double time { get; private set; }

    public double unscaledTime { get; private set; }

    public float timeScale { get; set; } = 1f;

    /// <summary>Frames stepped so far; the first step is frame 1.</summary>
    public long frameCount { get; private set; }

    /// <summary>Milliseconds since 1970 UTC, from the scene's wall clock (replaceable in tests).</summary>
    public double WallClockMilliseconds => wallClock();

    internal void Advance(float unscaledDelta)
    {
        if (unscaledDelta < 0 || float.IsNaN(unscaledDelta)) unscaledDelta = 0;
        frameCount++;
        unscaledDeltaTime = unscaledDelta;
        unscaledTime += unscaledDelta;
        float scale = timeScale < 0 ? 0 : timeScale;
        deltaTime = unscaledDelta * scale;
        time += deltaTime;
    }
}
