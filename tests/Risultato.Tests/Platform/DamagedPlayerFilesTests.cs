/*
 * Puts unreadable content, or a folder, where a player file belongs, then loads the file's owner
 * and writes through it. LoadAndWrite and HoldsTheWrite choose the owner by file name, so one test
 * body serves the profile, the leaderboard and the daily board. The tests then look at the folder
 * and the log to see what was kept, what was written and what was reported.
 */
using Risultato.Engine;
using Risultato.Files;
using Risultato.Game.Seams;
using Risultato.Game.Save;
using Risultato.Game.Services;

namespace Risultato.Tests.Platform;

/// <summary>
/// The player's files besides the save (the profile, the leaderboard, the daily board): a damaged one is
/// kept aside under a new name with its bytes untouched, logged, and the next write starts a fresh file.
/// </summary>
public sealed class DamagedPlayerFilesTests : IDisposable
{
    /// <summary>
    /// A random name for each test instance keeps the folder listings below free of other tests'
    /// files.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "risultato-damaged-" + Guid.NewGuid().ToString("N"));
    private readonly MemoryLog log = new();

    public DamagedPlayerFilesTests() => Directory.CreateDirectory(dir);

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// Different ways of being unreadable: JSON cut short, a bare null, an escaped lone surrogate
    /// that is no valid text, an array where an object belongs, a word where a number belongs, and
    /// bytes that are no JSON.
    /// </summary>
    public static TheoryData<string, string> Damage => new()
    {
        { PlayerProfile.FileName, "{\"current\":\"Anna\",\"profiles\":[" },
        { PlayerProfile.FileName, "null" },
        { PlayerProfile.FileName, "{\"current\":\"\\ud800\"}" },
        { LocalLeaderboard.FileName, "[1,2,3]" },
        { LocalLeaderboard.FileName, "{\"best\":[{\"name\":\"Anna\",\"score\":\"lots\"}]}" },
        { LocalDailyBoard.FileName, "{\"days\":{\"2026-12-24\":{\"Anna\":" },
        { LocalDailyBoard.FileName, "\u0000\u0001 not a board" },
    };

    /// <summary>Loads the file's owner and makes one write through it; false when the write was refused.</summary>
    private static bool LoadAndWrite(string file, IDataFileStore files, ILog log) => file switch
    {
        PlayerProfile.FileName => PlayerProfile.Load(files, log).SignIn("Bruno"),
        LocalLeaderboard.FileName => LocalLeaderboard.Load(files, log).Submit("Bruno", 120, new DateTime(2026, 12, 24, 9, 0, 0, DateTimeKind.Utc)),
        _ => LocalDailyBoard.Load(files, log).Submit("2026-12-24", "Bruno", 61_000),
    };

    /// <summary>
    /// Loads the owner again from disk and expects Bruno's write and nothing else, so an entry
    /// salvaged from the damaged file would fail it too. Single throws when the day has no entry or
    /// several.
    /// </summary>
    private static bool HoldsTheWrite(string file, IDataFileStore files, ILog log) => file switch
    {
        PlayerProfile.FileName => PlayerProfile.Load(files, log).Names.SequenceEqual(new[] { "Bruno" }),
        LocalLeaderboard.FileName => LocalLeaderboard.Load(files, log).BestOf("Bruno")?.Score == 120 && LocalLeaderboard.Load(files, log).SubmissionCount == 1,
        _ => LocalDailyBoard.Load(files, log).Ranked("2026-12-24").Single() == new DailyBoardEntry("Bruno", 61_000),
    };

    /// <summary>
    /// For a file name.ext this finds name.corrupt-*.ext. It lists entries and not just files,
    /// because a folder can be moved aside as well.
    /// </summary>
    private string[] KeptAside(string file) =>
        Directory.GetFileSystemEntries(dir, Path.GetFileNameWithoutExtension(file) + ".corrupt-*" + Path.GetExtension(file));

    [Theory]
    [MemberData(nameof(Damage))]
    public void ADamagedFileIsKeptAsideAndTheNextWriteStartsAFreshOne(string file, string damaged)
    {
        byte[] bytes = System.Text.Encoding.UTF8.GetBytes(damaged);
        // Written as raw bytes so that the copy kept aside can be compared byte for byte.
        File.WriteAllBytes(Path.Combine(dir, file), bytes);
        var files = new DirectoryDataFileStore(dir, log);

        Assert.True(LoadAndWrite(file, files, log));

        var aside = Assert.Single(KeptAside(file));
        Assert.Equal(bytes, File.ReadAllBytes(aside));
        Assert.Contains(log.Errors, e => e.Contains(file) && e.Contains("kept as " + aside));
        // The first log already holds the damage report; a new one shows that reading the fresh
        // file reports no error.
        var reread = new MemoryLog();
        Assert.True(HoldsTheWrite(file, files, reread));
        Assert.Empty(reread.Errors);
    }

    [Theory]
    [InlineData(PlayerProfile.FileName)]
    [InlineData(LocalLeaderboard.FileName)]
    [InlineData(LocalDailyBoard.FileName)]
    public void SomethingThatIsNotAFileInItsPlaceIsMovedAsideToo(string file)
    {
        // The folder takes the file's own name, and its subfolder later proves that it was moved
        // with its contents.
        Directory.CreateDirectory(Path.Combine(dir, file, "inside"));
        var files = new DirectoryDataFileStore(dir, log);

        Assert.True(LoadAndWrite(file, files, log));

        Assert.True(Directory.Exists(Path.Combine(Assert.Single(KeptAside(file)), "inside")));
        Assert.True(HoldsTheWrite(file, files, new MemoryLog()));
    }

    /// <summary>Every move refused: the damaged file cannot be kept aside.</summary>
    private sealed class NoMoves : SaveFileSystem
    {
        /// <summary>
        /// Only moving fails; writes still reach the base class. A refused write therefore comes
        /// from the code under test and not from a failing disk.
        /// </summary>
        public override void Move(string from, string to, bool overwrite) => throw new IOException("read-only folder");
    }

    [Theory]
    [InlineData(PlayerProfile.FileName)]
    [InlineData(LocalLeaderboard.FileName)]
    [InlineData(LocalDailyBoard.FileName)]
    public void ADamagedFileThatCannotBeMovedIsNeverWrittenOver(string file)
    {
        string path = Path.Combine(dir, file);
        File.WriteAllText(path, "{ damaged");
        var files = new DirectoryDataFileStore(dir, log, new NoMoves());

        // False is the required result: accepting Bruno's write would have destroyed the only copy
        // of the damaged content.
        Assert.False(LoadAndWrite(file, files, log));

        Assert.Equal("{ damaged", File.ReadAllText(path));
        Assert.Empty(KeptAside(file));
        Assert.Contains(log.Errors, e => e.Contains("could not be moved aside"));
    }

    [Fact]
    public void AMissingFileStartsEmptyWithoutComplaint()
    {
        var files = new DirectoryDataFileStore(dir, log);
        Assert.Empty(PlayerProfile.Load(files, log).Names);
        Assert.Empty(LocalLeaderboard.Load(files, log).Ranked());
        Assert.Empty(LocalDailyBoard.Load(files, log).Ranked("2026-12-24"));
        Assert.Empty(log.Errors);
        // Loading alone must create nothing; a file appears only with the first write.
        Assert.Empty(Directory.GetFileSystemEntries(dir));
    }
}
