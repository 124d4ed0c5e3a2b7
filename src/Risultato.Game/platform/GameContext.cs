using Risultato.Engine;

namespace Risultato.Game.Platform;

/// <summary>
/// The game's side of one scene: the scene's clock, randomness and log, the asset source and the
/// data-file store the front end handed over, and the game's central parts.
/// Every part starts as a harmless stand-in; the real component puts itself here in its Awake. The scene
/// builder makes one per scene and every component reaches it through its scene (<c>Scene.Game</c>), so
/// scenes never share anything and many can run side by side.
/// </summary>
public sealed class GameContext
{
    public GameContext(Scene scene, IAssetSource assets, IDataFileStore files)
    {
        Scene = scene;
        Assets = assets;
        Files = files;
    }

    /// <summary>A context on the host's own folders (a test's bare scene).</summary>
    public GameContext(Scene scene)
        : this(scene, new DirectoryAssetSource(scene.Services.Platform.AssetDirectory),
               new DirectoryDataFileStore(scene.Services.Platform.DataDirectory, scene.Log))
    {
    }

    public Scene Scene { get; }
    public ILog Log => Scene.Log;
    public IRandomSource Random => Scene.Random;
    public GameClock Clock => Scene.Clock;

    /// <summary>The host machine: its directories, its language, the browser, the window.</summary>
    public IPlatform Device => Scene.Services.Platform;

    /// <summary>The files shipped with the game: level files, language tables.</summary>
    public IAssetSource Assets { get; }

    /// <summary>The player's files: save, profiles, leaderboards.</summary>
    public IDataFileStore Files { get; }

    public IScreenManager Screens { get; set; } = NullServices.ScreenManager;
    public IPopupManager Popups { get; set; } = NullServices.PopupManager;
    public ISoundPlayer Sound { get; set; } = NullServices.SoundPlayer;
    public IAdsService Ads { get; set; } = NullServices.Ads;
    public IPurchasesService Purchases { get; set; } = NullServices.Purchases;
    public IGameServicesClient GameServicesClient { get; set; } = NullServices.GameServicesClient;

    /// <summary>The account on a game-services server, for a front end whose client has one; null (on purpose) for one that has none.</summary>
    public IOnlineAccount? OnlineAccount { get; set; }
    public ISaveStore SaveStore { get; set; } = NullServices.SaveStore;
    public ICoinCounter Coins { get; set; } = NullServices.Coins;
    public IScreenController ScreenController { get; set; } = NullServices.ScreenController;
    public IConfetti Confetti { get; set; } = NullServices.Confetti;
    public ILocalization Localization { get; set; } = NullServices.Localization;
    public ILeaderboardReporter Leaderboard { get; set; } = NullServices.Leaderboard;

    /// <summary>The game controller, once it woke.</summary>
    public IGameControl? Controller { get; set; }

    /// <summary>Raised after every completed language-table load (the argument is always empty).</summary>
    public event Action<string>? LanguageChanged;

    public bool HasLanguageListeners => LanguageChanged != null;

    public void RaiseLanguageChanged(string message) => LanguageChanged?.Invoke(message);
}

public static class SceneGameExtensions
{
    extension(Scene scene)
    {
        /// <summary>The scene's game context; a bare scene (a test's) gets one of stand-ins on first use.</summary>
        public GameContext Game
        {
            get
            {
                var context = scene.Get<GameContext>();
                if (context == null)
                {
                    context = new GameContext(scene);
                    scene.Register(context);
                }
                return context;
            }
        }
    }
}
