namespace Risultato.Rulebook;

/// <summary>
/// The different ways to a quiz's target as a player reads them, for the level-complete popup and the level
/// tool. A way is what the player computes: the left number, the operator and the right number. Right
/// selections that compute the same (the two 7s of "√49 X 7" and "7 X √49", or "1 2 + 5" beside a "12" token)
/// are one way, shown in the first of their notations; trailing tokens the game ignores make no new way. Each
/// way is written as the wheel writes it, an operand's tokens side by side ("2√49 - 28"). Exact ways come
/// first; after them the ways that reach the target only because a division drops its remainder
/// ("-47 : 32" is -1), marked <see cref="Truncating"/>. Built off the game thread; read-only afterwards.
/// </summary>
public sealed class LevelWays
{
    private readonly (int Left, char Op, int Right)[] readings;

    private LevelWays(string[] expressions, bool[] truncating, (int, char, int)[] readings)
    {
        Expressions = expressions;
        Truncating = truncating;
        this.readings = readings;
    }

    /// <summary>The ways, exact ones first, each group shortest first ("12 + 5", "5 + 12", ...).</summary>
    public IReadOnlyList<string> Expressions { get; }

    /// <summary>For each way, whether it needs a division's remainder dropped to reach the target.</summary>
    public IReadOnlyList<bool> Truncating { get; }

    public int Count => Expressions.Count;

    /// <summary>How many ways need a division's remainder dropped.</summary>
    public int TruncatingCount
    {
        get
        {
            int n = 0;
            foreach (bool t in Truncating) if (t) n++;
            return n;
        }
    }

    /// <summary>Solves the quiz (slow for the big wheels: call it on a worker).</summary>
    public static LevelWays Find(string numbers, string operatori, int risultato) =>
        From(new Solver().Solve(numbers, operatori, risultato));

    /// <summary>The ways of a quiz already solved.</summary>
    public static LevelWays From(SolveResult result)
    {
        var seen = new HashSet<(int, char, int)>();
        var exact = new List<(string, (int, char, int))>();
        var truncating = new List<(string, (int, char, int))>();
        foreach (var way in result.Ways)
        {
            if (!TryRead(way.Tokens, way.OperatorPosition, out var reading) || !seen.Add(reading)) continue;
            var entry = (Write(way.Tokens, way.OperatorPosition), reading);
            if (DropsRemainder(reading)) truncating.Add(entry);
            else exact.Add(entry);
        }
        int n = exact.Count + truncating.Count;
        var expressions = new string[n];
        var marks = new bool[n];
        var readings = new (int, char, int)[n];
        for (int i = 0; i < n; i++)
        {
            var (text, reading) = i < exact.Count ? exact[i] : truncating[i - exact.Count];
            expressions[i] = text;
            marks[i] = i >= exact.Count;
            readings[i] = reading;
        }
        return new LevelWays(expressions, marks, readings);
    }

    /// <summary>The index of the way a selection of token texts takes (trailing tokens the game ignores left out); -1 when it is none of them.</summary>
    public int IndexOf(IReadOnlyList<string> selection)
    {
        int n = Solution.CountedTokens(selection);
        int op = -1;
        for (int i = 1; i < n && op < 0; i++)
            if (selection[i].Length == 1 && Evaluator.IsOperatorChar(selection[i][0])) op = i;
        var tokens = new string[n];
        for (int i = 0; i < n; i++) tokens[i] = selection[i];
        return op > 0 && TryRead(tokens, op, out var reading) ? Array.IndexOf(readings, reading) : -1;
    }

    /// <summary>"2√49 - 28": each operand's tokens side by side, as the wheel shows them, the operator between spaces.</summary>
    private static string Write(IReadOnlyList<string> tokens, int op)
    {
        var left = new string[op];
        for (int i = 0; i < op; i++) left[i] = tokens[i];
        var right = new string[tokens.Count - op - 1];
        for (int i = op + 1; i < tokens.Count; i++) right[i - op - 1] = tokens[i];
        return string.Concat(left) + " " + tokens[op] + " " + string.Concat(right);
    }

    /// <summary>The numbers the game computes with: each operand evaluated by the game's own arithmetic (as "operand + 0").</summary>
    private static bool TryRead(IReadOnlyList<string> tokens, int op, out (int Left, char Op, int Right) reading)
    {
        reading = default;
        if (op <= 0 || op >= tokens.Count - 1 || tokens[op].Length != 1) return false;
        var left = new List<string>(op + 2);
        for (int i = 0; i < op; i++) left.Add(tokens[i]);
        left.Add("+");
        left.Add("0");
        var right = new List<string>(tokens.Count - op + 1) { "0", "+" };
        for (int i = op + 1; i < tokens.Count; i++) right.Add(tokens[i]);
        reading = (Evaluator.Evaluate(left), tokens[op][0], Evaluator.Evaluate(right));
        return true;
    }

    private static bool DropsRemainder((int Left, char Op, int Right) r) =>
        r.Op == ':' && r.Right != 0 && r.Right != -1 && r.Left % r.Right != 0;
}
