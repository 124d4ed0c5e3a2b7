namespace Risultato.Rulebook;

/// <summary>One selection the game judges right: its tokens in selection order and its value.</summary>
public sealed class Solution
{
    internal Solution(string[] tokens, int value, bool isClean, int operatorPosition)
    {
        Tokens = tokens;
        Value = value;
        IsClean = isClean;
        OperatorPosition = operatorPosition;
        Text = string.Join(" ", tokens);
    }

    public IReadOnlyList<string> Tokens { get; }

    /// <summary>The tokens separated by single spaces.</summary>
    public string Text { get; }

    public int Value { get; }

    /// <summary>True when the selection is exactly left operand, operator, right operand (no trailing tokens the game ignores).</summary>
    public bool IsClean { get; }

    /// <summary>Index in <see cref="Tokens"/> of the operator, -1 when there is none.</summary>
    public int OperatorPosition { get; }

    /// <summary>
    /// True when every operand of several tokens reads as the number it makes: plain digits,
    /// possibly after a negative number ("-3 4" is -34). "√16 9" makes 49 but would read as √169,
    /// so such answers are not used as hints.
    /// </summary>
    public bool HasReadableOperands
    {
        get
        {
            if (OperatorPosition < 0) return false;
            return Readable(0, OperatorPosition) && Readable(OperatorPosition + 1, Tokens.Count);
        }
    }

    private bool Readable(int from, int to)
    {
        if (to - from <= 1) return true;
        for (int i = from; i < to; i++)
        {
            string t = Tokens[i];
            int start = i == from && t.Length > 1 && t[0] == '-' ? 1 : 0;
            for (int k = start; k < t.Length; k++)
                if (!char.IsAsciiDigit(t[k])) return false;
        }
        return true;
    }

    /// <summary>The three hint steps for a clean solution: "12", "12 +", "12 + 5 = 17". Operands join their token texts.</summary>
    public string[] Hints()
    {
        if (OperatorPosition < 0) return Array.Empty<string>();
        string left = string.Concat(Tokens.Take(OperatorPosition));
        string right = string.Concat(Tokens.Skip(OperatorPosition + 1));
        string op = Tokens[OperatorPosition];
        return new[] { left, left + " " + op, left + " " + op + " " + right + " = " + Value.ToString(System.Globalization.CultureInfo.InvariantCulture) };
    }

    /// <summary>
    /// How many of <paramref name="tokens"/> the game reads: the tokens up to the end of the right
    /// operand (left, operator, right); the rest of a selection changes nothing. All of them when the
    /// selection never gets that far.
    /// </summary>
    public static int CountedTokens(IReadOnlyList<string> tokens)
    {
        var fold = new Evaluator.Fold();
        for (int i = 0; i < tokens.Count; i++)
        {
            var operand = Evaluator.Rewrite(tokens[i]);
            if (operand.Kind == OperandKind.Invalid) return tokens.Count;
            fold.Add(operand);
            if (fold.Count > 3) return i;
        }
        return tokens.Count;
    }

    public override string ToString() => Text + " = " + Value;
}
