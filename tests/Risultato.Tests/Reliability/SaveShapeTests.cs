/*
 * Writes hand-made save text into a directory of its own, starts the game on it with the real save
 * store and checks the values the controller ends up with. The theory covers a "save" record that
 * is missing or is not an object; the fact covers an object whose members have the wrong types.
 * Both also require an empty error log.
 */
using Risultato.Game.Save;
using Risultato.Tests.Control;

namespace Risultato.Tests.Reliability;

/// <summary>Save files that parse but do not hold what the game wrote: read leniently, never thrown on, never moved aside.</summary>
public sealed class SaveShapeTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "risultato-shape-" + Guid.NewGuid().ToString("N"));

    public SaveShapeTests() => Directory.CreateDirectory(dir);

    public void Dispose() => Directory.Delete(dir, true);

    private ControllerRig Rig(string saveJson)
    {
        File.WriteAllText(Path.Combine(dir, SaveFile.FileName), saveJson);
        // The save is written before the rig is built, since the tests read the loaded values
        // straight after construction.
        return new ControllerRig(realSaveStore: true, dataDirectory: dir);
    }

    [Theory]
    [InlineData("{\"save\":5}")]
    [InlineData("{\"save\":[1,2]}")]
    [InlineData("{\"save\":null}")]
    [InlineData("{\"other\":{\"coins\":3}}")]
    public void RecordOfTheWrongShapeMeansAFirstRun(string json)
    {
        using var rig = Rig(json);
        Assert.Equal(100, rig.Game.Coins);
        Assert.True(rig.Game.BtnPreviewResult);
        Assert.Equal(0, rig.Game.LastCompletedLevelNumber);
        Assert.Empty(rig.Host.Log.Errors);
    }

    [Fact]
    public void MembersOfTheWrongTypeReadByTheLenientRules()
    {
        using var rig = Rig("{\"save\":{\"game_points\":true,\"num_levels_till_ad_shown\":\"-3\",\"preview_result\":[0]," +
                            "\"coins\":\"lots\",\"indexLevelSfida60\":{\"a\":1},\"last_completed_level_number\":\"4.9\"}}");
        Assert.Equal(0, rig.Game.GamePoints);
        Assert.Equal(-3, rig.Game.NumLevelsTillAdShows);
        Assert.True(rig.Game.BtnPreviewResult); // "[0]" is a non-empty text
        // A record that is an object gets no first-run values: unreadable coins give 0 here, not
        // the 100 of a first run.
        Assert.Equal(0, rig.Game.Coins);
        Assert.Equal(0, rig.Game.indexLevelSelectSfida);
        // The fraction is cut off, not rounded: "4.9" gives 4.
        Assert.Equal(4, rig.Game.LastCompletedLevelNumber);
        Assert.Empty(rig.Host.Log.Errors);
    }
}
