/*
 * Runs the save store against a real save.json in a temporary directory. A test writes raw JSON
 * there, or leaves the file out, then builds a ControllerRig, which reads the file while it
 * starts; so the file has to be in place before Rig is called. The checks then look at the game's
 * fields, or at the text the store writes back on pause, on Write, on a coin change or at
 * shutdown. Disposing the rig also writes, so a test that checks the shutdown write closes the rig
 * in a block first.
 */
using Risultato.Engine;
using Risultato.Files;
using Risultato.Game.Seams;
using Risultato.Game.Save;

namespace Risultato.Tests.Control;

public class SaveStoreTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the GUID gives every case a
    /// directory and a save.json of its own.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "risultato-store-" + Guid.NewGuid().ToString("N"));

    public SaveStoreTests() => Directory.CreateDirectory(dir);

    /// <summary>
    /// Runs after the test method has ended and its rig is disposed, so the rig's shutdown write
    /// still finds the directory. An IOException here is swallowed: a directory that cannot be
    /// removed does not fail a test that passed.
    /// </summary>
    public void Dispose()
    {
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    private string SavePath => Path.Combine(dir, "save.json");

    // Five packs, as shipped, so that challenge pack 3 is a real one.
    private ControllerRig Rig(SaveFileSystem? fs = null) =>
        new(new[] { new[] { 3 }, new[] { 2, 2 }, new[] { 2 }, new[] { 1 }, new[] { 1 } }, realSaveStore: true, dataDirectory: dir, fileSystem: fs);

    [Fact]
    public void TheExampleRecordIsWrittenByteForByteAndReadsBack()
    {
        File.WriteAllText(SavePath,
            "{\"save\":{\"game_points\":1234,\"num_levels_till_ad_shown\":0,\"preview_result\":false,\"coins\":87,\"indexLevelSfida60\":3,\"last_completed_level_number\":42}}");
        using (var rig = Rig())
        {
            var game = rig.Game;
            Assert.Equal(1234, game.GamePoints);
            Assert.Equal(0, game.NumLevelsTillAdShows);
            Assert.False(game.BtnPreviewResult);
            Assert.Equal(87, game.Coins);
            Assert.Equal(3, game.indexLevelSelectSfida);
            Assert.Equal(42, game.LastCompletedLevelNumber);
            Assert.Equal(87, rig.Coins.Shown);
            Assert.Same(rig.Store, rig.Host.Scene.Game.SaveStore);
        }
        // Shutdown wrote the same record again, in the same layout.
        Assert.Equal(
            "{\"save\":{\"game_points\":1234,\"num_levels_till_ad_shown\":0,\"preview_result\":false,\"coins\":87,\"indexLevelSfida60\":3,\"last_completed_level_number\":42}}",
            File.ReadAllText(SavePath));
        // ReadAllText strips a UTF-8 byte order mark, so the comparison above cannot notice one.
        // Only the raw bytes show that the file starts directly with the brace.
        Assert.False(File.ReadAllBytes(SavePath).AsSpan().StartsWith(new byte[] { 0xEF, 0xBB, 0xBF }));
    }

    [Fact]
    public void WithoutAFileTheFirstRunValuesApplyAndThePauseWritesThem()
    {
        using var rig = Rig();
        Assert.Equal(100, rig.Game.Coins);
        Assert.True(rig.Game.BtnPreviewResult);
        Assert.Equal(3, rig.Game.indexLevelSelectSfida);
        // Starting without a file must not create one. This has to be checked before the pause,
        // which writes it.
        Assert.False(File.Exists(SavePath));
        rig.Host.Scene.Pause(true);
        Assert.Equal(
            "{\"save\":{\"game_points\":0,\"num_levels_till_ad_shown\":0,\"preview_result\":true,\"coins\":100,\"indexLevelSfida60\":3,\"last_completed_level_number\":0}}",
            File.ReadAllText(SavePath));
    }

    /// <summary>
    /// A file that lacks a key is not a first run: preview_result reads as false and the pack as 0,
    /// where a missing file gives true and 3. The countdown of -4 is not raised to zero, neither on
    /// reading nor on writing.
    /// </summary>
    [Fact]
    public void AbsentKeysReadAsOffAndPackZeroAndANegativeCountdownSurvives()
    {
        File.WriteAllText(SavePath, "{\"save\":{\"coins\":5,\"num_levels_till_ad_shown\":-4}}");
        using (var rig = Rig())
        {
            Assert.False(rig.Game.BtnPreviewResult);
            Assert.Equal(0, rig.Game.indexLevelSelectSfida);
            Assert.Equal(-4, rig.Game.NumLevelsTillAdShows);
            Assert.Equal(5, rig.Game.Coins);
        }
        // The comma closes the number, so a value such as -40 would not match.
        Assert.Contains("\"num_levels_till_ad_shown\":-4,", File.ReadAllText(SavePath));
    }

    /// <summary>
    /// The rig has five packs, so valid indexes are 0 to 4. One case lies past the end and one
    /// before the start; both go to 0, so 7 is not clamped to the nearest pack, 4.
    /// </summary>
    [Theory]
    [InlineData(7)]
    [InlineData(-1)]
    public void AChallengePackOutsideTheListIsBroughtBackToTheFirst(int saved)
    {
        File.WriteAllText(SavePath, "{\"save\":{\"indexLevelSfida60\":" + saved + "}}");
        using var rig = Rig();
        Assert.Equal(0, rig.Game.indexLevelSelectSfida);
    }

    [Fact]
    public void ARecordNobodyClaimsIsDroppedAtTheNextWrite()
    {
        File.WriteAllText(SavePath, "{\"old_thing\":{\"x\":1},\"save\":{\"coins\":9}}");
        using var rig = Rig();
        // Nothing has changed in the game, so the write is asked for directly. Only records of
        // registered owners go into the new text, which is how old_thing disappears.
        rig.Store!.Write();
        string text = File.ReadAllText(SavePath);
        Assert.DoesNotContain("old_thing", text);
        Assert.StartsWith("{\"save\":{", text);
    }

    [Fact]
    public void ADamagedFileIsKeptAsideAndTheGameStartsFresh()
    {
        // The JSON breaks off in the middle of a value. The coins must come out as the first-run
        // 100, and the broken text must survive unchanged under another name.
        File.WriteAllText(SavePath, "{\"save\":{\"coins\":");
        using var rig = Rig();
        Assert.Equal(100, rig.Game.Coins);
        var aside = Directory.GetFiles(dir, "save.corrupt-*.json");
        Assert.Single(aside);
        Assert.Equal("{\"save\":{\"coins\":", File.ReadAllText(aside[0]));
        Assert.NotEmpty(rig.Host.Log.Errors);
    }

    /// <summary>
    /// Fails just the moves that start from a .tmp file and passes the others on. This stands for a
    /// stop after the new text is written but before it takes the place of save.json.
    /// </summary>
    private sealed class CrashBeforeRename : SaveFileSystem
    {
        public override void Move(string from, string to, bool overwrite)
        {
            if (from.EndsWith(".tmp", StringComparison.Ordinal)) throw new IOException("power cut");
            base.Move(from, to, overwrite);
        }
    }

    [Fact]
    public void AnInterruptedWriteLeavesThePreviousFile()
    {
        const string previous = "{\"save\":{\"coins\":33}}";
        File.WriteAllText(SavePath, previous);
        using var rig = Rig(new CrashBeforeRename());
        // Raises the coins from 33 to 43 and so triggers a write, which fails at the move. The
        // exception must end up in the log and not reach this call.
        rig.Game.GiveCoins(10, applyMultiplier: false);
        Assert.Equal(previous, File.ReadAllText(SavePath));
        Assert.Contains(rig.Host.Log.Errors, e => e.Contains("the previous file is kept"));
    }

    [Fact]
    public void CompletedLevelsAndCoinChangesAreWrittenAtOnce()
    {
        using var rig = Rig();
        rig.Game.StartLevel(1);
        rig.Game.CompleteLevel(rig.Game.CurrentActiveLevel!);
        // No pause or Write comes before this read. The closing brace pins the value to exactly 1.
        Assert.Contains("\"last_completed_level_number\":1}", File.ReadAllText(SavePath));
        rig.Game.GiveCoinsIAP(250);
        // 350 is the first-run 100 plus the 250 given here, so completing level 1 must have left
        // the coins alone.
        Assert.Contains("\"coins\":350,", File.ReadAllText(SavePath));
    }

    [Fact]
    public void RecordsAreWrittenInRegistrationOrderAndASecondClaimOfAnIdIsRefused()
    {
        using var rig = Rig();
        var store = rig.Store!;
        store.Register(new Fixed("language", new SaveRecord().Set("language", "localizedText_it.json")));
        // The game's own record already holds the id "save", so this claim must lose: the text
        // below still shows 100 coins and not -1, and a warning names the id.
        store.Register(new Fixed("save", new SaveRecord().Set("coins", -1)));
        store.Register(new Fixed("sound_manager", new SaveRecord().Set("is_music_on", true).Set("is_sound_effects_on", false)));
        store.Write();
        Assert.Equal(
            "{\"save\":{\"game_points\":0,\"num_levels_till_ad_shown\":0,\"preview_result\":true,\"coins\":100,\"indexLevelSfida60\":3,\"last_completed_level_number\":0}," +
            "\"language\":{\"language\":\"localizedText_it.json\"},\"sound_manager\":{\"is_music_on\":true,\"is_sound_effects_on\":false}}",
            File.ReadAllText(SavePath));
        Assert.Contains(rig.Host.Log.Warnings, w => w.Contains("\"save\""));
    }

    /// <summary>
    /// Hands back the same record on each save, so the test decides both the id and the content
    /// without a real game component.
    /// </summary>
    private sealed class Fixed : ISaveable
    {
        private readonly SaveRecord record;
        public Fixed(string id, SaveRecord record) { SaveId = id; this.record = record; }
        public string SaveId { get; }
        public SaveRecord Save() => record;
    }
}
