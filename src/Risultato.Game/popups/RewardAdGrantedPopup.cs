using System.Globalization;
using Risultato.Engine;
using Risultato.Game.Seams;

namespace Risultato.Game.Popups;

/// <summary>
/// Confirms a granted reward: "x N" beside a coin. Whichever way it closes (its claim button, the back
/// key), once hidden it flies five coins from its coin into the counter, which ends on the new amount.
/// In-data: [coins rewarded, coins before, coins after].
/// </summary>
public sealed class RewardAdGrantedPopup : Popup
{
    public const int CoinsToFly = 5;

    public Text? coinsRewardedText;
    public RectTransform? coinMarker;

    public int coinsRewarded, animateFromCoins, animateToCoins;
    private readonly List<RectTransform> sources = new();

    public RewardAdGrantedPopup() { popupId = PopupId.RewardAdGranted; }

    public override void OnShowing(object?[]? inData)
    {
        var d = inData ?? Array.Empty<object?>();
        coinsRewarded = Int(d, 0);
        animateFromCoins = Int(d, 1);
        animateToCoins = Int(d, 2);
        if (coinsRewardedText != null) coinsRewardedText.Content = "x " + coinsRewarded.ToString(CultureInfo.InvariantCulture);
        if (coinMarker != null) coinMarker.GameObject.SetActive(true);
    }

    public void OnClaimButtonClicked() => Hide(false, null);

    public override void OnHidden()
    {
        if (coinMarker == null)
        {
            Scene.Game.Coins.SetCoinsText(animateToCoins);
            return;
        }
        sources.Clear();
        for (int i = 0; i < CoinsToFly; i++) sources.Add(coinMarker);
        Scene.Game.Coins.AnimateCoins(animateFromCoins, animateToCoins, sources);
        coinMarker.GameObject.SetActive(false);
    }

    private static int Int(object?[] d, int i) => i < d.Length && d[i] is int v ? v : 0;
}
