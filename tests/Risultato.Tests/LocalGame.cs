using Risultato.Engine;
using Risultato.Files;
using Risultato.Game.Launch;
using Risultato.Game.Platform;
using Risultato.Game.SceneSetup;

namespace Risultato.Tests;

/// <summary>The game's scene as the headless host runs it: the game's own local platform on the host's folders.</summary>
internal static class LocalGame
{
    public static Scene Build(SceneServices services, GameLaunchOptions? options = null) =>
        GameSceneFactory.Build(services, Platform(services), options);

    /// <summary>The local platform on the headless host's folders: its asset folder and its data folder.</summary>
    public static GamePlatformServices Platform(SceneServices services) =>
        LocalPlatform.For(Assets(services), Files(services)) with { Art = SharedArt.Library, Sounds = SharedArt.Sounds };

    public static IAssetSource Assets(SceneServices services) => new DirectoryAssetSource(Folders(services).AssetDirectory);

    public static IDataFileStore Files(SceneServices services, SaveFileSystem? fileSystem = null) =>
        new DirectoryDataFileStore(Folders(services).DataDirectory, services.Log, fileSystem);


    /// <summary>The headless host's folders (its platform's own, not the game's seam).</summary>
    private static FakePlatform Folders(SceneServices services) => (FakePlatform)services.Platform;
}
