/*
 * Runs the whole game headless with the AutoPlayer at the wheel, in ordinary levels, a challenge
 * and the daily puzzle. Each test builds a host from launch options, steps it until the player
 * reports Finished or a limit passes, and then reads the game's own counters, popups or save file
 * to see that the play really counted.
 */
using System.Text.Json.Nodes;
using Risultato.Engine;
using Risultato.Game.Game;
using Risultato.Game.Launch;
using Risultato.Game.Seams;
using Risultato.Game.SceneSetup;

namespace Risultato.Tests.Autoplay;

public class AutoPlayerTests
{
    [Fact]
    public void AutoplayDragsThreeLevelsToCompletionAndQuitsInOrder()
    {
        using var host = new HeadlessHost(s => LocalGame.Build(s, new GameLaunchOptions { Autoplay = 3 }));
        var player = host.Scene.Find("Canvas")!.GetComponentInChildren<AutoPlayer>()!;

        Assert.True(host.RunUntil(() => player.Finished, 90f), "autoplay did not finish");
        Assert.True(host.Platform.QuitRequested);
        Assert.Equal(3, host.Scene.Part<GameController>()!.LastCompletedLevelNumber);
        Assert.True(host.Scene.Part<GameController>()!.GamePoints > 0);
        Assert.DoesNotContain(host.Log.Lines, l => l.Contains("[AutoPlayer] the solver found no answer"));

        // The orderly shutdown writes the save file with the three levels and their points.
        host.Scene.Pause(true);
        // Read from disk and not from the running game, so this fails if the pause did not write
        // the save.
        var save = JsonNode.Parse(File.ReadAllText(Path.Combine(host.DataDirectory, "save.json")))!["save"]!;
        Assert.Equal(3, (int)save["last_completed_level_number"]!);
        Assert.Equal(host.Scene.Part<GameController>()!.GamePoints, (int)save["game_points"]!);
    }

    [Fact]
    public void AutoplayInAChallengePlaysTheQuizzesThenWaitsForTheRunToEnd()
    {
        using var host = new HeadlessHost(s => LocalGame.Build(s, new GameLaunchOptions { Autoplay = 4, Challenge = 0 }));
        var player = host.Scene.Find("Canvas")!.GetComponentInChildren<AutoPlayer>()!;

        Assert.True(host.RunUntil(() => player.Finished, 120f), "autoplay did not finish");
        Assert.Equal(4, player.Played);
        // Challenge quizzes earn points, ten each and so 40 here, but leave the level counter
        // where it was.
        Assert.Equal(0, host.Scene.Part<GameController>()!.LastCompletedLevelNumber);
        Assert.Equal(4 * 10, host.Scene.Part<GameController>()!.GamePoints);
    }

    // Asked for fewer than the daily puzzle's five quizzes, the player used to wait for a result that never comes;
    // asked for more, for a sixth quiz that never comes.
    [Theory]
    [InlineData(2, 2)]
    [InlineData(7, 5)]
    public void AutoplayInTheDailyPuzzlePlaysAtMostItsFiveQuizzesAndQuits(int asked, int played)
    {
        using var host = new HeadlessHost(s => LocalGame.Build(s, new GameLaunchOptions { Autoplay = asked, Open = GameLaunchOptions.DailyTarget, NoAds = true }));
        var player = host.Scene.Find("Canvas")!.GetComponentInChildren<AutoPlayer>()!;

        Assert.True(host.RunUntil(() => player.Finished, 150f), "autoplay did not finish");
        // Stopping at five when seven were asked for is a normal end and must not be reported as a
        // problem.
        Assert.Null(player.Problem);
        Assert.Equal(played, player.Played);
        Assert.True(host.Platform.QuitRequested);
        // The result popup belongs to a finished puzzle: after two quizzes it must be absent,
        // after five it must be showing.
        Assert.Equal(played == 5, host.Scene.Game.Popups.IsShowing(PopupId.DailyResult));
    }
}
