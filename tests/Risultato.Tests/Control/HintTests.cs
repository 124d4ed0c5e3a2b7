/*
 * Checks buying hints: what they cost, when they are refused and how the last one completes the
 * level. A hint costs 25 coins, and the rig's quizzes carry two hints each. The tests set the
 * starting coins, start a level, call ShowHint and then compare coins, sounds, popups and
 * progress.
 */
using Risultato.Game.Game;
using Risultato.Game.Seams;

namespace Risultato.Tests.Control;

public class HintTests
{
    /// <summary>
    /// The starting coins are set in the rig's callback, before the root is activated. Null sizes
    /// give the rig's default catalogue.
    /// </summary>
    private static ControllerRig Rig(int coins, int[][]? sizes = null) =>
        new(sizes, configure: g => g.coinsToStart = coins);

    [Fact]
    public void CoinsEqualToThePriceBuyOneHintAndLeaveNothing()
    {
        using var rig = Rig(25);
        rig.Game.StartLevel(1);
        rig.Game.ShowHint();
        Assert.Equal(0, rig.Game.Coins);
        Assert.Equal(0, rig.Coins.Shown);
        Assert.Equal(1, rig.Game.hintIndex);
        Assert.Equal(new[] { "hint-used" }, rig.Sound.Played);
        Assert.Empty(rig.Popups.Requests);
    }

    /// <summary>
    /// Two hints use up 50 coins and complete the level. The third call finds neither coins nor
    /// hints, and the popup shows that the coins are checked first.
    /// </summary>
    [Fact]
    public void TooFewCoinsShowThePopupEvenWhenEveryHintIsShown()
    {
        using var rig = Rig(50);
        rig.Game.StartLevel(1);
        rig.Game.ShowHint();
        rig.Game.ShowHint();   // second and last hint: the level completes
        Assert.Equal(0, rig.Game.Coins);
        Assert.Equal(1, rig.Game.LastCompletedLevelNumber);
        rig.Game.ShowHint();
        Assert.Equal(PopupId.NotEnoughCoins, rig.Popups.Requests[^1].PopupId);
        Assert.Null(rig.Popups.Requests[^1].InData);
        Assert.Equal(2, rig.Sound.Played.Count);
    }

    [Fact]
    public void AQuizWithoutHintsChargesNothing()
    {
        using var rig = Rig(100);
        rig.Game.StartLevel(1);
        // Replaced after the start, because starting a level loads that level's own hints.
        rig.Game.solutionQuiz = Array.Empty<string>();
        rig.Game.ShowHint();
        Assert.Equal(100, rig.Game.Coins);
        Assert.Empty(rig.Sound.Played);
        Assert.Equal(0, rig.Game.LastCompletedLevelNumber);
    }

    [Fact]
    public void TheLastHintCompletesTheLevelWithoutTheRightAnswerSound()
    {
        using var rig = Rig(100);
        rig.Game.StartLevel(1);
        // With a single hint, the first one bought is also the last.
        rig.Game.solutionQuiz = new[] { "1+1" };
        rig.Game.ShowHint();
        Assert.Equal(1, rig.Game.LastCompletedLevelNumber);
        Assert.False(rig.Game.startTimer);
        Assert.Equal(new[] { "hint-used" }, rig.Sound.Played);
        rig.Host.Advance(0.7f);
        Assert.Single(rig.LevelCompleteRequests);
    }

    /// <summary>
    /// Only the first of two hints is bought, so a completed level could only come from judging the
    /// empty selection.
    /// </summary>
    [Fact]
    public void BuyingAHintNeverJudgesTheSelection()
    {
        using var rig = new ControllerRig(zeroTargets: true);   // an empty selection would be a right answer
        rig.Game.StartLevel(1);
        rig.Game.ShowHint();
        Assert.Equal(0, rig.Game.LastCompletedLevelNumber);
        Assert.DoesNotContain("number-correct", rig.Sound.Played);
        Assert.True(rig.Game.startTimer);
    }

    [Fact]
    public void NoLevelMeansNoHint()
    {
        using var rig = Rig(100);
        rig.Game.ShowHint();
        Assert.Equal(100, rig.Game.Coins);
        Assert.Empty(rig.Popups.Requests);
    }

    /// <summary>
    /// An ordinary start sets the counter back to 0 and loads the hints of the new level. Between
    /// challenge quizzes it carries on, so one hint bought still counts as 1 after the next draw.
    /// </summary>
    [Fact]
    public void TheHintCounterRestartsOnlyAtALevelsModeStart()
    {
        using var rig = Rig(1000);
        rig.Game.StartLevel(1);
        rig.Game.ShowHint();
        rig.Game.StartLevel(2);
        Assert.Equal(0, rig.Game.hintIndex);
        Assert.Equal(new[] { "step 2", "2+1" }, rig.Game.solutionQuiz);

        rig.Game.stateGame = StateGame.Sfida20x60s;
        rig.Game.PlayNextLevelSfida60();
        rig.Game.ShowHint();
        rig.Game.PlayNextLevelSfida60();
        Assert.Equal(1, rig.Game.hintIndex);
    }
}
