/*
 * Turns the player's progress into two texts and leaves writing them under the two file names to
 * the caller. The JSON text reads the running totals and three histories from the controller,
 * while the board standings are passed in, already gathered. The CSV text needs only the play
 * history and repeats the JSON's level rows under slightly different column names. Neither method
 * changes game state, and both divide stored milliseconds by 1000.0 to give seconds.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Risultato.Rulebook;

namespace Risultato.Game.Game;

/// <summary>One standing the export lists: a board, where it was read (the server or this computer), the rank of how many, the score.</summary>
public readonly record struct ExportStanding(string Board, string Source, long Rank, long Size, long Score);

/// <summary>
/// "Export my data": the save's history and the player's boards as one JSON document, and the level
/// completions as CSV (one row per level's first completion, oldest first, dates in ISO form, numbers in
/// invariant digits), for the player to keep or look at in any spreadsheet.
/// </summary>
public static class DataExport
{
    public const string JsonFileName = "risultato-export.json";
    public const string CsvFileName = "risultato-completions.csv";

    /// <summary>
    /// The time is converted to UTC before formatting, so the literal Z is true whatever offset the
    /// caller's clock carries. An empty history or standings list still yields its property, as an
    /// empty array.
    /// </summary>
    public static string Json(GameController game, string player, IReadOnlyList<ExportStanding> standings, DateTimeOffset now)
    {
        using var buffer = new MemoryStream();
        // The writer has its own buffer and flushes it to the stream when disposed, so this block
        // must close before the bytes are read; reading inside it could give truncated JSON.
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("exportedAt", now.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture));
            w.WriteString("player", player);
            w.WriteNumber("points", game.GamePoints);
            w.WriteNumber("coins", game.Coins);
            w.WriteNumber("levelsCompleted", game.LastCompletedLevelNumber);
            w.WriteStartArray("levels");
            foreach (var l in game.PlayHistory.Levels)
            {
                w.WriteStartObject();
                w.WriteNumber("level", l.Level);
                w.WriteString("date", DailyPuzzle.DateKey(l.Date));
                w.WriteNumber("seconds", l.Milliseconds / 1000.0);
                w.WriteBoolean("solvedByHint", l.ByHint);
                w.WriteNumber("points", l.Points);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteStartArray("runs");
            foreach (var r in game.PlayHistory.Runs)
            {
                w.WriteStartObject();
                w.WriteString("date", DailyPuzzle.DateKey(r.Date));
                w.WriteNumber("pack", r.Pack);
                w.WriteNumber("points", r.Score);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteStartArray("dailies");
            foreach (var d in game.DailyHistory.Entries)
            {
                w.WriteStartObject();
                w.WriteString("date", DailyPuzzle.DateKey(d.Date));
                // This is the counted result with the hint penalty included, not the bare
                // stopwatch: 92340 ms with 1 hint is written as 92.34, of which 10 seconds are
                // penalty.
                w.WriteNumber("seconds", d.Milliseconds / 1000.0);
                w.WriteNumber("hints", d.Hints);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteStartArray("boards");
            foreach (var s in standings)
            {
                w.WriteStartObject();
                w.WriteString("board", s.Board);
                w.WriteString("source", s.Source);
                w.WriteNumber("rank", s.Rank);
                w.WriteNumber("of", s.Size);
                w.WriteNumber("score", s.Score);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>
    /// No field is quoted or escaped, which holds only while each one is a number, a date key or
    /// yes/no; a free-text column would need quoting. Without completions the result is the header
    /// line alone.
    /// </summary>
    public static string Csv(PlayHistory history)
    {
        var sb = new StringBuilder("level,date,seconds,solved_by_hint,points\n");
        foreach (var l in history.Levels)
            sb.Append(l.Level.ToString(CultureInfo.InvariantCulture)).Append(',')
              .Append(DailyPuzzle.DateKey(l.Date)).Append(',')
              .Append((l.Milliseconds / 1000.0).ToString("0.###", CultureInfo.InvariantCulture)).Append(',')
              .Append(l.ByHint ? "yes" : "no").Append(',')
              .Append(l.Points.ToString(CultureInfo.InvariantCulture)).Append('\n');
        return sb.ToString();
    }
}
