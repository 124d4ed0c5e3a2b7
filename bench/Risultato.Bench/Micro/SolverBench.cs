using BenchmarkDotNet.Attributes;
using Risultato.Game.Game;

namespace Risultato.Bench.Micro;

/// <summary>The solver on the hardest quiz the game ships (by the solver's own difficulty measure).</summary>
[MemoryDiagnoser]
public class SolverBench
{
    private readonly Solver solver = new();
    private QuizData hardest = null!;

    [GlobalSetup]
    public void Setup()
    {
        hardest = ShippedContent.HardestQuiz(out string where, out double difficulty);
        Console.WriteLine($"// hardest shipped quiz: {where}, difficulty {difficulty:0.0}: {hardest.numbers} | {hardest.operatori} = {hardest.risultato}");
    }

    [Benchmark]
    public int SolveHardest() => solver.Solve(hardest.numbers, hardest.operatori, hardest.risultato).Count;
}
