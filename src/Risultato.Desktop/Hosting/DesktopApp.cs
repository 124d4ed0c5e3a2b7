using System.Diagnostics;
using System.Numerics;
using System.Runtime;
using System.Runtime.InteropServices;
using Raylib_cs;
using Risultato.Engine;
using Risultato.Game.Seams;

using Risultato.Files;

namespace Risultato.Desktop;

/// <summary>
/// The window and its frame loop. Per frame: poll input, follow focus and minimising, step the game (not while
/// minimised), feed the music, draw, and optionally capture. Shutdown order: Pause(true) once, Shutdown, then
/// the renderer, fonts, audio device and window.
/// </summary>
public sealed class DesktopApp
{
    private const float MaxFrameTime = 0.25f;

    /// <summary>Set to "1" to have the first presented frame's Stopwatch timestamp printed on stdout.</summary>
    public const string FirstPresentStampVariable = "RISULTATO_PRESENT_STAMP";

    private readonly DesktopOptions options;
    private readonly ILog log;
    private readonly StartupPipeline startup;
    private readonly Func<DesktopHosting, IHostedGame> createGame;
    private volatile bool signalled;
    private volatile bool looping;

    /// <summary>How long start-up may still take after SIGTERM or SIGINT before the program ends without it.</summary>
    public static readonly TimeSpan SignalGrace = TimeSpan.FromSeconds(3);

    public DesktopApp(DesktopOptions options, ILog log, StartupPipeline startup, Func<DesktopHosting, IHostedGame> createGame)
    {
        this.options = options; this.log = log; this.startup = startup; this.createGame = createGame;
    }

    /// <summary>The display connection of the start-up check, closed once the window has its own.</summary>
    public IDisposable? HeldDisplay { get; init; }

    public int Run()
    {
        var signals = RegisterSignals();
        try { return RunWindow(); }
        finally { foreach (var s in signals) s.Dispose(); }
    }

    // What the window runs, made by the steps of RunWindow.
    private DesktopFonts fonts = null!;
    private RaylibAudio audio = null!;
    private DesktopPlatform platform = null!;
    private RaylibRenderer renderer = null!;
    private IHostedGame game = null!;
    private readonly PauseTracker pause = new();
    private readonly GlUpload gl = new();

    private int RunWindow()
    {
        if (!OpenWindow()) return 1;
        if (!UploadFonts())
        {
            Raylib.CloseWindow();
            return 1;
        }
        using var input = new RaylibInput();
        BuildGame(input);
        var (frames, reason, busyTicks) = RunFrames(input);
        StartupTrace.Mark("stopping");
        startup.Warmer.FirstFrameShown();
        log.Info($"[DesktopApp] stopping after {frames} frames ({reason}); input, update and draw took {(frames == 0 ? 0 : Stopwatch.GetElapsedTime(0, busyTicks).TotalMilliseconds / frames):0.00} ms a frame; {redraw.Drawn} drawn, {redraw.Kept} kept the last picture; {drawing.Summary}");
        ShutDown();
        return game.ExitCode != 0 ? game.ExitCode : shotFailed ? 1 : 0;
    }

    /// <summary>The window at its size and place (the one remembered, or fitted to the screen); false when there is none. raylib's log is routed to ours already.</summary>
    private bool OpenWindow()
    {
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        var (w, h) = WindowSizing.AtLeastMinimum(options.Width ?? WindowSizing.DefaultWidth, options.Height ?? WindowSizing.DefaultHeight);
        StartupTrace.Mark("opening the window");
        try { Raylib.InitWindow(w, h, Risultato.Game.GameInfo.Title); }
        finally { HeldDisplay?.Dispose(); }
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine(NativeDisplay.MissingMessage);
            log.Error("[DesktopApp] the window could not be created");
            return false;
        }
        StartupTrace.Mark("window ready");
        Raylib.SetWindowMinSize(WindowSizing.MinWidth, WindowSizing.MinHeight);
        if (options.Width == null && !RestorePlacement()) FitToMonitor();
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(60);
        return true;
    }

    /// <summary>The font atlases rasterised beside the window, uploaded; false (said on the console) when there is no usable font.</summary>
    private bool UploadFonts()
    {
        var found = startup.Fonts.GetAwaiter().GetResult();
        if (found == null)
        {
            Console.Error.WriteLine(FontLocator.MissingMessage);
            log.Error(FontLocator.MissingMessage);
            return false;
        }
        var loaded = DesktopFonts.Load(found.Regular, found.Bold, log, gl, found.Prepared);
        if (loaded == null)
        {
            Console.Error.WriteLine(FontLocator.MissingMessage);
            return false;
        }
        fonts = loaded;
        StartupTrace.Mark("fonts uploaded");
        return true;
    }

    /// <summary>The audio, the platform, the renderer and the input for the game, then the game's scene itself and the window's icon.</summary>
    private void BuildGame(RaylibInput input)
    {
        audio = new RaylibAudio(log, startup.Audio);
        StartupTrace.Mark("audio backend made");
        platform = new DesktopPlatform(log, options.DataDir, options.Language, Raylib.ToggleBorderlessWindowed);
        var services = new DesktopHosting(log, fonts, audio, platform, options, startup.Warmer);
        renderer = new RaylibRenderer(log, gl);
        drawing = new PartialRedraw(renderer, log, Environment.GetEnvironmentVariable(PartialRedraw.CheckVariable) == "1",
            Environment.GetEnvironmentVariable(PartialRedraw.ModeVariable));
        input.UseButtonEvents(WindowButtonEvents());
        StartupTrace.Mark("audio and renderer ready");
        game = createGame(services);
        StartupTrace.Mark("scene built");
        SetWindowIcon();
        log.Info($"[DesktopApp] window {Raylib.GetRenderWidth()}x{Raylib.GetRenderHeight()}, data in {options.DataDir}");
    }

    private readonly RedrawPolicy redraw = new();
    private PartialRedraw drawing = null!;


    /// <summary>
    /// The frame loop until something ends it: poll input, follow focus and minimising, step the game, draw when the
    /// picture changed, capture. The frame count, why it ended and the ticks spent working.
    /// </summary>
    private (int Frames, string Reason, long BusyTicks) RunFrames(RaylibInput input)
    {
        CaptureSchedule? capture = options.CaptureDir != null ? new CaptureSchedule() : null;
        int frame = 0;
        long busyTicks = 0;
        // Start-up profiling: the moment the first frame reached the screen, on the machine-wide monotonic clock.
        bool stampFirstPresent = Environment.GetEnvironmentVariable(FirstPresentStampVariable) == "1";
        var cpuStamps = ProcessCpuStamps.FromEnvironment();
        string reason = "frame limit";
        var drawList = new DrawList();
        long frameStart = Stopwatch.GetTimestamp();
        looping = true;
        while (true)
        {
            if (signalled) { reason = "signal"; break; }
            if (Raylib.WindowShouldClose()) { reason = "window closed"; break; }
            if (platform.QuitRequested || game.QuitRequested) { reason = "quit requested"; break; }

            long t0 = Stopwatch.GetTimestamp();
            // The loop's own clock: a frame that keeps its picture never reaches EndDrawing, which times raylib's.
            float dt = frame == 0 ? 0f : Math.Clamp((float)Stopwatch.GetElapsedTime(frameStart, t0).TotalSeconds, 0f, MaxFrameTime);
            frameStart = t0;
            if (startup.Warmer.TakeStoredArt() is StoredArt storedArt) LeaveArtOnDisk(storedArt);
            input.Poll();
            bool windowAsks = Raylib.IsWindowResized() || input.WindowExposed;
            if (input.FullscreenToggleRequested) { Raylib.ToggleBorderlessWindowed(); windowAsks = true; }
            bool minimised = Raylib.IsWindowMinimized();
            bool? change = pause.Update(Raylib.IsWindowFocused(), minimised);
            if (change is bool paused) { game.Pause(paused); windowAsks = true; }

            if (!minimised) game.Step(dt, input.Events);
            if (frame == 0) StartupTrace.Mark("first step");
            audio.Update();

            if (!minimised) game.Render(drawList);
            frame++;
            bool captureNow = capture != null && !minimised && capture.Advance(dt);
            bool last = options.Frames == frame;
            bool shotNow = captureNow || (last && options.ScreenshotPath != null);
            bool pictureChanged = drawList.ChangedEverywhere || drawList.ChangedAreaCount > 0;
            if (!redraw.ShouldDraw(dt, !minimised && pictureChanged, windowAsks || shotNow))
            {
                // Nothing visible changed: the window keeps its picture; poll as EndDrawing would and wait out the frame.
                busyTicks += Stopwatch.GetTimestamp() - t0;
                Raylib.PollInputEvents();
                cpuStamps?.Frame(frame);
                if (last) break;
                WaitForNextFrame(t0);
                continue;
            }

            Raylib.BeginDrawing();
            // The first frame goes straight to the window: start-up neither makes nor fills a kept picture.
            bool swap = minimised || drawing.Draw(drawList, frame == 1, windowAsks);
            if (minimised) drawing.SwappedWithoutDrawing();
            if (frame == 1) StartupTrace.Mark("first render submitted");
            if (captureNow) WriteShot(Path.Combine(options.CaptureDir!, CaptureSchedule.FileName(capture!.Taken)));
            if (last && options.ScreenshotPath != null) WriteShot(options.ScreenshotPath);
            busyTicks += Stopwatch.GetTimestamp() - t0;
            if (swap) Raylib.EndDrawing();
            else
            {
                // Already on the window, and the back buffer keeps the picture for the next frame: no swap.
                Raylib.PollInputEvents();
                if (!last) WaitForNextFrame(t0);
            }
            if (frame == 1) FirstFrameShown();
            if (frame == 1 && stampFirstPresent) Console.Out.WriteLine("first-present-ticks " + Stopwatch.GetTimestamp());
            cpuStamps?.Frame(frame);
            if (last) break;
        }
        return (frame, reason, busyTicks);
    }

    /// <summary>The first frame is on the screen: the work kept for later starts, and the sound system opens on a worker.</summary>
    private void FirstFrameShown()
    {
        StartupTrace.Mark("first present");
        startup.Warmer.FirstFrameShown();
        MemoryTuning.StartUpDone();
        // The game hears of the device a frame after it is ready.
        startup.Audio.OpenAhead();
    }

    /// <summary>The orderly end: the game paused and shut down (it saves), the window's place remembered, then the renderer, fonts, audio and window closed.</summary>
    private void ShutDown()
    {
        if (!pause.Paused) game.Pause(true);
        game.Shutdown();
        RememberPlacement();
        drawing.Dispose();
        renderer.Dispose();
        fonts.Dispose();
        audio.Dispose();
        Raylib.CloseWindow();
        startup.Cache.WaitForWrites(TimeSpan.FromSeconds(3));
        StartupTrace.Mark("stopped");
    }

    // A frame that draws nothing sleeps to the next sixtieth of a second, as EndDrawing's frame cap would.
    private static void WaitForNextFrame(long frameStart)
    {
        var left = FramePeriod - Stopwatch.GetElapsedTime(frameStart);
        if (left > TimeSpan.Zero) Thread.Sleep(left);
    }

    private static readonly TimeSpan FramePeriod = TimeSpan.FromSeconds(1.0 / 60);

    // A first start's painted art is in the cache file now: the textures let their pixels go, as a later start never had them.
    private void LeaveArtOnDisk(StoredArt stored)
    {
        int released = stored.Apply();
        log.Info($"[DesktopApp] the painted art is cached: {released} of {stored.Count} textures let their pixels go");
        if (released == 0) return;
        // The game allocates nothing in a steady frame, so no collection would ever run again: without this one,
        // the pixels just let go and start-up's garbage would stay in the heap, and resident, for the whole session.
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        StartupTrace.Mark("painted art left to the cache");
    }

    private unsafe IButtonEventSource? WindowButtonEvents() => ButtonEventSources.ForWindow((IntPtr)Raylib.GetWindowHandle(), Risultato.Game.GameInfo.Title, log);

    /// <summary>The game's own icon on the window (the title bar and the task switcher; macOS shows none).</summary>
    private unsafe void SetWindowIcon()
    {
        var icon = startup.Warmer.WindowIcon;
        var pixels = icon.Wait(TimeSpan.FromSeconds(2)) ? icon.Result : null;
        if (pixels == null) { log.Warning("[DesktopApp] no window icon: the art was not ready"); return; }
        fixed (byte* p = pixels)
        {
            Raylib.SetWindowIcon(new Raylib_cs.Image
            {
                Data = p,
                Width = StartupWarmer.WindowIconSize,
                Height = StartupWarmer.WindowIconSize,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            });
        }
    }

    private PlayerFile? windowFile;

    /// <summary>window.json in the data folder, through the same kind of store the game's files use.</summary>
    private PlayerFile WindowFile => windowFile ??= WindowMemory.Open(new DirectoryDataFileStore(options.DataDir, log), log);

    /// <summary>Puts the window where the player left it last time; false when there is nothing to restore.</summary>
    private bool RestorePlacement()
    {
        if (WindowMemory.Load(WindowFile) is not WindowMemory.Placement p) return false;
        int m = Raylib.GetCurrentMonitor();
        p = WindowMemory.Clamp(p, Raylib.GetMonitorWidth(m), Raylib.GetMonitorHeight(m));
        Raylib.SetWindowSize(p.Width, p.Height);
        Raylib.SetWindowPosition(p.X, p.Y);
        return true;
    }

    private void RememberPlacement()
    {
        // A fullscreen or minimised window says nothing about where the player wants it next time;
        // neither does a run with a size forced on the command line.
        if (options.Width != null || Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib.IsWindowMinimized()) return;
        var pos = Raylib.GetWindowPosition();
        WindowMemory.Save(WindowFile, new WindowMemory.Placement((int)pos.X, (int)pos.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));
    }

    /// <summary>Set when a screenshot or a capture could not be written: the run then exits with code 1.</summary>
    private bool shotFailed;

    private void WriteShot(string path)
    {
        try
        {
            if (Screenshot.WriteWindow(path)) return;
            log.Error($"[DesktopApp] could not write the screenshot {path}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"[DesktopApp] could not write the screenshot {path}: {e.Message}");
        }
        shotFailed = true;
    }

    private static void FitToMonitor()
    {
        int m = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(m), mh = Raylib.GetMonitorHeight(m);
        var (w, h) = WindowSizing.Fit(mw, mh);
        if (w == Raylib.GetScreenWidth() && h == Raylib.GetScreenHeight()) return;
        Raylib.SetWindowSize(w, h);
        if (mw > 0 && mh > 0) Raylib.SetWindowPosition((mw - w) / 2, (mh - h) / 2);
    }

    private void EndIfStillStarting(PosixSignal signal)
    {
        int code = signal == PosixSignal.SIGINT ? 130 : 143;
        Task.Delay(SignalGrace).ContinueWith(_ =>
        {
            if (looping) return;
            log.Warning($"[DesktopApp] start-up did not end within {SignalGrace.TotalSeconds:0} s of {signal}: stopping now, nothing was played to save");
            Environment.Exit(code);
        }, TaskScheduler.Default);
    }

    private List<IDisposable> RegisterSignals()
    {
        var list = new List<IDisposable>();
        foreach (PosixSignal sig in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT })
        {
            try
            {
                list.Add(PosixSignalRegistration.Create(sig, c =>
                {
                    c.Cancel = true;
                    signalled = true;
                    log.Info($"[DesktopApp] {c.Signal} received: shutting down");
                    // The frame loop stops at its next frame. Before the first one, start-up stops at its next
                    // step; should one of them hang, the program still ends, as a signal asks.
                    if (!looping) EndIfStillStarting(c.Signal);
                }));
            }
            catch (PlatformNotSupportedException) { }
        }
        return list;
    }
}
