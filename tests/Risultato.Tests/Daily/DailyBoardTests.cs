/*
 * Tests the daily ranking that is kept in a file, by day and then by player name. Results go in
 * through Submit or through a played puzzle, and a second board is then loaded from the same
 * directory. The two boards share nothing but that directory, so what the second one ranks must
 * have come from disk.
 */
using Risultato.Engine;
using Risultato.Files;
using Risultato.Game.Services;

namespace Risultato.Tests.Daily;

public sealed class DailyBoardTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "risultato-dailyboard-" + Guid.NewGuid().ToString("N"));

    public DailyBoardTests() => Directory.CreateDirectory(dir);

    public void Dispose() => Directory.Delete(dir, true);

    [Fact]
    public void EachProfileKeepsItsBestOfEachDayAndTheBoardReadsBack()
    {
        var log = new MemoryLog();
        var board = LocalDailyBoard.Load(new DirectoryDataFileStore(dir, log), log);
        board.Submit("2026-12-24", "Anna", 92000);
        board.Submit("2026-12-24", "Bruno", 81000);
        board.Submit("2026-12-24", "Anna", 95000);   // slower: Anna's best stays
        board.Submit("2026-12-24", "Carla", 81000);  // a tie ranks by name
        board.Submit("2026-12-25", "Anna", 70000);
        var back = LocalDailyBoard.Load(new DirectoryDataFileStore(dir, log), log);
        // Fastest first: 81000 comes before 92000. Anna's 70000 on the 25th does not touch her
        // 92000 here, because a best belongs to one day.
        Assert.Equal(new[] { ("Bruno", 81000L), ("Carla", 81000L), ("Anna", 92000L) }, back.Ranked("2026-12-24").Select(e => (e.Name, e.Milliseconds)));
        Assert.Equal(new[] { ("Anna", 70000L) }, back.Ranked("2026-12-25").Select(e => (e.Name, e.Milliseconds)));
        // A day without results gives an empty ranking, not null or an exception.
        Assert.Empty(back.Ranked("2026-12-26"));
        Assert.Empty(log.Errors);
    }

    /// <summary>
    /// The cases are JSON that breaks off, valid JSON with an array at the top, and rows with a
    /// quoted name, a negative time or text as the time. Assert.All accepts an empty ranking, so
    /// the first two cases can share the check with the third.
    /// </summary>
    [Theory]
    [InlineData("{\"days\":{\"2026-12-24\":{\"Anna\":")]
    [InlineData("[1,2]")]
    [InlineData("{\"days\":{\"2026-12-24\":{\"\\\"Anna\\\"\":5,\"Bruno\":-3,\"Carla\":\"x\",\"Dino\":4000}}}")]
    public void AHandEditedOrDamagedFileNeverStopsTheBoard(string content)
    {
        File.WriteAllText(Path.Combine(dir, LocalDailyBoard.FileName), content);
        var board = LocalDailyBoard.Load(new DirectoryDataFileStore(dir, new MemoryLog()), new MemoryLog());
        // Only rows a player could have made are read; the board goes on taking results.
        Assert.All(board.Ranked("2026-12-24"), e => Assert.Equal(("Dino", 4000L), (e.Name, e.Milliseconds)));
        // Anna must be accepted and found after a reload, so the damaged content has to give way
        // to a readable file.
        Assert.True(board.Submit("2026-12-24", "Anna", 90000));
        Assert.Contains(LocalDailyBoard.Load(new DirectoryDataFileStore(dir, new MemoryLog()), new MemoryLog()).Ranked("2026-12-24"), e => e.Name == "Anna");
    }

    [Fact]
    public void ASignedInPlayersCountedResultReachesTheBoard()
    {
        // The profile supplies the name for the row, and the save supplies the signed-in state and
        // the coins for the hints. Both must exist before the rig starts.
        File.WriteAllText(Path.Combine(dir, PlayerProfile.FileName), "{\"current\":\"Anna\",\"last\":\"Anna\",\"profiles\":[\"Anna\"]}");
        File.WriteAllText(Path.Combine(dir, "save.json"), "{\"save\":{\"coins\":1000,\"preview_result\":true},\"game_services\":{\"connesso\":\"Connesso\"}}");
        using var rig = new DailyRig(new DateTimeOffset(2026, 12, 24, 9, 0, 0, TimeSpan.Zero), dataDirectory: dir);
        rig.Game.OpenDailyPuzzle();
        // SolveByHints advances the host before it reads the quiz, which gives the puzzle time to
        // arrive after OpenDailyPuzzle.
        for (int i = 0; i < 5; i++) rig.SolveByHints();
        rig.Host.Advance(1f);
        var result = rig.Game.DailyHistory.ResultOf(new DateOnly(2026, 12, 24))!.Value;
        // The rig is still open here, so the row must have been written when the result counted
        // and not at shutdown.
        var row = Assert.Single(LocalDailyBoard.Load(new DirectoryDataFileStore(dir, new MemoryLog()), new MemoryLog()).Ranked("2026-12-24"));
        Assert.Equal(("Anna", (long)result.Milliseconds), (row.Name, row.Milliseconds));
    }
}
