/*
 * Checks how level JSON becomes quiz data: lenient reading of numbers, defaults for absent
 * members, parsing on demand and damaged input. Most cases go through Read, which wraps one quiz
 * object into a whole level document.
 */
using Risultato.Game.Game;

namespace Risultato.Tests.Game;

public class LevelFileTests
{
    private static QuizData Read(string quizJson) => new LevelData("{\"quiz\":[" + quizJson + "]}").Quiz[0];

    /// <summary>
    /// Fractions are cut toward zero, so -7.5 gives -7, and numeric text follows the same rule.
    /// Other kinds of value give 0, and 1e12 stops at int.MaxValue instead of wrapping.
    /// </summary>
    [Theory]
    [InlineData("24.9", 24)]
    [InlineData("-7.5", -7)]
    [InlineData("\"12\"", 12)]
    [InlineData("\"-3.9\"", -3)]
    [InlineData("\"abc\"", 0)]
    [InlineData("true", 0)]
    [InlineData("null", 0)]
    [InlineData("[1]", 0)]
    [InlineData("1e12", int.MaxValue)]
    public void RisultatoReadingRules(string json, int expected) =>
        Assert.Equal(expected, Read("{\"risultato\":" + json + "}").risultato);

    [Fact]
    public void MissingMembersReadEmpty()
    {
        var q = Read("{}");
        Assert.Equal((0, "", ""), (q.risultato, q.numbers, q.operatori));
        Assert.Empty(q.Hints);
        var full = Read("{\"risultato\":17,\"numbers\":\"1  2\",\"operatori\":\"+\",\"hints\":[\"12\",\"12 +\",\"12 + 5 = 17\"],\"extra\":1}");
        Assert.Equal(new[] { "12", "12 +", "12 + 5 = 17" }, full.Hints);
        Assert.Equal(new[] { "1", "", "2" }, full.numbers.Split(' '));
    }

    [Fact]
    public void ParsingOneLevelLeavesItsSiblingsUnparsed()
    {
        var cat = Catalogue.Build(new List<PackInfo> { CatalogueTests.Pack("a", 3) });
        var levels = cat.PackInfos[0].categoryInfos[0].LevelDatas;
        Assert.Equal(2, levels[1].OwnQuiz!.risultato);
        // Asked before Quiz is read, so the flags show the effect of OwnQuiz alone.
        Assert.Equal(new[] { false, true, false }, levels.Select(l => l.isLoaded));
        Assert.Equal(3, levels[1].Quiz.Count);
    }

    [Fact]
    public void DamagedFileParsesOnceToNothing()
    {
        var log = new TestLog();
        var level = new LevelData("not json", "x.json", log);
        Assert.Empty(level.Quiz);
        // The second read must not parse again, or a second error would be logged.
        Assert.Empty(level.Quiz);
        Assert.True(level.isLoaded);
        Assert.Null(level.OwnQuiz);
        Assert.Equal(1, log.Errors);
    }
}
