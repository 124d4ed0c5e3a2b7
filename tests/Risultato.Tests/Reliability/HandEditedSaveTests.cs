/*
 * Plants a save.json in a temporary folder, builds the game scene on it with autoplay and steps
 * the host until the AutoPlayer has finished. Each test passes Play the numbers to plant, then
 * checks the live GameController or AutoPlayer and, in two of them, the save read back from disk.
 * Play pauses the scene before returning, so the file is read after that. xUnit makes a new
 * instance for each case, which gives each its own folder.
 */
using System.Text.Json.Nodes;
using Risultato.Engine;
using Risultato.Game.Game;
using Risultato.Game.Launch;
using Risultato.Game.SceneSetup;

namespace Risultato.Tests.Reliability;

/// <summary>
/// Saves edited by hand, played by the autoplayer in the whole game scene: totals at the top of the
/// 32-bit range, a progress below the first level, a progress at the end of the catalogue.
/// </summary>
public sealed class HandEditedSaveTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "risultato-handedit-" + Guid.NewGuid().ToString("N"));

    public HandEditedSaveTests() => Directory.CreateDirectory(dir);

    public void Dispose() => Directory.Delete(dir, true);

    private HeadlessHost Play(int levels, int points, int coins, int lastCompleted, bool preview)
    {
        // Has to be on disk before the host is built on the folder. The flag is spelled out
        // because bool's own text, "True", is not valid JSON.
        File.WriteAllText(Path.Combine(dir, "save.json"),
            $"{{\"save\":{{\"game_points\":{points},\"num_levels_till_ad_shown\":5,\"preview_result\":{(preview ? "true" : "false")}," +
            $"\"coins\":{coins},\"indexLevelSfida60\":0,\"last_completed_level_number\":{lastCompleted}}},\"guide\":{{\"shown\":true}}}}");
        var host = new HeadlessHost(s => LocalGame.Build(s, new GameLaunchOptions { Autoplay = levels, NoAds = true }),
            new HeadlessOptions { DataDirectory = dir });
        var player = host.Scene.Find("Canvas")!.GetComponentInChildren<AutoPlayer>()!;
        // The 120 seconds are game time, counted in frames. An autoplayer that gets stuck ends the
        // loop too, and the assertion then shows the last five log lines.
        for (float t = 0; t < 120f && !player.Finished; t += HeadlessHost.FrameTime) host.Step();
        Assert.True(player.Finished, "autoplay did not finish: " + string.Join(" | ", host.Log.Lines.TakeLast(5)));
        host.Scene.Pause(true);
        return host;
    }

    private JsonNode SavedRecord() => JsonNode.Parse(File.ReadAllText(Path.Combine(dir, "save.json")))!["save"]!;

    [Fact]
    public void CoinsAndPointsStopAtTheTopInsteadOfWrappingRound()
    {
        // Unchecked, the first 2-coin bonus would take int.MaxValue - 1 past the top to
        // int.MinValue.
        using var host = Play(levels: 2, points: int.MaxValue - 5, coins: int.MaxValue - 1, lastCompleted: 0, preview: false);

        var game = host.Scene.Part<GameController>()!;
        Assert.Equal(2, game.LastCompletedLevelNumber);
        // Each level adds points and the 2 coins of the preview-off bonus: both totals stay at the top.
        Assert.Equal((int.MaxValue, int.MaxValue), (game.GamePoints, game.Coins));
        Assert.Equal((int.MaxValue, int.MaxValue), ((int)SavedRecord()["game_points"]!, (int)SavedRecord()["coins"]!));
    }

    [Fact]
    public void AProgressBelowTheFirstLevelReadsAsNoneAndPlayStartsAtLevelOne()
    {
        // From -4, one finished level must give 1, not -3: the negative progress counts as 0.
        using var host = Play(levels: 1, points: 10, coins: 50, lastCompleted: -4, preview: true);

        var player = host.Scene.Find("Canvas")!.GetComponentInChildren<AutoPlayer>()!;
        Assert.Null(player.Problem);
        Assert.Equal(1, host.Scene.Part<GameController>()!.LastCompletedLevelNumber);
        Assert.Equal(1, (int)SavedRecord()["last_completed_level_number"]!);
    }

    /// <summary>
    /// With 496 completed there is nothing to start. With 495 and three levels asked for, level 496
    /// is still there to play and the run stops short after it.
    /// </summary>
    [Theory]
    [InlineData(496, 1, "every level is already completed")]
    [InlineData(495, 3, "the catalogue ends after level 496")]
    public void AutoplayThatCannotGoOnSaysWhy(int lastCompleted, int levels, string why)
    {
        using var host = Play(levels, points: 10, coins: 50, lastCompleted, preview: true);

        var player = host.Scene.Find("Canvas")!.GetComponentInChildren<AutoPlayer>()!;
        Assert.Equal(why, player.Problem);
        // Being unable to go on still has to end the program, not leave it waiting.
        Assert.True(host.Platform.QuitRequested);
        Assert.Single(host.Log.Errors, e => e.Contains("[AutoPlayer] cannot go on: " + why));
    }
}
