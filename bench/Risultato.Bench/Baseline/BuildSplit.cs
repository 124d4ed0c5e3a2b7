using Risultato.Game.Platform;
using Risultato.Engine;
using Risultato.Game.Launch;
using Risultato.Game.SceneSetup;

namespace Risultato.Bench.Baseline;

/// <summary>
/// The scene build cold, one builder at a time: walks the factory's own steps in their order, timing
/// each with the compilation it caused, then the activation (every Awake). Only for finding the slow
/// step; the factory itself stays the one way the game is built.
/// </summary>
public static class BuildSplit
{
    public static void Run(SceneServices services, Action<string, Action> step)
    {
        SceneContext ctx = null!;
        step("  context, art, layers", () => ctx = GameSceneFactory.CreateContext(services, LocalPlatform.For(services), new GameLaunchOptions { NoAds = true }));
        foreach (var (name, build) in GameSceneFactory.Steps)
            step("  " + name, () => build(ctx));
        step("  activate (Awake)", () => ctx.Root.SetActive(true));
    }
}
