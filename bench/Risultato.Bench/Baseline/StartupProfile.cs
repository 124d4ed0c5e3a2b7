using System.Diagnostics;
using Risultato.Engine;
using Risultato.Game.Art;
using Risultato.Game.Game;
using Risultato.Game.SceneSetup;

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
        Step("art atlas (ArtLibrary.Create via ArtCache)", () => ArtCache.Get());
        Step("sounds (SoundSynth.CreateAll)", () => SoundSynth.CreateAll());
        Step("catalogue (BuildPackInfos + Catalogue.Build)", () => Catalogue.Build(CatalogueAuthoring.BuildPackInfos(ShippedContent.LevelsDirectory())));
        string data = Path.Combine(Path.GetTempPath(), "risultato-bench-profile-" + Guid.NewGuid().ToString("N"));
        HeadlessHost? host = null;
        Step("scene (GameSceneFactory.Build, headless)", () => host = new HeadlessHost(s => GameSceneFactory.Build(s, new GameLaunchOptions { NoAds = true }),
            new HeadlessOptions { DataDirectory = data, RethrowExceptions = false }));
        Step("first frame (Step + Render)", () => { host!.Step(); host.Render(); });
        Step("second frame", () => { host!.Step(); host.Render(); });
        Console.Out.WriteLine($"{"total",-50} {total.Elapsed.TotalMilliseconds,8:0.0} ms");
        host!.Dispose();
        try { Directory.Delete(data, true); } catch (IOException) { }
        return 0;
    }

    private static void Step(string name, Action action)
    {
        var sw = Stopwatch.StartNew();
        action();
        Console.Out.WriteLine($"{name,-50} {sw.Elapsed.TotalMilliseconds,8:0.0} ms");
    }
}
