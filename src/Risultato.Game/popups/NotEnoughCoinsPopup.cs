using System.Numerics;
using Risultato.Engine;
using Risultato.Game.Localization;
using Risultato.Game.Seams;
using Risultato.Game.Screens;

namespace Risultato.Game.Popups;

/// <summary>
/// Shown when a hint costs more coins than the player has: a short message and two ways to get coins,
/// the store and a rewarded advert. The advert button shows only while an advert is ready and hands
/// the click to the reward button of the home screen, so the reward follows one road. Without it the
/// message says how else coins are won, and the store button moves into the middle of the room left.
/// </summary>
public sealed class NotEnoughCoinsPopup : Popup
{

    public GameObject? watchAdButton;
    public RewardAdButton? rewardAdButton;

    /// <summary>The message, which names the video only while the video button shows.</summary>
    public LocalizedText? messageText;

    /// <summary>The store button, which takes the middle of the room below the message when it stands alone.</summary>
    public RectTransform? storeButton;
    public Vector2 storePositionWithAd, storePositionAlone;

    public const string MessageWithAdKey = "monete insufficienti testo";
    public const string MessageWithoutAdKey = "monete insufficienti senza video";

    public NotEnoughCoinsPopup() { popupId = PopupId.NotEnoughCoins; }

    public bool CanWatchAd => Scene.Game.Ads.RewardAdState == RewardAdState.Loaded || (rewardAdButton?.testMode ?? false);

    public override void OnShowing(object?[]? inData)
    {
        bool ad = rewardAdButton != null && CanWatchAd;
        if (watchAdButton != null) watchAdButton.SetActive(ad);
        if (storeButton != null) storeButton.AnchoredPosition = ad ? storePositionWithAd : storePositionAlone;
        if (messageText != null)
        {
            messageText.key = ad ? MessageWithAdKey : MessageWithoutAdKey;
            messageText.Refresh();
        }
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
