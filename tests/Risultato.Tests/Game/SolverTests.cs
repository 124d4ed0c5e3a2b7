
/*
 * Checks the search that lists the tile selections reaching a target, along with its hints, its
 * clean marking and its difficulty measure. Each test solves a small quiz whose answers can be
 * worked out by hand.
 */
namespace Risultato.Tests.Game;

public class SolverTests
{
    [Fact]
    public void FindsEverySelectionShortestFirst()
    {
        var result = new Solver().Solve("1 2 5", "+", 17);
        Assert.Equal(new[] { "1 2 + 5", "1 5 + 2", "2 + 1 5", "5 + 1 2" }, result.Solutions.Select(s => s.Text));
        Assert.All(result.Solutions, s => Assert.Equal(17, s.Value));
        // The hints build up the first solution in three steps: left operand, operator, then the
        // whole equation.
        Assert.Equal(new[] { "12", "12 +", "12 + 5 = 17" }, result.HintSolution!.Hints());
    }

    [Fact]
    public void OperatorRowAllowsOnlyOneOperator()
    {
        // 2 + 3 - 1 would need two operators from the row: the wheel refuses the second.
        var result = new Solver().Solve("2 3 1", "+ - X :", 4);
        // The length test keeps signed numbers out of the count: a tile such as "-2" contains a
        // minus but is not an operator.
        Assert.DoesNotContain(result.Solutions, s => s.Tokens.Count(t => t.Length == 1 && "+-X:".Contains(t)) > 1);
        Assert.Contains(result.Solutions, s => s.Text == "3 + 1");
    }

    [Fact]
    public void CountsTrailingTokensTheGameIgnoresButMarksThemUnclean()
    {
        var result = new Solver().Solve("5 3 -2", "+", 8);
        // The value comes from the first three parts, 5 + 3, so the trailing -2 changes nothing
        // and the selection still reaches 8.
        var extended = Assert.Single(result.Solutions, s => s.Text == "5 + 3 -2");
        Assert.False(extended.IsClean);
        Assert.True(Assert.Single(result.Solutions, s => s.Text == "5 + 3").IsClean);
    }

    [Fact]
    public void RespectsTheLengthLimitAndUnsolvableQuizzes()
    {
        Assert.Equal(0, new Solver().Solve("1 2", "+", 99).Count);
        Assert.Equal(Solver.Unsolvable, new Solver().Solve("1 2", "+", 99).Difficulty);
        // 1234567 + 123456 has 14 characters: too long to count.
        Assert.Equal(0, new Solver().Solve("1234567 123456", "+", 1358023).Count);
        // One digit fewer gives 7 + 1 + 5 = 13 characters, which is still allowed, and both orders
        // of the operands count.
        Assert.Equal(2, new Solver().Solve("1234567 12345", "+", 1246912).Count);
    }

    [Fact]
    public void HintsAvoidOperandsThatReadAsAnotherNumber()
    {
        // √16 then 9 makes 49, but would be shown as "√169".
        var result = new Solver().Solve("√16 9 7 1", "X", 343);
        Assert.Contains(result.Solutions, s => s.Text == "√16 9 X 7");
        // The quiz is solvable, yet there is no hint, because the digits shown would suggest the
        // root of 169.
        Assert.Null(result.HintSolution);
    }

    [Fact]
    public void HarderQuizzesMeasureHarder()
    {
        var solver = new Solver();
        // The first target needs only 1 + 2; 15 needs joined digits, as in 12 + 3; -4 needs a
        // choice of operator, as in 3 - 7, with a power tile among the numbers. Only the order of
        // the measures is checked, so their scale may change.
        double easy = solver.Solve("1 2 3", "+", 3).Difficulty;
        double joined = solver.Solve("1 2 3", "+", 15).Difficulty;
        double powers = solver.Solve("5² 3 7 2", "+ - X :", -4).Difficulty;
        Assert.True(easy < joined, $"{easy} < {joined}");
        Assert.True(easy < powers, $"{easy} < {powers}");
    }
}
