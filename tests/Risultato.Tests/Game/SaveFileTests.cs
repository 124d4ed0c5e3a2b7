/*
 * Checks the save file from its exact JSON text to its behaviour when the disk fails. Records are
 * built as ordered key and value sets, written under a name, loaded again and read through the
 * tolerant `SaveRead` conversions. Damaged files must be moved aside rather than lost, and a
 * failed write must leave the previous file as it was. The two nested file systems replace the
 * clock or inject failures at chosen steps. Each test works in its own temporary folder and counts
 * reported errors through `log`.
 */
using Risultato.Files;
using System.Text.Json.Nodes;
using Risultato.Game.Save;

namespace Risultato.Tests.Game;

public sealed class SaveFileTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "risultato-save-" + Guid.NewGuid().ToString("N"));
    private readonly TestLog log = new();

    /// <summary>
    /// The folder must exist before any test writes to it, and creating it here lets `Dispose`
    /// delete it without a check.
    /// </summary>
    public SaveFileTests() => Directory.CreateDirectory(dir);

    public void Dispose() => Directory.Delete(dir, true);

    private string SavePath => Path.Combine(dir, SaveFile.FileName);

    /// <summary>
    /// The order of these calls is the order of the keys in the file, and the expected JSON strings
    /// below depend on it.
    /// </summary>
    private static SaveRecord Progress(int points, int adCountdown, bool preview, int coins, int pack, int levels) =>
        new SaveRecord()
            .Set("game_points", points)
            .Set("num_levels_till_ad_shown", adCountdown)
            .Set("preview_result", preview)
            .Set("coins", coins)
            .Set("indexLevelSfida60", pack)
            .Set("last_completed_level_number", levels);

    [Fact]
    public void ProgressRecordHasTheExactLayoutAndReadsBack()
    {
        var file = SaveFiles.At(SavePath, log);
        Assert.True(file.Write(new[] { ("save", Progress(1234, 0, false, 87, 3, 42)) }));
        Assert.Equal("{\"save\":{\"game_points\":1234,\"num_levels_till_ad_shown\":0,\"preview_result\":false,\"coins\":87,\"indexLevelSfida60\":3,\"last_completed_level_number\":42}}",
            File.ReadAllText(SavePath));
        // A successful write must clean up after itself: no temporary file may stay beside the
        // save.
        Assert.Empty(Temporaries());

        var record = SaveFiles.LoadAt(SavePath, log).GetRecord("save")!;
        Assert.Equal((1234, 0, false, 87, 3, 42), (SaveRead.Int(record["game_points"]), SaveRead.Int(record["num_levels_till_ad_shown"]),
            SaveRead.Bool(record["preview_result"]), SaveRead.Int(record["coins"]), SaveRead.Int(record["indexLevelSfida60"]),
            SaveRead.Int(record["last_completed_level_number"])));
        // A key that is missing, as in a save written before that key existed, reads as 0, false
        // or empty text instead of failing.
        Assert.Equal(0, SaveRead.Int(record["absent"]));
        Assert.False(SaveRead.Bool(record["absent"]));
        Assert.Equal("", SaveRead.Text(record["absent"]));
    }

    [Fact]
    public void RecordsKeepRegistrationAndSetOrder()
    {
        var sound = new SaveRecord().Set("is_music_on", true).Set("is_sound_effects_on", false);
        var lang = new SaveRecord().Set("language", "localizedText_it.json").Set("recent", new List<string> { "a", "b" });
        var progress = Progress(5, -3, true, 1, 0, 2).Set("game_points", 6); // a second Set keeps the first position
        // Records come out in the order of this array, not the order they were built in: `sound`
        // is created first but written last.
        string text = SaveFile.Serialize(new[] { ("save", progress), ("language", lang), ("sound_manager", sound) });
        Assert.Equal("{\"save\":{\"game_points\":6,\"num_levels_till_ad_shown\":-3,\"preview_result\":true,\"coins\":1,\"indexLevelSfida60\":0,\"last_completed_level_number\":2}," +
            "\"language\":{\"language\":\"localizedText_it.json\",\"recent\":[\"a\",\"b\"]},\"sound_manager\":{\"is_music_on\":true,\"is_sound_effects_on\":false}}", text);
        var back = JsonNode.Parse(text)!.AsObject();
        Assert.Equal(-3, SaveRead.Int(back["save"]!["num_levels_till_ad_shown"]));
        Assert.Equal(new[] { "a", "b" }, SaveRead.TextList(back["language"]!["recent"]));
    }

    /// <summary>
    /// Fractions are cut towards zero (-12.9 gives -12), and numbers inside strings are read the
    /// same way. Other kinds of value give 0, and a number too large for an int becomes
    /// int.MaxValue instead of wrapping.
    /// </summary>
    [Theory]
    [InlineData("12", 12)]
    [InlineData("-12", -12)]
    [InlineData("12.9", 12)]
    [InlineData("-12.9", -12)]
    [InlineData("\"42\"", 42)]
    [InlineData("\"4.7\"", 4)]
    [InlineData("\"x\"", 0)]
    [InlineData("true", 0)]
    [InlineData("[1]", 0)]
    [InlineData("1e30", int.MaxValue)]
    public void IntReadingRules(string json, int expected) => Assert.Equal(expected, SaveRead.Int(JsonNode.Parse(json)));

    /// <summary>
    /// Text is compared with "true" and "false" without regard to case; any other text counts as
    /// true unless it is empty. A JSON null parses to a null node, so it reads like a missing key.
    /// </summary>
    [Theory]
    [InlineData("true", true)]
    [InlineData("false", false)]
    [InlineData("\"TRUE\"", true)]
    [InlineData("\"False\"", false)]
    [InlineData("\"yes\"", true)]
    [InlineData("\"\"", false)]
    [InlineData("0", true)]       // its text "0" is not empty
    [InlineData("null", false)]
    public void BoolReadingRules(string json, bool expected) => Assert.Equal(expected, SaveRead.Bool(JsonNode.Parse(json)));

    [Fact]
    public void MissingFileMeansNoRecords()
    {
        var file = SaveFiles.LoadAt(SavePath, log);
        Assert.Null(file.GetRecord("save"));
        // A first start without a save is normal, so nothing may be logged; only a file that
        // exists but cannot be read counts as an error.
        Assert.Empty(log.Lines);
    }

    /// <summary>
    /// Three kinds of damage: JSON cut off midway, valid JSON whose root is not an object, and an
    /// empty file.
    /// </summary>
    [Theory]
    [InlineData("{\"save\":{\"coins\":")]
    [InlineData("[1,2]")]
    [InlineData("")]
    public void DamagedFileIsKeptAsideAndTheGameStartsFresh(string damaged)
    {
        File.WriteAllText(SavePath, damaged);
        // The name of the copy contains the UTC time, so a fixed clock makes it predictable:
        // 2031-02-03 04:05:06 becomes 20310203040506.
        var fs = new FixedClockFileSystem(new DateTime(2031, 2, 3, 4, 5, 6, DateTimeKind.Utc));
        var file = SaveFiles.LoadAt(SavePath, log, fs);
        Assert.Null(file.GetRecord("save"));
        string aside = Path.Combine(dir, "save.corrupt-20310203040506.json");
        Assert.Equal(aside, file.CorruptCopyPath);
        Assert.Equal(damaged, File.ReadAllText(aside));
        // The damaged file is moved, not copied, which frees the normal path for the next save.
        Assert.False(File.Exists(SavePath));
        Assert.Equal(1, log.Errors);

        Assert.True(file.Write(new[] { ("save", Progress(1, 1, true, 1, 1, 1)) }));
        // Saving again must not touch the copy, since it is the player's only remaining data from
        // before the damage.
        Assert.Equal(damaged, File.ReadAllText(aside));
    }

    [Fact]
    public void InterruptedWriteKeepsThePreviousFile()
    {
        var good = SaveFiles.At(SavePath, log);
        good.Write(new[] { ("save", Progress(10, 0, true, 100, 3, 1)) });
        string before = File.ReadAllText(SavePath);

        // Here the new content is written in full, but the step that would put it in place fails.
        // `Write` reports this by returning false instead of throwing, the old save stays byte for
        // byte, and the temporary file is removed.
        var crashing = SaveFiles.At(SavePath, log, new FailingFileSystem { FailOnMove = true });
        Assert.False(crashing.Write(new[] { ("save", Progress(99, 0, true, 0, 3, 50)) }));
        Assert.Equal(before, File.ReadAllText(SavePath));
        Assert.Empty(Temporaries());

        // Here the failure comes earlier, while the content is being written. The old save
        // survives because the partial text goes to another path.
        var diskFull = SaveFiles.At(SavePath, log, new FailingFileSystem { FailOnWrite = true });
        Assert.False(diskFull.Write("{}"));
        Assert.Equal(before, File.ReadAllText(SavePath));
        // One error for each of the two failed writes; the successful first write adds none.
        Assert.Equal(2, log.Errors);
    }

    /// <summary>
    /// Uses the same naming rule as the production code to recognise temporaries, so the test needs
    /// no copy of the name pattern.
    /// </summary>
    private string[] Temporaries() =>
        Directory.GetFiles(dir).Where(f => DataFiles.IsTemporaryOf(Path.GetFileName(f), SaveFile.FileName)).ToArray();

    /// <summary>
    /// Replaces only the clock; reading, writing and moving still happen on the real disk.
    /// </summary>
    private sealed class FixedClockFileSystem(DateTime now) : SaveFileSystem
    {
        public override DateTime UtcNow => now;
    }

    private sealed class FailingFileSystem : SaveFileSystem
    {
        public bool FailOnMove, FailOnWrite;

        public override void WriteDurably(string path, string content)
        {
            if (FailOnWrite)
            {
                // Leaves half of the content on disk before throwing, as a full disk would, so
                // callers face a truncated file and not merely a missing one.
                File.WriteAllText(path, content[..(content.Length / 2)]);
                throw new IOException("No space left on device");
            }
            base.WriteDurably(path, content);
        }

        public override void Move(string from, string to, bool overwrite)
        {
            // Throws before the real move, so the target has not been touched when the caller sees
            // the failure.
            if (FailOnMove) throw new IOException("power cut");
            base.Move(from, to, overwrite);
        }
    }
}
