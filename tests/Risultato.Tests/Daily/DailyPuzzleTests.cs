using Risultato.LevelForge;

namespace Risultato.Tests.Daily;

public sealed class DailyPuzzleTests
{
    private static (int code, string stdout, string stderr) Forge(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int code = LevelForgeCommands.Run(args, o, e);
        return (code, o.ToString(), e.ToString());
    }

    /// <summary>Three dates pinned to their quizzes: a change to the recipes, the seed or the random stream shows here.</summary>
    [Theory]
    [InlineData("2026-12-24", "4|6 9 2 2 2|-", "72|6 2 1 6 7|X", "66|1 1 2 6 2 1|+ - X :", "-77|5 6 1 1 -7|-", "-36|3 -3 √64 √144 4 √144|+ - X :")]
    [InlineData("2026-12-25", "6|5 9 7 2 3|-", "10|2 3 0 2 3|:", "35|2 8 9 6 5 1|+ - X :", "750|8 4 6 6¹ 5³|+ - X :", "448|7² -5 4³ 7 9|+ - X :")]
    [InlineData("2027-01-01", "14|8 9 8 6|+", "54|7 5 5 4 9|+", "572|8 2 4 2 2 6|+ - X :", "16|√81 7 8 9|+", "2|√4 6° 5 -6 8|+ - X :")]
    public void ADateAlwaysGivesTheSameFiveQuizzes(string date, params string[] expected)
    {
        Assert.True(DailyPuzzle.TryParseDate(date, out var day));
        var puzzle = DailyPuzzle.ForDate(day);
        Assert.Equal(expected, puzzle.Quizzes.Select(q => $"{q.Quiz.risultato}|{q.Quiz.numbers}|{q.Quiz.operatori}"));
        // One quiz from each pack, in catalogue order: the day rises from the first pack to the advanced one.
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, puzzle.Quizzes.Select(q => q.PackIndex));
        // The level tool prints the same quizzes as a level file the validator's rules accept.
        var (code, stdout, _) = Forge("daily", "--date", date);
        Assert.Equal(0, code);
        Assert.Equal(puzzle.ToLevelFile(), stdout);
        var quizzes = new Risultato.Game.Game.LevelData(stdout).Quiz;
        Assert.Equal(5, quizzes.Count);
        Assert.All(quizzes, q => Assert.Equal(3, q.Hints.Count));
    }

    [Theory]
    [InlineData("daily")]
    [InlineData("daily", "--date", "24/12/2026")]
    [InlineData("daily", "--date", "2026-02-30")]
    [InlineData("daily", "--day", "2026-12-24")]
    public void BadDatesAreOneLineAndExitCodeTwo(params string[] args)
    {
        var (code, stdout, stderr) = Forge(args);
        Assert.Equal((2, ""), (code, stdout));
        Assert.Single(stderr.TrimEnd().Split('\n'));
    }

    [Fact]
    public void TheDayIsTheUtcDateOfTheWallClock()
    {
        double lastMsOf24th = new DateTimeOffset(2026, 12, 24, 23, 59, 59, 999, TimeSpan.Zero).ToUnixTimeMilliseconds();
        Assert.Equal(new DateOnly(2026, 12, 24), DailyPuzzle.UtcDate(lastMsOf24th));
        Assert.Equal(new DateOnly(2026, 12, 25), DailyPuzzle.UtcDate(lastMsOf24th + 1));
    }
}
