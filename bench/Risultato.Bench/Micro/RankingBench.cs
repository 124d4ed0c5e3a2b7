using BenchmarkDotNet.Attributes;
using Risultato.Server.Ranking;

namespace Risultato.Bench.Micro;

/// <summary>
/// What the points board's reads cost under its lock at a million players, each after one change (as under load,
/// where submissions keep changing the board): a rank read, the 60-bar histogram from the bars kept since the last
/// read, and the same histogram counted afresh (the board's lowest score moved, so its bars are counted again).
/// </summary>
[MemoryDiagnoser]
public class RankingBench
{
    private const string Board = "points";
    private readonly BoardIndex index = new();
    private long[] players = [];
    private long[] scores = [];
    private long seq, low;
    private int next;

    [Params(1_000_000)]
    public int Players;

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(20270102);
        players = new long[Players];
        scores = new long[Players];
        for (int i = 0; i < Players; i++)
        {
            players[i] = random.NextInt64();
            // A long tail with many ties, as real totals have.
            scores[i] = 1_000 + (long)(Math.Pow(random.NextDouble(), 3) * 250_000);
            index.Apply(new Change(++seq, ChangeKind.Score, Board, players[i], scores[i], i, null));
        }
        low = index.Histogram(Board, 60).Buckets[0].From;
    }

    /// <summary>One player's total moves up a little, inside the board's range.</summary>
    private long Change()
    {
        int i = next++ % Players;
        scores[i] += 7;
        index.Apply(new Change(++seq, ChangeKind.Score, Board, players[i], scores[i], seq, null));
        return players[i];
    }

    [Benchmark(Baseline = true)]
    public long RankAfterAChange() => index.StandingOf(Board, Change())?.Rank ?? 0;

    [Benchmark]
    public long HistogramKeptAfterAChange()
    {
        Change();
        return index.Histogram(Board, 60).Buckets[59].Count;
    }

    [Benchmark]
    public long HistogramCountedAfterANewLowest()
    {
        Change();
        // A new lowest score: the kept bars no longer fit the board, and are counted again.
        index.Apply(new Change(++seq, ChangeKind.Score, Board, players[0], --low, seq, null));
        return index.Histogram(Board, 60).Buckets[59].Count;
    }
}
