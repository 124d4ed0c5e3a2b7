using BenchmarkDotNet.Attributes;

namespace Risultato.Bench.Micro;

/// <summary>
/// The work the game hands to a worker: every way of the quiz with the most ways the game ships (at each
/// level start) and a day's five daily quizzes (at start-up and when the date changes).
/// </summary>
[MemoryDiagnoser]
public class DailyBench
{
    private static readonly DateOnly Day = new(2026, 12, 24);

    [Benchmark]
    public int WaysOfTheBiggestWheel() => LevelWays.Find("√49 7 5³ 2 4 3 -4", "+ - X :", -1).Count;

    [Benchmark]
    public int DailyPuzzleOfADay() => DailyPuzzle.ForDate(Day).Quizzes.Count;
}
