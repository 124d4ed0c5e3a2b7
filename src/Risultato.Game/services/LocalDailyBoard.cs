using System.Text;
using System.Text.Json;
using Risultato.Engine;
using Risultato.Game.Seams;

namespace Risultato.Game.Services;

/// <summary>One player's best daily result of a date.</summary>
public sealed record DailyBoardEntry(string Name, long Milliseconds);

/// <summary>
/// The local daily board (daily_board.json in the data directory): for every date, each profile's
/// best result ({"days":{"2026-12-24":{"Anna":92340}}}). Lower is better; an equal time ranks by name.
/// A damaged file is logged and the board starts empty; writes are crash-safe.
/// </summary>
public sealed class LocalDailyBoard
{
    public const string FileName = "daily_board.json";

    private readonly PlayerFile file;
    private readonly SortedDictionary<string, Dictionary<string, long>> days = new(StringComparer.Ordinal);

    private LocalDailyBoard(PlayerFile file) { this.file = file; }

    /// <summary>Reads the board; a missing file gives an empty board, a damaged one is kept aside and gives an empty board.</summary>
    public static LocalDailyBoard Load(IDataFileStore files, ILog log)
    {
        var board = new LocalDailyBoard(new PlayerFile(files, FileName, log));
        board.file.Read(text => { board.Parse(text); return board; });
        return board;
    }

    private void Parse(string text)
    {
        // Read into a new map first: a file that fails half-way leaves the board empty, not half read.
        var read = new SortedDictionary<string, Dictionary<string, long>>(StringComparer.Ordinal);
        using (var doc = JsonDocument.Parse(text))
        {
            if (doc.RootElement.ValueKind == JsonValueKind.Object
                && doc.RootElement.TryGetProperty("days", out var list) && list.ValueKind == JsonValueKind.Object)
            {
                foreach (var day in list.EnumerateObject())
                {
                    if (day.Value.ValueKind != JsonValueKind.Object) continue;
                    var rows = new Dictionary<string, long>(StringComparer.Ordinal);
                    foreach (var row in day.Value.EnumerateObject())
                        if (row.Value.ValueKind == JsonValueKind.Number && row.Value.TryGetInt64(out long ms) && ms >= 0 && PlayerProfile.IsValidName(row.Name))
                            rows[row.Name] = ms;
                    if (rows.Count > 0) read[day.Name] = rows;
                }
            }
        }
        days.Clear();
        foreach (var (k, v) in read) days[k] = v;
    }

    /// <summary>The date's results, best first.</summary>
    public List<DailyBoardEntry> Ranked(string date)
    {
        var list = new List<DailyBoardEntry>();
        if (days.TryGetValue(date, out var rows))
            foreach (var (name, ms) in rows) list.Add(new DailyBoardEntry(name, ms));
        list.Sort(static (a, b) => a.Milliseconds != b.Milliseconds ? a.Milliseconds.CompareTo(b.Milliseconds) : string.CompareOrdinal(a.Name, b.Name));
        return list;
    }

    /// <summary>Keeps the result if it is the player's best of that date and writes the file; false when the disk refused (logged).</summary>
    public bool Submit(string date, string name, long milliseconds)
    {
        if (!days.TryGetValue(date, out var rows)) days[date] = rows = new Dictionary<string, long>(StringComparer.Ordinal);
        if (rows.TryGetValue(name, out long best) && best <= milliseconds) return true;
        rows[name] = milliseconds;
        return file.Write(Serialize());
    }

    private string Serialize()
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            w.WriteStartObject("days");
            foreach (var (date, rows) in days)
            {
                w.WriteStartObject(date);
                foreach (var (name, ms) in rows) w.WriteNumber(name, ms);
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }
}
