/*
 * Feeds small JSON texts to the level reader and the save reader and checks what each makes of
 * them. An escape for half a surrogate pair fits JSON's grammar but stands for no valid text, so
 * it gets past a check of syntax alone. A level file holding one yields no levels and a save
 * holding one is set aside, each with a single logged error.
 */
using Risultato.Files;
using System.Text;
using Risultato.Game.Game;
using Risultato.Game.Save;
using Risultato.Tests.Game;

namespace Risultato.Tests.Reliability;

/// <summary>The inputs the fuzzers found that used to throw out of the readers, kept as fixtures.</summary>
public sealed class FuzzFindingTests
{
    private const string SavePath = "/data/save.json";

    [Theory]
    [InlineData("{\"quiz\":[{\"numbers\":\"\\udc00\"}]}")]                 // lone low surrogate in a value
    [InlineData("{\"quiz\":[{\"hints\":[\"1\",\"\\ud800\"]}]}")]          // high surrogate with no partner
    [InlineData("{\"quiz\":[{\"risultato\":4},{\"operatori\":\"\\ud800\\u0041\"}]}")] // a later quiz spoils the earlier ones too
    public void LevelFileWithBrokenSurrogateEscapesHasNoLevels(string json)
    {
        var log = new TestLog();
        var level = new LevelData(json, "broken.json", log);
        Assert.Empty(level.Quiz);
        // Loaded means that reading has ended, not that it found anything.
        Assert.True(level.isLoaded);
        Assert.Equal(1, log.Errors);
        Assert.Contains("broken.json", log.Lines[0].message);
    }

    /// <summary>
    /// The first case repeats a member inside the record, the second the whole record; neither
    /// counts as damage.
    /// </summary>
    [Theory]
    [InlineData("{\"save\":{\"coins\":5,\"coins\":9}}", 9)]
    [InlineData("{\"save\":{\"coins\":1},\"save\":{\"coins\":9}}", 9)]
    public void RepeatedKeysInTheSaveKeepTheLastValue(string json, int coins)
    {
        var log = new TestLog();
        var file = SaveFiles.LoadAt(SavePath, log, new MemorySaveFileSystem(SavePath, Encoding.UTF8.GetBytes(json)));
        Assert.Equal(coins, SaveRead.Int(file.GetRecord("save")!["coins"]));
        Assert.Null(file.CorruptCopyPath);
        Assert.Empty(log.Lines);
    }

    /// <summary>
    /// In the second case the bad escape is in a member name outside "save", yet the good record is
    /// not returned either: the file is refused whole.
    /// </summary>
    [Theory]
    [InlineData("{\"save\":{\"game_points\":\"\\udc0077\"}}")]
    [InlineData("{\"save\":{\"coins\":1},\"x\":{\"in\\udc00er\":42}}")]
    public void SaveWithBrokenSurrogateEscapesIsKeptAside(string json)
    {
        var log = new TestLog();
        var file = SaveFiles.LoadAt(SavePath, log, new MemorySaveFileSystem(SavePath, Encoding.UTF8.GetBytes(json)));
        Assert.Null(file.GetRecord("save"));
        Assert.NotNull(file.CorruptCopyPath);
        Assert.Equal(1, log.Errors);
    }
}
