using Risultato.Engine;
using Risultato.Game.Platform;
using Risultato.Game.Screens;

namespace Risultato.Game.SceneSetup;

/// <summary>The coin counter, the reward button, the dialogs, the advert card and the effects layer.</summary>
public sealed partial class SceneRefs
{
    /// <summary>The counter's label. Filled by BuildHud.</summary>
    public Text? CoinsText { get; set; }

    /// <summary>The counter's coin icon, where flying coins land. Filled by BuildHud.</summary>
    public RectTransform? CoinsIcon { get; set; }

    /// <summary>The home screen's rewarded-advert button. Filled by BuildHud.</summary>
    public RewardAdButton? RewardAdButton { get; set; }

    /// <summary>The settings and store buttons on the home screen. Filled by BuildHud.</summary>
    public Button? BtnSettings { get; set; }
    public Button? BtnStore { get; set; }

    public LevelCompletePopup? LevelCompletePopup { get; set; }
    public SettingsPopup? SettingsPopup { get; set; }
    public StorePopup? StorePopup { get; set; }
    public NotEnoughCoinsPopup? NotEnoughCoinsPopup { get; set; }
    public RewardAdGrantedPopup? RewardAdGrantedPopup { get; set; }
    public ProductPurchasedPopup? ProductPurchasedPopup { get; set; }

    /// <summary>A spare row in the settings card for the account controls. Filled by BuildPopups, read by BuildServicesUi.</summary>
    public GameObject? SettingsExtraRow { get; set; }

    /// <summary>The advert card in the overlay layer. Filled by BuildAdsOverlay.</summary>
    public HouseAdOverlay? HouseAdOverlay { get; set; }

    /// <summary>Parent of the flying coins, the coin template, and the confetti origin. Filled by BuildFx.</summary>
    public RectTransform? CoinFlightContainer { get; set; }
    public RectTransform? CoinTemplate { get; set; }
    public GameObject? ConfettiOrigin { get; set; }
    public List<GameObject> ConfettiLayer1 { get; } = new();
    public List<GameObject> ConfettiLayer2 { get; } = new();
    public List<GameObject> ConfettiLayer3 { get; } = new();
}
