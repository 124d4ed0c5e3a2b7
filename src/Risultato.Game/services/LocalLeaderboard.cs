using System.Text.Json;
using System.Text.Json.Serialization;
using Risultato.Engine;
using Risultato.Game.Seams;

namespace Risultato.Game.Services;

public sealed record LeaderboardEntry(string Name, long Score, DateTime Utc);

/// <summary>
/// The local leaderboard (leaderboard.json in the data directory): every submitted score with its
/// UTC time, and each player's best. Ranks order by score, higher first; an equal score ranks the one
/// reached first higher.
/// </summary>
public sealed partial class LocalLeaderboard
{
    public const string FileName = "leaderboard.json";

    /// <summary>The history keeps this many latest submissions; the bests are kept for ever.</summary>
    public const int MaxSubmissions = 1000;

    private readonly PlayerFile file;
    private BoardFile data = new();

    private LocalLeaderboard(PlayerFile file) { this.file = file; }

    /// <summary>Reads the board; a missing file gives an empty board, a damaged one is kept aside and gives an empty board.</summary>
    public static LocalLeaderboard Load(IDataFileStore files, ILog log)
    {
        var board = new LocalLeaderboard(new PlayerFile(files, FileName, log));
        board.data = board.file.Read(text => JsonSerializer.Deserialize(text, BoardJson.Default.BoardFile)) ?? new BoardFile();
        board.data.best ??= new List<Row>();
        board.data.submissions ??= new List<Row>();
        // A hand-edited file may hold any name: only those a player could have typed are shown.
        board.data.best.RemoveAll(r => r == null || !PlayerProfile.IsValidName(r.name));
        return board;
    }

    /// <summary>Every player's best, ranked.</summary>
    public List<LeaderboardEntry> Ranked()
    {
        var list = new List<LeaderboardEntry>(data.best!.Count);
        foreach (var row in data.best!) list.Add(new LeaderboardEntry(row.name!, row.score, row.utc));
        list.Sort(static (a, b) => a.Score != b.Score ? b.Score.CompareTo(a.Score) : a.Utc.CompareTo(b.Utc));
        return list;
    }

    public int SubmissionCount => data.submissions!.Count;

    public LeaderboardEntry? BestOf(string name)
    {
        var row = Find(name);
        return row == null ? null : new LeaderboardEntry(row.name!, row.score, row.utc);
    }

    /// <summary>1-based rank of the player's best, 0 when the player has no score.</summary>
    public int RankOf(string name)
    {
        var ranked = Ranked();
        for (int i = 0; i < ranked.Count; i++)
            if (ranked[i].Name == name) return i + 1;
        return 0;
    }

    /// <summary>Records a score and writes the file; false when the disk refused (logged).</summary>
    public bool Submit(string name, long score, DateTime utc)
    {
        data.submissions!.Add(new Row { name = name, score = score, utc = utc });
        if (data.submissions.Count > MaxSubmissions) data.submissions.RemoveRange(0, data.submissions.Count - MaxSubmissions);
        var best = Find(name);
        if (best == null) data.best!.Add(new Row { name = name, score = score, utc = utc });
        else if (score > best.score) { best.score = score; best.utc = utc; }
        return file.Write(JsonSerializer.Serialize(data, BoardJson.Default.BoardFile));
    }

    private Row? Find(string name)
    {
        foreach (var row in data.best!)
            if (row.name == name) return row;
        return null;
    }

    [JsonSerializable(typeof(BoardFile))]
    private sealed partial class BoardJson : JsonSerializerContext;

    private sealed class BoardFile
    {
        [JsonPropertyName("best")] public List<Row>? best { get; set; } = new();
        [JsonPropertyName("submissions")] public List<Row>? submissions { get; set; } = new();
    }

    private sealed class Row
    {
        [JsonPropertyName("name")] public string? name { get; set; }
        [JsonPropertyName("score")] public long score { get; set; }
        [JsonPropertyName("utc")] public DateTime utc { get; set; }
    }
}
