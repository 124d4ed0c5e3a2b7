using System.Globalization;
using System.Text.Json.Nodes;
using Risultato.Game.Seams;
using Risultato.Game.Save;

namespace Risultato.Game.Game;

/// <summary>One counted daily result: the puzzle's date, the result (time plus the hint penalty) and the hints taken.</summary>
public readonly record struct DailyEntry(DateOnly Date, int Milliseconds, int Hints);

/// <summary>
/// What finishing a daily puzzle gave: this run's result, whether it counted, the date's counted result (this run's
/// when it counted, the first one's when it was practice), and the streak and best after it.
/// </summary>
public readonly record struct DailyOutcome(DateOnly Date, int Milliseconds, int Hints, bool Counted, int Streak, int BestMilliseconds, int CountedMilliseconds);

/// <summary>
/// The daily puzzle's results, saved as the record "daily" of the save file. The first finished
/// puzzle of a date counts; finishing that date's puzzle again is practice and changes nothing. A
/// result belongs to the date of the puzzle, not to the moment it ends, so a puzzle begun before UTC
/// midnight and finished after it counts for the day it was opened. The streak on a date is the number
/// of consecutive dates up to it that have a result; the best is the lowest counted result.
/// </summary>
public sealed class DailyHistory : ISaveable
{
    public const string RecordId = "daily";

    /// <summary>Seconds added to the result for every hint taken.</summary>
    public const int HintPenaltySeconds = 10;

    /// <summary>The newest results kept; an older one goes when a new day is recorded past it.</summary>
    public const int MaxEntries = 1000;

    private readonly SortedDictionary<DateOnly, DailyEntry> entries = new();

    public string SaveId => RecordId;

    public IEnumerable<DailyEntry> Entries => entries.Values;

    /// <summary>The result of a finished puzzle: the stopwatch in whole milliseconds plus 10 s per hint.</summary>
    public static int ResultMilliseconds(double seconds, int hints)
    {
        double ms = Math.Max(0, seconds) * 1000.0 + (double)hints * HintPenaltySeconds * 1000.0;
        return ms >= int.MaxValue ? int.MaxValue : (int)Math.Round(ms, MidpointRounding.AwayFromZero);
    }

    /// <summary>"1:32.40": a result as every time is written (<see cref="TimeText"/>).</summary>
    public static string FormatResult(int milliseconds) => TimeText.FromMilliseconds(milliseconds);

    public bool HasResult(DateOnly date) => entries.ContainsKey(date);

    public DailyEntry? ResultOf(DateOnly date) => entries.TryGetValue(date, out var e) ? e : null;

    /// <summary>Lowest counted result; 0 when there is none.</summary>
    public int BestMilliseconds
    {
        get
        {
            int best = 0;
            foreach (var e in entries.Values)
                if (best == 0 || e.Milliseconds < best) best = e.Milliseconds;
            return best;
        }
    }

    /// <summary>Consecutive dates with a result, ending at <paramref name="date"/>; 0 when that date has none.</summary>
    public int StreakOn(DateOnly date)
    {
        int streak = 0;
        while (entries.ContainsKey(date))
        {
            streak++;
            date = date.AddDays(-1);
        }
        return streak;
    }

    /// <summary>Records a finished puzzle of <paramref name="date"/>; only the first of a date counts.</summary>
    public DailyOutcome Record(DateOnly date, int milliseconds, int hints)
    {
        bool counted = !entries.ContainsKey(date);
        if (counted)
        {
            entries[date] = new DailyEntry(date, milliseconds, hints);
            TrimToBound();
        }
        int countedMs = entries.TryGetValue(date, out var entry) ? entry.Milliseconds : milliseconds;
        return new DailyOutcome(date, milliseconds, hints, counted, StreakOn(date), BestMilliseconds, countedMs);
    }

    /// <summary>"results": one text per counted day, "2026-12-24 92340 1" (date, milliseconds, hints), oldest first.</summary>
    public SaveRecord Save()
    {
        var list = new List<string>(entries.Count);
        foreach (var e in entries.Values)
            list.Add(DailyPuzzle.DateKey(e.Date) + " " + e.Milliseconds.ToString(CultureInfo.InvariantCulture) + " " + e.Hints.ToString(CultureInfo.InvariantCulture));
        return new SaveRecord().Set("results", list);
    }

    /// <summary>Reads the record; a text that is not a result is skipped, and a date given twice keeps its first result.</summary>
    public void Load(JsonObject? record)
    {
        entries.Clear();
        if (record == null) return;
        foreach (var text in SaveRead.TextList(record["results"]))
        {
            var parts = text.Split(' ');
            if (parts.Length != 3
                || !DailyPuzzle.TryParseDate(parts[0], out var date)
                || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int ms)
                || !int.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out int hints))
                continue;
            entries.TryAdd(date, new DailyEntry(date, ms, hints));
        }
        TrimToBound();
    }

    private void TrimToBound()
    {
        while (entries.Count > MaxEntries) entries.Remove(entries.First().Key);
    }
}
