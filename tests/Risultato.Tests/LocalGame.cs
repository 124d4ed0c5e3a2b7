using Risultato.Engine;
using Risultato.Files;
using Risultato.Game.Launch;
using Risultato.Game.Seams;
using Risultato.Game.SceneSetup;

namespace Risultato.Tests;

/// <summary>The game's scene as the headless host runs it: the game's own local platform on the host's folders.</summary>
internal static class LocalGame
{
    public static Scene Build(SceneHosting services, GameLaunchOptions? options = null) =>
        GameSceneFactory.Build(services, OnHostFolders(services), options);

    /// <summary>The local front end on the headless host's folders: its asset folder and its data folder.</summary>
    public static FrontEnd OnHostFolders(SceneHosting services) =>
        LocalFrontEnd.For(Assets(services), Files(services)) with { Art = SharedArt.Library, Sounds = SharedArt.Sounds };

    public static IAssetSource Assets(SceneHosting services) => new DirectoryAssetSource(Folders(services).AssetDirectory);

    public static IDataFileStore Files(SceneHosting services, SaveFileSystem? fileSystem = null) =>
        new DirectoryDataFileStore(Folders(services).DataDirectory, services.Log, fileSystem);


    /// <summary>The headless host's folders (its platform's own, not the game's seam).</summary>
    private static FakePlatform Folders(SceneHosting services) => (FakePlatform)services.Platform;
}
