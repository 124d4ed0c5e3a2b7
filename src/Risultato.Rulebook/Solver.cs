using System.Text;

namespace Risultato.Rulebook;

/// <summary>
/// Finds every selection a player can make on the wheel that the game judges equal to the
/// target: each token at most once; with a single operator that token, with an operator row at
/// most one of its operators (the one brought to the centre — a row operator cannot join a running
/// selection); expression text under the length limit. All arithmetic is the game's own
/// <see cref="Evaluator"/>; the search only copies its fold state from step to step.
/// An instance reuses its buffers, so keep one per thread.
/// </summary>
public sealed class Solver
{
    public const double Unsolvable = 1000;

    private readonly List<string> tokens = new();
    private readonly List<Operand> operands = new();
    private readonly List<bool> isOperator = new();
    private readonly int[] path = new int[ExpressionLimit.MaxEvaluatedLength];
    private readonly HashSet<string> seen = new(StringComparer.Ordinal);
    private readonly List<Solution> found = new();
    private readonly StringBuilder key = new();
    private int target;
    private bool operatorRow;
    private bool pruneZero;

    public SolveResult Solve(string numbers, string operatori, int risultato)
    {
        tokens.Clear(); operands.Clear(); isOperator.Clear(); seen.Clear();
        found.Clear();
        target = risultato;
        pruneZero = risultato != 0;
        int operatorCount = 0;
        foreach (var t in operatori.Split(' '))
            if (Evaluator.IsOperatorToken(t)) operatorCount++;
        operatorRow = operatorCount > 1;
        AddTokens(numbers, false);
        AddTokens(operatori, true);
        Search(default, 0, 0, 0, false);
        var solutions = new List<Solution>(found);
        solutions.Sort(static (a, b) =>
        {
            int c = a.Tokens.Count.CompareTo(b.Tokens.Count);
            return c != 0 ? c : string.CompareOrdinal(a.Text, b.Text);
        });
        return new SolveResult(solutions, MeasureDifficulty(solutions, numbers, risultato));
    }

    private void AddTokens(string text, bool operatorTokens)
    {
        foreach (var t in text.Split(' '))
        {
            var operand = Evaluator.Rewrite(t);
            // A token outside the grammar only ever makes a selection an error (0): never useful.
            if (operand.Kind == OperandKind.Invalid) continue;
            if (operatorTokens != (operand.Kind == OperandKind.Operator)) continue;
            tokens.Add(t);
            operands.Add(operand);
            isOperator.Add(operatorTokens);
        }
    }

    private void Search(Evaluator.Fold fold, int depth, int length, long used, bool operatorUsed)
    {
        for (int i = 0; i < tokens.Count; i++)
        {
            if ((used & (1L << i)) != 0) continue;
            int newLength = length + tokens[i].Length;
            if (ExpressionLimit.IsTooLong(newLength)) continue;
            bool op = isOperator[i];
            if (op && operatorRow && operatorUsed) continue;
            var next = fold;
            next.Add(operands[i]);
            if (pruneZero && CannotReachNonZero(next)) continue;
            path[depth] = i;
            if (depth + 1 >= 3)
            {
                int value = next.Compute(out bool error);
                if (!error && value == target) Record(depth + 1, value, next.Count == 3);
            }
            Search(next, depth + 1, newLength, used | (1L << i), operatorUsed || op);
        }
    }

    /// <summary>A left operand that is an operator, or a second element that is not, gives 0 whatever follows.</summary>
    private static bool CannotReachNonZero(in Evaluator.Fold fold) =>
        fold.E0.Kind == OperandKind.Operator || !fold.HasOperatorSecond;

    private void Record(int count, int value, bool clean)
    {
        key.Clear();
        for (int k = 0; k < count; k++)
        {
            if (k > 0) key.Append(' ');
            key.Append(tokens[path[k]]);
        }
        string text = key.ToString();
        if (!seen.Add(text)) return;
        var selected = new string[count];
        int operatorPosition = -1;
        for (int k = 0; k < count; k++)
        {
            selected[k] = tokens[path[k]];
            if (isOperator[path[k]] && operatorPosition < 0) operatorPosition = k;
        }
        found.Add(new Solution(selected, value, clean, operatorPosition));
    }

    /// <summary>
    /// How hard a quiz feels: more tokens in the shortest answer, a larger target, more number
    /// tokens to choose from and powers, roots or negatives in the answer make it harder; many
    /// different answers make it easier.
    /// </summary>
    public static double MeasureDifficulty(IReadOnlyList<Solution> solutions, string numbers, int risultato)
    {
        if (solutions.Count == 0) return Unsolvable;
        Solution best = solutions[0];
        int clean = 0;
        foreach (var s in solutions)
            if (s.IsClean) { if (clean == 0) best = s; clean++; }
        int special = 0;
        foreach (var t in best.Tokens)
            if (t.Length > 1 && (t[0] == '-' || t[0] == '√' || "°¹²³".IndexOf(t[^1]) >= 0)) special++;
        int pieces = Rules.CountPieces(numbers);
        return 10.0 * best.Tokens.Count
             + 5.0 * Math.Log10(1 + Math.Abs((double)risultato))
             + 4.0 * special
             + 2.0 * pieces
             - 3.0 * Math.Log2(Math.Max(1, clean));
    }
}
