/*
 * Checks that a refused save leaves the earlier save.json untouched, both for SaveFile alone and
 * for a running game. RefusingFileSystem replaces only the durable write and fails it in one of
 * two ways, while its other operations come from SaveFileSystem and act on a real temporary
 * directory. A third test needs no fake: it places the data directory under a regular file. Each
 * test compares file contents before and after the refusal.
 */
using Risultato.Files;
using Risultato.Game.Save;
using Risultato.Tests.Control;
using Risultato.Tests.Game;

namespace Risultato.Tests.Reliability;

/// <summary>
/// The disk refusing a save: the write reports false, the log says why, nothing throws, and the
/// previous save.json is still there, whole, for the next run.
/// </summary>
public sealed class SaveFailureTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "risultato-savefail-" + Guid.NewGuid().ToString("N"));
    private readonly TestLog log = new();

    public SaveFailureTests() => Directory.CreateDirectory(dir);

    public void Dispose() => Directory.Delete(dir, true);

    private static (string, SaveRecord)[] Progress(int coins) =>
        new[] { ("save", new SaveRecord().Set("coins", coins)) };

    public static TheoryData<string> Refusals => new() { "read-only", "disk full" };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void RefusedWriteKeepsThePreviousFile(string refusal)
    {
        string path = Path.Combine(dir, SaveFile.FileName);
        // Written through the normal file system, so there is a good file with 10 coins to lose.
        Assert.True(SaveFiles.At(path, log).Write(Progress(10)));
        string before = File.ReadAllText(path);

        var refusing = SaveFiles.At(path, log, new RefusingFileSystem(refusal));
        Assert.False(refusing.Write(Progress(99)));
        Assert.False(refusing.Write(Progress(100))); // and again at the next pause: still no throw

        Assert.Equal(before, File.ReadAllText(path));
        // The disk-full case leaves half a file behind, so this also proves that the leftover is
        // removed.
        Assert.Equal(new[] { SaveFile.FileName }, Directory.GetFiles(dir).Select(Path.GetFileName));
        // One error per refused write; the successful first write adds none.
        Assert.Equal(2, log.Errors);
        Assert.Contains("the previous file is kept", log.Lines[0].message);
        Assert.Equal(10, SaveRead.Int(SaveFiles.LoadAt(path, log).GetRecord("save")!["coins"]));
    }

    [Theory]
    [MemberData(nameof(Refusals))]
    public void GameKeepsRunningWhenEveryPauseIsRefused(string refusal)
    {
        string path = Path.Combine(dir, SaveFile.FileName);
        string before = "{\"save\":{\"game_points\":5,\"num_levels_till_ad_shown\":1,\"preview_result\":true,\"coins\":87,\"indexLevelSfida60\":0,\"last_completed_level_number\":2}}";
        File.WriteAllText(path, before);
        using (var rig = new ControllerRig(realSaveStore: true, dataDirectory: dir, fileSystem: new RefusingFileSystem(refusal)))
        {
            Assert.Equal(87, rig.Game.Coins);
            // Without the multiplier the sum is exact: 87 loaded plus 13 gives the 100 expected
            // below.
            rig.Game.GiveCoins(13, applyMultiplier: false);
            // Pausing is what triggers the save, and with it the refusal.
            rig.Host.Scene.Pause(true);
            rig.Host.Scene.Pause(false);
            rig.Host.Step();
            Assert.Equal(100, rig.Game.Coins);
            Assert.Contains(rig.Host.Log.Errors, e => e.Contains("the previous file is kept"));
        }
        // Compared after the rig is disposed, so a write during shutdown would be caught too.
        Assert.Equal(before, File.ReadAllText(path));
        Assert.Equal(new[] { SaveFile.FileName }, Directory.GetFiles(dir).Select(Path.GetFileName));
    }

    [Fact]
    public void DataDirectoryThatIsAFileRefusesEvenRoot()
    {
        // Permission checks do not stop root, but no user can create a file beneath a regular
        // file.
        string blocker = Path.Combine(dir, "data");
        File.WriteAllText(blocker, "not a directory");
        string path = Path.Combine(blocker, SaveFile.FileName);

        var file = SaveFiles.LoadAt(path, log);
        Assert.Null(file.GetRecord("save"));
        Assert.False(file.Write(Progress(5)));
        Assert.Equal("not a directory", File.ReadAllText(blocker));
        // The load that finds nothing and the refused write together log a single error.
        Assert.Equal(1, log.Errors);
    }

    /// <summary>What the kernel answers when the directory is read-only, or when the disk is full half-way.</summary>
    private sealed class RefusingFileSystem(string refusal) : SaveFileSystem
    {
        public override void WriteDurably(string path, string content)
        {
            if (refusal == "read-only")
                throw new UnauthorizedAccessException($"Access to the path '{path}' is denied.");
            // Half the text reaches the disk before the failure, so 40 characters leave 20. The
            // tests find save.json unchanged, which means the caller must pass some other path
            // here and move the file into place only after success.
            File.WriteAllText(path, content[..(content.Length / 2)]);
            throw new IOException("No space left on device");
        }
    }
}
