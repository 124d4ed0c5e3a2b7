using Risultato.Engine;
using Risultato.Game.Seams;

namespace Risultato.Game.Screens;

/// <summary>
/// Offers coins for a rewarded advert. Hidden from creation until the ads service reports an advert
/// ready (or at once in <see cref="testMode"/>, where a click grants the reward without an advert);
/// hidden again when the advert closes or a click finds none ready. A granted reward adds the coins to
/// the game controller and opens "reward_ad_granted", which flies them into the counter.
/// Lifecycle: everything happens in Awake, so the button works even while it is hidden; the adverts are the
/// scene's (<see cref="Seams.GameContext.Ads"/>, filled before anything wakes).
/// </summary>
public sealed class RewardAdButton : Component, IUpdatable
{
    public int coinsToReward = 25;
    public bool testMode;
    public Button? button;

    private IAdsService? subscribed;
    private Action? loaded;
    private Action? closed;
    private Action<string, int>? granted;

    private IAdsService Ads => Scene.Game.Ads;

    protected override void Awake()
    {
        button ??= GetComponent<Button>();
        button?.onClick.AddListener(OnClick);
        GameObject.SetActive(false);
        loaded = OnRewardAdLoaded;
        closed = OnAdClosed;
        granted = OnRewardGranted;
        subscribed = Ads;
        subscribed.RewardAdLoaded += loaded;
        if (testMode) GameObject.SetActive(true);
    }

    private void OnRewardAdLoaded() => GameObject.SetActive(true);

    public void OnClick()
    {
        if (testMode)
        {
            GrantReward();
            return;
        }
        if (Ads.RewardAdState != RewardAdState.Loaded)
        {
            GameObject.SetActive(false);
            Scene.Log.Error("[RewardAdButton] The reward button was clicked but there is no ad loaded to show.");
            return;
        }
        Ads.ShowRewardAd(closed!, granted!);
    }

    private void OnAdClosed() => GameObject.SetActive(false);

    // Adverts switched off (or an advert that is no longer ready) take the offer away with them.
    void IUpdatable.Update()
    {
        if (testMode) return;
        var state = Ads.RewardAdState;
        if (state == RewardAdState.NotLoaded || state == RewardAdState.Loading) GameObject.SetActive(false);
    }

    private void OnRewardGranted(string rewardId, int amount) => GrantReward();

    private void GrantReward()
    {
        var game = Scene.Game.Purse;
        if (game == null) return;
        int before = game.Coins;
        game.GiveCoins(coinsToReward, false);
        Scene.Game.Popups.Show(PopupId.RewardAdGranted, new object?[] { coinsToReward, before, game.Coins });
    }

    protected override void OnDestroy()
    {
        if (subscribed != null && loaded != null) subscribed.RewardAdLoaded -= loaded;
    }
}
