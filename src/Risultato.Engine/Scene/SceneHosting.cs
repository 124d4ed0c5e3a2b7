using System.Numerics;

namespace Risultato.Engine;

/// <summary>
/// What the host hands a scene: log, randomness, fonts, audio, platform, wall clock and window size.
/// Every property has a harmless default so a bare scene works in a test.
/// </summary>
public sealed class SceneHosting
{
    public ILog Log { get; set; } = new NullLog();
    public IRandomSource Random { get; set; } = new SeededRandom(1);
    public IFontSet Fonts { get; set; } = new TestFontSet();
    public IAudioBackend Audio { get; set; } = new SilentAudio();
    public IPlatform Platform { get; set; } = new NullPlatform();

    /// <summary>Where <see cref="Scene.RunInBackground{T}"/> runs its work: the thread pool unless a host says otherwise.</summary>
    public IWorkRunner Work { get; set; } = new ThreadPoolWorkRunner();

    /// <summary>Milliseconds since 1970 UTC. Tests replace it with a fake clock.</summary>
    public Func<double> WallClockMilliseconds { get; set; } = RealWallClockMilliseconds;

    /// <summary>Window size in pixels; the canvas scaler fits the reference canvas into it.</summary>
    public Vector2 ScreenSize { get; set; } = new(1080, 1920);

    /// <summary>
    /// When true, exceptions thrown by components propagate out of the frame (tests want to see them);
    /// when false they are written to the log and the frame goes on (the player never sees an error).
    /// </summary>
    public bool RethrowExceptions { get; set; }

    public static double RealWallClockMilliseconds() =>
        (DateTime.UtcNow - DateTime.UnixEpoch).TotalMilliseconds;
}

/// <summary>A log that drops everything.</summary>
public sealed class NullLog : ILog
{
    public LogLevel MinimumLevel { get; set; } = LogLevel.Warning;
    public void Write(LogLevel level, string message) { }
}

/// <summary>Audio that plays nothing.</summary>
public sealed class SilentAudio : IAudioBackend
{
    public bool IsAvailable => false;
    public void PlaySound(AudioClip clip, float volume) { }
    public void PlayMusic(AudioClip clip, float volume) { }
    public void SetMusicVolume(float volume) { }
    public void StopMusic() { }
    public void Update() { }
}

/// <summary>A platform with no browser, no clipboard and no window, in English.</summary>
public sealed class NullPlatform : IPlatform
{
    public string DeviceLanguage { get; set; } = "en";
    public bool OpenUrl(string url) => false;
    public void SetClipboardText(string text) { }
    public string GetClipboardText() => "";
    public void RequestQuit() { }
    public bool QuitRequested => false;
    public void ToggleFullscreen() { }
    public bool IsFullscreen => false;
}
