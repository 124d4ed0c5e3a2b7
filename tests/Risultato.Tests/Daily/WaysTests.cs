using Risultato.LevelForge;
using Risultato.Tests.Game;

namespace Risultato.Tests.Daily;

public sealed class WaysTests
{
    private const int WaysOf401 = 213; // of 411 right selections: 199 of them need a division's remainder dropped

    [Fact]
    public void WaysAreTheCleanSelectionsReadAsExpressions()
    {
        // "5 + 3 -2" is a right selection, but the -2 is ignored: the same way as "5 + 3".
        var ways = LevelWays.Find("5 3 -2", "+", 8);
        Assert.Equal(new[] { "3 + 5", "5 + 3" }, ways.Expressions);
        Assert.Equal(new[] { "12 + 5", "15 + 2", "2 + 15", "5 + 12" }, LevelWays.Find("1 2 5", "+", 17).Expressions);
        // An operand is written as the wheel writes it, its tokens side by side.
        Assert.Contains("√169 + 1", LevelWays.Find("√16 9 1", "+", 50).Expressions);
    }

    [Fact]
    public void WaysAreCountedAsThePlayerComputesThemExactOnesFirst()
    {
        // The shipped level 401: √49 and 7 are both 7, and -47 : 32 is -1 only because the division drops its remainder.
        var ways = LevelWays.Find("√49 7 5³ 2 4 3 -4", "+ - X :", -1);
        var all = new Risultato.Rulebook.Solver().Solve("√49 7 5³ 2 4 3 -4", "+ - X :", -1).Ways.Count;
        Assert.True(ways.Count < all, $"{ways.Count} ways of {all} selections");
        Assert.DoesNotContain(ways.Expressions, e => e.Contains('(') || e.Contains(')'));
        Assert.Contains("-4 + 3", ways.Expressions);
        // The same computation through the other 7 is the same way, and only one of them is listed.
        Assert.Equal(1, ways.Expressions.Count(e => e is "-4√49 : 32" or "-47 : 32"));
        int firstTruncating = ways.Truncating.ToList().IndexOf(true);
        Assert.True(firstTruncating > 0);
        Assert.All(ways.Truncating.Skip(firstTruncating), Assert.True); // exact ways first, then the truncating ones
        int i47 = ways.Expressions.ToList().FindIndex(e => e is "-4√49 : 32" or "-47 : 32");
        Assert.True(ways.Truncating[i47]);
        // The player's selection finds its way whichever 7 it took.
        Assert.Equal(i47, ways.IndexOf(new[] { "-4", "7", ":", "3", "2" }));
        Assert.Equal(i47, ways.IndexOf(new[] { "-4", "√49", ":", "3", "2" }));
        Assert.Equal(ways.Count, ways.Expressions.Distinct().Count());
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
    [InlineData("avanzato_1livello.json", 0, WaysOf401)]
    [InlineData("avanzato_3livello.json", 31, 2)]   // √36 and 6 are one 6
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
