/*
 * Checks the timed challenge mode, in which quizzes drawn from one selected pack are answered
 * against a countdown. StartRun switches the mode and draws the first quiz, Solve feeds in right
 * answers, and advancing the virtual clock fires the countdown ticks. A run ends by time, by the
 * twentieth right answer or by ResetTimer. The first two lead to a level-complete popup, whose
 * data cells the tests read after a short delay.
 */
using Risultato.Engine;
using Risultato.Game.Game;

namespace Risultato.Tests.Control;

public class ChallengeTests
{
    // Pack 3 (the default challenge pack) holds levels 10 to 13; pack 4 a single level, 14.
    private static readonly int[][] Sizes = { new[] { 3 }, new[] { 2, 2 }, new[] { 2 }, new[] { 4 }, new[] { 1 } };

    /// <summary>
    /// Zero targets let a test answer right by passing the result 0, with no wheel in the scene.
    /// The fixed default seed keeps the draws repeatable.
    /// </summary>
    private static ControllerRig Rig(Action<GameController>? configure = null, int seed = 12345) =>
        new(Sizes, zeroTargets: true, seed: seed, configure: configure);

    /// <summary>
    /// The mode is set before the draw, since the same controller also plays ordinary levels.
    /// </summary>
    private static void StartRun(ControllerRig rig)
    {
        rig.Game.stateGame = StateGame.Sfida20x60s;
        rig.Game.PlayNextLevelSfida60();
    }

    /// <summary>
    /// The answers go straight to the controller's handler. Asking for more quizzes than a run
    /// allows is harmless, because answers after its end are ignored.
    /// </summary>
    private static void Solve(ControllerRig rig, int quizzes)
    {
        for (int i = 0; i < quizzes; i++) rig.Game.OnNumberSelected("1", 0);
    }

    /// <summary>
    /// The tick at second k shows 60 - k and leaves 59 - k. The tick at 60 s thus shows 0 and
    /// leaves -1 with the run still open, and the one at 61 s closes it.
    /// </summary>
    [Fact]
    public void ARunOfSixtySecondsEndsSixtyOneSecondsAfterItBeganAndAnAnswerAtZeroCounts()
    {
        using var rig = Rig();
        StartRun(rig);
        Assert.True(rig.Game.startTimer);
        Assert.Equal(0, rig.Game.quizWinSfida);
        Assert.Equal(59, rig.Game.countDownTimerSfida);   // the first tick (showing 60) ran at once

        rig.Host.Advance(60.5f);                          // the label has just shown 0
        Assert.Equal(-1, rig.Game.countDownTimerSfida);
        Assert.True(rig.Game.startTimer);
        Solve(rig, 1);
        Assert.Equal(1, rig.Game.quizWinSfida);

        rig.Host.Advance(0.55f);                          // 61.05 s: the run is over
        Assert.False(rig.Game.startTimer);
        Assert.Equal(40, rig.Game.GamePoints);
        // The popup is requested with a delay after the run's end, so the clock must move on
        // before its cells can be read.
        rig.Host.Advance(0.6f);
        var cells = rig.LastLevelCompleteData;
        Assert.Equal(40, cells[3]);
        Assert.Equal(1, cells[7]);
        Assert.Equal(20, cells[8]);
    }

    /// <summary>
    /// Each quiz pays 40 points, so 19 give 760 and 20 give 800. The coin prize is all or nothing:
    /// 19 solved leave the balance at its starting 100.
    /// </summary>
    [Theory]
    [InlineData(19, 760, 0)]
    [InlineData(20, 800, 400)]
    [InlineData(23, 800, 400)]   // the 20th answer ends the run: the three after it find no run to answer
    public void TheRunPaysPointsPerQuizAndTheCoinPrizeOnlyForTwenty(int solved, int points, int coins)
    {
        using var rig = Rig();
        StartRun(rig);
        Solve(rig, solved);
        // Covers the end at 61 s plus the popup's delay.
        rig.Host.Advance(61.7f);
        // Brings the expected count down to the run's limit, so that 23 attempts are compared with
        // 20.
        solved = Math.Min(solved, 20);
        Assert.Equal(points, rig.Game.GamePoints);
        Assert.Equal(100 + coins, rig.Game.Coins);
        var cells = rig.LastLevelCompleteData;
        Assert.Equal(13, cells.Length);
        Assert.Equal(false, cells[1]);
        Assert.Equal(0, cells[2]);
        Assert.Equal(points, cells[3]);
        // Cells 4 to 6 hold the prize before its multiplier, the balance before and the balance
        // after: 40, 100 and 100 + 40 × 10 = 500.
        Assert.Equal(coins == 0 ? 0 : 40, cells[4]);
        Assert.Equal(coins == 0 ? 0 : 100, cells[5]);
        Assert.Equal(coins == 0 ? 0 : 500, cells[6]);
        Assert.Equal(solved, cells[7]);
        Assert.Equal(0, cells[9]);
        Assert.Equal(0, cells[11]);
        Assert.Equal(false, cells[12]);
        // A challenge leaves the progress of the ordinary levels untouched.
        Assert.Equal(0, rig.Game.LastCompletedLevelNumber);
        Assert.Single(rig.LevelCompleteRequests);
    }

    /// <summary>
    /// Stopping at 19 first shows that the twentieth answer itself ends the run, long before the
    /// clock would.
    /// </summary>
    [Fact]
    public void TheTwentiethRightAnswerEndsTheRunAtOnceWithTheSecondsLeft()
    {
        using var rig = Rig();
        StartRun(rig);
        rig.Host.Advance(12.5f);
        Solve(rig, 19);
        Assert.True(rig.Game.startTimer);
        Solve(rig, 1);
        Assert.False(rig.Game.startTimer);                // no waiting for the clock
        Assert.Equal(800, rig.Game.GamePoints);
        Assert.Equal(500, rig.Game.Coins);
        rig.Host.Advance(0.65f);
        var cells = rig.LastLevelCompleteData;
        Assert.Equal(20, cells[7]);
        rig.Host.Advance(60f);                            // the cancelled countdown never ends the run a second time
        Assert.Single(rig.LevelCompleteRequests);
        Assert.Equal(800, rig.Game.GamePoints);
    }

    [Fact]
    public void TheDrawNeverGivesThePacksLastLevelAndAOneLevelPackGivesItsOnly()
    {
        // The mode is set by hand instead of through StartRun, so that the very first draw is
        // recorded too.
        using var rig = Rig();
        rig.Game.stateGame = StateGame.Sfida20x60s;
        var seen = new List<int>();
        for (int i = 0; i < 200; i++)
        {
            rig.Game.PlayNextLevelSfida60();
            seen.Add(rig.Game.CurrentActiveLevel!.levelData.GameLevelNumber);
        }
        // Level 13, the last of pack 3, must be absent. Sorting the distinct numbers makes the
        // check independent of the order drawn.
        Assert.Equal(new[] { 10, 11, 12 }, seen.Distinct().Order());
        // The run's quizzes are drawn without repeats, as the server draws them: each of the three before any again.
        Assert.Equal(new[] { 10, 11, 12 }, seen.Take(3).Order());

        // Moves the selection from pack 3 to pack 4, where leaving out the last level would leave
        // nothing to draw.
        rig.Game.LevelSelectSfida();
        rig.Game.PlayNextLevelSfida60();
        Assert.Equal(14, rig.Game.CurrentActiveLevel!.levelData.GameLevelNumber);
    }

    /// <summary>
    /// ResetTimer must cancel the pending countdown call as well as clear the counters, or the next
    /// 70 s would end the run and ask for a popup. The win count goes to -1, unlike the 0 of a
    /// fresh run, and the mode stays on the challenge.
    /// </summary>
    [Fact]
    public void GoingBackMidRunEndsItSilently()
    {
        using var rig = Rig();
        StartRun(rig);
        Solve(rig, 5);
        rig.Host.Advance(10f);
        rig.Game.ResetTimer();
        Assert.False(rig.Game.IsInvoking(GameController.CountDownSfidaName));
        rig.Host.Advance(70f);
        Assert.Empty(rig.Popups.Requests);
        Assert.Equal(0, rig.Game.GamePoints);
        Assert.Equal(-1, rig.Game.quizWinSfida);
        Assert.Equal(0, rig.Game.countDownTimerSfida);
        Assert.Equal(StateGame.Sfida20x60s, rig.Game.stateGame);
    }

    [Fact]
    public void PlayNextAfterARunStartsANewRunOfThePack()
    {
        using var rig = Rig();
        StartRun(rig);
        Solve(rig, 3);
        rig.Host.Advance(61.7f);
        // Calls the popup's closing callback as the popup would. In challenge mode "play_next"
        // draws from the pack again and starts a new countdown with the win count back at 0.
        rig.LevelCompleteRequests[^1].OnClosed!(false, new object?[] { "play_next" });
        Assert.InRange(rig.Game.CurrentActiveLevel!.levelData.GameLevelNumber, 10, 12);
        Assert.True(rig.Game.startTimer);
        Assert.Equal(0, rig.Game.quizWinSfida);
        Assert.Equal(59, rig.Game.countDownTimerSfida);
        Assert.True(rig.Game.IsInvoking(GameController.CountDownSfidaName));
    }

    [Fact]
    public void AnswersAfterTheCountdownStoppedAreIgnoredWithoutSound()
    {
        using var rig = Rig();
        StartRun(rig);
        rig.Host.Advance(61.7f);
        // A wrong answer during a run plays a sound, so an unchanged count shows that both answers
        // were dropped before being judged.
        int played = rig.Sound.Played.Count;
        var level = rig.Game.CurrentActiveLevel;
        rig.Game.OnNumberSelected("1", 0);
        rig.Game.OnNumberSelected("1", 5);
        Assert.Equal(played, rig.Sound.Played.Count);
        Assert.Same(level, rig.Game.CurrentActiveLevel);
    }

    [Fact]
    public void WrongAndTooLongAnswersCostNothingInARun()
    {
        using var rig = Rig();
        StartRun(rig);
        var level = rig.Game.CurrentActiveLevel;
        rig.Game.OnNumberSelected("1", 5);
        // The result 0 is right here, so it is the length of the expression that gets this answer
        // refused.
        rig.Game.OnNumberSelected("12345678901234", 0);
        Assert.Same(level, rig.Game.CurrentActiveLevel);
        Assert.Equal(new[] { "number-invalid", "number-invalid" }, rig.Sound.Played);
        Assert.Equal(0, rig.Game.quizWinSfida);
    }

    [Fact]
    public void ThePackSelectorCyclesAndTheCaptionsFollowAndTheGaugeFills()
    {
        Text? run = null, pack = null;
        Image? gauge = null;
        GameObject? gaugeContainer = null;
        // The rig's constructor runs this callback, so the captured variables are set once Rig
        // returns. The times given here replace the rig's 60 s per pack.
        using var rig = Rig(g =>
        {
            var scene = g.Scene;
            run = g.txtBtnSfida = scene.CreateObject("Run").AddComponent<Text>();
            pack = g.txtBtnSelectLevelSfida = scene.CreateObject("Pack").AddComponent<Text>();
            gaugeContainer = g.containerImgCircleTimer = scene.CreateObject("Gauge");
            gauge = g.imgCircleTimer = gaugeContainer.AddComponent<Image>();
            g.timerSfide = new[] { 60, 75, 90, 105, 120 };
        });
        // The captions are read only after one frame has run. Pack 3 is selected, which gives its
        // 105 s.
        rig.Host.Step();
        Assert.Equal("sfida 20x105s", run!.Content);
        Assert.Equal("P3", pack!.Content);
        var order = new List<int>();
        for (int i = 0; i < 5; i++)
        {
            rig.Game.LevelSelectSfida();
            order.Add(rig.Game.indexLevelSelectSfida);
        }
        // The selection starts at 3, moves to 4 and then wraps round to 0.
        Assert.Equal(new[] { 4, 0, 1, 2, 3 }, order);
        rig.Game.LevelSelectSfida();
        Assert.Equal("sfida 20x120s", run.Content);
        Assert.Equal("P4", pack.Content);

        // Hidden first, so that the next check proves the run itself shows the gauge.
        gaugeContainer!.SetActive(false);
        StartRun(rig);
        Assert.True(gaugeContainer.ActiveSelf);
        Assert.Equal(0f, gauge!.FillAmount);
        rig.Host.Advance(60.5f);
        // The gauge moves with the ticks, not the frames: the last tick came at 60 s of 120,
        // giving 0.5, whereas 60.5 / 120 would give 0.504.
        Assert.Equal(0.5f, gauge.FillAmount, 3);
        rig.Game.ResetTimer();
        rig.Game.stateGame = StateGame.Livelli;
        rig.Game.StartLevel(1);
        Assert.False(gaugeContainer.ActiveSelf);
    }
}
