using Risultato.Game.Solver;
using Risultato.Tests.Game;

namespace Risultato.Tests.Daily;

public sealed class WaysTests
{
    [Fact]
    public void WaysAreTheCleanSelectionsReadAsExpressions()
    {
        // "5 + 3 -2" is a right selection, but the -2 is ignored: the same way as "5 + 3".
        var ways = LevelWays.Find("5 3 -2", "+", 8);
        Assert.Equal(new[] { "3 + 5", "5 + 3" }, ways.Expressions);
        Assert.Equal(new[] { "12 + 5", "15 + 2", "2 + 15", "5 + 12" }, LevelWays.Find("1 2 5", "+", 17).Expressions);
        // An operand whose tokens do not read as the number they make is shown token by token.
        Assert.Contains("(√16 9) + 1", LevelWays.Find("√16 9 1", "+", 50).Expressions);
    }

    [Theory]
    [InlineData("5 + 3", 1)]
    [InlineData("5 + 3 -2", 1)]   // the ignored tail finds the way it belongs to
    [InlineData("3 + 5", 0)]
    [InlineData("3 + -2", -1)]
    public void ThePlayersSelectionFindsItsWay(string selection, int expected)
    {
        var ways = LevelWays.Find("5 3 -2", "+", 8);
        Assert.Equal(expected, ways.IndexOf(selection.Split(' ')));
    }

    /// <summary>The level tool's "N ways" for a few shipped levels, one per pack, is the count the game shows.</summary>
    [Theory]
    [InlineData("principiante_primi_passi.json", 0, 2)]
    [InlineData("facile_divisioni.json", 12, 4)]
    [InlineData("medio_numeri_grandi.json", 24, 1)]
    [InlineData("difficile_tutto_insieme.json", 3, 3)]
    [InlineData("avanzato_1livello.json", 0, 411)]
    [InlineData("avanzato_3livello.json", 31, 4)]
    public void ShippedLevelsCountAsTheLevelToolCounts(string file, int index, int expected)
    {
        var text = File.ReadAllText(Path.Combine(LevelForgeTests.ShippedLevels(), file));
        var quiz = new Risultato.Game.Game.LevelData(text).Quiz[index];
        var stdout = new StringWriter();
        Assert.Equal(0, LevelForgeCommands.Run(new[] { "solve", "--numbers", quiz.numbers, "--operatori", quiz.operatori, "--risultato", quiz.risultato.ToString() }, stdout, new StringWriter()));
        var first = stdout.ToString().Split('\n')[0].Trim();
        int ways = LevelWays.Find(quiz.numbers, quiz.operatori, quiz.risultato).Count;
        Assert.Equal(expected, ways);
        Assert.EndsWith($", {expected} ways", first);
    }
}
