using Risultato.Engine;
using Risultato.Files;
using Risultato.Game.Game;
using Risultato.Game.Seams;
using Risultato.Game.Popups;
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
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the Guid gives every test its own
    /// folder and parallel runs cannot collide. The constructor creates it and Dispose removes it.
    /// </summary>
    private readonly string emptyAssets = Path.Combine(Path.GetTempPath(), "risultato-no-assets-" + Guid.NewGuid().ToString("N"));

    public FrontEndPlatformTests() => Directory.CreateDirectory(emptyAssets);

    public void Dispose() => Directory.Delete(emptyAssets, recursive: true);

    /// <summary>The shipped files held in memory, as a package would hold them; remembers what was asked for.</summary>
    private sealed class PackagedAssets : IAssetSource
    {
        /// <summary>
        /// Keyed by path relative to the asset root with forward slashes, the form in which the
        /// game asks. On Windows "levels\a.json" is therefore stored as "levels/a.json". Lookups
        /// are case-sensitive.
        /// </summary>
        private readonly Dictionary<string, byte[]> files = new();
        public readonly List<string> Asked = new();

        public PackagedAssets()
        {
            string root = HeadlessHost.DefaultAssetDirectory();
            foreach (string file in Directory.GetFiles(root, "*", SearchOption.AllDirectories))
                files[Path.GetRelativePath(root, file).Replace('\\', '/')] = File.ReadAllBytes(file);
        }

        public Stream? Open(string path)
        {
            // Noted before the lookup, so a request for a file that is not there is recorded too.
            Asked.Add(path);
            // A fresh stream for each call: every reader starts at position zero and may dispose
            // its own. A missing file gives null, not an exception.
            return files.TryGetValue(path, out var bytes) ? new MemoryStream(bytes, writable: false) : null;
        }

        public string Describe(string path) => "package:" + path;
    }

    [Fact]
    public void LevelsAndLanguageTablesComeFromTheAssetSourceTheFrontEndGives()
    {
        var assets = new PackagedAssets();
        // The host's own asset folder exists but is empty, so a level or language table read
        // around the handed source would not be found.
        using var host = new HeadlessHost(s => GameSceneFactory.Build(s, LocalGame.OnHostFolders(s) with { Assets = assets }),
            new HeadlessOptions { AssetDirectory = emptyAssets, DeviceLanguage = "it" });
        host.Advance(0.5f);

        var game = host.Scene.Part<GameController>()!;
        game.StartLevel(1);
        host.Advance(1f);
        Assert.NotEmpty(game.letterWheel!.letterUIs);
        Assert.True(host.Scene.Game.Localization.IsReady);
        // A lookup that merely handed the key back would fail here, so a table must really have
        // been loaded.
        Assert.NotEqual("giocare", host.Scene.Game.Localization.GetLocalizedValue("giocare"));
        Assert.Contains("localizedText_it.json", assets.Asked);
        Assert.Contains(assets.Asked, p => p.StartsWith("levels/", StringComparison.Ordinal));
        Assert.Empty(host.Log.Errors);
    }

    [Fact]
    public void TheServicesTheFrontEndChoosesAreTheOnesTheGameUses()
    {
        // One instance is returned whatever the factory is given, which lets the test compare by
        // identity and read the calls afterwards.
        var client = new ScriptedClient();
        using var host = new HeadlessHost(s => GameSceneFactory.Build(s, LocalGame.OnHostFolders(s) with
        {
            GameServicesClient = _ => client,
            KeyboardExtras = null,
        }));
        host.Advance(0.5f);

        Assert.Same(client, host.Scene.Game.GameServicesClient);
        // The default client must not be built beside the chosen one, and a null KeyboardExtras
        // must leave the navigator out of the scene.
        Assert.Empty(SceneProbe.All<LocalGameServicesClient>(host.Scene));
        Assert.Null(host.Scene.Part<KeyboardNavigator>());
        // Only the first three calls are fixed, in this order; whatever the game asks of the
        // client later is free to change.
        Assert.Equal(new[] { "initialize", "debug True", "activate" }, client.Calls.Take(3));
        Assert.Empty(host.Log.Errors);
    }

    /// <summary>A front end's own server-backed client: its account, answered by hand.</summary>
    private sealed class ScriptedAccount : IOnlineAccount
    {
        public readonly List<string> Calls = new();
        public string Server { get; set; } = "https://scores.example.org/";
        public string? AccountId => "acc-1";

        /// <summary>
        /// Accepts any text and takes null as an empty address. The new value is stored before
        /// returning, so the settings card can read it back from Server.
        /// </summary>
        public bool SetServer(string? text, out string? error)
        {
            Calls.Add("server " + text);
            Server = text ?? "";
            error = null;
            return true;
        }

        /// <summary>
        /// Every callback below runs before its method returns, so the answer arrives within the
        /// same call. A null or false answer plays the part of a failed request.
        /// </summary>
        public void RenameAccount(string newName, Action<bool> done) { Calls.Add("rename " + newName); done(true); }
        public void DeleteAccount(Action<bool> done) { Calls.Add("delete"); done(true); }
        public void CreateLinkCode(Action<Risultato.Contract.LinkCodeResponse?> done) { Calls.Add("link"); done(null); }
        public void RedeemLinkCode(string code, Action<bool> done) { Calls.Add("redeem " + code); done(false); }
        public void PageSetting(bool? hidden, Action<Risultato.Contract.PageSettingResponse?> done) { Calls.Add("page " + hidden); done(null); }
        public void ReadBoard(string board, string? name, Action<Risultato.Game.Services.Online.BoardView?> done) { Calls.Add("board " + board + " " + name); done(null); }

        public void ReadHistogram(string board, int buckets, string? name, Action<Risultato.Contract.HistogramResponse?, Risultato.Contract.RankResponse?> done) =>
            done(null, null);

        public void ReadStandings(IReadOnlyList<string> boards, string name, Action<List<(string Board, Risultato.Contract.RankResponse Rank)>> done) =>
            done(new());
    }

    /// <summary>A front end's own game-services client that comes with an account on its server.</summary>
    private sealed class ClientWithAccount(IOnlineAccount account) : IGameServicesClient
    {
        public void Initialize() { }
        public void SetDebugLogging(bool on) { }
        public void Activate() { }
        public bool IsSignedIn => true;
        public string PlayerName => "Ada";
        public void SignIn(Action<bool> callback) => callback(true);
        public void SignOut() { }
        public void ReportScore(long score, string leaderboardId, Action<bool> callback) => callback(true);
        public void ShowLeaderboardUI() { }
        public IOnlineAccount? OnlineAccount => account;
    }

    [Fact]
    public void AFrontEndsOwnServerClientKeepsTheServerChoiceTheAccountAndTheBoardTabs()
    {
        var account = new ScriptedAccount();
        // The client is the only thing replaced: the game must find the account through the
        // client's OnlineAccount property.
        using var host = new HeadlessHost(s => GameSceneFactory.Build(s, LocalGame.OnHostFolders(s) with { GameServicesClient = _ => new ClientWithAccount(account) }));
        host.Advance(0.5f);
        Assert.Same(account, host.Scene.Game.OnlineAccount);

        host.Scene.Game.Popups.Show(PopupId.Settings);
        host.Advance(0.4f);
        var settings = SceneProbe.All<SettingsPopup>(host.Scene).Single();
        Assert.Equal(account.Server, settings.txtServer!.Content);
        Assert.True(SceneProbe.Get(host.Scene, "BtnRename").ActiveInHierarchy);
        // The first press only leads to a second button, BtnDelete; the account is asked to delete
        // after that one.
        host.Click(SceneProbe.Get(host.Scene, "BtnDeleteAccount"));
        host.Advance(0.4f);
        host.Click(SceneProbe.Get(host.Scene, "BtnDelete"));
        host.Advance(0.4f);
        Assert.Contains("delete", account.Calls);

        host.Click(SceneProbe.Get(host.Scene, "BtnServer"));
        host.Advance(0.4f);
        // The current address has 27 characters, so 40 presses empty the field with some to spare,
        // and the typed text then stands alone.
        for (int i = 0; i < 40; i++) host.KeyDown(Key.Backspace);
        host.TypeText("https://other.example.org/");
        host.KeyDown(Key.Enter);
        host.Advance(0.4f);
        Assert.Contains("server https://other.example.org/", account.Calls);
        Assert.Equal("https://other.example.org/", settings.txtServer.Content);

        var board = SceneProbe.All<LeaderboardPopup>(host.Scene).Single();
        // The entries are empty and the account is passed along, so the popup has to ask the
        // account for its board itself.
        host.Scene.Game.Popups.Show(PopupId.Leaderboard, new object?[] { Array.Empty<LeaderboardEntry>(), "Ada", 0, account });
        host.Advance(0.4f);
        Assert.True(board.tabRow!.ActiveInHierarchy);
        // ReadBoard logs the board and then the name, so this entry means board "points" for
        // player "Ada". Its null answer is what makes ServerUnreachable true below.
        Assert.Contains("board points Ada", account.Calls);
        Assert.True(board.ServerUnreachable);
        Assert.Empty(host.Log.Errors);
    }

    [Fact]
    public void AFrontEndWithoutAServerOffersNoneAndSaysSoWhenOneIsTyped()
    {
        using var host = new HeadlessHost(s => GameSceneFactory.Build(s, LocalGame.OnHostFolders(s)));
        host.Advance(0.5f);
        Assert.Null(host.Scene.Game.OnlineAccount);

        // Opened directly with an empty address, since this game has no account to take one from.
        host.Scene.Game.Popups.Show(PopupId.ServerAddress, new object?[] { "" });
        host.Advance(0.4f);
        var field = SceneProbe.All<ServerAddressPopup>(host.Scene).Single();
        host.TypeText("https://scores.example.org/");
        host.KeyDown(Key.Enter);
        // A refused address keeps the popup open with a message, so the player can correct it or
        // leave.
        Assert.True(field.IsShowing);
        Assert.True(field.Refused);
        Assert.NotEqual("", field.txtMessage!.Content);
    }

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
        // The real asset folder is used, so the two accepted rows also need their files to exist.
        // "levels//avanzato_1livello.json" would reach an existing file on common file systems; a
        // null stream there shows that the form of the path is refused, not that a file is
        // missing.
        var assets = new DirectoryAssetSource(HeadlessHost.DefaultAssetDirectory());
        using var stream = assets.Open(path);
        Assert.Equal(opens, stream != null);
    }
}
