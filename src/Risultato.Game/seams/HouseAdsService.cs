using System.Text.Json.Nodes;
using Risultato.Engine;
using Risultato.Game.Save;

namespace Risultato.Game.Seams;

/// <summary>
/// The house adverts, for a build without an advert network: the game's own cards about itself, drawn in the overlay layer.
/// An interstitial can be closed after <see cref="interstitialCloseDelay"/> seconds; a rewarded advert
/// grants its reward once its bar has run for <see cref="rewardDuration"/> seconds and nothing when
/// it is closed early. The rewarded advert becomes ready <see cref="rewardLoadDelay"/> seconds of game
/// time after start and after each showing. Adverts can be switched off (launch option or the settings'
/// switch, kept in the record "ads"): then nothing shows and the rewarded advert never becomes ready.
/// Lifecycle: Awake takes the global accessor and reads the record; Start begins loading.
/// </summary>
public sealed class HouseAdsService : Component, IAdsService, ISaveable
{
    public const string SaveIdValue = "ads";
    public const string RewardId = "coins";
    private const string LoadInvoke = "LoadRewardAd";

    public HouseAdOverlay? overlay;
    public float rewardLoadDelay = 3f;
    public float interstitialCloseDelay = 2f;
    public float rewardDuration = 5f;

    /// <summary>What a watched rewarded advert is worth (the reward button's coins).</summary>
    public int rewardAmount = 25;

    /// <summary>Set by the launch option: adverts are off for the whole run, whatever the setting says.</summary>
    public bool forcedOff;

    private bool adsEnabled = true;
    private RewardAdState rewardState = RewardAdState.NotLoaded;
    private int interstitialsShown;
    private Action? rewardClosed;
    private Action<string, int>? rewardGranted;

    public string SaveId => SaveIdValue;
    public RewardAdState RewardAdState => rewardState;
    public event Action? RewardAdLoaded;

    /// <summary>The player's choice in the settings (the launch option can still keep adverts off).</summary>
    public bool AdsEnabled => adsEnabled;

    bool? IAdsService.AdsEnabled => adsEnabled;

    public bool CanShowAds => adsEnabled && !forcedOff;
    public int InterstitialsShown => interstitialsShown;
    public bool IsShowingAd => overlay != null && overlay.IsShowing;

    public bool HandleBackKey()
    {
        if (!IsShowingAd) return false;
        overlay!.OnCloseClicked();
        return true;
    }

    protected override void Awake()
    {
        base.Awake();
        Scene.Game.SaveStore.Register(this);
        var record = Scene.Game.SaveStore.GetRecord(SaveIdValue);
        if (record != null) Load(record);
        if (forcedOff) Scene.Log.Info("[HouseAdsService] adverts are off for this run");
    }

    protected override void Start() => BeginLoading();

    private void Load(JsonObject record)
    {
        adsEnabled = record["enabled"] == null || SaveRead.Bool(record["enabled"]);
    }

    public SaveRecord Save() => new SaveRecord().Set("enabled", adsEnabled);

    /// <summary>The settings' switch: off hides the reward button's advert and stops interstitials.</summary>
    public void SetAdsEnabled(bool on)
    {
        if (adsEnabled == on) return;
        adsEnabled = on;
        if (!CanShowAds)
        {
            CancelInvoke(LoadInvoke);
            if (rewardState != RewardAdState.Showing) rewardState = RewardAdState.NotLoaded;
        }
        else if (rewardState == RewardAdState.NotLoaded) BeginLoading();
        Scene.Game.SaveStore.Write();
    }

    public bool ShowInterstitial()
    {
        if (!CanShowAds || overlay == null || overlay.IsShowing) return false;
        interstitialsShown++;
        overlay.ShowInterstitial(interstitialCloseDelay, interstitialsShown - 1);
        Scene.Log.Info("[HouseAdsService] interstitial shown");
        return true;
    }

    public void ShowRewardAd(Action onClosed, Action<string, int> onGranted)
    {
        if (rewardState != RewardAdState.Loaded || !CanShowAds || overlay == null || overlay.IsShowing)
        {
            onClosed();
            return;
        }
        rewardState = RewardAdState.Showing;
        rewardClosed = onClosed;
        rewardGranted = onGranted;
        overlay.ShowRewarded(rewardDuration, OnRewardedFinished);
    }

    // The card reports whether its bar ran to the end before it closed.
    private void OnRewardedFinished(bool completed)
    {
        var closed = rewardClosed;
        var granted = rewardGranted;
        rewardClosed = null;
        rewardGranted = null;
        rewardState = RewardAdState.NotLoaded;
        if (completed) granted?.Invoke(RewardId, rewardAmount);
        closed?.Invoke();
        BeginLoading();
    }

    private void BeginLoading()
    {
        if (!CanShowAds || rewardState == RewardAdState.Loaded || rewardState == RewardAdState.Showing) return;
        rewardState = RewardAdState.Loading;
        CancelInvoke(LoadInvoke);
        Invoke(LoadInvoke, rewardLoadDelay, OnRewardAdLoaded);
    }

    private void OnRewardAdLoaded()
    {
        if (!CanShowAds || rewardState != RewardAdState.Loading) return;
        rewardState = RewardAdState.Loaded;
        RewardAdLoaded?.Invoke();
    }
}
