using Risultato.Files;
using System.Diagnostics;
using Risultato.Game.Save;
using Risultato.Game.Services;
using Risultato.Tests.Game;

namespace Risultato.Tests.Reliability;

/// <summary>
/// What is in the data folder besides the game's own files: links and folders planted where the temporary
/// files go, FIFOs, devices and huge files where the game reads, junk nested deep inside a good save.
/// </summary>
public sealed class DataFileTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "risultato-datafile-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Stands for the rest of the disk: a save must neither change nor create anything in it.
    /// </summary>
    private readonly string outside = Path.Combine(Path.GetTempPath(), "risultato-outside-" + Guid.NewGuid().ToString("N"));
    private readonly TestLog log = new();

    public DataFileTests()
    {
        Directory.CreateDirectory(dir);
        Directory.CreateDirectory(outside);
    }

    public void Dispose()
    {
        Directory.Delete(dir, true);
        Directory.Delete(outside, true);
    }

    private string SavePath => Path.Combine(dir, SaveFile.FileName);

    private static (string, SaveRecord)[] Progress(int coins) => new[] { ("save", new SaveRecord().Set("coins", coins)) };

    /// <summary>
    /// Lists files, folders and links alike, including links whose target is missing, which
    /// File.Exists would not report.
    /// </summary>
    private static string[] Temporaries(string folder, string name) =>
        Directory.GetFileSystemEntries(folder).Where(f => DataFiles.IsTemporaryOf(Path.GetFileName(f), name)).ToArray();

    [Theory]
    [InlineData("save.json.tmp")]
    [InlineData("save.json.0badc0de.tmp")]
    public void ALinkPlantedWhereTheTemporaryFileGoesIsNeverWrittenThrough(string planted)
    {
        string target = Path.Combine(outside, "victim.txt");
        File.WriteAllText(target, "precious");
        File.CreateSymbolicLink(Path.Combine(dir, planted), target);
        string dangling = Path.Combine(dir, "save.json.00000001.tmp");
        File.CreateSymbolicLink(dangling, Path.Combine(outside, "not-there"));

        Assert.True(SaveFiles.At(SavePath, log).Write(Progress(7)));

        Assert.Equal("precious", File.ReadAllText(target));
        Assert.False(File.Exists(Path.Combine(outside, "not-there")));
        Assert.Equal(7, SaveRead.Int(SaveFiles.LoadAt(SavePath, log).GetRecord("save")!["coins"]));
        // The stale links are gone (the links, not what they point to), and so is every temporary file.
        Assert.Empty(Temporaries(dir, SaveFile.FileName));
        Assert.Equal(0, log.Errors);
    }

    [Fact]
    public void AFolderWhereTheTemporaryFileWentDoesNotBlockLaterSaves()
    {
        Directory.CreateDirectory(Path.Combine(dir, "save.json.tmp"));
        Directory.CreateDirectory(Path.Combine(dir, "leaderboard.json.tmp"));
        File.WriteAllText(Path.Combine(dir, "save.json.1234abcd.tmp"), "{\"half");

        for (int coins = 1; coins <= 3; coins++)
            Assert.True(SaveFiles.At(SavePath, log).Write(Progress(coins)));
        Assert.True(LocalLeaderboard.Load(new DirectoryDataFileStore(dir, log), log).Submit("Anna", 10, DateTime.UnixEpoch));

        Assert.Equal(3, SaveRead.Int(SaveFiles.LoadAt(SavePath, log).GetRecord("save")!["coins"]));
        Assert.Equal(10, LocalLeaderboard.Load(new DirectoryDataFileStore(dir, log), log).BestOf("Anna")!.Score);
        // The folders are somebody's: left alone. The half-written file of an interrupted write is removed.
        Assert.Equal(new[] { Path.Combine(dir, "save.json.tmp") }, Temporaries(dir, SaveFile.FileName));
        Assert.Equal(0, log.Errors);
    }

    public static TheoryData<string> SpecialSaves => new() { "fifo", "device", "oversized", "folder" };

    [Theory]
    [MemberData(nameof(SpecialSaves))]
    public void ASaveThatIsNoRegularFileOrTooLargeIsKeptAsideUnread(string kind)
    {
        if (!OperatingSystem.IsLinux()) return;
        switch (kind)
        {
            case "fifo": Process.Start("mkfifo", SavePath)!.WaitForExit(); break;
            case "device": File.CreateSymbolicLink(SavePath, "/dev/zero"); break;
            case "folder": Directory.CreateDirectory(SavePath); break;
            case "oversized":
                using (var f = File.Create(SavePath))
                {
                    f.Write("{\"save\":{\"coins\":5},\"x\":\""u8);
                    f.SetLength(DataFiles.MaxBytes + 10);
                }
                break;
        }

        // A FIFO would block here for ever and /dev/zero would fill the memory: neither is opened.
        var file = SaveFiles.LoadAt(SavePath, log);

        Assert.Null(file.GetRecord("save"));
        Assert.NotNull(file.CorruptCopyPath);
        Assert.Equal(1, log.Errors);
        Assert.True(file.Write(Progress(100)));
        Assert.Equal(100, SaveRead.Int(SaveFiles.LoadAt(SavePath, log).GetRecord("save")!["coins"]));
        Assert.True(File.Exists("/dev/zero"));
    }

    // The game's own save goes a handful of levels down; anything nested past the limit is not its file, and the
    // parser gives up there instead of working through every level (a million brackets took minutes).
    [Theory]
    [InlineData("a member 5,000 levels deep")]
    [InlineData("a million brackets")]
    [InlineData("one level past the limit")]
    public void ASaveNestedBeyondTheLimitIsKeptAsideWhole(string kind)
    {
        string content = kind switch
        {
            "a member 5,000 levels deep" => "{\"save\":{\"game_points\":1481,\"junk\":" + new string('[', 5000) + new string(']', 5000) + ",\"coins\":87}}",
            "a million brackets" => new string('[', 1_000_000) + new string(']', 1_000_000),
            _ => "{\"save\":" + new string('[', SaveFile.MaxNesting) + new string(']', SaveFile.MaxNesting) + "}",
        };
        File.WriteAllText(SavePath, content);

        var file = SaveFiles.LoadAt(SavePath, log);

        Assert.Null(file.GetRecord("save"));
        Assert.NotNull(file.CorruptCopyPath);
        Assert.Equal(content, File.ReadAllText(file.CorruptCopyPath!));
        Assert.Equal(1, log.Errors);
        Assert.True(file.Write(Progress(5)));
    }

    [Fact]
    public void ASaveAsDeepAsTheLimitReads()
    {
        // The root object and its record are two levels; the member fills the rest.
        string member = new string('[', SaveFile.MaxNesting - 2) + "7" + new string(']', SaveFile.MaxNesting - 2);
        File.WriteAllText(SavePath, "{\"save\":{\"coins\":87,\"deep\":" + member + "}}");
        var file = SaveFiles.LoadAt(SavePath, log);
        Assert.Equal(87, SaveRead.Int(file.GetRecord("save")!["coins"]));
        Assert.Null(file.CorruptCopyPath);
    }

    // A damaged save whose copy's name is taken by a folder goes under the next free name; one that cannot be
    // moved aside at all is left alone by this run, never written over: the player's progress may still be in it.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ADamagedSaveIsKeptAsideOrLeftAloneNeverWrittenOver(bool moveRefused)
    {
        var now = new DateTime(2027, 1, 1, 12, 0, 0, DateTimeKind.Utc);
        string damaged = "{\"save\":{\"game_points\":999,\"last_completed_level_number\":7";
        File.WriteAllText(SavePath, damaged);
        Directory.CreateDirectory(Path.Combine(dir, "save.corrupt-20270101120000.json"));

        var file = SaveFiles.LoadAt(SavePath, log, moveRefused ? new RefusingMoveFileSystem(now) : new FixedClockFileSystem(now));
        Assert.Null(file.GetRecord("save"));
        bool written = file.Write(Progress(100));

        if (moveRefused)
        {
            Assert.Null(file.CorruptCopyPath);
            Assert.False(written);
            Assert.Equal(damaged, File.ReadAllText(SavePath));
            Assert.Empty(Temporaries(dir, SaveFile.FileName));
        }
        else
        {
            Assert.Equal(Path.Combine(dir, "save.corrupt-20270101120000-1.json"), file.CorruptCopyPath);
            Assert.Equal(damaged, File.ReadAllText(file.CorruptCopyPath!));
            Assert.True(written);
        }
    }

    // The data folder's lock keeps a second copy out, but a player can delete it by hand: then the copy started
    // first, holding older progress, wrote it over the second one's at its next save. A run now writes only
    // over the file it read or last wrote itself.
    [Fact]
    public void ASaveAnotherRunWroteSinceIsNeverRolledBack()
    {
        SaveFiles.LoadAt(SavePath, log).Write(Progress(100));
        var first = SaveFiles.LoadAt(SavePath, log);
        var second = SaveFiles.LoadAt(SavePath, log);
        Assert.True(first.Write(Progress(110)));
        Assert.True(first.Write(Progress(120)));   // its own writes are its own

        Assert.False(second.Write(Progress(105)));  // the first run wrote since this one read it
        Assert.Contains("\"coins\":120", File.ReadAllText(SavePath));
        Assert.True(first.Write(Progress(130)));   // the run that wrote last goes on
        Assert.False(second.Write(Progress(106)));
        Assert.Contains("\"coins\":130", File.ReadAllText(SavePath));
        Assert.Equal(1, log.Errors);               // said once, not at every save
        Assert.Empty(Temporaries(dir, SaveFile.FileName));

        // The first run found no file, and another run made one meanwhile: that one stays too.
        File.Delete(SavePath);
        var fresh = SaveFiles.LoadAt(SavePath, log);
        SaveFiles.LoadAt(SavePath, log).Write(Progress(7));
        Assert.False(fresh.Write(Progress(1)));
        Assert.Contains("\"coins\":7", File.ReadAllText(SavePath));
    }

    private sealed class FixedClockFileSystem(DateTime now) : SaveFileSystem
    {
        public override DateTime UtcNow => now;
    }

    /// <summary>A disk where the damaged save will not move (another process holds it, a read-only folder entry).</summary>
    private sealed class RefusingMoveFileSystem(DateTime now) : SaveFileSystem
    {
        public override DateTime UtcNow => now;
        public override void Move(string from, string to, bool overwrite)
        {
            if (to.Contains(".corrupt-", StringComparison.Ordinal)) throw new IOException("the copy's name is taken");
            base.Move(from, to, overwrite);
        }
    }

    [Fact]
    public void HandEditedBoardAndProfileFilesOfTheWrongKindReadAsEmpty()
    {
        if (!OperatingSystem.IsLinux()) return;
        File.CreateSymbolicLink(Path.Combine(dir, LocalLeaderboard.FileName), "/dev/zero");
        Process.Start("mkfifo", Path.Combine(dir, PlayerProfile.FileName))!.WaitForExit();

        Assert.Empty(LocalLeaderboard.Load(new DirectoryDataFileStore(dir, log), log).Ranked());
        Assert.Empty(PlayerProfile.Load(new DirectoryDataFileStore(dir, log), log).Names);
        Assert.Equal(2, log.Errors);
    }
}
