namespace Risultato.Game.Game;

/// <summary>One bar of the day's distribution: the results from <see cref="FromMilliseconds"/> (included) to <see cref="ToMilliseconds"/> (excluded).</summary>
public readonly record struct TimeBar(long FromMilliseconds, long ToMilliseconds, long Count);

/// <summary>
/// How everyone did on one day's puzzle, fastest first: equal bars of time, the bar that holds the player's own
/// result, and the share of the other players the player was faster than (-1 when it is not known, or the player
/// is alone). Made from the server's histogram of the day's board or from this computer's board.
/// </summary>
public sealed class DailyDistribution
{
    public IReadOnlyList<TimeBar> Bars { get; private init; } = Array.Empty<TimeBar>();

    /// <summary>Index of the bar holding the player's result; -1 when it is outside every bar.</summary>
    public int OwnBar { get; private init; } = -1;

    /// <summary>Players on the board.</summary>
    public long Players { get; private init; }

    /// <summary>0 to 100, or -1.</summary>
    public int FasterThanPercent { get; private init; } = -1;

    /// <summary>True when the figures are this computer's board, not the server's.</summary>
    public bool Local { get; private init; }

    /// <summary>
    /// From the server's bars of a daily board, whose score is <paramref name="ceiling"/> less the milliseconds;
    /// <paramref name="rank"/> and <paramref name="size"/> are the player's standing (rank 0 when unknown).
    /// </summary>
    public static DailyDistribution FromServer(IReadOnlyList<Contract.HistogramBucket> buckets, long players, long ceiling, long ownMilliseconds, long rank, long size)
    {
        var bars = new List<TimeBar>(buckets.Count);
        // A score bar [from, to) holds the times (ceiling - to, ceiling - from]: the highest scores are the fastest.
        for (int i = buckets.Count - 1; i >= 0; i--)
            bars.Add(new TimeBar(ceiling - buckets[i].To + 1, ceiling - buckets[i].From + 1, buckets[i].Count));
        int percent = rank > 0 && size > 1 ? (int)((size - rank) * 100 / (size - 1)) : -1;
        return new DailyDistribution { Bars = bars, OwnBar = BarOf(bars, ownMilliseconds), Players = players, FasterThanPercent = percent };
    }

    /// <summary>From this computer's results of the day (the player's own included or added), in <paramref name="count"/> bars.</summary>
    public static DailyDistribution FromLocal(IReadOnlyList<long> others, long ownMilliseconds, int count)
    {
        var all = new List<long>(others.Count + 1) { ownMilliseconds };
        long slower = 0;
        foreach (long ms in others)
        {
            all.Add(ms);
            if (ms > ownMilliseconds) slower++;
        }
        long low = all.Min(), high = all.Max();
        long width = Math.Max(1000, (high - low + count) / count);
        // Whole seconds at the edges, so the axis reads as the stopwatch does.
        low -= low % 1000;
        width = (width + 999) / 1000 * 1000;
        var counts = new long[count];
        foreach (long ms in all) counts[Math.Min(count - 1, (ms - low) / width)]++;
        var bars = new List<TimeBar>(count);
        for (int i = 0; i < count; i++) bars.Add(new TimeBar(low + i * width, low + (i + 1) * width, counts[i]));
        int percent = others.Count > 0 ? (int)(slower * 100 / others.Count) : -1;
        return new DailyDistribution { Bars = bars, OwnBar = BarOf(bars, ownMilliseconds), Players = all.Count, FasterThanPercent = percent, Local = true };
    }

    private static int BarOf(List<TimeBar> bars, long ms)
    {
        for (int i = 0; i < bars.Count; i++)
            if (ms >= bars[i].FromMilliseconds && ms < bars[i].ToMilliseconds) return i;
        return -1;
    }
}
