/*
 * Checks the arithmetic behind a row of chosen tokens: what value a selection gives, when it
 * counts as an error, and how a single token is rewritten before it is used. Tables of hand-worked
 * cases cover joined digits, roots, powers, signs, 32-bit wrap-around and malformed tokens. A
 * randomised test then plays the evaluator against `TextFold`, a second implementation that glues
 * strings together. `TextFold` still takes its token rewriting from
 * `Evaluator.CheckNumberOperation`, so that step is pinned separately by its own table. The length
 * limit is checked here as well.
 */
using Risultato.Game.Game;

namespace Risultato.Tests.Game;

public class EvaluatorTests
{
    // tokens separated by spaces; expected value; whether "Error" is logged
    [Theory]
    [InlineData("1 2 + 5", 17, false)]
    [InlineData("√16 + 3", 7, false)]
    [InlineData("5² X 2", 50, false)]
    [InlineData("2³ : 3", 2, false)]
    [InlineData("7° + 1", 2, false)]
    [InlineData("√5² + 1", 6, false)]
    [InlineData("-3 X 4", -12, false)]
    [InlineData("-3 4 + 1", -33, false)]
    [InlineData("4 - -3", 7, false)]
    [InlineData("-√25 + 12", 7, false)]
    [InlineData("-5² + 30", 5, false)]
    [InlineData("-7 : 2", -3, false)]
    [InlineData("9 : 0", 0, false)]
    [InlineData("√16 2 + 1", 43, false)]
    [InlineData("5 + 3 X 2", 8, false)]
    [InlineData("5 -3 + 1", 0, true)]
    [InlineData("+ 5 3", 0, false)]
    // fewer than three tokens never evaluate
    [InlineData("5", 0, false)]
    [InlineData("5 +", 0, false)]
    // roots and powers round half to even in single precision
    [InlineData("√10 + 0", 3, false)]
    [InlineData("√13 + 0", 4, false)]
    [InlineData("√2 + 0", 1, false)]
    [InlineData("257³ + 0", 16974592, false)]   // 16974593 is not a float; nearest is ...592
    [InlineData("255³ + 0", 16581375, false)]   // still exact below 2^24
    // wrap-around and truncation
    [InlineData("2147483647 + 1", int.MinValue, false)]
    [InlineData("-2147483648 - 1", int.MaxValue, false)]
    [InlineData("65536 X 65536", 0, false)]
    [InlineData("-2147483648 : -1", int.MinValue, false)]
    [InlineData("7 : -2", -3, false)]
    // operands outside 32 bits
    [InlineData("2147483648 + 1", 0, true)]
    [InlineData("-2147483648 + 1", -2147483647, false)]
    [InlineData("9 9 9 9 9 9 9 9 9 9 9 + 1", 0, true)]
    // an operator as left or right operand fails to parse; a number as element 1 just gives 0
    [InlineData("+ + 5", 0, true)]
    [InlineData("5 -3 -4", 0, false)]
    // leading zeros read as digits
    [InlineData("0 5 + 1", 6, false)]
    public void EvaluatesSelections(string tokens, int expected, bool isError)
    {
        // Splitting on one space makes each piece a token. "√16 2 + 1" shows the joining: √16
        // becomes 4, the 2 is appended to give 42, and 42 + 1 is 43. In "5 + 3 X 2" only the first
        // operation counts, hence 8.
        Assert.Equal(expected, Evaluator.Evaluate(tokens.Split(' '), out bool error));
        Assert.Equal(isError, error);
    }

    /// <summary>
    /// An error and a plain 0 are different outcomes: "9 : 0" gives 0 without an error, while these
    /// tokens give 0 with one.
    /// </summary>
    [Theory]
    [InlineData("²")]          // exponent mark with no digits
    [InlineData("√-4")]        // root of a negative value
    [InlineData("99999³")]     // rounded value outside 32 bits
    [InlineData("99999999999²")]
    [InlineData("abc")]
    [InlineData("5³²")]
    [InlineData("")]
    [InlineData("--3")]
    public void MalformedTokensAreErrorsAndGiveZero(string token)
    {
        // The token stands third, as the right operand, so the selection is long enough to be
        // evaluated and the token has to be read as a number.
        Assert.Equal(0, Evaluator.Evaluate(new[] { "5", "+", token }, out bool error));
        Assert.True(error);
        Assert.False(Evaluator.IsValidToken(token));
    }

    /// <summary>
    /// A negative result comes back in parentheses, which is how `TextFold` tells a signed number
    /// from an operator. The sign is applied last: "-5²" is the negative of 25, not the square of
    /// -5.
    /// </summary>
    [Theory]
    [InlineData("12", "12")]
    [InlineData("+", "+")]
    [InlineData("-", "-")]
    [InlineData("5²", "25")]
    [InlineData("-3", "(-3)")]
    [InlineData("-5²", "(-25)")]
    [InlineData("-√25", "(-5)")]
    [InlineData("√5²", "5")]
    [InlineData("√10", "3")]
    [InlineData("7°", "1")]
    public void RewritesTokens(string token, string expected) =>
        Assert.Equal(expected, Evaluator.CheckNumberOperation(token));

    [Fact]
    public void LengthLimitSitsBetweenThirteenAndFourteen()
    {
        Assert.False(ExpressionLimit.IsTooLong(new string('1', ExpressionLimit.MaxEvaluatedLength)));
        Assert.True(ExpressionLimit.IsTooLong(new string('1', ExpressionLimit.TooLongLength)));
        Assert.Equal(13, ExpressionLimit.MaxEvaluatedLength);
        Assert.Equal(14, ExpressionLimit.TooLongLength);
    }

    /// <summary>
    /// The evaluator folds values, not strings. This compares it with a plain string fold, as the
    /// rules are written, over many random selections of well-formed tokens.
    /// </summary>
    [Fact]
    public void AgreesWithTheTextFoldOnRandomSelections()
    {
        // The fixed seed repeats the same selections on each run, so a failure can be reproduced;
        // the assertion messages carry the tokens.
        var random = new Random(1234);
        string[] pool = { "0", "1", "2", "5", "9", "12", "05", "-3", "-0", "-12", "√16", "√10", "-√25", "5²", "2³", "7°", "3¹", "-5²", "√5²", "+", "-", "X", ":" };
        for (int trial = 0; trial < 20000; trial++)
        {
            // The upper bound is exclusive, so lengths run from 1 to 6 and include selections too
            // short to evaluate. Operands stay at eight digits or fewer, so errors here come from
            // an operator standing where a number is needed.
            int n = random.Next(1, 7);
            var tokens = new string[n];
            for (int i = 0; i < n; i++) tokens[i] = pool[random.Next(pool.Length)];
            int actual = Evaluator.Evaluate(tokens, out bool reported);
            int expected = TextFold(tokens, out bool error);
            Assert.True(expected == actual, string.Join(" ", tokens) + $": {actual} != {expected}");
            Assert.True(error == reported, string.Join(" ", tokens));
        }
    }

    private static int TextFold(string[] tokens, out bool error)
    {
        error = false;
        if (tokens.Length <= 2) return 0;
        var list = new List<string>();
        static bool HasOp(string s) => s.IndexOfAny(new[] { '+', '-', 'X', ':' }) >= 0;
        foreach (var t in tokens)
        {
            string s = Evaluator.CheckNumberOperation(t);
            // The order of these branches matters. "(-3)" contains a minus, so the parenthesis
            // test must come before the operator test, or a following 4 would start a new element
            // instead of giving "(-34)". Digits after a plain number are appended to it, and
            // digits after an operator open a new operand.
            if (HasOp(s) || list.Count == 0) list.Add(s);
            else if (list[^1].Contains(')')) list[^1] = list[^1].Replace(")", "") + s + ")";
            else if (HasOp(list[^1])) list.Add(s);
            else list[^1] += s;
        }
        // Joining can leave fewer than three elements even when three tokens came in: "+ 5 3"
        // folds to "+" and "53", which is 0 without an error.
        if (list.Count <= 2) return 0;
        static string Strip(string s) => s.Replace("(", "").Replace(")", "");
        // Only elements 0 and 2 are parsed. "5 -3 + 1" folds to 5, (-3), +, 1, so the plus sits in
        // the operand place and is an error; "5 -3 -4" parses on both sides and falls to the
        // default 0.
        if (!int.TryParse(Strip(list[0]), out int left) || !int.TryParse(Strip(list[2]), out int right))
        {
            error = true;
            return 0;
        }
        // Division by -1 is written as a negation because dividing int.MinValue by -1 would throw;
        // the unchecked negation wraps back to int.MinValue.
        return unchecked(list[1] switch
        {
            "+" => left + right,
            "-" => left - right,
            "X" => left * right,
            ":" => right == 0 ? 0 : right == -1 ? -left : left / right,
            _ => 0,
        });
    }
}
