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

    /// <summary>How many change lines followed the whole outbox in the file read.</summary>
    [JsonIgnore] public int Changes { get; set; }
}

/// <summary>One line after the whole outbox in outbox.json: a score queued, or the id of one acknowledged or dropped.</summary>
internal sealed class OutboxChange
{
    [JsonPropertyName("add"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] public QueuedSubmission? Added { get; set; }
    [JsonPropertyName("ack"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] public string? Acknowledged { get; set; }
    [JsonPropertyName("drop"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] public string? Dropped { get; set; }
}

internal sealed class SettingsFile
{
    [JsonPropertyName("server")] public string? Server { get; set; } = "";
}

[JsonSerializable(typeof(AccountsFile))]
[JsonSerializable(typeof(OutboxFile))]
[JsonSerializable(typeof(OutboxChange))]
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
/// <para>
/// The file is the outbox as a whole (one JSON object, the file's whole content as earlier versions wrote it)
/// followed by the changes since, one compact JSON object a line: a score queued, acknowledged or dropped. So a
/// change costs one short append (forced to the disk), whatever the length of the queue; the whole file is
/// written again (crash-safely, through a temporary file) once the changes outnumber the queued scores, when the
/// queue empties, and for the rare changes (a rename, a deletion, a level noted). An append cut short by a kill
/// or a full disk can only be the file's last line, which the reader passes over: that change never returned.
/// </para>
/// </summary>
public sealed class Outbox
{
    public const string FileName = "outbox.json";

    /// <summary>The changes appended before the whole file is written again, at the least.</summary>
    public const int FewestChangesBeforeRewrite = 64;

    private readonly PlayerFile file;
    private readonly object gate = new();
    private readonly List<QueuedSubmission> items;
    private readonly Dictionary<string, int> levels;
    private readonly Dictionary<string, int> sent;
    // Whether the file holds the outbox as it was last written whole, so that a change may be appended to it;
    // and how many changes were appended since.
    private bool appendable;
    private int appended;

    /// <summary>The board name of a queued level completion (sent to the completions route, not to a board).</summary>
    public const string Completion = "completion";

    /// <summary>The board names of a queued answer of a timed run and of a daily puzzle (sent to their runs' routes).</summary>
    public const string RunAnswer = "run-answer";
    public const string DailyAnswer = "daily-answer";

    public Outbox(IDataFileStore files, ILog log)
    {
        file = new PlayerFile(files, FileName, log);
        bool torn = false;
        var saved = file.Read(text => Parse(text, out torn));
        bool read = saved != null;
        saved ??= new OutboxFile();
        items = saved.Items ?? new List<QueuedSubmission>();
        levels = saved.Levels ?? new Dictionary<string, int>();
        sent = saved.SentLevels ?? new Dictionary<string, int>();
        // A hand-edited item the server could only refuse (no id, no board, a name outside the rule) would stop the queue.
        // So would a claimed score an earlier version queued (no server takes one: runs and daily puzzles are counted from their answers).
        int kept = items.Count;
        items.RemoveAll(i => i == null || string.IsNullOrEmpty(i.SubmissionId) || string.IsNullOrEmpty(i.Server) || !PlayerNames.IsValid(i.Name)
                             || i.Board is not (Completion or RunAnswer or DailyAnswer));
        // Appends go after what was read only when it is exactly what this outbox holds; otherwise the first change writes the file whole.
        appendable = read && !torn && items.Count == kept;
        appended = saved.Changes;
    }

    /// <summary>
    /// The file's outbox: the whole outbox, then each change line applied in order (<see cref="OutboxFile.Changes"/>
    /// counts them). A last line that does not read is an append cut short (<paramref name="torn"/>); any other
    /// line that does not read makes the file damaged.
    /// </summary>
    private static OutboxFile? Parse(string text, out bool torn)
    {
        torn = false;
        byte[] bytes = System.Text.Encoding.UTF8.GetBytes(text);
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { AllowMultipleValues = true });
        var whole = JsonSerializer.Deserialize(ref reader, OnlineJson.Default.OutboxFile);
        if (whole == null) return null;
        whole.Items ??= new List<QueuedSubmission>();
        whole.Levels ??= new Dictionary<string, int>();
        whole.SentLevels ??= new Dictionary<string, int>();
        whole.Items.RemoveAll(i => i == null);
        var lines = new List<Range>();
        ReadOnlySpan<byte> rest = bytes.AsSpan((int)reader.BytesConsumed);
        foreach (var range in rest.Split((byte)'\n'))
            if (rest[range].Trim(" \t\r"u8).Length > 0) lines.Add(range);
        for (int n = 0; n < lines.Count; n++)
        {
            OutboxChange? change;
            try { change = JsonSerializer.Deserialize(rest[lines[n]], OnlineJson.Default.OutboxChange); }
            catch (JsonException) when (n == lines.Count - 1)
            {
                torn = true;
                break;
            }
            if (change == null) throw new JsonException($"change {n + 1} of the outbox is empty");
            Apply(whole.Items, whole.Levels, whole.SentLevels, change);
            whole.Changes++;
        }
        return whole;
    }

    /// <summary>One change to the outbox, as it is made and as the file's change line replays it.</summary>
    private static void Apply(List<QueuedSubmission> items, Dictionary<string, int> levels, Dictionary<string, int> sent, OutboxChange change)
    {
        if (change.Added is { } item)
        {
            if (items.Exists(i => i.SubmissionId == item.SubmissionId)) return;
            items.Add(item);
            string key = item.Server + " " + item.Name;
            int level = item.Board == Completion ? item.Level : 0;
            if (level > levels.GetValueOrDefault(key)) levels[key] = level;
            return;
        }
        string? id = change.Acknowledged ?? change.Dropped;
        int at = id == null ? -1 : items.FindIndex(i => i.SubmissionId == id);
        if (at < 0) return;
        var gone = items[at];
        items.RemoveAt(at);
        string who = gone.Server + " " + gone.Name;
        if (gone.Board != Completion) return;
        if (change.Acknowledged != null)
        {
            if (gone.Level > sent.GetValueOrDefault(who)) sent[who] = gone.Level;
            return;
        }
        // Dropped: the highest level no longer claims it (the next sign-in proves the levels above what the server took).
        int highest = sent.GetValueOrDefault(who);
        foreach (var i in items)
            if (i.Server == gone.Server && i.Name == gone.Name && i.Board == Completion) highest = Math.Max(highest, i.Level);
        if (highest > 0) levels[who] = highest; else levels.Remove(who);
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
            WriteWhole();
        }
    }

    /// <summary>Queues a level's completion under a new submission id; false when the disk refused it (logged, nothing queued).</summary>
    public bool AddCompletion(string server, string name, int level, IReadOnlyList<string>? answer, double? seconds, bool hinted) =>
        Add(new QueuedSubmission
        {
            SubmissionId = Guid.NewGuid().ToString("N"),
            Server = server,
            Name = name,
            Board = Completion,
            Level = level,
            Answer = answer == null ? null : new List<string>(answer),
            Seconds = seconds,
            Hinted = hinted,
        });

    /// <summary>Queues an answer of a run or a daily puzzle (<paramref name="board"/> <see cref="RunAnswer"/> or <see cref="DailyAnswer"/>); false when the disk refused it.</summary>
    public bool AddRunAnswer(string server, string name, string board, string runId, int quiz, IReadOnlyList<string>? answer, int hints) =>
        Add(new QueuedSubmission
        {
            SubmissionId = Guid.NewGuid().ToString("N"),
            Server = server,
            Name = name,
            Board = board,
            Run = runId,
            Level = quiz,
            Answer = answer == null ? null : new List<string>(answer),
            Hints = hints,
        });

    /// <summary>
    /// Queues the completions of many levels of one player at once (a sign-in proving the levels the account did
    /// not know), under new submission ids, with one write; false when the disk refused it (nothing queued).
    /// </summary>
    public bool AddCompletions(string server, string name, IReadOnlyList<(int Level, string[]? Answer)> completions)
    {
        var added = new QueuedSubmission[completions.Count];
        for (int i = 0; i < added.Length; i++)
            added[i] = new QueuedSubmission
            {
                SubmissionId = Guid.NewGuid().ToString("N"),
                Server = server,
                Name = name,
                Board = Completion,
                Level = completions[i].Level,
                Answer = completions[i].Answer == null ? null : new List<string>(completions[i].Answer!),
            };
        return Add(added);
    }

    private bool Add(params QueuedSubmission[] added)
    {
        if (added.Length == 0) return true;
        lock (gate)
        {
            string key = added[0].Server + " " + added[0].Name;
            bool had = levels.TryGetValue(key, out int before);
            int count = items.Count;
            var changes = new OutboxChange[added.Length];
            for (int i = 0; i < added.Length; i++)
            {
                changes[i] = new OutboxChange { Added = added[i] };
                Apply(items, levels, sent, changes[i]);
            }
            if (Keep(changes)) return true;
            items.RemoveRange(count, items.Count - count);
            if (had) levels[key] = before; else levels.Remove(key);
            return false;
        }
    }

    /// <summary>Everything queued, oldest first (for a look at the queue; the worker takes <see cref="Next"/>).</summary>
    public QueuedSubmission[] Queued()
    {
        lock (gate) return items.ToArray();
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
    public void Acknowledge(string submissionId) => Remove(new OutboxChange { Acknowledged = submissionId });

    /// <summary>
    /// The server refused the score: it leaves the queue, and the highest level no longer claims it (the next
    /// sign-in proves the levels above what the server took).
    /// </summary>
    public void Drop(string submissionId) => Remove(new OutboxChange { Dropped = submissionId });

    private void Remove(OutboxChange change)
    {
        lock (gate)
        {
            string id = change.Acknowledged ?? change.Dropped!;
            if (!items.Exists(i => i.SubmissionId == id)) return;
            Apply(items, levels, sent, change);
            // A refused write leaves the score on disk: sent again after a restart, under its id, it counts once.
            Keep(change);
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
            WriteWhole();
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
            WriteWhole();
        }
    }

    /// <summary>
    /// Puts changes made in memory on disk: appended, one line each, while the file allows it and the changes since
    /// the last whole write stay within the queued scores (or <see cref="FewestChangesBeforeRewrite"/>), else the
    /// whole file written again (also when the append failed, so a line cut short never stays in the middle).
    /// </summary>
    private bool Keep(params OutboxChange[] changes)
    {
        if (appendable && items.Count > 0 && appended + changes.Length <= Math.Max(FewestChangesBeforeRewrite, items.Count))
        {
            var lines = new System.Text.StringBuilder();
            foreach (var change in changes) lines.Append('\n').Append(JsonSerializer.Serialize(change, OnlineJson.Default.OutboxChange));
            if (file.Append(lines.ToString()))
            {
                appended += changes.Length;
                return true;
            }
        }
        return WriteWhole();
    }

    /// <summary>The whole outbox as one JSON object: what a whole write puts in the file.</summary>
    internal string Whole()
    {
        lock (gate) return JsonSerializer.Serialize(new OutboxFile { Items = items, Levels = levels, SentLevels = sent }, OnlineJson.Default.OutboxFile);
    }

    private bool WriteWhole()
    {
        appendable = false;
        if (!file.Write(Whole())) return false;
        appendable = true;
        appended = 0;
        return true;
    }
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
