using System.Globalization;

namespace Risultato.Rulebook;

/// <summary>
/// Turns the token texts of a selection into the integer the game judges. Pure and stateless;
/// the steady path (<see cref="Evaluate"/>) allocates nothing, because it runs on every drag step
/// and thousands of times per quiz in the solver.
///
/// Tokens are first rewritten (power, root, negative), then folded left to right into an operand
/// list: operators and negative numbers start a new element, other numbers join the element before
/// them as digits (1 then 2 is 12, -3 then 4 is -34). Only the first three elements count:
/// left, operator, right. Powers and roots are computed in single precision and rounded half to
/// even; + - X wrap around in 32 bits; : truncates toward zero and gives 0 for a zero divisor.
/// An operand that is not a 32-bit integer, or a token the rewriters cannot make sense of, is an
/// error and gives 0 (the game logs "Error"). The string rewriters are kept for callers that want to show rewritten text.
/// </summary>
public static class Evaluator
{
    public const string ErrorMessage = "Error";

    /// <summary>Magnitudes above 2^31 are all "too big"; one cap keeps the join arithmetic inside a long.</summary>
    internal const long Overflow = 1L << 40;
    private const long NegativeLimit = 2147483648L;

    private const string ExponentMarks = "°¹²³";

    /// <summary>
    /// The value of the selection; 0 for two tokens or fewer, for too few operands, and for errors, which
    /// <paramref name="error"/> tells apart (a caller logs <see cref="ErrorMessage"/> for them).
    /// </summary>
    public static int Evaluate(IReadOnlyList<string> tokenTexts, out bool error)
    {
        error = false;
        if (tokenTexts.Count <= 2)
            return 0;
        var fold = new Fold();
        for (int i = 0; i < tokenTexts.Count; i++)
        {
            var operand = Rewrite(tokenTexts[i]);
            if (operand.Kind == OperandKind.Invalid)
            {
                error = true;
                return 0;
            }
            fold.Add(operand);
        }
        return fold.Compute(out error);
    }

    /// <summary>The value of the selection, an error reading as 0 (see <see cref="Evaluate(IReadOnlyList{string}, out bool)"/>).</summary>
    public static int Evaluate(IReadOnlyList<string> tokenTexts) => Evaluate(tokenTexts, out _);

    /// <summary>
    /// The folded operand list, reduced to what can still matter: its first three elements and
    /// its length. A value type, so a search can branch by copying it.
    /// </summary>
    internal struct Fold
    {
        public int Count;
        public Operand E0, E1, E2;

        public void Add(in Operand s)
        {
            if (s.Kind != OperandKind.Number || Count == 0)
            {
                Append(s);
                return;
            }
            if (Count > 3)
                return; // the first three elements are settled; further joins change nothing that counts
            ref Operand last = ref Count == 1 ? ref E0 : ref Count == 2 ? ref E1 : ref E2;
            if (last.Kind == OperandKind.Operator)
                Append(s);
            else
                Join(ref last, s);
        }

        private void Append(in Operand s)
        {
            if (Count == 0) E0 = s;
            else if (Count == 1) E1 = s;
            else if (Count == 2) E2 = s;
            if (Count < int.MaxValue) Count++;
        }

        private static void Join(ref Operand last, in Operand s)
        {
            if (last.Magnitude == 0)
                last.Magnitude = s.Magnitude;
            else if (last.Magnitude >= Overflow || s.Magnitude >= Overflow || s.Digits >= 10)
                last.Magnitude = Overflow;
            else
                last.Magnitude = Cap(last.Magnitude * Pow10(s.Digits) + s.Magnitude);
            last.Digits += s.Digits;
        }

        /// <summary>True when the second element is an operator, the only way to a result other than 0.</summary>
        public readonly bool HasOperatorSecond => Count < 2 || E1.Kind == OperandKind.Operator;

        /// <summary>The value of the list: left operator right; 0 with <paramref name="error"/> set for an operand outside 32 bits.</summary>
        public readonly int Compute(out bool error)
        {
            error = false;
            if (Count <= 2)
                return 0;
            if (!TryValue(E0, out int left) || !TryValue(E2, out int right))
            {
                error = true;
                return 0;
            }
            return E1.Kind == OperandKind.Operator ? Apply(left, E1.Op, right) : 0;
        }
    }

    internal static int Apply(int left, char op, int right)
    {
        unchecked
        {
            switch (op)
            {
                case '+': return left + right;
                case '-': return left - right;
                case 'X': return left * right;
                case ':':
                    if (right == 0) return 0;
                    if (right == -1) return -left; // int.MinValue / -1 wraps like the other operations instead of trapping
                    return left / right;
                default: return 0;
            }
        }
    }

    private static bool TryValue(in Operand e, out int value)
    {
        value = 0;
        switch (e.Kind)
        {
            case OperandKind.Number:
                if (e.Magnitude > int.MaxValue) return false;
                value = (int)e.Magnitude;
                return true;
            case OperandKind.Negative:
                if (e.Magnitude > NegativeLimit) return false;
                value = (int)(-e.Magnitude);
                return true;
            default:
                return false;
        }
    }

    /// <summary>Reads one token of the wheel as an operator, a number or (for anything outside the token grammar) invalid.</summary>
    internal static Operand Rewrite(string t)
    {
        if (t.Length == 1 && IsOperatorChar(t[0]))
            return Operand.Operator(t[0]);
        int i = 0;
        bool negative = false, root = false;
        if (t.Length > 1 && t[0] == '-') { negative = true; i = 1; }
        if (i < t.Length && t[i] == '√') { root = true; i++; }
        int digitStart = i;
        long value = 0;
        while (i < t.Length && char.IsAsciiDigit(t[i]))
        {
            value = value >= Overflow ? Overflow : Cap(value * 10 + (t[i] - '0'));
            i++;
        }
        int digits = i - digitStart;
        if (digits == 0)
            return default;
        int exponent = -1;
        if (i < t.Length)
        {
            exponent = ExponentMarks.IndexOf(t[i]);
            if (exponent < 0 || i + 1 != t.Length)
                return default;
        }
        bool computed = exponent >= 0 || root;
        if (computed)
        {
            if (value > int.MaxValue) return default;
            int v = (int)value;
            if (exponent >= 0 && !TryPower(v, exponent, out v)) return default;
            if (root && !TryRoot(v, out v)) return default;
            value = v;
            digits = DecimalDigits(v);
        }
        return new Operand
        {
            Kind = negative ? OperandKind.Negative : OperandKind.Number,
            Magnitude = value,
            Digits = digits,
        };
    }

    /// <summary>Single-precision power rounded half to even; false when the result leaves 32 bits.</summary>
    internal static bool TryPower(int baseValue, int exponent, out int result) =>
        TryRound(MathF.Pow(baseValue, exponent), out result);

    /// <summary>Single-precision square root rounded half to even; false for a negative value.</summary>
    internal static bool TryRoot(int value, out int result) =>
        TryRound(MathF.Sqrt(value), out result);

    private static bool TryRound(float f, out int result)
    {
        result = 0;
        float r = MathF.Round(f);
        if (float.IsNaN(r) || r >= 2147483648f || r < -2147483648f)
            return false;
        result = (int)r;
        return true;
    }

    public static bool IsOperatorChar(char c) => c is '+' or '-' or 'X' or ':';

    private static bool ContainsOperator(string s)
    {
        foreach (char c in s)
            if (IsOperatorChar(c)) return true;
        return false;
    }

    private static long Cap(long v) => v > NegativeLimit ? Overflow : v;

    private static long Pow10(int n)
    {
        long p = 1;
        for (int i = 0; i < n; i++) p *= 10;
        return p;
    }

    private static int DecimalDigits(int v)
    {
        int d = 1;
        while (v >= 10) { v /= 10; d++; }
        return d;
    }

    // The text rewriters. They show what the fold works on; a token they cannot rewrite comes back unchanged.

    /// <summary>One token in operand-list form: "5²" → "25", "-3" → "(-3)", "-5²" → "(-25)", operators unchanged.</summary>
    public static string CheckNumberOperation(string number)
    {
        if (!number.Contains('-') || number.Length < 2)
        {
            if (number.Contains('√')) return CheckNumberRadice(number);
            if (number.AsSpan().IndexOfAny(ExponentMarks) >= 0) return CheckNumberPotenza(number);
            return number;
        }
        string rest = number.Substring(1);
        if (number.Contains('√')) return "(-" + CheckNumberRadice(rest) + ")";
        if (number.AsSpan().IndexOfAny(ExponentMarks) >= 0) return "(-" + CheckNumberPotenza(rest) + ")";
        return "(" + number + ")";
    }

    /// <summary>A root token's value as decimal text ("√16" → "4", "√10" → "3"); text without "√" is returned unchanged.</summary>
    public static string CheckNumberRadice(string number)
    {
        if (!number.Contains('√'))
            return number;
        string inner = CheckNumberPotenza(number.Substring(1));
        if (!int.TryParse(inner, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v) || !TryRoot(v, out int r))
            return number;
        return r.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>A power token's value as decimal text ("5²" → "25", "7°" → "1"); text without an exponent mark is returned unchanged.</summary>
    public static string CheckNumberPotenza(string number)
    {
        for (int e = 0; e < ExponentMarks.Length; e++)
        {
            int at = number.IndexOf(ExponentMarks[e]);
            if (at < 0) continue;
            if (!int.TryParse(number.AsSpan(0, at), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int b) || !TryPower(b, e, out int p))
                return number;
            return p.ToString(CultureInfo.InvariantCulture);
        }
        return number;
    }

    /// <summary>True when the text is an operator or a number token of the game's grammar.</summary>
    public static bool IsValidToken(string token) => Rewrite(token).Kind != OperandKind.Invalid;

    internal static bool IsOperatorToken(string token) => token.Length == 1 && IsOperatorChar(token[0]);

    internal static bool HasOperatorChar(string s) => ContainsOperator(s);
}
