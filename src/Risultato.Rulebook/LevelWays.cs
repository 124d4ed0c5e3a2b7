namespace Risultato.Rulebook;

/// <summary>
/// The different ways to a quiz's target, as the level tool counts them (<see cref="SolveResult.Ways"/>),
/// ready for the level-complete popup: each way as the player reads it, and a way to find the
/// player's own answer among them. Built off the game thread; read-only afterwards.
/// </summary>
public sealed class LevelWays
{
    private readonly string[] keys;

    private LevelWays(string[] expressions, string[] keys)
    {
        Expressions = expressions;
        this.keys = keys;
    }

    /// <summary>The ways, shortest first ("12 + 5", "5 + 12", ...).</summary>
    public IReadOnlyList<string> Expressions { get; }

    public int Count => Expressions.Count;

    /// <summary>Solves the quiz (slow for the big wheels: call it on a worker).</summary>
    public static LevelWays Find(string numbers, string operatori, int risultato)
    {
        var ways = new Solver().Solve(numbers, operatori, risultato).Ways;
        var expressions = new string[ways.Count];
        var keys = new string[ways.Count];
        for (int i = 0; i < ways.Count; i++)
        {
            expressions[i] = ways[i].Expression();
            keys[i] = ways[i].Text;
        }
        return new LevelWays(expressions, keys);
    }

    /// <summary>The index of the way a selection of token texts takes (trailing tokens the game ignores left out); -1 when it is none of them.</summary>
    public int IndexOf(IReadOnlyList<string> selection)
    {
        int n = Solution.CountedTokens(selection);
        var parts = new string[n];
        for (int i = 0; i < n; i++) parts[i] = selection[i];
        string key = string.Join(" ", parts);
        return Array.IndexOf(keys, key);
    }
}
