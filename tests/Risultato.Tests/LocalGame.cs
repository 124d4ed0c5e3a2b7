using Risultato.Engine;
using Risultato.Game.Launch;
using Risultato.Game.Platform;
using Risultato.Game.SceneSetup;

namespace Risultato.Tests;

/// <summary>The game's scene as the headless host runs it: the game's own local platform on the host's folders.</summary>
internal static class LocalGame
{
    public static Scene Build(SceneServices services, GameLaunchOptions? options = null) =>
        GameSceneFactory.Build(services, LocalPlatform.For(services), options);
}
