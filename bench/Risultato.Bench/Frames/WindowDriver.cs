using System.Numerics;
using Raylib_cs;
using Risultato.Desktop;
using Risultato.Engine;
using Risultato.Game.Launch;
using Risultato.Game.SceneSetup;

namespace Risultato.Bench.Frames;

/// <summary>The game in a real Raylib window (uncapped, so the frame's own cost is what is timed).</summary>
public sealed class WindowDriver : GameDriver
{
    public WindowDriver(GameLaunchOptions launch, IFontSet fonts, RaylibRenderer renderer, string dataDir)
        : base(launch, fonts, renderer, new Vector2(Raylib.GetRenderWidth(), Raylib.GetRenderHeight()), dataDir) { }

    protected override void BeginPresent() => Raylib.BeginDrawing();

    protected override void EndPresent() => Raylib.EndDrawing();
}

/// <summary>The window all scenes of a windowed run share, with the desktop's fonts and renderer.</summary>
public sealed class BenchWindow : IDisposable
{
    private BenchWindow(DesktopFonts fonts, RaylibRenderer renderer) { Fonts = fonts; Renderer = renderer; }

    public DesktopFonts Fonts { get; }
    public RaylibRenderer Renderer { get; }

    public static BenchWindow? Open(int width, int height, ILog log, out string? error)
    {
        error = null;
        if (!NativeDisplay.CanOpen()) { error = "no display (run under xvfb-run)"; return null; }
        var paths = FontLocator.Find(null);
        if (paths == null) { error = FontLocator.MissingMessage; return null; }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(width, height, "Risultato bench");
        if (!Raylib.IsWindowReady()) { error = "the window could not be created"; return null; }
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(0);
        var gl = new GlUpload();
        var fonts = DesktopFonts.Load(paths.Value.Regular, paths.Value.Bold, log, gl);
        if (fonts == null) { Raylib.CloseWindow(); error = "fonts did not load"; return null; }
        return new BenchWindow(fonts, new RaylibRenderer(log, gl));
    }

    /// <summary>Replays one taped frame into the window; returns the ticks of the draw submission alone.</summary>
    public long Replay(DrawTape tape, int frame)
    {
        Raylib.BeginDrawing();
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        tape.ReplayFrame(frame, Renderer);
        long t1 = System.Diagnostics.Stopwatch.GetTimestamp();
        Raylib.EndDrawing();
        return t1 - t0;
    }

    public void Dispose()
    {
        Renderer.Dispose();
        Fonts.Dispose();
        Raylib.CloseWindow();
    }
}
