using System.Globalization;
using Risultato.Engine;
using Risultato.Game.Game;

namespace Risultato.Game.Platform;

/// <summary>
/// Where the game's parts find the platform services and each other's central components.
/// Every member starts as a harmless stand-in; the real component puts itself here in its Awake.
/// The scene factory calls <see cref="Reset"/> before it builds a scene, so scenes never share services.
/// </summary>
public static class GamePlatform
{
    public static IScreenManager Screens { get; set; } = NullServices.ScreenManager;
    public static IPopupManager Popups { get; set; } = NullServices.PopupManager;
    public static ISoundPlayer Sound { get; set; } = NullServices.SoundPlayer;
    public static IAdsService Ads { get; set; } = NullServices.Ads;
    public static IPurchasesService Purchases { get; set; } = NullServices.Purchases;
    public static IGameServicesClient GameServicesClient { get; set; } = NullServices.GameServicesClient;
    public static ISaveStore SaveStore { get; set; } = NullServices.SaveStore;
    public static ICoinCounter Coins { get; set; } = NullServices.Coins;
    public static IScreenController ScreenController { get; set; } = NullServices.ScreenController;
    public static IConfetti Confetti { get; set; } = NullServices.Confetti;
    public static ILocalization Localization { get; set; } = NullServices.Localization;
    public static ILeaderboardReporter Leaderboard { get; set; } = NullServices.Leaderboard;
    public static IGameControl? Game { get; set; }

    /// <summary>Raised after every completed language-table load (the argument is always empty).</summary>
    public static event Action<string>? LanguageChanged;

    public static bool HasLanguageListeners => LanguageChanged != null;

    public static void RaiseLanguageChanged(string message) => LanguageChanged?.Invoke(message);

    public static void Reset()
    {
        Screens = NullServices.ScreenManager;
        Popups = NullServices.PopupManager;
        Sound = NullServices.SoundPlayer;
        Ads = NullServices.Ads;
        Purchases = NullServices.Purchases;
        GameServicesClient = NullServices.GameServicesClient;
        SaveStore = NullServices.SaveStore;
        Coins = NullServices.Coins;
        ScreenController = NullServices.ScreenController;
        Confetti = NullServices.Confetti;
        Localization = NullServices.Localization;
        Leaderboard = NullServices.Leaderboard;
        Game = null;
        LanguageChanged = null;
    }
}
