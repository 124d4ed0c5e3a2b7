using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Risultato.Engine;
using Risultato.Game.Launch;
using Risultato.Game.SceneSetup;

namespace Risultato.Bench.Frames;

/// <summary>The three parts of one frame's CPU, in Stopwatch ticks.</summary>
public struct FrameTiming
{
    public long UpdateTicks;
    public long MeshTicks;
    public long DrawTicks;
    public long Allocated;
    public readonly long TotalTicks => UpdateTicks + MeshTicks + DrawTicks;
}

/// <summary>
/// Runs the real game scene one frame at a time with a fixed 1/60 s step, a wall clock that follows the
/// frames and input queued by a script, and times each frame's update, mesh step and draw submission.
/// The window flavour wraps each frame in the window's begin and end of drawing.
/// </summary>
public class GameDriver : IDisposable
{
    public const float FrameTime = 1f / 60f;

    private readonly List<InputEvent> queued = new(64);
    private double wallClock = 1735689600000;
    private bool disposed;

    public GameDriver(GameLaunchOptions launch, IFontSet fonts, IRenderer renderer, Vector2 screenSize, string dataDir)
    {
        Directory.CreateDirectory(dataDir);
        DataDirectory = dataDir;
        Log = new MemoryLog();
        Renderer = renderer;
        Services = new SceneServices
        {
            Log = Log,
            Random = new SeededRandom(launch.Seed ?? 12345),
            Fonts = fonts,
            Audio = new SilentAudio(),
            Platform = new FakePlatform(dataDir, AppContext.BaseDirectory, launch.Lang ?? "it"),
            ScreenSize = screenSize,
            RethrowExceptions = false,
        };
        Services.WallClockMilliseconds = () => wallClock;
        Host = new GameHost(Services, s => GameSceneFactory.Build(s, launch));
        Scene.MeasureMeshStep = true;
    }

    public GameHost Host { get; }
    public Scene Scene => Host.Scene;
    public SceneServices Services { get; }
    public MemoryLog Log { get; }
    public IRenderer Renderer { get; set; }
    public string DataDirectory { get; }

    public void Queue(in InputEvent e) => queued.Add(e);

    /// <summary>One frame: step with the queued input, then draw. Returns its timing and managed bytes allocated.</summary>
    public FrameTiming Frame()
    {
        FrameTiming t;
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        wallClock += FrameTime * 1000.0;
        long s0 = Stopwatch.GetTimestamp();
        Host.Step(FrameTime, CollectionsMarshal.AsSpan(queued));
        long s1 = Stopwatch.GetTimestamp();
        queued.Clear();
        t.MeshTicks = Scene.LastMeshRebuildTicks;
        t.UpdateTicks = s1 - s0 - t.MeshTicks;
        BeginPresent();
        long d0 = Stopwatch.GetTimestamp();
        Host.Render(Renderer);
        long d1 = Stopwatch.GetTimestamp();
        EndPresent();
        t.DrawTicks = d1 - d0;
        t.Allocated = GC.GetAllocatedBytesForCurrentThread() - a0;
        return t;
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Frame();
    }

    /// <summary>Window pixels of the centre of an object's rect.</summary>
    public Vector2 ScreenOf(GameObject go)
    {
        var rt = go.RectTransform;
        var world = rt != null ? rt.TransformPoint(rt.rect.Center) : go.Transform.Position;
        return RectTransformUtility.CanvasToScreen(Scene, world);
    }

    public Vector2 ScreenOfCanvas(Vector2 canvasPoint) => RectTransformUtility.CanvasToScreen(Scene, canvasPoint);

    protected virtual void BeginPresent() { }
    protected virtual void EndPresent() { }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Host.Shutdown();
        try { Directory.Delete(DataDirectory, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
