using System.Text.Json;
using System.Text.Json.Serialization;
using Risultato.Contract;
using Risultato.Engine;
using Risultato.Game.Seams;
using Risultato.Game.Save;

namespace Risultato.Game.Services.Online;

/// <summary>One account on one server: the name it plays under, and its id and secret once the server made it.</summary>
public sealed class OnlineAccount
{
    [JsonPropertyName("server")] public string Server { get; set; } = "";
    [JsonPropertyName("name")] public string Name { get; set; } = "";
    [JsonPropertyName("id")] public string? Id { get; set; }
    [JsonPropertyName("secret")] public string? Secret { get; set; }

    [JsonIgnore] public bool IsCreated => !string.IsNullOrEmpty(Id) && !string.IsNullOrEmpty(Secret);
}

/// <summary>A score waiting to reach the server. Its id goes with every attempt, so a retry never counts twice.</summary>
public sealed class QueuedSubmission
{
    [JsonPropertyName("submissionId")] public string SubmissionId { get; set; } = "";
    [JsonPropertyName("server")] public string Server { get; set; } = "";
    [JsonPropertyName("name")] public string Name { get; set; } = "";
    [JsonPropertyName("board")] public string Board { get; set; } = "";
    [JsonPropertyName("score")] public long Score { get; set; }
    // A level's completion (board <see cref="Outbox.Completion"/>): the level, the token texts, the stopwatch's seconds (null: unknown), the last hint.
    [JsonPropertyName("level")] public int Level { get; set; }
    [JsonPropertyName("answer")] public List<string>? Answer { get; set; }
    [JsonPropertyName("seconds")] public double? Seconds { get; set; }
    [JsonPropertyName("hinted")] public bool Hinted { get; set; }
    // An answer of a timed run or a daily puzzle (board <see cref="Outbox.RunAnswer"/> or <see cref="Outbox.DailyAnswer"/>):
    // the run id, the quiz in <see cref="Level"/>, the token texts in <see cref="Answer"/>, and a daily quiz's hints shown.
    [JsonPropertyName("run")] public string? Run { get; set; }
    [JsonPropertyName("hints")] public int Hints { get; set; }
}

internal sealed class AccountsFile
{
    [JsonPropertyName("accounts")] public List<OnlineAccount>? Accounts { get; set; } = new();
}

internal sealed class OutboxFile
{
    [JsonPropertyName("items")] public List<QueuedSubmission>? Items { get; set; } = new();

    /// <summary>The highest level whose completion was queued or acknowledged, per server and player ("server name"): never one the server refused.</summary>
    [JsonPropertyName("levels")] public Dictionary<string, int>? Levels { get; set; } = new();

    /// <summary>The highest level whose completion the server acknowledged, per server and player.</summary>
    [JsonPropertyName("sentLevels")] public Dictionary<string, int>? SentLevels { get; set; } = new();
}

internal sealed class SettingsFile
{
    [JsonPropertyName("server")] public string? Server { get; set; } = "";
}

[JsonSerializable(typeof(AccountsFile))]
[JsonSerializable(typeof(OutboxFile))]
[JsonSerializable(typeof(SettingsFile))]
internal sealed partial class OnlineJson : JsonSerializerContext;

/// <summary>
/// account.json in the data directory: the accounts made on servers, kept when the player signs out so a new
/// sign-in under the same name resumes the same account. Only the player's own user can read it (the store's private write).
/// </summary>
public sealed class AccountStore
{
    public const string FileName = "account.json";

    private readonly PlayerFile file;
    private readonly object gate = new();
    private readonly AccountsFile data;

    public AccountStore(IDataFileStore files, ILog log)
    {
        file = new PlayerFile(files, FileName, log, ownerOnly: true);
        data = file.Read(text => JsonSerializer.Deserialize(text, OnlineJson.Default.AccountsFile)) ?? new AccountsFile();
        data.Accounts ??= new List<OnlineAccount>();
        data.Accounts.RemoveAll(a => a == null || !PlayerProfile.IsValidName(a.Name) || string.IsNullOrEmpty(a.Server));
    }

    public string FilePath => file.Path;

    /// <summary>A copy of the account of <paramref name="name"/> on <paramref name="server"/>, or null.</summary>
    public OnlineAccount? Find(string server, string name)
    {
        lock (gate)
        {
            foreach (var a in data.Accounts!)
                if (a.Server == server && a.Name == name) return Copy(a);
            return null;
        }
    }

    /// <summary>Adds or replaces the account of the same server and (old) name; false when the disk refused (logged).</summary>
    public bool Put(OnlineAccount account, string? oldName = null)
    {
        lock (gate)
        {
            string match = oldName ?? account.Name;
            data.Accounts!.RemoveAll(a => a.Server == account.Server && (a.Name == match || a.Name == account.Name));
            data.Accounts.Add(Copy(account));
            return Write();
        }
    }

    public bool Remove(string server, string name)
    {
        lock (gate)
        {
            if (data.Accounts!.RemoveAll(a => a.Server == server && a.Name == name) == 0) return true;
            return Write();
        }
    }

    private bool Write() =>
        file.Write(JsonSerializer.Serialize(data, OnlineJson.Default.AccountsFile));

    private static OnlineAccount Copy(OnlineAccount a) => new() { Server = a.Server, Name = a.Name, Id = a.Id, Secret = a.Secret };
}

/// <summary>
/// outbox.json in the data directory: every score the game submitted to a server and the server has not
/// acknowledged yet, in order. A score is written here (crash-safe) before anything is sent, and removed once
/// the server answered for it, so a crash, a kill or a server away loses nothing and a retry sends the same id.
/// The game thread adds; the sending worker reads and removes.
/// </summary>
public sealed class Outbox
{
    public const string FileName = "outbox.json";

    private readonly PlayerFile file;
    private readonly object gate = new();
    private readonly List<QueuedSubmission> items;
    private readonly Dictionary<string, int> levels;
    private readonly Dictionary<string, int> sent;

    /// <summary>The board name of a queued level completion (sent to the completions route, not to a board).</summary>
    public const string Completion = "completion";

    /// <summary>The board names of a queued answer of a timed run and of a daily puzzle (sent to their runs' routes).</summary>
    public const string RunAnswer = "run-answer";
    public const string DailyAnswer = "daily-answer";

    public Outbox(IDataFileStore files, ILog log)
    {
        file = new PlayerFile(files, FileName, log);
        var saved = file.Read(text => JsonSerializer.Deserialize(text, OnlineJson.Default.OutboxFile)) ?? new OutboxFile();
        items = saved.Items ?? new List<QueuedSubmission>();
        // A hand-edited item the server could only refuse (no id, no board, a name outside the rule) would stop the queue.
        // So would a claimed score an earlier version queued (no server takes one: runs and daily puzzles are counted from their answers).
        items.RemoveAll(i => i == null || string.IsNullOrEmpty(i.SubmissionId) || string.IsNullOrEmpty(i.Server) || !PlayerNames.IsValid(i.Name)
                             || i.Board is not (Completion or RunAnswer or DailyAnswer));
        levels = saved.Levels ?? new Dictionary<string, int>();
        sent = saved.SentLevels ?? new Dictionary<string, int>();
    }

    /// <summary>The highest level whose completion was queued or acknowledged for the player on the server (0 when none): a sign-in proves only the levels above it.</summary>
    public int HighestLevel(string server, string name)
    {
        lock (gate) return levels.TryGetValue(server + " " + name, out int t) ? t : 0;
    }

    public int Count { get { lock (gate) return items.Count; } }

    /// <summary>The account already holds levels up to <paramref name="level"/> (paid from another computer): a sign-in proves none of them.</summary>
    public void NoteLevel(string server, string name, int level)
    {
        lock (gate)
        {
            string key = server + " " + name;
            if (sent.GetValueOrDefault(key) >= level) return;
            sent[key] = level;
            if (levels.GetValueOrDefault(key) < level) levels[key] = level;
            Write();
        }
    }

    /// <summary>Queues a level's completion under a new submission id; false when the disk refused it (logged, nothing queued).</summary>
    public bool AddCompletion(string server, string name, int level, IReadOnlyList<string>? answer, double? seconds, bool hinted)
    {
        var item = new QueuedSubmission
        {
            SubmissionId = Guid.NewGuid().ToString("N"),
            Server = server,
            Name = name,
            Board = Completion,
            Level = level,
            Answer = answer == null ? null : new List<string>(answer),
            Seconds = seconds,
            Hinted = hinted,
        };
        return Add(item, level);
    }

    /// <summary>Queues an answer of a run or a daily puzzle (<paramref name="board"/> <see cref="RunAnswer"/> or <see cref="DailyAnswer"/>); false when the disk refused it.</summary>
    public bool AddRunAnswer(string server, string name, string board, string runId, int quiz, IReadOnlyList<string>? answer, int hints)
    {
        var item = new QueuedSubmission
        {
            SubmissionId = Guid.NewGuid().ToString("N"),
            Server = server,
            Name = name,
            Board = board,
            Run = runId,
            Level = quiz,
            Answer = answer == null ? null : new List<string>(answer),
            Hints = hints,
        };
        return Add(item, 0);
    }

    private bool Add(QueuedSubmission item, int level)
    {
        lock (gate)
        {
            items.Add(item);
            string key = item.Server + " " + item.Name;
            bool had = levels.TryGetValue(key, out int before);
            if (level > before) levels[key] = level;
            if (Write()) return true;
            items.RemoveAt(items.Count - 1);
            if (had) levels[key] = before; else levels.Remove(key);
            return false;
        }
    }

    /// <summary>The oldest queued score for <paramref name="server"/>, or null.</summary>
    public QueuedSubmission? Next(string server)
    {
        lock (gate)
        {
            foreach (var i in items) if (i.Server == server) return i;
            return null;
        }
    }

    /// <summary>The server acknowledged the score: it leaves the queue, and a level counts as the account's.</summary>
    public void Acknowledge(string submissionId)
    {
        lock (gate)
        {
            int at = items.FindIndex(i => i.SubmissionId == submissionId);
            if (at < 0) return;
            var item = items[at];
            items.RemoveAt(at);
            string key = item.Server + " " + item.Name;
            if (item.Board == Completion && item.Level > sent.GetValueOrDefault(key)) sent[key] = item.Level;
            Write();
        }
    }

    /// <summary>
    /// The server refused the score: it leaves the queue, and the highest level no longer claims it (the next
    /// sign-in proves the levels above what the server took).
    /// </summary>
    public void Drop(string submissionId)
    {
        lock (gate)
        {
            int at = items.FindIndex(i => i.SubmissionId == submissionId);
            if (at < 0) return;
            var item = items[at];
            items.RemoveAt(at);
            if (item.Board == Completion)
            {
                string key = item.Server + " " + item.Name;
                int highest = sent.GetValueOrDefault(key);
                foreach (var i in items)
                    if (i.Server == item.Server && i.Name == item.Name && i.Board == Completion) highest = Math.Max(highest, i.Level);
                if (highest > 0) levels[key] = highest; else levels.Remove(key);
            }
            Write();
        }
    }

    /// <summary>The player's queued scores follow a new name (the account was renamed).</summary>
    public void RenamePlayer(string server, string oldName, string newName)
    {
        lock (gate)
        {
            foreach (var i in items) if (i.Server == server && i.Name == oldName) i.Name = newName;
            if (levels.Remove(server + " " + oldName, out int t)) levels[server + " " + newName] = t;
            if (sent.Remove(server + " " + oldName, out int st)) sent[server + " " + newName] = st;
            Write();
        }
    }

    /// <summary>Drops every score of a player (the account was deleted).</summary>
    public void RemoveAll(string server, string name)
    {
        lock (gate)
        {
            levels.Remove(server + " " + name);
            sent.Remove(server + " " + name);
            items.RemoveAll(i => i.Server == server && i.Name == name);
            Write();
        }
    }

    private bool Write() =>
        file.Write(JsonSerializer.Serialize(new OutboxFile { Items = items, Levels = levels, SentLevels = sent }, OnlineJson.Default.OutboxFile));
}

/// <summary>online.json in the data directory: the server the player chose (empty for the local board).</summary>
public static class OnlineSettings
{
    public const string FileName = "online.json";

    public static string ReadServer(IDataFileStore files, ILog log) =>
        new PlayerFile(files, FileName, log).Read(text => JsonSerializer.Deserialize(text, OnlineJson.Default.SettingsFile))?.Server ?? "";

    public static bool WriteServer(IDataFileStore files, string server) =>
        files.Write(FileName, JsonSerializer.Serialize(new SettingsFile { Server = server }, OnlineJson.Default.SettingsFile));
}
