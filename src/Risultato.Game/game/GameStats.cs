namespace Risultato.Game.Game;

/// <summary>One pack's progress: levels completed of all its levels, and its best timed run (0 when none).</summary>
public readonly record struct PackStats(string PackName, int Done, int Total, int BestRun, int Runs);

/// <summary>The running points total at the end of a day.</summary>
public readonly record struct PointsOnDay(DateOnly Date, int Total);

/// <summary>One bar of the seconds histogram: levels whose stopwatch lies in [From, To) seconds (the last bar includes To).</summary>
public readonly record struct SecondsBucket(int From, int To, int Count);

/// <summary>What a day of the calendar shows.</summary>
public enum DayState : byte { Blank, Future, Missed, Done, Today, TodayDone }

/// <summary>
/// The figures "Your game" draws, worked out from the save's history and progress: progress and best run
/// per pack, the points total day by day, the histogram of seconds per level with its median, the daily
/// puzzles of a month with the streaks, and the hints used. Pure: the screen and the tests read the same numbers.
/// </summary>
public sealed class GameStats
{
    /// <summary>Bars of the seconds histogram.</summary>
    public const int SecondsBuckets = 10;

    public IReadOnlyList<PackStats> Packs { get; private init; } = Array.Empty<PackStats>();

    /// <summary>The points total at the end of each day with history, oldest first; the first point is the day before the first entry, at the points from before the history.</summary>
    public IReadOnlyList<PointsOnDay> Points { get; private init; } = Array.Empty<PointsOnDay>();

    public IReadOnlyList<SecondsBucket> Seconds { get; private init; } = Array.Empty<SecondsBucket>();

    /// <summary>Median stopwatch of the completed levels, in seconds; 0 without any.</summary>
    public double MedianSeconds { get; private init; }

    public int LevelsTimed { get; private init; }
    public int LevelsDone { get; private init; }
    public int LevelsTotal { get; private init; }
    public int GamePoints { get; private init; }

    /// <summary>Levels the last hint solved, and the hints taken in daily puzzles.</summary>
    public int LevelsByHint { get; private init; }
    public int DailyHints { get; private init; }

    public int Streak { get; private init; }
    public int LongestStreak { get; private init; }
    public int BestDailyMilliseconds { get; private init; }
    public int DailiesDone { get; private init; }

    public static GameStats From(GameController game) =>
        From(game.Catalogue, game.LastCompletedLevelNumber, game.GamePoints, game.PlayHistory, game.DailyHistory, game.TodayUtc);

    public static GameStats From(Catalogue catalogue, int lastCompleted, int gamePoints, PlayHistory history, DailyHistory daily, DateOnly today)
    {
        var packs = new List<PackStats>(catalogue.PackInfos.Count);
        for (int p = 0; p < catalogue.PackInfos.Count; p++)
        {
            var pack = catalogue.PackInfos[p];
            var (first, last) = catalogue.PackRange(pack.packName);
            int total = first > 0 && last >= first ? last - first + 1 : 0;
            int done = Math.Clamp(lastCompleted - first + 1, 0, total);
            int best = 0, runs = 0;
            foreach (var r in history.Runs)
            {
                if (r.Pack != p) continue;
                runs++;
                best = Math.Max(best, r.Score);
            }
            packs.Add(new PackStats(pack.packName, done, total, best, runs));
        }

        // Points day by day: levels and runs of the history; what the total holds beyond them came before it.
        var byDay = new SortedDictionary<DateOnly, long>();
        long inHistory = 0;
        foreach (var l in history.Levels) { Add(byDay, l.Date, l.Points); inHistory += l.Points; }
        foreach (var r in history.Runs) { Add(byDay, r.Date, r.Score); inHistory += r.Score; }
        var points = new List<PointsOnDay>(byDay.Count + 1);
        if (byDay.Count > 0)
        {
            long running = Math.Max(0, gamePoints - inHistory);
            points.Add(new PointsOnDay(byDay.Keys.First().AddDays(-1), Clamp(running)));
            foreach (var (date, sum) in byDay)
            {
                running += sum;
                points.Add(new PointsOnDay(date, Clamp(running)));
            }
        }

        // Seconds per level: equal whole-second bars from 0 to the slowest level rounded up to a tidy width.
        var seconds = new List<double>();
        int byHint = 0;
        foreach (var l in history.Levels)
        {
            seconds.Add(l.Milliseconds / 1000.0);
            if (l.ByHint) byHint++;
        }
        seconds.Sort();
        var buckets = new List<SecondsBucket>(SecondsBuckets);
        double median = 0;
        if (seconds.Count > 0)
        {
            int mid = seconds.Count / 2;
            median = seconds.Count % 2 == 1 ? seconds[mid] : (seconds[mid - 1] + seconds[mid]) / 2;
            int width = BucketWidth(seconds[^1]);
            var counts = new int[SecondsBuckets];
            foreach (var s in seconds)
                counts[Math.Min(SecondsBuckets - 1, (int)(s / width))]++;
            for (int i = 0; i < SecondsBuckets; i++)
                buckets.Add(new SecondsBucket(i * width, (i + 1) * width, counts[i]));
        }

        int dailyHints = 0, longest = 0, run = 0;
        DateOnly? previous = null;
        foreach (var e in daily.Entries)
        {
            dailyHints += e.Hints;
            run = previous is DateOnly p && p.AddDays(1) == e.Date ? run + 1 : 1;
            longest = Math.Max(longest, run);
            previous = e.Date;
        }
        int streak = daily.StreakOn(today);
        if (streak == 0) streak = daily.StreakOn(today.AddDays(-1)); // today's puzzle may still come

        return new GameStats
        {
            Packs = packs,
            Points = points,
            Seconds = buckets,
            MedianSeconds = median,
            LevelsTimed = seconds.Count,
            LevelsDone = Math.Clamp(lastCompleted, 0, catalogue.LevelCount),
            LevelsTotal = catalogue.LevelCount,
            GamePoints = gamePoints,
            LevelsByHint = byHint,
            DailyHints = dailyHints,
            Streak = streak,
            LongestStreak = longest,
            BestDailyMilliseconds = daily.BestMilliseconds,
            DailiesDone = daily.Entries.Count(),
        };
    }

    /// <summary>The smallest of 1, 2, 5, 10, 20, 50 ... seconds per bar with which <see cref="SecondsBuckets"/> bars reach past <paramref name="slowest"/>.</summary>
    public static int BucketWidth(double slowest)
    {
        long decade = 1;
        while (true)
        {
            foreach (long step in Steps)
            {
                long width = step * decade;
                if (width * SecondsBuckets > slowest || width * SecondsBuckets > int.MaxValue / 10) return (int)width;
            }
            decade *= 10;
        }
    }

    private static readonly long[] Steps = { 1, 2, 5 };

    /// <summary>What the calendar shows for <paramref name="date"/>: a day before the first puzzle ever played is not a missed one.</summary>
    public static DayState StateOf(DateOnly date, DateOnly today, DailyHistory daily)
    {
        bool done = daily.HasResult(date);
        if (date == today) return done ? DayState.TodayDone : DayState.Today;
        if (date > today) return DayState.Future;
        if (done) return DayState.Done;
        DateOnly? first = null;
        foreach (var e in daily.Entries) { first = e.Date; break; }
        return first is DateOnly f && date > f ? DayState.Missed : DayState.Blank;
    }

    private static void Add(SortedDictionary<DateOnly, long> map, DateOnly date, long value)
    {
        map.TryGetValue(date, out long sum);
        map[date] = sum + value;
    }

    private static int Clamp(long v) => v > int.MaxValue ? int.MaxValue : (int)Math.Max(0, v);
}
