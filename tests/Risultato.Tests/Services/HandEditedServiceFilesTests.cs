/*
 * Starts the real scene on a save, a profile and a leaderboard file written by hand, to check how
 * they are reconciled and filtered. Start writes all three files before it builds the host, since
 * the scene reads them as it comes up. The save always records the connected choice, so a profile
 * with a current player is signed in without any input. Results are read from the reloaded board
 * or from the running client.
 */
using Risultato.Engine;
using Risultato.Files;
using Risultato.Game.Launch;
using Risultato.Game.Seams;
using Risultato.Game.SceneSetup;
using Risultato.Game.Services;

namespace Risultato.Tests.Services;

/// <summary>The profile and leaderboard files as a kill or a hand edit leaves them, read by the real scene.</summary>
public sealed class HandEditedServiceFilesTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "risultato-servicefiles-" + Guid.NewGuid().ToString("N"));

    public HandEditedServiceFilesTests() => Directory.CreateDirectory(dir);

    public void Dispose() => Directory.Delete(dir, true);

    private HeadlessHost Start(int points, string profile, string board)
    {
        File.WriteAllText(Path.Combine(dir, "save.json"),
            $"{{\"save\":{{\"game_points\":{points},\"num_levels_till_ad_shown\":3,\"preview_result\":true,\"coins\":87,\"indexLevelSfida60\":0,\"last_completed_level_number\":45}}," +
            "\"game_services\":{\"connesso\":\"Connesso\"}}");
        File.WriteAllText(Path.Combine(dir, PlayerProfile.FileName), profile);
        File.WriteAllText(Path.Combine(dir, LocalLeaderboard.FileName), board);
        var host = new HeadlessHost(s => LocalGame.Build(s, new GameLaunchOptions { NoAds = true }), new HeadlessOptions { DataDirectory = dir });
        // Gives the automatic sign-in and the board update that follows it time to finish.
        host.Advance(0.5f);
        return host;
    }

    /// <summary>
    /// The name goes into the JSON unescaped, so callers must pass text that is valid inside a JSON
    /// string.
    /// </summary>
    private static string Row(string name, long score) => $"{{\"name\":\"{name}\",\"score\":{score},\"utc\":\"2026-01-01T00:00:00Z\"}}";

    [Fact]
    public void ABoardBehindTheSaveIsBroughtUpToItAtSignIn()
    {
        // The run was killed after writing 1,481 points to the save and before sending them to the board.
        using var host = Start(1481, "{\"current\":\"Anna\",\"last\":\"Anna\",\"profiles\":[\"Anna\"]}",
            $"{{\"best\":[{Row("Anna", 1234)},{Row("Bruno", 1300)}],\"submissions\":[{Row("Anna", 1234)}]}}");

        // Loading from disk again shows that the new score was written and not just held in
        // memory. Anna's 1234 becomes 1481, and the one recorded submission becomes two.
        var board = LocalLeaderboard.Load(new DirectoryDataFileStore(dir, host.Log), host.Log);
        Assert.Equal(1481, board.BestOf("Anna")!.Score);
        Assert.Equal(1300, board.BestOf("Bruno")!.Score);
        Assert.Equal(2, board.SubmissionCount);

        // Level with the save, the board is left alone at the next start.
        host.Dispose();
        // Both files are read as arguments before Start writes the same text back, so the second
        // run begins with what the first one left.
        using var again = Start(1481, File.ReadAllText(Path.Combine(dir, PlayerProfile.FileName)), File.ReadAllText(Path.Combine(dir, LocalLeaderboard.FileName)));
        Assert.Equal(2, LocalLeaderboard.Load(new DirectoryDataFileStore(dir, again.Log), again.Log).SubmissionCount);
    }

    [Fact]
    public void NamesThatBreakTheNameRuleAreNotShown()
    {
        string huge = new('x', 100_000);
        // The name of 100,000 characters and the one with a quotation mark break the rule, so
        // Carla alone remains. With no current player, the save's 10 points are credited to
        // nobody.
        using var host = Start(10, $"{{\"current\":\"\",\"last\":\"{huge}\",\"profiles\":[\"{huge}\",\"Carla\",\"a\\\"b\"]}}",
            $"{{\"best\":[{Row(huge, 9999)},{Row("Anna", 50)},{Row("<b>", 7)}],\"submissions\":[]}}");

        var client = (LocalGameServicesClient)host.Scene.Game.GameServicesClient;
        Assert.Equal("", client.Profile.Last);
        Assert.Equal(new[] { "Carla" }, client.Profile.Names);
        Assert.Equal(new[] { "Anna" }, client.Leaderboard.Ranked().Select(e => e.Name));
    }
}
