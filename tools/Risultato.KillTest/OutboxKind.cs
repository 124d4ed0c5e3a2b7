using Risultato.Engine;
using Risultato.Files;
using Risultato.Game.Services.Online;

namespace Risultato.KillTest;

/// <summary>
/// outbox.json as the online client keeps it, in rounds of 200 changes: changes 1-100 of a round queue the
/// completions of levels 200r+1 to 200r+100, changes 101-200 acknowledge the oldest queued, one at a time, until
/// the queue is empty. So the queue after change n is known (which levels, in order), and the file goes through
/// every way it is written: one line appended a change, written whole once the changes outnumber the queue, and
/// written whole when the queue empties. A score lost or queued twice shows as a queue that is no change's.
/// </summary>
public sealed class OutboxKind : IWriterKind
{
    private const string Server = "http://127.0.0.1:1";
    private const string Player = "Ann";
    private const int Round = 200, Adds = 100;

    private Outbox? outbox;

    private static Outbox Load(string dir, ILog log) => new(new DirectoryDataFileStore(dir, log), log);

    /// <summary>The levels queued, oldest first, after change <paramref name="n"/>.</summary>
    public static List<int> QueueAfter(long n)
    {
        var levels = new List<int>();
        if (n <= 0) return levels;
        long round = (n - 1) / Round, at = (n - 1) % Round;
        int first = (int)(round * Round) + 1;
        long acknowledged = Math.Max(0, at - Adds + 1);
        long added = Math.Min(at + 1, Adds);
        for (long k = acknowledged; k < added; k++) levels.Add(first + (int)k);
        return levels;
    }

    /// <summary>Which change a queue and its highest queued level stand for: the last add, plus the acknowledgements since.</summary>
    private static long ChangeOf(int highest, int count)
    {
        if (highest <= 0) return 0;
        long at = (highest - 1) % Round;
        return at < Adds - 1 ? highest : highest + (Adds - count);
    }

    private static string[] Answer(long level) => [level.ToString(System.Globalization.CultureInfo.InvariantCulture), "+", "0"];

    public long Resume(string dir)
    {
        var loaded = Load(dir, new MemoryLog());
        return ChangeOf(loaded.HighestLevel(Server, Player), loaded.Count);
    }

    public void Write(string dir, long sequence)
    {
        outbox ??= Load(dir, new NullLog());
        long at = (sequence - 1) % Round;
        if (at < Adds)
        {
            if (!outbox.AddCompletion(Server, Player, (int)sequence, Answer(sequence), sequence % 60, false))
                throw new IOException("the outbox refused a score");
            return;
        }
        var oldest = outbox.Next(Server) ?? throw new InvalidOperationException($"change {sequence} finds the queue empty");
        outbox.Acknowledge(oldest.SubmissionId);
    }

    public long? Check(string dir, out string problem)
    {
        problem = "";
        var log = new MemoryLog();
        var loaded = Load(dir, log);
        if (log.Lines.Count > 0)
        {
            problem = "the loader needed its fallback: " + string.Join(" | ", log.Lines);
            return null;
        }
        foreach (var name in Directory.GetFiles(dir))
        {
            string leaf = Path.GetFileName(name);
            if (leaf != Outbox.FileName && !DataFiles.IsTemporaryOf(leaf, Outbox.FileName))
            {
                problem = "unexpected file " + leaf;
                return null;
            }
        }
        var queued = loaded.Queued();
        long n = ChangeOf(loaded.HighestLevel(Server, Player), queued.Length);
        var expected = QueueAfter(n);
        var levels = queued.Select(q => q.Level).ToList();
        if (!levels.SequenceEqual(expected))
        {
            problem = $"change {n} should leave levels [{string.Join(",", expected)}] queued, the file holds [{string.Join(",", levels)}]";
            return null;
        }
        foreach (var q in queued)
        {
            if (q.Answer is not { Count: 3 } a || a[0] != Answer(q.Level)[0] || q.Seconds != q.Level % 60 || q.Name != Player || q.Board != Outbox.Completion)
            {
                problem = $"the queued completion of level {q.Level} is not whole: {string.Join(" ", q.Answer ?? [])} after {q.Seconds} s";
                return null;
            }
        }
        if (queued.Select(q => q.SubmissionId).Distinct().Count() != queued.Length)
        {
            problem = "a submission id is queued twice";
            return null;
        }
        return n;
    }
}
