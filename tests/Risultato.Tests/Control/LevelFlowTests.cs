/*
 * Checks what surrounds an ordinary level: the advert countdown at its start, the points and coins
 * at its end, and what follows when the popup closes. Completing a level changes points, coins and
 * progress at once, while the popup request comes about 0.6 s later, so the tests advance the
 * clock before they read its cells. Several tests rely on the rig's starting balance of 100 coins.
 */
using Risultato.Game.Game;
using Risultato.Game.Seams;

namespace Risultato.Tests.Control;

public class LevelFlowTests
{
    /// <summary>
    /// The countdown begins at 0 and falls by one per start, and an advert is asked for once it is
    /// below zero. Start 1 reaches -1, shows one and resets to 6. Starts 2 to 7 bring it down to 0,
    /// and start 8 reaches -1 again.
    /// </summary>
    [Fact]
    public void WithAdvertsAvailableStartsOneEightAndFifteenShowOneAndLeaveSix()
    {
        using var rig = new ControllerRig();
        rig.Ads.Available = true;
        var shownAt = new List<int>();
        for (int start = 1; start <= 15; start++)
        {
            int before = rig.Ads.Shown;
            rig.Game.StartLevel(1);
            if (rig.Ads.Shown > before)
            {
                shownAt.Add(start);
                Assert.Equal(6, rig.Game.NumLevelsTillAdShows);
            }
        }
        Assert.Equal(new[] { 1, 8, 15 }, shownAt);
    }

    /// <summary>
    /// Only an advert that was really shown resets the countdown. A refused request leaves it below
    /// zero, so the next start asks again.
    /// </summary>
    [Fact]
    public void WithoutAdvertsTheCountdownKeepsFallingAndEveryStartAsks()
    {
        using var rig = new ControllerRig();
        var counts = new List<int>();
        for (int i = 0; i < 3; i++)
        {
            rig.Game.StartLevel(1);
            counts.Add(rig.Game.NumLevelsTillAdShows);
        }
        Assert.Equal(new[] { -1, -2, -3 }, counts);
        Assert.Equal(3, rig.Ads.Requests);
    }

    [Fact]
    public void ChallengeQuizzesNeverTouchTheAdvertCountdown()
    {
        using var rig = new ControllerRig();
        rig.Ads.Available = true;
        rig.Game.stateGame = StateGame.Sfida20x60s;
        rig.Game.PlayNextLevelSfida60();
        rig.Game.PlayNextLevelSfida60();
        Assert.Equal(0, rig.Ads.Requests);
        Assert.Equal(0, rig.Game.NumLevelsTillAdShows);
    }

    /// <summary>
    /// The base is the rounded root of the level number times the number tokens: 1 × 3 = 3. The
    /// bonus shrinks as time passes, from 4 at 10 s to 2 at 16 s, 1 at 30 s and none at 80 s.
    /// </summary>
    [Theory]
    [InlineData(10f, 4)]
    [InlineData(16f, 2)]
    [InlineData(80f, 0)]
    [InlineData(30f, 1)]
    public void FirstCompletionAwardsBasePointsAndTimeBonus(float seconds, int bonus)
    {
        using var rig = new ControllerRig();
        rig.Game.StartLevel(2);   // √2 rounds to 1; three number tokens
        // Written directly, with no frame run before completion, so the bonus is worked out from
        // exactly this time.
        rig.Game.timer = seconds;
        rig.Game.CompleteLevel(rig.Game.CurrentActiveLevel!);
        Assert.Equal(3 + bonus, rig.Game.GamePoints);
        Assert.Equal(2, rig.Game.LastCompletedLevelNumber);
        Assert.False(rig.Game.startTimer);

        rig.Host.Advance(0.55f);
        Assert.Empty(rig.LevelCompleteRequests);
        rig.Host.Advance(0.1f);
        var cells = rig.LastLevelCompleteData;
        Assert.Equal(13, cells.Length);
        Assert.Equal(false, cells[1]);
        Assert.Equal(0, cells[2]);
        // Cell 3 already includes the bonus, which cell 11 repeats on its own.
        Assert.Equal(3 + bonus, cells[3]);
        Assert.Equal(bonus, cells[11]);
        Assert.Equal(false, cells[12]);
    }

    [Fact]
    public void TheClockRunsWithTheFrames()
    {
        using var rig = new ControllerRig();
        rig.Game.StartLevel(1);
        rig.Host.Advance(10f);
        // The timer adds up frame times, so a small tolerance stands in for an exact 10.
        Assert.InRange(rig.Game.timer, 9.95f, 10.05f);
        rig.Game.CompleteLevel(rig.Game.CurrentActiveLevel!);
        Assert.Equal(1 * 3 + 4, rig.Game.GamePoints);
    }

    [Fact]
    public void ReplayingAGivesNoRewardAndCellsThreeToNineAndElevenAreZero()
    {
        // With the preview off, a first completion pays extra coins. Level 3 also closes its
        // category, so the replay could wrongly pay either reward again.
        using var rig = new ControllerRig(configure: g => g.BtnPreviewResult = false);
        CatalogueThroughControllerTests.CompleteInOrder(rig.Game, 3);
        int points = rig.Game.GamePoints, coins = rig.Game.Coins;

        rig.Game.StartLevel(3);
        rig.Game.CompleteLevel(rig.Game.CurrentActiveLevel!);
        rig.Host.Advance(0.7f);
        var cells = rig.LastLevelCompleteData;
        Assert.Equal(true, cells[1]);
        // On a replay, cell 2 still carries the points held before, although nothing is added to
        // them.
        Assert.Equal(points, cells[2]);
        foreach (int i in new[] { 3, 4, 5, 6, 7, 8, 9, 11 })
            Assert.Equal(0, cells[i]);
        Assert.Equal(points, rig.Game.GamePoints);
        Assert.Equal(coins, rig.Game.Coins);
        Assert.Equal(3, rig.Game.LastCompletedLevelNumber);
    }

    [Fact]
    public void CompletingACategoryPaysItsCoinsTimesTenThenThePreviewOffBonus()
    {
        using var rig = new ControllerRig(new[] { new[] { 2 } });
        var game = rig.Game;
        Assert.Equal(100, game.Coins);
        Assert.Equal(100, rig.Coins.Shown);
        game.BtnPreviewResult = false;

        game.StartLevel(1);
        game.CompleteLevel(game.CurrentActiveLevel!);
        // Level 1 does not close the category, so only the preview-off bonus of 2 is paid: 100 +
        // 2.
        Assert.Equal(102, game.Coins);

        game.StartLevel(2);
        game.CompleteLevel(game.CurrentActiveLevel!);
        Assert.Equal(102 + 50 + 2, game.Coins);
        rig.Host.Advance(0.7f);
        var cells = rig.LastLevelCompleteData;
        // Cell 4 holds the category's award before the multiplier. The balance then goes from 102
        // by 5 × 10 to 152, and by the bonus of 2 to 154.
        Assert.Equal(5, cells[4]);
        Assert.Equal(102, cells[5]);
        Assert.Equal(152, cells[6]);
        Assert.Equal(2, cells[7]);
        Assert.Equal(152, cells[8]);
        Assert.Equal(154, cells[9]);
        Assert.Equal(true, cells[12]);
        Assert.Same(game.CurrentActiveLevel, cells[0]);
        Assert.Equal(100, rig.Coins.Shown); // the popup animates the counter, not the controller
    }

    /// <summary>
    /// Each row gives the cancelled flag, the popup's out data and the expected outcome. Cancelling
    /// wins over "play_next", and null or an array of two entries counts as going back. A single
    /// entry that is unknown or not a string does nothing.
    /// </summary>
    public static IEnumerable<object?[]> Closings => new[]
    {
        new object?[] { false, null, "back" },
        new object?[] { true, new object?[] { "play_next" }, "back" },
        new object?[] { false, new object?[] { "play_next", "back" }, "back" },
        new object?[] { false, new object?[] { "back" }, "home+ui" },
        new object?[] { false, new object?[] { "play_next" }, "next" },
        new object?[] { false, new object?[] { "elsewhere" }, "nothing" },
        new object?[] { false, new object?[] { 7 }, "nothing" },
    };

    [Theory]
    [MemberData(nameof(Closings))]
    public void ThePopupsOutDataDecidesWhatFollows(bool cancelled, object?[]? outData, string expected)
    {
        using var rig = new ControllerRig();
        rig.Game.StartLevel(1);
        rig.Game.CompleteLevel(rig.Game.CurrentActiveLevel!);
        rig.Host.Advance(0.7f);
        var request = rig.LevelCompleteRequests[^1];
        request.OnClosed!(cancelled, outData);

        int level = rig.Game.CurrentActiveLevel!.levelData.GameLevelNumber;
        // The recorded calls are turned into one word. Level 2 being active shows that play-next
        // ran, because level 1 was the one completed.
        string actual = rig.Screens.Calls.Contains("back") ? "back"
            : rig.Screens.Calls.Contains("home") && rig.ScreenController.UpdateUICalls == 1 ? "home+ui"
            : level == 2 ? "next"
            : "nothing";
        Assert.Equal(expected, actual);
        if (expected == "next") Assert.True(rig.Game.startTimer);
    }

    [Fact]
    public void PlayNextOnTheLastLevelGoesHome()
    {
        using var rig = new ControllerRig();
        rig.Game.StartLevel(9);
        rig.Game.CompleteLevel(rig.Game.CurrentActiveLevel!);
        rig.Host.Advance(0.7f);
        rig.LevelCompleteRequests[^1].OnClosed!(false, new object?[] { "play_next" });
        // Comparing the whole list also rules out a second call or a "back".
        Assert.Equal(new[] { "home" }, rig.Screens.Calls);
        Assert.Equal(1, rig.ScreenController.UpdateUICalls);
    }

    /// <summary>
    /// The balance goes 100 + 25 = 125, then + 3 × 10 = 155, then + 250 = 405. The shown counter
    /// stays at 100 until the purchase sets it to the full balance.
    /// </summary>
    [Fact]
    public void CoinGrantsMultiplyOnlyWhenAskedAndOnlyPurchasesRefreshTheCounter()
    {
        using var rig = new ControllerRig();
        rig.Game.GiveCoins(25, applyMultiplier: false);
        Assert.Equal(125, rig.Game.Coins);
        rig.Game.GiveCoins(3, applyMultiplier: true);
        Assert.Equal(155, rig.Game.Coins);
        Assert.Equal(100, rig.Coins.Shown);
        rig.Game.GiveCoinsIAP(250);
        Assert.Equal(405, rig.Game.Coins);
        Assert.Equal(405, rig.Coins.Shown);
    }

    [Fact]
    public void DiagnosticKeysDumpTheCatalogueAndPlayConfetti()
    {
        using var rig = new ControllerRig();
        // Lowered before the key press, because the dump is looked for in the log. Level 9 has the
        // target 9 + 1 = 10, the operator + and the numbers "9 1 0".
        rig.Host.Log.MinimumLevel = Risultato.Engine.LogLevel.Debug;
        rig.Host.KeyDown(Risultato.Engine.Key.A);
        Assert.True(rig.Host.Log.Contains("GameLevel 9 10 (+)"));
        Assert.True(rig.Host.Log.Contains("9 1 0"));
        Assert.False(rig.Host.Scene.Game.Confetti.Play);
        rig.Host.KeyDown(Risultato.Engine.Key.S);
        Assert.True(rig.Host.Scene.Game.Confetti.Play);
    }
}
