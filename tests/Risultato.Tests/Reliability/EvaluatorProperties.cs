/*
 * Samples the evaluator with CsCheck, on random token lists and on sums of two plain numbers. The
 * first property has no expected value: two runs must agree and no call may throw. The second
 * compares the result with C# int arithmetic.
 */
using CsCheck;
using Risultato.Engine;
using Risultato.Game.Game;

namespace Risultato.Tests.Reliability;

/// <summary>The evaluator against arbitrary selections: it runs on every drag step, so it must never throw.</summary>
public sealed class EvaluatorProperties
{
    private const string Alphabet = "0123456789√°¹²³-+X: ";

    /// <summary>Mostly tokens the wheel could hold, some near-misses, a few arbitrary texts.</summary>
    private static readonly Gen<string> Token = Gen.Frequency(
        (4, Gen.Char[Alphabet].Select(c => c.ToString())),
        (4, Gen.Char[Alphabet].Array[1, 7].Select(a => new string(a))),
        (1, Gen.String));

    [Fact]
    public void NeverThrowsAndIsDeterministic()
    {
        // Lengths start at 0, so the empty selection is sampled too.
        Token.Array[0, 12].Sample(tokens =>
        {
            int first = Evaluator.Evaluate(tokens, out bool error);
            Assert.Equal(first, Evaluator.Evaluate(tokens, out bool again));
            Assert.Equal(error, again);
            foreach (var t in tokens)
            {
                Assert.Equal(Evaluator.IsValidToken(t), Evaluator.IsValidToken(t));
                // The result is dropped: only an exception can fail here.
                Evaluator.CheckNumberOperation(t);
            }
        }, iter: 10_000);
    }

    [Fact]
    public void PlainNumbersAroundAnOperatorGiveIntegerArithmetic()
    {
        Gen.Select(Gen.Int[0, 99_999], Gen.Char["+-X:"], Gen.Int[0, 99_999]).Sample((a, op, b) =>
        {
            // Products wrap as int does: 99,999 X 99,999 gives 1,409,865,409. Division drops the
            // remainder, 7 : 2 being 3, and dividing by zero is expected to give 0.
            int expected = op switch
            {
                '+' => a + b,
                '-' => a - b,
                'X' => unchecked(a * b),
                _ => b == 0 ? 0 : a / b,
            };
            Assert.Equal(expected, Evaluator.Evaluate(new[] { a.ToString(), op.ToString(), b.ToString() }));
        }, iter: 5_000);
    }
}
