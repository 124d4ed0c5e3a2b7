using System.Collections;
using System.Globalization;
using System.Numerics;
using Risultato.Engine;
using Risultato.Game.Game;
using Risultato.Game.Seams;
using Risultato.Game.UIKit;

namespace Risultato.Game.Screens;

/// <summary>
/// The coin counter and its flying coins. Lifecycle: Awake takes the global accessor (the game
/// controller shows the saved coins from its own Awake, so this one wakes first); Start creates the
/// pool of flying coins. A burst flies one pooled coin per source into the counter's icon; each coin
/// raises the label through its own delayed routine as it lands, so overlapping bursts simply leave
/// the label on the last landing; once a caller sets the label straight, the landings still due are dropped.
/// </summary>
public sealed class CoinController : Component, ICoinCounter
{
    public const string CoinsAwardedSound = "coins-awarded";

    public Text? coinsText;
    public RectTransform? animateTo;
    public RectTransform? animationContainer;
    public Template? coinTemplate;
    public float animationDuration = 0.6f;
    public float delayBetweenCoins = 0.08f;

    public ObjectPool? coinPool;
    private Action<GameObject>? returnCoin;
    private int shownCoins = int.MinValue;

    // Set straight by a caller, the label owes nothing to the coins still flying: their landings are dropped.
    private int settled;

    /// <summary>The number the label shows (int.MinValue before the first call).</summary>
    public int ShownCoins => shownCoins;

    protected override void Start()
    {
        if (coinTemplate != null && animationContainer != null)
            coinPool = new ObjectPool(coinTemplate, 1, animationContainer);
    }

    public void SetCoinsText(int coins)
    {
        settled++;
        ShowCoins(coins);
    }

    private void ShowCoins(int coins)
    {
        shownCoins = coins;
        if (coinsText != null) coinsText.Content = coins.ToString(CultureInfo.InvariantCulture);
    }

    public void AnimateCoins(int fromCoinAmount, int toCoinAmount, IReadOnlyList<RectTransform> fromRects)
    {
        Scene.Game.Sound.Play(CoinsAwardedSound);
        int n = fromRects.Count;
        // No coins fly with reduced motion: the counter jumps to the new amount.
        if (Scene.Clock.ReducedMotion)
        {
            if (n > 0) ShowCoins(toCoinAmount);
            return;
        }
        for (int i = 0; i < n; i++)
            AnimateCoin(fromRects[i], delayBetweenCoins * i, Rules.CoinAmount(fromCoinAmount, toCoinAmount, i, n));
    }

    private void AnimateCoin(RectTransform source, float delay, int amount)
    {
        if (coinPool == null && coinTemplate != null && animationContainer != null)
            coinPool = new ObjectPool(coinTemplate, 1, animationContainer);
        if (coinPool == null || animationContainer == null || animateTo == null)
        {
            ShowCoins(amount);
            return;
        }

        var coinObject = coinPool.GetObject();
        RemoveAnimations(coinObject);
        var coin = coinObject.RectTransform!;

        // Lay the coin exactly over the source, then carry it into the flight layer where it is on screen.
        coinObject.SetParent(source.GameObject.Parent, worldPositionStays: false);
        coin.AnchorMin = source.AnchorMin;
        coin.AnchorMax = source.AnchorMax;
        coin.Pivot = source.Pivot;
        coin.SizeDelta = source.SizeDelta;
        coin.LocalScale = source.LocalScale;
        coin.AnchoredPosition = source.AnchoredPosition;
        var size = source.Size;
        coinObject.SetParent(animationContainer.GameObject, worldPositionStays: true);
        var world = coin.Position;
        coin.AnchorMin = coin.AnchorMax = coin.Pivot = new Vector2(0.5f, 0.5f);
        coin.SizeDelta = size;
        coin.Position = world;
        coinObject.SetAsLastSibling();

        var target = coin.AnchoredPosition
                     + animationContainer.InverseTransformPoint(animateTo.Position)
                     - animationContainer.InverseTransformPoint(coin.Position);
        var targetSize = animateTo.Size;

        returnCoin ??= ReturnCoin;
        Fly(UIAnimation.PositionX(coin, target.X, animationDuration), delay);
        Fly(UIAnimation.PositionY(coin, target.Y, animationDuration), delay);
        Fly(UIAnimation.ScaleX(coin, 1f, animationDuration), delay);
        Fly(UIAnimation.ScaleY(coin, 1f, animationDuration), delay);
        Fly(UIAnimation.Width(coin, targetSize.X, animationDuration), delay);
        Fly(UIAnimation.Height(coin, targetSize.Y, animationDuration), delay);

        StartRoutine(SetCoinsTextOnLanding(delay + animationDuration, amount, settled));
    }

    private void Fly(UIAnimation animation, float delay)
    {
        animation.style = UIAnimation.Style.EaseOut;
        animation.startDelay = delay;
        animation.startOnFirstFrame = true;
        animation.OnAnimationFinished = returnCoin;
        animation.Play();
    }

    private void ReturnCoin(GameObject coin)
    {
        if (coin.ActiveSelf) coinPool?.ReturnObjectToPool(coin);
    }

    // A coin that was called back mid-flight (its object hidden) still carries that flight's animations.
    private static void RemoveAnimations(GameObject coin) => UIAnimation.DestroyAllAnimations(coin);

    private IEnumerator SetCoinsTextOnLanding(float seconds, int amount, int settledAtLaunch)
    {
        yield return new WaitForSeconds(seconds);
        if (settled == settledAtLaunch) ShowCoins(amount);
    }
}
