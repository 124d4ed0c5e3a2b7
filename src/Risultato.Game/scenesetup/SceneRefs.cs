using Risultato.Engine;
using Risultato.Game.Display;
using Risultato.Game.Game;
using Risultato.Game.Platform;
using Risultato.Game.Popups;
using Risultato.Game.Screens;
using Risultato.Game.Wheel;

namespace Risultato.Game.SceneSetup;

/// <summary>
/// References that one builder makes and a later builder or a controller picks up, grouped by the
/// builder that fills them. Every builder runs in every scene, so each is set before it is read.
/// </summary>
public sealed class SceneRefs
{
    // ---- BackgroundBuilder ----

    /// <summary>The full-screen background picture.</summary>
    public Image BackgroundImage { get; set; } = null!;

    // ---- HomeScreenBuilder ----

    public Text GamePointsText { get; set; } = null!;
    public Text? GamePointsCaption { get; set; }
    public GameObject PlayButton { get; set; } = null!;
    public Text? PlayButtonText { get; set; }

    /// <summary>Caption of the home screen's challenge button.</summary>
    public Text? TxtBtnSfida { get; set; }

    /// <summary>Caption of the home screen's challenge pack selector.</summary>
    public Text? TxtBtnSelectLevelSfida { get; set; }

    /// <summary>A row near the bottom of the home screen for the five language buttons.</summary>
    public GameObject HomeLanguageRow { get; set; } = null!;

    /// <summary>A row of round icon buttons on the home screen (settings, store, reward advert, leaderboard); it lays its children out by itself.</summary>
    public GameObject HomeButtonsRow { get; set; } = null!;

    // ---- PackListBuilder, LevelListBuilder ----

    public Template PackItemTemplate { get; set; } = null!;
    public Template CategoryItemTemplate { get; set; } = null!;
    public Transform PackListContainer { get; set; } = null!;
    public ScrollRect PackScroll { get; set; } = null!;
    public Template LevelItemTemplate { get; set; } = null!;
    public Transform LevelListContainer { get; set; } = null!;
    public ScrollRect LevelScroll { get; set; } = null!;

    // ---- GameScreenBuilder: what the game controller plays through ----

    public LetterWheel LetterWheel { get; set; } = null!;

    /// <summary>The expression panel.</summary>
    public SelectedLetters SelectedLetters { get; set; } = null!;

    /// <summary>The preview panel under the expression.</summary>
    public SelectedLetters ResultNumber { get; set; } = null!;

    /// <summary>The hint panel.</summary>
    public SelectedLetters SelectedHintLetters { get; set; } = null!;

    /// <summary>The object holding the hint panel (hidden at every level start).</summary>
    public GameObject SelectedHintContainer { get; set; } = null!;

    /// <summary>The challenge's circular gauge (shown during a run).</summary>
    public GameObject ContainerImgCircleTimer { get; set; } = null!;

    /// <summary>The gauge's filled image.</summary>
    public Image ImgCircleTimer { get; set; } = null!;

    /// <summary>The run's "Quiz n/20" line.</summary>
    public Text TxtSfida60 { get; set; } = null!;

    /// <summary>The label with the price of one hint; read by the interface controller.</summary>
    public Text CoinsPerHintText { get; set; } = null!;

    // ---- TopBarBuilder ----

    public GameObject TopBarBackButton { get; set; } = null!;
    public Text TopBarPackText { get; set; } = null!;
    public Text TopBarCategoryText { get; set; } = null!;
    public Text TopBarLevelText { get; set; } = null!;

    // ---- HudBuilder ----

    /// <summary>The counter's label.</summary>
    public Text CoinsText { get; set; } = null!;

    /// <summary>The counter's coin icon, where flying coins land.</summary>
    public RectTransform? CoinsIcon { get; set; }

    /// <summary>The home screen's rewarded-advert button.</summary>
    public RewardAdButton RewardAdButton { get; set; } = null!;

    /// <summary>The settings and store buttons on the home screen.</summary>
    public Button BtnSettings { get; set; } = null!;
    public Button BtnStore { get; set; } = null!;

    // ---- the popup builders ----

    public LevelCompletePopup LevelCompletePopup { get; set; } = null!;
    public SettingsPopup SettingsPopup { get; set; } = null!;
    public StorePopup StorePopup { get; set; } = null!;
    public NotEnoughCoinsPopup NotEnoughCoinsPopup { get; set; } = null!;
    public RewardAdGrantedPopup RewardAdGrantedPopup { get; set; } = null!;
    public ProductPurchasedPopup ProductPurchasedPopup { get; set; } = null!;

    /// <summary>A spare row in the settings card for the account controls (filled by GameServicesBuilder).</summary>
    public GameObject SettingsExtraRow { get; set; } = null!;

    // ---- GameServicesBuilder ----

    /// <summary>The leaderboard (trophy) button.</summary>
    public Button BtnLeaderboard { get; set; } = null!;

    // ---- LanguageSelectorBuilder ----

    /// <summary>The row of language labels (position 0 the caption, then the five languages).</summary>
    public GameObject LanguageSelector { get; set; } = null!;

    // ---- AdsOverlayBuilder ----

    /// <summary>The advert card in the overlay layer.</summary>
    public HouseAdOverlay HouseAdOverlay { get; set; } = null!;

    // ---- FxBuilder ----

    /// <summary>Parent of the flying coins, the coin template, and the confetti origin.</summary>
    public RectTransform CoinFlightContainer { get; set; } = null!;
    public Template? CoinTemplate { get; set; }
    public GameObject ConfettiOrigin { get; set; } = null!;
    public List<Template> ConfettiLayer1 { get; } = new();
    public List<Template> ConfettiLayer2 { get; } = new();
    public List<Template> ConfettiLayer3 { get; } = new();

    // ---- ControllersBuilder ----

    public GameController GameController { get; set; } = null!;

    /// <summary>
    /// The catalogue records of this scene, shared by everyone who shows or plays them (the game
    /// controller plays these very objects, so pictures attached to a pack are seen everywhere).
    /// Read it through <see cref="SceneCatalogue.PackInfosOf"/>, which builds it on first use.
    /// </summary>
    public List<PackInfo>? PackInfos { get; set; }

    // ---- KeyboardBuilder ----

    public KeyboardPlay KeyboardPlay { get; set; } = null!;
    public KeyboardNavigator KeyboardNavigator { get; set; } = null!;
    public FirstLevelGuide FirstLevelGuide { get; set; } = null!;
}
