namespace Risultato.Rulebook;

/// <summary>What the solver found for one quiz.</summary>
public sealed class SolveResult
{
    internal SolveResult(List<Solution> solutions, double difficulty)
    {
        Solutions = solutions;
        Difficulty = difficulty;
        var ways = new List<Solution>();
        foreach (var s in solutions)
            if (s.IsClean) ways.Add(s);
        Ways = ways;
    }

    /// <summary>Every distinct right selection, shortest first, then by text.</summary>
    public IReadOnlyList<Solution> Solutions { get; }

    public int Count => Solutions.Count;

    /// <summary>Solutions without ignored trailing tokens.</summary>
    public int CleanCount => Ways.Count;

    /// <summary>
    /// The different ways to the target: the clean solutions, in the order of <see cref="Solutions"/>.
    /// A selection with trailing tokens the game ignores is the same way as its clean start, so it is not
    /// counted again; two selections of tokens with the same texts are one way.
    /// </summary>
    public IReadOnlyList<Solution> Ways { get; }

    public Solution? Shortest => Solutions.Count > 0 ? Solutions[0] : null;

    public Solution? ShortestClean
    {
        get
        {
            foreach (var s in Solutions)
                if (s.IsClean) return s;
            return null;
        }
    }

    /// <summary>The first clean solution whose operands read as the numbers they make: the one the hints show.</summary>
    public Solution? HintSolution
    {
        get
        {
            foreach (var s in Solutions)
                if (s.IsClean && s.HasReadableOperands) return s;
            return null;
        }
    }

    /// <summary>Higher is harder; see <see cref="Solver.MeasureDifficulty"/>. Unsolvable quizzes get <see cref="Solver.Unsolvable"/>.</summary>
    public double Difficulty { get; }
}
