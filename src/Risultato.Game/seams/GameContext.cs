using Risultato.Engine;

namespace Risultato.Game.Seams;

/// <summary>
/// The game's side of one scene: the scene's clock, randomness and log, the asset source and the
/// data-file store the front end handed over, and one slot for each of the game's central parts.
/// The scene builder makes one per scene and fills every slot as it builds the part (a component never puts
/// itself here); once the scene is built the context is sealed: an empty slot then fails the build with its
/// name, and no slot changes afterwards. Reading a slot nobody filled throws with its name, so a missing part
/// is never answered by a silent stand-in. Every component reaches the context through its scene
/// (<c>Scene.Game</c>), so scenes never share anything and many can run side by side.
/// </summary>
public sealed class GameContext
{
    public GameContext(Scene scene, IAssetSource assets, IDataFileStore files)
    {
        Scene = scene;
        Assets = assets;
        Files = files;
    }

    public Scene Scene { get; }
    public ILog Log => Scene.Log;
    public IRandomSource Random => Scene.Random;
    public GameClock Clock => Scene.Clock;

    /// <summary>The host machine: its language, the browser, the clipboard, the window.</summary>
    public IPlatform Device => Scene.Hosting.Platform;

    /// <summary>The files shipped with the game: level files, language tables.</summary>
    public IAssetSource Assets { get; }

    /// <summary>The player's files: save, profiles, leaderboards.</summary>
    public IDataFileStore Files { get; }

    /// <summary>The screens and the slide between them.</summary>
    public IScreenManager Screens { get => screens ?? throw Empty(nameof(Screens)); set => screens = Fill(value, nameof(Screens)); }
    private IScreenManager? screens;

    /// <summary>The popups.</summary>
    public IPopupManager Popups { get => popups ?? throw Empty(nameof(Popups)); set => popups = Fill(value, nameof(Popups)); }
    private IPopupManager? popups;

    /// <summary>Sound effects and music.</summary>
    public ISoundPlayer Sound { get => sound ?? throw Empty(nameof(Sound)); set => sound = Fill(value, nameof(Sound)); }
    private ISoundPlayer? sound;

    /// <summary>Adverts (a front end without them hands the no-ads service).</summary>
    public IAdsService Ads { get => ads ?? throw Empty(nameof(Ads)); set => ads = Fill(value, nameof(Ads)); }
    private IAdsService? ads;

    /// <summary>The coin shop.</summary>
    public IPurchasesService Purchases { get => purchases ?? throw Empty(nameof(Purchases)); set => purchases = Fill(value, nameof(Purchases)); }
    private IPurchasesService? purchases;

    /// <summary>Sign-in and the leaderboards.</summary>
    public IGameServicesClient GameServicesClient { get => gameServicesClient ?? throw Empty(nameof(GameServicesClient)); set => gameServicesClient = Fill(value, nameof(GameServicesClient)); }
    private IGameServicesClient? gameServicesClient;

    /// <summary>The account on a game-services server, for a front end whose client has one; null (on purpose) for one that has none.</summary>
    public IOnlineAccount? OnlineAccount { get => onlineAccount; set => onlineAccount = IsSealed ? throw Sealed(nameof(OnlineAccount)) : value; }
    private IOnlineAccount? onlineAccount;

    /// <summary>The save file and the records registered in it.</summary>
    public ISaveStore SaveStore { get => saveStore ?? throw Empty(nameof(SaveStore)); set => saveStore = Fill(value, nameof(SaveStore)); }
    private ISaveStore? saveStore;

    /// <summary>The coin counter of the top bar.</summary>
    public ICoinCounter Coins { get => coins ?? throw Empty(nameof(Coins)); set => coins = Fill(value, nameof(Coins)); }
    private ICoinCounter? coins;

    /// <summary>What the screens show of the game.</summary>
    public IScreenController ScreenController { get => screenController ?? throw Empty(nameof(ScreenController)); set => screenController = Fill(value, nameof(ScreenController)); }
    private IScreenController? screenController;

    /// <summary>The confetti.</summary>
    public IConfetti Confetti { get => confetti ?? throw Empty(nameof(Confetti)); set => confetti = Fill(value, nameof(Confetti)); }
    private IConfetti? confetti;

    /// <summary>The language tables.</summary>
    public ILocalization Localization { get => localization ?? throw Empty(nameof(Localization)); set => localization = Fill(value, nameof(Localization)); }
    private ILocalization? localization;

    /// <summary>Scores and results for the boards.</summary>
    public ILeaderboardReporter Leaderboard { get => leaderboard ?? throw Empty(nameof(Leaderboard)); set => leaderboard = Fill(value, nameof(Leaderboard)); }
    private ILeaderboardReporter? leaderboard;

    /// <summary>The game controller.</summary>
    public IGameControl Controller { get => controller ?? throw Empty(nameof(Controller)); set => controller = Fill(value, nameof(Controller)); }
    private IGameControl? controller;

    /// <summary>The state of play (the game controller's face for the wheel, the screens and the guide).</summary>
    public IPlayState Play => Controller;

    /// <summary>The player's coins (the game controller's face for whoever pays or shows them).</summary>
    public ICoinPurse Purse => Controller;

    /// <summary>The player's progress through the catalogue (the game controller's face for the lists and boards).</summary>
    public IProgressView Progress => Controller;

    /// <summary>The ways to the level just played (the game controller's face for the level-complete popup).</summary>
    public ILevelWaysView Ways => Controller;

    /// <summary>What the screens' buttons ask of the game.</summary>
    public IPlayCommands Commands => Controller;

    /// <summary>The sign-in state the game keeps and the leaderboard button's action.</summary>
    public Risultato.Game.Services.GameServices GameServices { get => gameServices ?? throw Empty(nameof(GameServices)); set => gameServices = Fill(value, nameof(GameServices)); }
    private Risultato.Game.Services.GameServices? gameServices;

    /// <summary>The one-line word to the player at the bottom of the window.</summary>
    public Risultato.Game.Screens.NoticeBar Notice { get => notice ?? throw Empty(nameof(Notice)); set => notice = Fill(value, nameof(Notice)); }
    private Risultato.Game.Screens.NoticeBar? notice;

    /// <summary>The player's settings (ask before leaving, reduced motion).</summary>
    public Risultato.Game.Settings.PlayerSettings Settings { get => settings ?? throw Empty(nameof(Settings)); set => settings = Fill(value, nameof(Settings)); }
    private Risultato.Game.Settings.PlayerSettings? settings;

    /// <summary>True once the scene is built: every slot is filled and none changes any more.</summary>
    public bool IsSealed { get; private set; }

    /// <summary>Ends the filling: throws with the names of the slots still empty, and refuses any later change.</summary>
    public void Seal()
    {
        var empty = new List<string>();
        if (screens == null) empty.Add(nameof(Screens));
        if (popups == null) empty.Add(nameof(Popups));
        if (sound == null) empty.Add(nameof(Sound));
        if (ads == null) empty.Add(nameof(Ads));
        if (purchases == null) empty.Add(nameof(Purchases));
        if (gameServicesClient == null) empty.Add(nameof(GameServicesClient));
        if (saveStore == null) empty.Add(nameof(SaveStore));
        if (coins == null) empty.Add(nameof(Coins));
        if (screenController == null) empty.Add(nameof(ScreenController));
        if (confetti == null) empty.Add(nameof(Confetti));
        if (localization == null) empty.Add(nameof(Localization));
        if (leaderboard == null) empty.Add(nameof(Leaderboard));
        if (controller == null) empty.Add(nameof(Controller));
        if (gameServices == null) empty.Add(nameof(GameServices));
        if (settings == null) empty.Add(nameof(Settings));
        if (notice == null) empty.Add(nameof(Notice));
        if (empty.Count > 0)
            throw new InvalidOperationException("the scene was built with empty game-context slots: " + string.Join(", ", empty));
        IsSealed = true;
    }

    /// <summary>For tests only: puts recorders in sealed slots, in place of the parts the builder made.</summary>
    internal void Substitute(Action<GameContext> fill)
    {
        bool wasSealed = IsSealed;
        IsSealed = false;
        try { fill(this); }
        finally { IsSealed = wasSealed; }
    }

    private T Fill<T>(T value, string slot) where T : class
    {
        if (IsSealed) throw Sealed(slot);
        return value ?? throw new ArgumentNullException(slot, $"the game context's {slot} slot takes a part, not null");
    }

    private static InvalidOperationException Sealed(string slot) =>
        new($"the game context is sealed: its {slot} slot was filled when the scene was built");

    private static InvalidOperationException Empty(string slot) =>
        new($"the game context's {slot} slot is empty: no builder filled it");

    /// <summary>Raised after every completed language-table load (the argument is always empty).</summary>
    public event Action<string>? LanguageChanged;

    public bool HasLanguageListeners => LanguageChanged != null;

    public void RaiseLanguageChanged(string message) => LanguageChanged?.Invoke(message);
}

public static class SceneGameExtensions
{
    extension(Scene scene)
    {
        /// <summary>The scene's game context (the scene builder registers it); a scene without one throws.</summary>
        public GameContext Game =>
            scene.Get<GameContext>() ?? throw new InvalidOperationException("this scene has no game context: the game's scene builder registers one");
    }
}
