/*
 * Checks that the named level-complete values and their flat cell array convert into each other
 * without loss. One theory converts both ways in the normal and the challenge layout; one fact
 * reads arrays that are short, mistyped or null. The mode is passed to FromCells separately,
 * because the cells do not carry it.
 */
using Risultato.Game.Game;

namespace Risultato.Tests.Game;

public class LevelCompleteCellsTests
{
    // Every cell distinct, so a property written to or read from the wrong position shows.
    public static TheoryData<LevelCompleteCells, object?[]> Columns => new()
    {
        {
            new LevelCompleteCells
            {
                AlreadyCompleted = true, PointsBefore = 2, PointsAwarded = 3, PrizeCoins = 4, CoinsBeforePrize = 5, CoinsAfterPrize = 6,
                PreviewBonus = 7, CoinsBeforeBonus = 8, CoinsAfterBonus = 9, TimerText = "Tempo 0:10", TimeBonus = 11, IsLastLevel = true,
            },
            new object?[] { null, true, 2, 3, 4, 5, 6, 7, 8, 9, "Tempo 0:10", 11, true }
        },
        {
            new LevelCompleteCells
            {
                // Positions 7 and 8 change meaning with the mode: PreviewBonus and
                // CoinsBeforeBonus in the case above, QuizzesSolved 17 and QuizzesNeeded 20 here.
                Challenge = true, PointsBefore = 2, PointsAwarded = 3, PrizeCoins = 4, CoinsBeforePrize = 5, CoinsAfterPrize = 6,
                QuizzesSolved = 17, QuizzesNeeded = 20, TimerText = "0",
            },
            new object?[] { null, false, 2, 3, 4, 5, 6, 17, 20, 0, "0", 0, false }
        },
    };

    [Theory]
    [MemberData(nameof(Columns))]
    public void EachModeHasItsOwnColumnBothWays(LevelCompleteCells named, object?[] cells)
    {
        Assert.Equal(LevelCompleteCells.Count, cells.Length);
        Assert.Equal(cells, named.ToCells());
        Assert.Equal(named, LevelCompleteCells.FromCells(cells, named.Challenge));
    }

    [Fact]
    public void MissingOrMistypedCellsReadAsNeutralValues()
    {
        // Position 1 holds an int in place of a bool, positions 2 and 3 a string and a long in
        // place of ints. None is converted, so even "2" and 3L read as 0.
        var read = LevelCompleteCells.FromCells(new object?[] { "not a level", 1, "2", 3L }, challenge: false);
        Assert.Equal(new LevelCompleteCells(), read);
        Assert.Equal(new LevelCompleteCells { Challenge = true }, LevelCompleteCells.FromCells(null, challenge: true));
    }
}
