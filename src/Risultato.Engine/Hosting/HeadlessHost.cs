using System.Numerics;
using System.Runtime.InteropServices;

namespace Risultato.Engine;

public sealed class HeadlessOptions
{
    public int Seed { get; set; } = 12345;
    public Vector2 ScreenSize { get; set; } = new(1080, 1920);

    /// <summary>The data directory; null makes a new temp directory (deleted on Dispose unless <see cref="KeepDataDirectory"/>).</summary>
    public string? DataDirectory { get; set; }
    public bool KeepDataDirectory { get; set; }

    /// <summary>The host has no folders at all (a front end that hands the game its files in memory): no data directory is made and none is named.</summary>
    public bool NoFolders { get; set; }
    /// <summary>The read-only asset directory; null for <see cref="HeadlessHost.DefaultAssetDirectory"/>.</summary>
    public string? AssetDirectory { get; set; }
    public string DeviceLanguage { get; set; } = "en";

    /// <summary>Start of the fake wall clock, ms since 1970 (default 2025-01-01).</summary>
    public double StartWallClockMilliseconds { get; set; } = 1735689600000;

    /// <summary>Exceptions in components fail the test instead of going to the log.</summary>
    public bool RethrowExceptions { get; set; } = true;

    /// <summary>Fonts; default two <see cref="TestFont"/>s.</summary>
    public IFontSet? Fonts { get; set; }

    /// <summary>No sound device at all instead of the recording one (a long run then keeps no list of what played).</summary>
    public bool SilentAudio { get; set; }

    /// <summary>
    /// Where background work runs; null runs it at once on the game thread, so its result arrives at the
    /// next frame every time (tests). A measurement of frames hands it to the thread pool, as the window does.
    /// </summary>
    public IWorkRunner? Work { get; set; }
}

/// <summary>
/// The real scene in the real <see cref="GameHost"/> (so it steps, pauses and shuts down as the window's
/// does: pause, then destroy) with a recording renderer, recording audio, fixed-metric fonts, a temp data
/// directory, a fake wall clock and a fixed 1/60 s step, for tests and the frame benchmark. Pointer helpers
/// queue an event and step once.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public const float FrameTime = 1f / 60f;

    private readonly List<InputEvent> queued = new();
    private readonly bool deleteDataDirectory;
    private bool disposed;

    public HeadlessHost(Func<SceneHosting, Scene> factory, HeadlessOptions? options = null)
    {
        options ??= new HeadlessOptions();
        string dataDir = options.NoFolders ? "" : options.DataDirectory ?? Path.Combine(Path.GetTempPath(), "risultato-test-" + Guid.NewGuid().ToString("N"));
        if (!options.NoFolders) Directory.CreateDirectory(dataDir);
        deleteDataDirectory = options.DataDirectory == null && !options.KeepDataDirectory && !options.NoFolders;
        DataDirectory = dataDir;
        Log = new MemoryLog();
        Audio = new RecordingAudio();
        Renderer = new RecordingRenderer();
        WallClock = new FakeWallClock(options.StartWallClockMilliseconds);
        var fonts = options.Fonts ?? new TestFontSet();
        Fonts = fonts;
        Platform = new FakePlatform(dataDir, options.NoFolders ? "" : options.AssetDirectory ?? DefaultAssetDirectory(), options.DeviceLanguage);
        Hosting = new SceneHosting
        {
            Log = Log,
            Random = new SeededRandom(options.Seed),
            Fonts = fonts,
            Audio = options.SilentAudio ? new SilentAudio() : Audio,
            Platform = Platform,
            Work = options.Work ?? new InlineWorkRunner(),
            ScreenSize = options.ScreenSize,
            RethrowExceptions = options.RethrowExceptions,
        };
        var clock = WallClock;
        Hosting.WallClockMilliseconds = () => clock.Milliseconds;
        Host = new GameHost(Hosting, factory);
    }

    /// <summary>The program's shipped files, laid out as the desktop program has them: a "content" folder beside it when there is one.</summary>
    public static string DefaultAssetDirectory()
    {
        string content = Path.Combine(AppContext.BaseDirectory, "content");
        return Directory.Exists(content) ? content : AppContext.BaseDirectory;
    }

    /// <summary>The host the window uses too: it owns the scene's step, pause and orderly shutdown.</summary>
    public GameHost Host { get; }
    public Scene Scene => Host.Scene;
    public SceneHosting Hosting { get; }
    public RecordingAudio Audio { get; }
    public RecordingRenderer Renderer { get; }
    public MemoryLog Log { get; }
    public FakeWallClock WallClock { get; }
    public FakePlatform Platform { get; }
    public IFontSet Fonts { get; }
    public string DataDirectory { get; }

    /// <summary>The regular font (a <see cref="TestFont"/> unless the options gave others).</summary>
    public IFont TestFont => Fonts.Regular;

    /// <summary>Queues an event for the next step.</summary>
    public void Queue(InputEvent e) => queued.Add(e);

    /// <summary>One frame of 1/60 s with the queued events.</summary>
    public void Step() => Step(FrameTime);

    public void Step(float deltaTime)
    {
        if (WallClock.FollowsFrames) WallClock.Advance(deltaTime * 1000.0);
        Host.Step(deltaTime, CollectionsMarshal.AsSpan(queued));
        queued.Clear();
        Hosting.Audio.Update();
    }

    /// <summary>Runs 1/60 s frames for the given seconds; the last frame may be shorter.</summary>
    public void Advance(float seconds)
    {
        double left = seconds;
        while (left > 1e-6)
        {
            float dt = left >= FrameTime - 1e-6 ? FrameTime : (float)left;
            Step(dt);
            left -= dt;
        }
    }

    public void AdvanceFrames(int frames)
    {
        for (int i = 0; i < frames; i++) Step();
    }

    /// <summary>Runs 1/60 s frames until <paramref name="done"/> holds or <paramref name="maxSeconds"/> of game time went by; whether it held.</summary>
    public bool RunUntil(Func<bool> done, float maxSeconds)
    {
        for (float t = 0; t < maxSeconds; t += FrameTime)
        {
            if (done()) return true;
            Step();
        }
        return done();
    }

    public void Render() => Host.Render(Renderer);

    public void Render(IRenderer renderer) => Host.Render(renderer);

    /// <summary>Screen pixels of the centre of an object's rect (its origin when it has none).</summary>
    public Vector2 ScreenPositionOf(GameObject go)
    {
        var rt = go.RectTransform;
        var world = rt != null ? rt.TransformPoint(rt.Rect.Center) : go.Transform.Position;
        return RectTransformUtility.CanvasToScreen(Scene, world);
    }

    /// <summary>Screen pixels of a canvas point.</summary>
    public Vector2 ScreenPositionOf(Vector2 canvasPoint) => RectTransformUtility.CanvasToScreen(Scene, canvasPoint);

    public void PointerDown(Vector2 screen) { Queue(InputEvent.Down(screen)); Step(); }
    public void PointerMove(Vector2 screen) { Queue(InputEvent.Move(screen)); Step(); }
    public void PointerUp(Vector2 screen) { Queue(InputEvent.Up(screen)); Step(); }
    public void Scroll(Vector2 screen, float notches) { Queue(InputEvent.Scroll(screen, notches)); Step(); }

    public void Click(GameObject go)
    {
        var p = ScreenPositionOf(go);
        PointerDown(p);
        PointerUp(p);
    }

    /// <summary>Down at the first point, moves along the path (framesPerSegment steps per segment), up at the last.</summary>
    public void Drag(IReadOnlyList<Vector2> screenPath, int framesPerSegment = 2)
    {
        if (screenPath.Count == 0) return;
        if (framesPerSegment < 1) framesPerSegment = 1;
        PointerDown(screenPath[0]);
        for (int i = 0; i + 1 < screenPath.Count; i++)
            for (int k = 1; k <= framesPerSegment; k++)
                PointerMove(Vector2.Lerp(screenPath[i], screenPath[i + 1], k / (float)framesPerSegment));
        PointerUp(screenPath[^1]);
    }

    public void DragThrough(params GameObject[] objects)
    {
        var path = new List<Vector2>(objects.Length);
        foreach (var go in objects) path.Add(ScreenPositionOf(go));
        Drag(path);
    }

    public void KeyDown(Key key, bool shift = false, bool control = false) { Queue(InputEvent.KeyPress(key, shift, control)); Step(); }

    public void TypeChar(char c) { Queue(InputEvent.Character(c)); Step(); }

    /// <summary>Types the text one character a frame.</summary>
    public void TypeText(string text)
    {
        foreach (char c in text) TypeChar(c);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        try
        {
            Host.Shutdown();
        }
        finally
        {
            if (deleteDataDirectory)
            {
                try { Directory.Delete(DataDirectory, recursive: true); }
                catch (IOException) { }
                catch (UnauthorizedAccessException) { }
            }
        }
    }
}
