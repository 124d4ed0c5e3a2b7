using Risultato.Engine;
using Risultato.Game.Game;
using Risultato.Game.Popups;
using Risultato.Game.Screens;

namespace Risultato.Tests.Daily;

public sealed class DailyPlayTests
{
    /// <summary>
    /// Two seconds before midnight, so that the day changes while the puzzle is being played.
    /// </summary>
    private static readonly DateTimeOffset BeforeMidnight = new(2026, 12, 24, 23, 59, 58, TimeSpan.Zero);

    /// <summary>
    /// A result for the day before, so that finishing the 24th makes a streak of 2, and its 80 s is
    /// the best time to beat. The coins cover the hints.
    /// </summary>
    private const string PlayedOnThe23rd =
        "{\"save\":{\"coins\":1000,\"preview_result\":true},\"daily\":{\"results\":[\"2026-12-23 80000 0\"]}}";

    /// <summary>Plays the puzzle on the wheel: four quizzes typed on the keyboard, the advanced one given away by its three hints.</summary>
    private static void PlayPuzzle(DailyRig rig)
    {
        for (int i = 0; i < 4; i++)
        {
            // Typing an answer must move on by exactly one quiz. If one were refused, the index
            // would stay behind and the failure would show here.
            Assert.Equal(i, rig.Game.DailyQuizIndex);
            rig.TypeAnswer();
        }
        Assert.Equal(4, rig.Game.DailyQuizIndex);
        rig.SolveByHints();
        rig.Host.Advance(1f); // the result opens 0.6 s after the last answer
    }

    [Fact]
    public void APuzzleBegunBeforeUtcMidnightCountsForItsDayAndKeepsTheStreak()
    {
        using var rig = new DailyRig(BeforeMidnight, PlayedOnThe23rd);
        rig.Host.Click(rig.Find("DailyButton"));
        rig.Host.Step(); // the quizzes come back from the worker
        Assert.Equal(StateGame.Daily, rig.Game.stateGame);
        Assert.Equal(Risultato.Game.Seams.ScreenId.Game, rig.Host.Scene.Part<ScreenManager>()!.CurrentScreenId);
        Assert.Equal(new DateOnly(2026, 12, 24), rig.Game.DailyPuzzle!.Date);
        Assert.Equal("Daily puzzle 1/5", rig.Host.Scene.Part<UIController>()!.topBarLevelText!.Content);

        PlayPuzzle(rig);
        Assert.Equal(new DateOnly(2026, 12, 25), rig.Game.TodayUtc); // midnight passed during play

        var popup = rig.Popup<DailyResultPopup>();
        Assert.True(popup.IsShowing);
        var entry = rig.Game.DailyHistory.ResultOf(new DateOnly(2026, 12, 24))!.Value;
        Assert.Equal(3, entry.Hints);
        Assert.True(entry.Milliseconds > 30000);
        string result = DailyHistory.FormatResult(entry.Milliseconds);
        Assert.Equal("Result " + result, popup.resultText!.Content);
        Assert.EndsWith("+30 s for hints", popup.detailText!.Content);
        Assert.Equal("Days in a row: 2", popup.streakText!.Content);
        Assert.Equal("Best time: " + result, popup.bestText!.Content); // better than the 80 s of the 23rd
        Assert.False(popup.practiceText!.GameObject.ActiveSelf);
        // Saved the moment it counted, not at shutdown.
        Assert.Contains("\"2026-12-24 " + entry.Milliseconds + " 3\"", rig.SaveText);

        rig.Host.Click(popup.copyButton!.GameObject);
        Assert.Equal("Risultato daily 2026-12-24 · 5/5 · " + result + " · streak 2", rig.Host.Platform.ClipboardTexts[^1]);
        Assert.True(popup.copiedText!.GameObject.ActiveSelf);
        rig.Host.Click(rig.FindIn(popup, "BtnHome"));
        rig.Host.Advance(0.5f);
        Assert.Equal(Risultato.Game.Seams.ScreenId.Main, rig.Host.Scene.Part<ScreenManager>()!.CurrentScreenId);

        // Opened again, it is now the 25th: a new puzzle, and the streak goes on.
        rig.Host.Click(rig.Find("DailyButton"));
        rig.Host.Step();
        Assert.Equal(new DateOnly(2026, 12, 25), rig.Game.DailyPuzzle!.Date);
        PlayPuzzle(rig);
        Assert.Equal("Days in a row: 3", popup.streakText!.Content);
        Assert.Empty(rig.Host.Log.Errors);
    }

    [Fact]
    public void AReplayOfTheDayIsPracticeAndLeavingMidPuzzleLeavesNoResult()
    {
        using var rig = new DailyRig(BeforeMidnight.AddHours(-12), PlayedOnThe23rd);
        var day = new DateOnly(2026, 12, 24);
        rig.Game.OpenDailyPuzzle();
        rig.Host.Step();
        rig.TypeAnswer();
        rig.TypeAnswer();
        // Back from the game screen: the puzzle is abandoned.
        rig.Host.KeyDown(Key.Escape);
        rig.Host.Advance(0.5f);
        Assert.False(rig.Game.DailyHistory.HasResult(day));

        rig.Game.OpenDailyPuzzle();
        rig.Host.Step();
        Assert.Equal(0, rig.Game.DailyQuizIndex);
        PlayPuzzle(rig);
        var counted = rig.Game.DailyHistory.ResultOf(day)!.Value;
        var popup = rig.Popup<DailyResultPopup>();
        rig.Host.Click(rig.FindIn(popup, "BtnHome"));
        rig.Host.Advance(0.5f);

        // The same day again, played half a minute slower: practice, and nothing changes.
        rig.Game.OpenDailyPuzzle();
        rig.Host.Step();
        rig.Host.Advance(30f);
        for (int i = 0; i < 5 && rig.Game.stateGame == StateGame.Daily && rig.Game.startTimer; i++)
        {
            if (i < 4) rig.TypeAnswer();
            else rig.SolveByHints();
        }
        rig.Host.Advance(1f);
        Assert.True(popup.IsShowing);
        Assert.True(popup.practiceText!.GameObject.ActiveSelf);
        Assert.Equal("Practice: this day's result is already in", popup.practiceText.Content);
        Assert.Equal(counted, rig.Game.DailyHistory.ResultOf(day)!.Value);
        Assert.Equal(new[] { "2026-12-23", "2026-12-24" }, rig.Game.DailyHistory.Entries.Select(e => Risultato.Rulebook.DailyPuzzle.DateKey(e.Date)));
        Assert.Equal("Days in a row: 2", popup.streakText!.Content);
        // The practice run took longer, yet the copied line is the day's counted result.
        Assert.NotEqual(DailyHistory.FormatResult(counted.Milliseconds), popup.resultText!.Content["Result ".Length..]);
        rig.Host.Click(popup.copyButton!.GameObject);
        Assert.Equal("Risultato daily 2026-12-24 · 5/5 · " + DailyHistory.FormatResult(counted.Milliseconds) + " · streak 2", rig.Host.Platform.ClipboardTexts[^1]);
    }
}
