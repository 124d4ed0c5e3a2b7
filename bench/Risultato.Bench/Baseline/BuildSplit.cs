using Risultato.Engine;
using Risultato.Game.Launch;
using Risultato.Game.Seams;
using Risultato.Game.SceneSetup;

namespace Risultato.Bench.Baseline;

/// <summary>
/// The scene build cold, one builder at a time: the factory's own build, each of its steps timed with the
/// compilation it caused, then the activation (every Awake). Only for finding the slow step; the factory
/// itself stays the one way the game is built.
/// </summary>
public static class BuildSplit
{
    public static void Run(SceneHosting services, Action<string, Action> step) =>
        GameSceneFactory.BuildGame(services, ShippedContent.OnHostFolders(services), new GameLaunchOptions { NoAds = true }, new Timed(step));

    private sealed class Timed(Action<string, Action> step) : IBuildSteps
    {
        public T Run<T>(string name, Func<T> build)
        {
            T result = default!;
            step("  " + name, () => result = build());
            return result;
        }
    }
}
