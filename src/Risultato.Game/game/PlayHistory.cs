using System.Globalization;
using System.Text.Json.Nodes;
using Risultato.Game.Seams;
using Risultato.Game.Save;

namespace Risultato.Game.Game;

/// <summary>A level's first completion: its game level number, the UTC date, the stopwatch, whether the last hint solved it, the points paid.</summary>
public readonly record struct LevelRecord(int Level, DateOnly Date, int Milliseconds, bool ByHint, int Points);

/// <summary>A finished timed run: the UTC date, the pack played and the points it paid.</summary>
public readonly record struct RunRecord(DateOnly Date, int Pack, int Score);

/// <summary>
/// What the player has done, for the pictures of "Your game": every level's first completion and the
/// last <see cref="MaxRuns"/> timed runs, saved as the record "history" of the save file. (The daily
/// puzzles keep their own record, <see cref="DailyHistory"/>.) A level is kept once, by its number: a
/// replay pays nothing and changes nothing. Both lists are bounded, so a file edited by hand or grown
/// for years stays small: at most <see cref="MaxLevels"/> levels and <see cref="MaxRuns"/> runs are read.
/// Members, one text per entry, oldest first:
/// "levels": "42 2026-12-24 31250 0 120" (level, date, milliseconds, 1 when a hint solved it, points);
/// "runs": "2026-12-24 2 150" (date, pack index, points).
/// </summary>
public sealed class PlayHistory : ISaveable
{
    public const string RecordId = "history";

    /// <summary>Far above the catalogue's size: a file cannot make the game keep more levels than this.</summary>
    public const int MaxLevels = 10_000;

    public const int MaxRuns = 1000;

    private readonly SortedDictionary<int, LevelRecord> levels = new();
    private readonly List<RunRecord> runs = new();

    public string SaveId => RecordId;

    /// <summary>First completions by level number.</summary>
    public IReadOnlyCollection<LevelRecord> Levels => levels.Values;

    /// <summary>Timed runs, oldest first.</summary>
    public IReadOnlyList<RunRecord> Runs => runs;

    public bool IsEmpty => levels.Count == 0 && runs.Count == 0;

    public LevelRecord? LevelOf(int level) => levels.TryGetValue(level, out var r) ? r : null;

    /// <summary>Keeps a level's first completion; a level already kept (or a number below 1) changes nothing.</summary>
    public bool RecordLevel(int level, DateOnly date, double seconds, bool byHint, int points)
    {
        if (level < 1 || levels.ContainsKey(level) || levels.Count >= MaxLevels) return false;
        levels[level] = new LevelRecord(level, date, ToMilliseconds(seconds), byHint, Math.Max(0, points));
        return true;
    }

    /// <summary>Keeps a finished run; past <see cref="MaxRuns"/> the oldest goes.</summary>
    public void RecordRun(DateOnly date, int pack, int score)
    {
        runs.Add(new RunRecord(date, Math.Max(0, pack), Math.Max(0, score)));
        if (runs.Count > MaxRuns) runs.RemoveRange(0, runs.Count - MaxRuns);
    }

    /// <summary>The stopwatch in whole milliseconds, never negative, held below the 32-bit end.</summary>
    public static int ToMilliseconds(double seconds)
    {
        if (!(seconds > 0)) return 0;
        double ms = Math.Round(seconds * 1000.0, MidpointRounding.AwayFromZero);
        return ms >= int.MaxValue ? int.MaxValue : (int)ms;
    }

    public SaveRecord Save()
    {
        var levelTexts = new List<string>(levels.Count);
        foreach (var l in levels.Values)
            levelTexts.Add(Num(l.Level) + " " + DailyPuzzle.DateKey(l.Date) + " " + Num(l.Milliseconds) + " " + (l.ByHint ? "1" : "0") + " " + Num(l.Points));
        var runTexts = new List<string>(runs.Count);
        foreach (var r in runs)
            runTexts.Add(DailyPuzzle.DateKey(r.Date) + " " + Num(r.Pack) + " " + Num(r.Score));
        return new SaveRecord().Set("levels", levelTexts).Set("runs", runTexts);
    }

    /// <summary>Reads the record; an entry that does not parse is skipped, a level given twice keeps its first entry, and only the newest runs within the bound are kept.</summary>
    public void Load(JsonObject? record)
    {
        levels.Clear();
        runs.Clear();
        if (record == null) return;
        foreach (var text in SaveRead.TextList(record["levels"]))
        {
            if (levels.Count >= MaxLevels) break;
            var p = text.Split(' ');
            if (p.Length != 5
                || !TryNum(p[0], out int level) || level < 1
                || !DailyPuzzle.TryParseDate(p[1], out var date)
                || !TryNum(p[2], out int ms)
                || (p[3] != "0" && p[3] != "1")
                || !TryNum(p[4], out int points))
                continue;
            levels.TryAdd(level, new LevelRecord(level, date, ms, p[3] == "1", points));
        }
        var runTexts = SaveRead.TextList(record["runs"]);
        for (int i = Math.Max(0, runTexts.Count - MaxRuns); i < runTexts.Count; i++)
        {
            var p = runTexts[i].Split(' ');
            if (p.Length != 3
                || !DailyPuzzle.TryParseDate(p[0], out var date)
                || !TryNum(p[1], out int pack)
                || !TryNum(p[2], out int score))
                continue;
            runs.Add(new RunRecord(date, pack, score));
        }
    }

    private static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);

    private static bool TryNum(string s, out int n) => int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out n);
}
