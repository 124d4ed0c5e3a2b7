using Risultato.Game.Services;
using Risultato.Game.Services.Online;

namespace Risultato.Game.Seams;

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

    /// <summary>The root object of a screen, or null for one the manager does not hold.</summary>
    Risultato.Engine.GameObject? GetScreen(ScreenId id);
}

/// <summary>Named popups shown with an in-data array and a closed callback.</summary>
public interface IPopupManager
{
    void Show(PopupId popupId, object?[]? inData = null, PopupClosedHandler? onClosed = null);
    bool IsShowing(PopupId popupId);
    bool AnyPopupOpen { get; }

    /// <summary>Offers the device back key to the active popup; true when it consumed it.</summary>
    bool HandleBackKey();

    /// <summary>The popup in front, or null when none is open.</summary>
    Popups.Popup? ActivePopup { get; }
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

/// <summary>A timed run the server issued: its id and the quizzes to play (game level numbers, in order).</summary>
public sealed record ServerRun(string RunId, IReadOnlyList<int> Quizzes);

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

    /// <summary>True when timed runs and daily puzzles are issued by a server (signed in to one): a run without one counts on this computer only.</summary>
    bool IssuesRuns => false;

    /// <summary>
    /// Asks the server for a timed run of <paramref name="pack"/>; <paramref name="done"/> gets it on the game thread,
    /// or null when there is none to be had (no server, signed out, unreachable): the run is then the game's own.
    /// </summary>
    void StartRun(int pack, Action<ServerRun?> done) => done(null);

    /// <summary>A right answer of a run the server issued, sent in the background (the game never waits for it).</summary>
    void ReportRunAnswer(string runId, int quiz, IReadOnlyList<string> answer) { }

    /// <summary>Starts the day's puzzle on the server; <paramref name="done"/> gets its run id on the game thread, or null (then it is timed here only).</summary>
    void StartDailyRun(string date, Action<string?> done) => done(null);

    /// <summary>
    /// A solved quiz (1 to 5) of a daily puzzle the server times, with the hints shown for it (the tokens are null when
    /// its last hint solved it), sent in the background; <paramref name="timed"/> hears the server's time in milliseconds
    /// once the fifth has arrived.
    /// </summary>
    void ReportDailyAnswer(string runId, int quiz, IReadOnlyList<string>? answer, int hints, Action<long>? timed) { }

    /// <summary>The name the next sign-in takes without asking (the command line's --sign-in, a link code); a client that always asks ignores it.</summary>
    void PresetName(string name) { }

    /// <summary>This computer's points board, for a client that keeps one; null otherwise.</summary>
    LocalLeaderboard? LocalBoard => null;

    /// <summary>This computer's daily-puzzle board, for a client that keeps one; null otherwise.</summary>
    LocalDailyBoard? LocalDailyBoard => null;

    /// <summary>
    /// What only a client backed by a game-services server offers (the server's address, the account's rename,
    /// deletion and link codes, the server's boards); null for a client that has no server to offer. The builder
    /// puts it in <see cref="GameContext.OnlineAccount"/>.
    /// </summary>
    IOnlineAccount? OnlineAccount => null;
}

/// <summary>
/// The account on a game-services server, beside the game-services client: what a front end with a server-backed
/// client offers and one without does not. Every answer arrives on the game thread, at the start of a later frame.
/// </summary>
public interface IOnlineAccount
{
    /// <summary>A daily result ranks shorter first: its board gets this less the milliseconds.</summary>
    const long DailyScoreCeiling = RunRules.DailyCeilingMilliseconds;

    /// <summary>The server's address, empty while the local board serves.</summary>
    string Server { get; }

    /// <summary>True while the game plays on a server.</summary>
    bool IsOnServer => Server.Length > 0;

    /// <summary>The signed-in player's account id on the server, null when signed out, on the local board, or not made there yet.</summary>
    string? AccountId { get; }

    /// <summary>The server last said the signed-in player is hidden by the operators (their scores kept, shown on no board).</summary>
    bool HiddenByOperators => false;

    /// <summary>Asks the server again whether the signed-in player is hidden (<see cref="HiddenByOperators"/> follows its answer).</summary>
    void RefreshHidden() { }

    /// <summary>
    /// The date (yyyy-MM-dd) of the daily puzzle whose start the server refused this run for its date, this
    /// computer's clock being off by more than a day: its result is not recorded there. Null when none was.
    /// </summary>
    string? DailyDateRefused => null;

    /// <summary>
    /// Chooses the server (empty: the local board), saves the choice and switches to it; false with a one-line
    /// reason for an address the game does not talk to.
    /// </summary>
    bool SetServer(string? text, out string? error);

    /// <summary>Renames the signed-in player's account on the server, then here; <paramref name="done"/> gets whether it happened.</summary>
    void RenameAccount(string newName, Action<bool> done);

    /// <summary>Deletes the signed-in player's account and its records on the server, and signs out.</summary>
    void DeleteAccount(Action<bool> done);

    /// <summary>A one-time code that signs another computer in to the signed-in account; null when there is none to be had now.</summary>
    void CreateLinkCode(Action<Risultato.Contract.LinkCodeResponse?> done);

    /// <summary>
    /// Reads (<paramref name="hidden"/> null) or sets whether the signed-in player's page on the server's public site
    /// is hidden; <paramref name="done"/> gets the server's answer (with the page's path), null when there is none now.
    /// </summary>
    void PageSetting(bool? hidden, Action<Risultato.Contract.PageSettingResponse?> done);

    /// <summary>Takes a code another computer showed and signs in to its account; <paramref name="done"/> gets whether it happened.</summary>
    void RedeemLinkCode(string code, Action<bool> done);

    /// <summary>One board's top, and the named player's standing and neighbours; null when the server cannot be reached.</summary>
    void ReadBoard(string board, string? name, Action<BoardView?> done);

    /// <summary>A board's histogram in <paramref name="buckets"/> bars and the named player's standing; null bars when the server cannot be reached.</summary>
    void ReadHistogram(string board, int buckets, string? name, Action<Risultato.Contract.HistogramResponse?, Risultato.Contract.RankResponse?> done);

    /// <summary>The named player's standing on each board where they have a score.</summary>
    void ReadStandings(IReadOnlyList<string> boards, string name, Action<List<(string Board, Risultato.Contract.RankResponse Rank)>> done);
}
