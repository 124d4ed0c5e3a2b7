namespace Risultato.Game.Platform;

/// <summary>Called when a popup closes: cancelled is true for a close by the back key or the backdrop.</summary>
public delegate void PopupClosedHandler(bool cancelled, object?[]? outData);

/// <summary>Named screens with a back stack.</summary>
public interface IScreenManager
{
    ScreenId HomeScreenId { get; }
    ScreenId? CurrentScreenId { get; }
    void Show(ScreenId screenId);
    void Back();
    void Home();

    /// <summary>A screen is sliding in (a quarter of a second after Show, Back or Home).</summary>
    bool IsTransitioning { get; }

    /// <summary>(from id, to id), raised before the new screen shows.</summary>
    event Action<ScreenId, ScreenId>? SwitchingScreens;

    /// <summary>(new id), raised once the new screen is current.</summary>
    event Action<ScreenId>? ScreenShowing;
}

/// <summary>Named popups shown with an in-data array and a closed callback.</summary>
public interface IPopupManager
{
    void Show(PopupId popupId, object?[]? inData = null, PopupClosedHandler? onClosed = null);
    bool IsShowing(PopupId popupId);
    bool AnyPopupOpen { get; }

    /// <summary>Offers the device back key to the active popup; true when it consumed it.</summary>
    bool HandleBackKey();
}

public enum SoundType { Music, SoundEffects }

public interface ISoundPlayer
{
    void Play(string soundId);
    bool IsMusicOn { get; }
    bool IsSoundEffectsOn { get; }
    void SetSoundTypeOn(SoundType type, bool on);
}

public enum RewardAdState { NotLoaded, Loading, Loaded, Showing }

/// <summary>Interstitial and rewarded adverts (the game's own house adverts where there is no advert network).</summary>
public interface IAdsService
{
    /// <summary>The player's choice in the settings, adverts on or off; null for a service that offers no such choice.</summary>
    bool? AdsEnabled => null;

    /// <summary>Records the player's choice (a service that offers none ignores it).</summary>
    void SetAdsEnabled(bool on) { }

    /// <summary>Shows an interstitial if one can be shown; true when it was shown.</summary>
    bool ShowInterstitial();

    /// <summary>True while an advert covers the game (the game's clocks hold still behind it).</summary>
    bool IsShowingAd => false;

    /// <summary>
    /// The device back key while an advert covers the game: it closes the advert once the advert can be
    /// closed and does nothing before. True when the key was the advert's (nothing behind it may react).
    /// </summary>
    bool HandleBackKey() => IsShowingAd;

    RewardAdState RewardAdState { get; }

    event Action? RewardAdLoaded;

    /// <summary>Shows a rewarded advert; granted receives (reward id, amount) when it completes.</summary>
    void ShowRewardAd(Action onClosed, Action<string, int> onGranted);
}

/// <summary>A coin pack on sale: its price in the platform's currency, written in the player's number format by <see cref="PriceText"/>.</summary>
public sealed record StoreProduct(string Id, int Coins, decimal Price, string CurrencySymbol)
{
    /// <summary>The price as the language writes money ("€2.49", "2,49 €"), with the product's currency sign.</summary>
    public string PriceText(System.Globalization.CultureInfo culture)
    {
        var format = (System.Globalization.NumberFormatInfo)culture.NumberFormat.Clone();
        format.CurrencySymbol = CurrencySymbol;
        return Price.ToString("C", format);
    }
}

public interface IPurchasesService
{
    IReadOnlyList<StoreProduct> Products { get; }

    /// <summary>False where no payment service stands behind the store: its packs are shown but cannot be bought.</summary>
    bool IsAvailable => true;

    /// <summary>Raised with the product id of every completed purchase.</summary>
    event Action<string>? ProductPurchased;

    void Buy(string productId);
}

/// <summary>The game-services client: sign-in, leaderboard.</summary>
public interface IGameServicesClient
{
    void Initialize();
    void SetDebugLogging(bool on);
    void Activate();
    bool IsSignedIn { get; }

    /// <summary>The signed-in player's name as the services know it, empty when signed out or unknown.</summary>
    string PlayerName => "";
    void SignIn(Action<bool> callback);
    void SignOut();
    void ReportScore(long score, string leaderboardId, Action<bool> callback);
    void ShowLeaderboardUI();

    /// <summary>
    /// A counted daily-puzzle result: the puzzle's date ("2026-12-24") and the result in milliseconds
    /// (lower is better). A client without a daily board answers false.
    /// </summary>
    void ReportDailyResult(string date, long milliseconds, Action<bool> callback) => callback(false);

    /// <summary>A finished timed run: its pack and the points it made. A client without pack boards answers false.</summary>
    void ReportChallengeResult(int pack, long score, Action<bool> callback) => callback(false);

    /// <summary>A level completed for the first time, for a server that pays levels; other clients ignore it.</summary>
    void ReportLevelCompletion(int level, IReadOnlyList<string> answer, float seconds, bool hinted) { }
}
