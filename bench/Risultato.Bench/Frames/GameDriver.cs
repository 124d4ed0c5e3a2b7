using Risultato.Game.Seams;
using System.Diagnostics;
using System.Numerics;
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
/// Runs the real game scene in the headless host (the tests' host, itself the window's host) one frame at
/// a time with a fixed 1/60 s step, a wall clock that follows the frames and input queued by a script, and
/// times each frame's update, mesh step and draw submission. The window flavour wraps each frame in the
/// window's begin and end of drawing.
/// </summary>
public class GameDriver : IDisposable
{
    public const float FrameTime = 1f / 60f;

    private bool disposed;

    public GameDriver(GameLaunchOptions launch, IFontSet fonts, IRenderer renderer, Vector2 screenSize, string dataDir)
    {
        DataDirectory = dataDir;
        Renderer = renderer;
        Headless = new HeadlessHost(s => GameSceneFactory.Build(s, Risultato.Game.Services.Online.OnlineFrontEnd.With(ShippedContent.OnHostFolders(s)), launch), new HeadlessOptions
        {
            Seed = launch.Seed ?? 12345,
            ScreenSize = screenSize,
            DataDirectory = dataDir,
            AssetDirectory = HeadlessHost.DefaultAssetDirectory(),
            DeviceLanguage = launch.Lang ?? "it",
            RethrowExceptions = false,
            Fonts = fonts,
            SilentAudio = true,
            // The solver's work at a level start goes to the thread pool, as in the window, not into the frame.
            Work = new ThreadPoolWorkRunner(),
        });
        Scene.MeasureMeshStep = true;
    }

    public HeadlessHost Headless { get; }
    public GameHost Host => Headless.Host;
    public Scene Scene => Host.Scene;
    public SceneHosting Hosting => Headless.Hosting;
    public MemoryLog Log => Headless.Log;
    public IRenderer Renderer { get; set; }
    public string DataDirectory { get; }

    public void Queue(in InputEvent e) => Headless.Queue(e);

    /// <summary>One frame: step with the queued input, then draw. Returns its timing and managed bytes allocated.</summary>
    public FrameTiming Frame()
    {
        FrameTiming t;
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        long s0 = Stopwatch.GetTimestamp();
        Headless.Step(FrameTime);
        long s1 = Stopwatch.GetTimestamp();
        t.MeshTicks = Scene.LastMeshRebuildTicks;
        t.UpdateTicks = s1 - s0 - t.MeshTicks;
        BeginPresent();
        long d0 = Stopwatch.GetTimestamp();
        Headless.Render(Renderer);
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
    public Vector2 ScreenOf(GameObject go) => Headless.ScreenPositionOf(go);

    public Vector2 ScreenOfCanvas(Vector2 canvasPoint) => Headless.ScreenPositionOf(canvasPoint);

    protected virtual void BeginPresent() { }
    protected virtual void EndPresent() { }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Headless.Dispose();
        try { Directory.Delete(DataDirectory, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
