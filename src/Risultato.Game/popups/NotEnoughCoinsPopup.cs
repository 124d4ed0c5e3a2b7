using Risultato.Engine;
using Risultato.Game.Platform;
using Risultato.Game.Screens;

namespace Risultato.Game.Popups;

/// <summary>
/// Shown when a hint costs more coins than the player has: a short message and two ways to get coins,
/// the store and a rewarded advert. The advert button shows only while an advert is ready and hands
/// the click to the reward button of the home screen, so the reward follows one road.
/// </summary>
public sealed class NotEnoughCoinsPopup : Popup
{

    public GameObject? watchAdButton;
    public RewardAdButton? rewardAdButton;

    public NotEnoughCoinsPopup() { popupId = PopupId.NotEnoughCoins; }

    public bool CanWatchAd => Scene.Game.Ads.RewardAdState == RewardAdState.Loaded || (rewardAdButton?.testMode ?? false);

    public override void OnShowing(object?[]? inData)
    {
        if (watchAdButton != null) watchAdButton.SetActive(rewardAdButton != null && CanWatchAd);
    }

    public void OnStoreClicked()
    {
        Hide(false, null);
        Scene.Game.Popups.Show(PopupId.Store);
    }

    public void OnWatchAdClicked()
    {
        Hide(false, null);
        rewardAdButton?.OnClick();
    }

    public void OnCloseClicked() => Hide(false, null);
}
