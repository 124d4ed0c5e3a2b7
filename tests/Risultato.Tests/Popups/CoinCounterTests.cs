/*
 * Drives the coin counter in simulated time and watches its label, the flying coins and the pool
 * they come from. AnimateCoins sends one coin per source rectangle; the label moves as coins land,
 * not when the call is made. The tests stop the clock just before and just after landings, so they
 * depend on the flight time and the delay between coins.
 */
using System.Numerics;
using Risultato.Engine;

namespace Risultato.Tests.Popups;

public class CoinCounterTests
{
    [Fact]
    public void FourCoinsRaiseTheLabelStepByStepAsEachLandsThenGoBackToThePool()
    {
        using var rig = new PopupsRig();
        var coins = rig.Coins;
        coins.SetCoinsText(100);
        var source = rig.Host.Scene.Find("Canvas/Hud/CoinCounter")!.RectTransform!;
        var sources = new[] { source, source, source, source };
        rig.Audio.Clear();

        coins.AnimateCoins(100, 110, sources);
        Assert.Equal(new[] { "coins-awarded" }, rig.Audio.Played);
        Assert.Equal(4, rig.CoinsInFlight);

        // Landings at duration + i × delay: 0.60, 0.68, 0.76, 0.84 s.
        var seen = new List<string>();
        // Each time after the first lies 0.01 s past a landing, and the first lies 0.01 s before
        // the earliest.
        float[] checks = { 0.59f, 0.61f, 0.69f, 0.77f, 0.85f };
        float elapsed = 0;
        foreach (float t in checks)
        {
            // Advance takes a span, not a point in time, so the time already elapsed is
            // subtracted.
            rig.Host.Advance(t - elapsed);
            elapsed = t;
            seen.Add(rig.CoinsLabel);
        }
        // Ten coins of value over four flights is 2.5 each: 102.5 and 107.5 read 102 and 107, so
        // the fraction is dropped, and the last landing reaches 110 exactly.
        Assert.Equal(new[] { "100", "102", "105", "107", "110" }, seen);
        rig.Host.Step();
        Assert.Equal(0, rig.CoinsInFlight);

        // A second burst reuses the coins it already has.
        int pooled = coins.coinPool!.instantiatedObjects.Count;
        coins.AnimateCoins(110, 120, sources);
        rig.Host.Advance(1f);
        Assert.Equal(pooled, coins.coinPool.instantiatedObjects.Count);
        Assert.Equal("120", rig.CoinsLabel);
    }

    [Fact]
    public void ACoinFliesFromItsSourceOntoTheCounterIconAndTakesItsSize()
    {
        using var rig = new PopupsRig();
        var coins = rig.Coins;
        var source = rig.Host.Scene.Find("Canvas/Screens/Screen_main/PlayButton")!.RectTransform!;
        coins.AnimateCoins(0, 1, new[] { source });
        var coin = coins.coinPool!.instantiatedObjects.Single(o => o.ActiveSelf).RectTransform!;
        Assert.True(Vector2.Distance(source.Position, coin.Position) < 1f);
        Assert.Equal(source.Size, coin.Size);

        // Just short of the 0.60 s landing: the coin is still active, and close enough to compare
        // with its target within a small tolerance.
        rig.Host.Advance(0.58f);
        var target = coins.animateTo!;
        Assert.True(coin.GameObject.ActiveSelf);
        Assert.True(Vector2.Distance(target.Position, coin.Position) < 6f, $"{coin.Position} vs {target.Position}");
        Assert.True(Vector2.Distance(target.Size, coin.Size) < 3f);
    }

    /// <summary>
    /// Without a source no coin lands, and it is the landing that changes the label, so 42 stays
    /// although 60 was asked for.
    /// </summary>
    [Fact]
    public void AnEmptyBurstOnlyPlaysTheSound()
    {
        using var rig = new PopupsRig();
        rig.Coins.SetCoinsText(42);
        rig.Audio.Clear();
        rig.Coins.AnimateCoins(42, 60, Array.Empty<RectTransform>());
        rig.Host.Advance(1f);
        Assert.Equal(new[] { "coins-awarded" }, rig.Audio.Played);
        Assert.Equal("42", rig.CoinsLabel);
        Assert.Equal(0, rig.CoinsInFlight);
    }
}
