/*
 * Tests the leaderboard and the player profile directly on files in a temporary folder, with no
 * scene. Both are loaded through a DirectoryDataFileStore, changed, and loaded a second time to
 * show what reached the disk. The shared MemoryLog collects errors, so a test can require none or
 * exactly one.
 */
using Risultato.Engine;
using Risultato.Files;
using Risultato.Game.Services;

namespace Risultato.Tests.Services;

public class LocalLeaderboardTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "risultato-board-" + Guid.NewGuid().ToString("N"));
    private readonly MemoryLog log = new();

    public LocalLeaderboardTests() => Directory.CreateDirectory(dir);

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// Fixed UTC times keep the order of equal scores independent of the clock.
    /// </summary>
    private static DateTime At(int minute) => new(2025, 1, 1, 12, minute, 0, DateTimeKind.Utc);

    [Fact]
    public void EveryScoreIsRecordedEachPlayersBestIsKeptAndBothSurviveAReload()
    {
        var board = LocalLeaderboard.Load(new DirectoryDataFileStore(dir, log), log);
        board.Submit("Anna", 300, At(1));
        board.Submit("Bruno", 500, At(2));
        // A lower score adds to the submission count but leaves Anna's best, and the time she
        // reached it, unchanged.
        board.Submit("Anna", 200, At(3));
        board.Submit("Carla", 300, At(4));

        var again = LocalLeaderboard.Load(new DirectoryDataFileStore(dir, log), log);
        Assert.Equal(4, again.SubmissionCount);
        var ranked = again.Ranked();
        Assert.Equal(new[] { "Bruno", "Anna", "Carla" }, ranked.Select(e => e.Name));   // Anna reached 300 first
        Assert.Equal(300, again.BestOf("Anna")!.Score);
        Assert.Equal(At(1), again.BestOf("Anna")!.Utc);
        // Ranks count from 1, and 0 means the name is not on the board. Carla also has 300 but
        // reached it at minute 4, so Anna at minute 1 comes second.
        Assert.Equal(2, again.RankOf("Anna"));
        Assert.Equal(0, again.RankOf("Nobody"));
        // Saving must not leave temporary files beside the board.
        Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void ADamagedFileStartsAnEmptyBoardWithOneError()
    {
        File.WriteAllText(Path.Combine(dir, LocalLeaderboard.FileName), "{ not json");
        var board = LocalLeaderboard.Load(new DirectoryDataFileStore(dir, log), log);
        Assert.Empty(board.Ranked());
        Assert.Single(log.Errors);
        // A board that began empty after the damage must still save, and the new file must be
        // readable again.
        board.Submit("Anna", 10, At(1));
        Assert.Equal(10, LocalLeaderboard.Load(new DirectoryDataFileStore(dir, log), log).BestOf("Anna")!.Score);
    }

    [Theory]
    [InlineData("Anna", true)]
    [InlineData("Jean-Luc_2", true)]
    [InlineData("Zoë Müller", true)]
    [InlineData("A", true)]
    [InlineData("abcdefghijklmnop", true)]
    [InlineData("abcdefghijklmnopq", false)]
    [InlineData("", false)]
    [InlineData("   ", false)]
    [InlineData("bad/name", false)]
    [InlineData("../x", false)]
    [InlineData("a\"b", false)]
    [InlineData("名前", false)]
    [InlineData("tab\there", false)]
    public void PlayerNamesAreOneToSixteenLettersDigitsSpacesDashesOrUnderscores(string name, bool allowed)
    {
        // The limit is tested on both sides: the names of 16 and 17 letters differ only in the
        // final q.
        Assert.Equal(allowed, PlayerProfile.IsValidName(name));
        var profile = PlayerProfile.Load(new DirectoryDataFileStore(dir, log), log);
        Assert.Equal(allowed, profile.SignIn(name));
        // The file appears only after an accepted sign-in, so neither loading a profile nor
        // refusing a name writes one.
        Assert.Equal(allowed, File.Exists(Path.Combine(dir, PlayerProfile.FileName)));
    }

    [Fact]
    public void ProfilesAccumulateAndSignOutForgetsOnlyWhoIsCurrent()
    {
        var profile = PlayerProfile.Load(new DirectoryDataFileStore(dir, log), log);
        profile.SignIn("Anna");
        profile.SignIn("Bruno");
        profile.SignOut();
        var again = PlayerProfile.Load(new DirectoryDataFileStore(dir, log), log);
        // Bruno was current until the sign-out, so an empty value after reloading shows that the
        // sign-out was saved too.
        Assert.Equal("", again.Current);
        Assert.Equal("Bruno", again.Last);
        Assert.Equal(new[] { "Anna", "Bruno" }, again.Names);
    }
}
