/*
 * Times the stages of a cold start one after another in the current process, printing wall time,
 * JIT time and methods compiled for each. Run passes its stages to Step in an order that matters:
 * a stage pays for the compilation it is the first to need, so moving one shifts cost onto
 * another. With --split the scene build goes to BuildSplit instead, which reports every builder
 * through the same Step.
 */
using Risultato.Game.Seams;
using System.Diagnostics;
using Risultato.Engine;
using Risultato.Game.Art;
using Risultato.Game.Game;
using Risultato.Game.Launch;
using Risultato.Game.SceneSetup;

using Risultato.Files;

namespace Risultato.Bench.Baseline;

/// <summary>
/// Where the game's start-up goes, cold, in one process: painting the art, synthesising the sounds,
/// counting the catalogue, building the scene, its first frame. Each step runs first in this process,
/// so just-in-time compilation is part of it, as at a real start.
/// </summary>
public static class StartupProfile
{
    public static int Run(string[] args)
    {
        var total = Stopwatch.StartNew();
        if (args.Length > 0 && args[0] == "--split")
        {
            string d = Path.Combine(Path.GetTempPath(), "risultato-bench-split-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(d);
            var services = new SceneHosting { Platform = new FakePlatform(d, AppContext.BaseDirectory, "it"), Fonts = new TestFontSet(), RethrowExceptions = false };
            // Touched before the size line and the build use the art, so that its first-use cost
            // stays out of the builders' figures.
            Step("art atlas", () => _ = ShippedContent.Art);
            var atlas = ShippedContent.Art.Atlas;
            Console.Out.WriteLine($"art atlas texture {atlas.Width}x{atlas.Height}, home picture {ShippedContent.Art.HomeBackground.Texture.Width}x{ShippedContent.Art.HomeBackground.Texture.Height}");
            BuildSplit.Run(services, Step);
            return 0;
        }
        Step("art atlas (ArtLibrary.Create)", () => _ = ShippedContent.Art);
        Step("sounds (SoundSynth.CreateAll)", () => SoundSynth.CreateAll());
        Step("catalogue (BuildPackInfos + Catalogue.Build)", () => Catalogue.Build(ShippedFiles.PackInfosIn(ShippedContent.LevelsDirectory())));
        string data = Path.Combine(Path.GetTempPath(), "risultato-bench-profile-" + Guid.NewGuid().ToString("N"));
        HeadlessHost? host = null;
        // Step runs the action before it returns, so host is set by the time the frame steps use
        // it.
        Step("scene (GameSceneFactory.Build, headless)", () => host = new HeadlessHost(s => GameSceneFactory.Build(s, ShippedContent.OnHostFolders(s), new GameLaunchOptions { NoAds = true }),
            new HeadlessOptions { DataDirectory = data, RethrowExceptions = false }));
        Step("first frame (Step + Render)", () => { host!.Step(); host.Render(); });
        Step("second frame", () => { host!.Step(); host.Render(); });
        // Printed before the warm pass, so the total covers the cold steps and their console
        // output.
        Console.Out.WriteLine($"{"total",-50} {total.Elapsed.TotalMilliseconds,8:0.0} ms");
        host!.Dispose();
        // Again, warm: what is left is the work itself, the rest of the cold figures was compiling it.
        HeadlessHost? again = null;
        Step("scene again (warm)", () => again = new HeadlessHost(s => GameSceneFactory.Build(s, ShippedContent.OnHostFolders(s), new GameLaunchOptions { NoAds = true }),
            new HeadlessOptions { DataDirectory = data, RethrowExceptions = false }));
        Step("first frame again (warm)", () => { again!.Step(); again.Render(); });
        again!.Dispose();
        // A folder that does not exist raises DirectoryNotFoundException, an IOException, so that
        // case is swallowed too.
        try { Directory.Delete(data, true); } catch (IOException) { }
        return 0;
    }

    private static void Step(string name, Action action)
    {
        // The JIT counters are cumulative and cover the whole process, so a step's share is the
        // difference. Compilation on background threads counts as well, which lets the JIT figure
        // exceed the step's wall time.
        var jit0 = System.Runtime.JitInfo.GetCompilationTime();
        long methods0 = System.Runtime.JitInfo.GetCompiledMethodCount();
        var sw = Stopwatch.StartNew();
        action();
        double ms = sw.Elapsed.TotalMilliseconds;
        var jit = System.Runtime.JitInfo.GetCompilationTime() - jit0;
        long methods = System.Runtime.JitInfo.GetCompiledMethodCount() - methods0;
        Console.Out.WriteLine($"{name,-50} {ms,8:0.0} ms  (JIT {jit.TotalMilliseconds,6:0.0} ms, {methods,5} methods)");
    }
}
