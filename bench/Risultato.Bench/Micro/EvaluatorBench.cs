using BenchmarkDotNet.Attributes;
using Risultato.Game.Game;

namespace Risultato.Bench.Micro;

/// <summary>The evaluator runs on every drag step and thousands of times per quiz in the solver.</summary>
[MemoryDiagnoser]
public class EvaluatorBench
{
    // 12 + 34: a plain five-token selection.
    private readonly string[] typical = { "1", "2", "+", "3", "4" };

    // 13 characters, the longest text that is still evaluated: roots, powers and negatives.
    private readonly string[] longest = { "-√36", "2²", ":", "-√49", "3³" };

    [Benchmark(Baseline = true)]
    public int Typical() => Evaluator.Evaluate(typical);

    [Benchmark]
    public int Longest() => Evaluator.Evaluate(longest);
}
