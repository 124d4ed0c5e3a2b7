/*
 * Builds headless games with parts of the local platform swapped out and checks that the game uses
 * what it was given. PackagedAssets serves the shipped files from memory and records each request,
 * while the host's own asset folder is left empty, so a read that went round the source would find
 * nothing. The services test does the same with a scripted client, and the last test checks which
 * paths a folder-backed source agrees to open.
 */
using Risultato.Engine;
using Risultato.Game.Game;
using Risultato.Game.Platform;
using Risultato.Game.Screens;
using Risultato.Game.Services;
using Risultato.Game.SceneSetup;
using Risultato.Tests.L10n;
using Risultato.Tests.Services;

namespace Risultato.Tests.Platform;

/// <summary>
/// The front end picks the platform: the game reads its shipped files only through the asset source it is
/// handed and uses the services it is handed, whatever the host's folders hold.
/// </summary>
public sealed class FrontEndPlatformTests : IDisposable
{
    private readonly string emptyAssets = Path.Combine(Path.GetTempPath(), "risultato-no-assets-" + Guid.NewGuid().ToString("N"));

    public FrontEndPlatformTests() => Directory.CreateDirectory(emptyAssets);

    public void Dispose() => Directory.Delete(emptyAssets, recursive: true);

    /// <summary>The shipped files held in memory, as a package would hold them; remembers what was asked for.</summary>
    private sealed class PackagedAssets : IAssetSource
    {
        /// <summary>
        /// Keys are paths relative to the asset root with forward slashes, the form in which the
        /// game asks for them.
        /// </summary>
        private readonly Dictionary<string, byte[]> files = new();
        public readonly List<string> Asked = new();

        public PackagedAssets()
        {
            string root = HeadlessHost.DefaultAssetDirectory();
            // On Windows the relative path comes with backslashes, so "levels\x.json" is stored as
            // "levels/x.json"; without the replacement the lookups there would miss.
            foreach (string file in Directory.GetFiles(root, "*", SearchOption.AllDirectories))
                files[Path.GetRelativePath(root, file).Replace('\\', '/')] = File.ReadAllBytes(file);
        }

        public Stream? Open(string path)
        {
            // Recorded before the lookup, so a path that is not in the package appears in the list
            // too.
            Asked.Add(path);
            return files.TryGetValue(path, out var bytes) ? new MemoryStream(bytes, writable: false) : null;
        }

        public string Describe(string path) => "package:" + path;
    }

    [Fact]
    public void LevelsAndLanguageTablesComeFromTheAssetSourceTheFrontEndGives()
    {
        var assets = new PackagedAssets();
        // The with expression replaces the assets alone; the other services stay those of the
        // local platform.
        using var host = new HeadlessHost(s => GameSceneFactory.Build(s, LocalPlatform.For(s) with { Assets = assets }),
            new HeadlessOptions { AssetDirectory = emptyAssets, DeviceLanguage = "it" });
        host.Advance(0.5f);

        var game = GameController.In(host.Scene)!;
        game.StartLevel(1);
        host.Advance(1f);
        Assert.NotEmpty(game.letterWheel!.letterUIs);
        Assert.True(host.Scene.Game.Localization.IsReady);
        // Compares against the key itself, so a lookup that merely hands the key back does not
        // pass for a translation.
        Assert.NotEqual("giocare", host.Scene.Game.Localization.GetLocalizedValue("giocare"));
        Assert.Contains("localizedText_it.json", assets.Asked);
        Assert.Contains(assets.Asked, p => p.StartsWith("levels/", StringComparison.Ordinal));
        Assert.Empty(host.Log.Errors);
    }

    [Fact]
    public void TheServicesTheFrontEndChoosesAreTheOnesTheGameUses()
    {
        // Created outside the factory so that the test holds the very instance the game must end
        // up with.
        var client = new ScriptedClient();
        using var host = new HeadlessHost(s => GameSceneFactory.Build(s, LocalPlatform.For(s) with
        {
            GameServicesClient = _ => client,
            KeyboardExtras = null,
        }));
        host.Advance(0.5f);

        Assert.Same(client, host.Scene.Game.GameServicesClient);
        Assert.Empty(SceneProbe.All<LocalGameServicesClient>(host.Scene));
        Assert.Null(KeyboardNavigator.In(host.Scene));
        // The order matters here: initialize comes first, then the debug setting, then activate.
        // Take(3) leaves later calls open.
        Assert.Equal(new[] { "initialize", "debug True", "activate" }, client.Calls.Take(3));
        Assert.Empty(host.Log.Errors);
    }

    /// <summary>
    /// The first two rows are plain relative paths and open. A step up to the parent, a rooted
    /// path, a backslash or a doubled slash must give null rather than an exception, even where
    /// part of the path names a shipped file.
    /// </summary>
    [Theory]
    [InlineData("localizedText_it.json", true)]
    [InlineData("levels/avanzato_1livello.json", true)]
    [InlineData("../localizedText_it.json", false)]
    [InlineData("levels/../../secret", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("levels\\avanzato_1livello.json", false)]
    [InlineData("levels//avanzato_1livello.json", false)]
    [InlineData("", false)]
    public void AFolderOfAssetsOpensOnlyPathsInsideIt(string path, bool opens)
    {
        var assets = new DirectoryAssetSource(HeadlessHost.DefaultAssetDirectory());
        using var stream = assets.Open(path);
        Assert.Equal(opens, stream != null);
    }
}
