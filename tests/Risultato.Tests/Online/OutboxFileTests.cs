using System.Text.Json;
using CsCheck;
using Risultato.Engine;
using Risultato.Files;
using Risultato.Game.Seams;
using Risultato.Game.Services.Online;

namespace Risultato.Tests.Online;

/// <summary>
/// outbox.json as the whole outbox followed by one line a change: what any run of changes leaves reads back as
/// the same outbox, an outbox file of an earlier version reads as it is, and an append cut short loses only its
/// own change.
/// </summary>
public sealed class OutboxFileTests : IDisposable
{
    private const string Server = "http://127.0.0.1:1";
    private readonly string dir = OnlineRig.TempDir();

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    private string FilePath => Path.Combine(dir, Outbox.FileName);

    /// <summary>The outbox's state in an order-free form: the queue in order, and each player's highest levels queued and sent.</summary>
    private static string State(Outbox outbox)
    {
        var file = JsonSerializer.Deserialize(outbox.Whole(), OnlineJson.Default.OutboxFile)!;
        string Sorted(Dictionary<string, int>? d) => string.Join(",", (d ?? new()).OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => p.Key + "=" + p.Value));
        return JsonSerializer.Serialize(file.Items!, OnlineJson.Default.OutboxFile.Options) + " | " + Sorted(file.Levels) + " | " + Sorted(file.SentLevels);
    }

    /// <summary>Any run of queueing (one score or many), acknowledging, dropping, renaming, deleting and noting reads back, after every change, as the outbox in memory.</summary>
    [Fact]
    public void EveryRunOfChangesReadsBackAsTheSameOutbox()
    {
        var op = Gen.Select(Gen.Int[0, 9], Gen.Int[1, 60], Gen.Int[0, 1000]);
        op.Array[1, 400].Sample(ops =>
        {
            var store = new MemoryDataFileStore();
            var log = new MemoryLog();
            var outbox = new Outbox(store, log);
            string[] names = ["Ann", "Bo"];
            foreach (var (kind, level, pick) in ops)
            {
                string name = names[pick % 2];
                var queued = outbox.Queued();
                switch (kind)
                {
                    case <= 3: outbox.AddCompletion(Server, name, level, ["1", "+", "3"], pick % 3 == 0 ? null : level * 1.5, pick % 5 == 0); break;
                    case 4: outbox.AddRunAnswer(Server, name, pick % 2 == 0 ? Outbox.RunAnswer : Outbox.DailyAnswer, new string('a', 32), level % 20 + 1, null, pick % 4); break;
                    case <= 6 when queued.Length > 0: outbox.Acknowledge(queued[pick % Math.Min(3, queued.Length)].SubmissionId); break;
                    case 7 when queued.Length > 0: outbox.Drop(queued[pick % queued.Length].SubmissionId); break;
                    case 8 when pick % 10 == 0: outbox.RenamePlayer(Server, name, "Cy"); break;
                    case 8 when pick % 10 == 1: outbox.RemoveAll(Server, name); break;
                    case 8: outbox.NoteLevel(Server, name, level); break;
                    case 9 when pick % 2 == 0: outbox.AddCompletions(Server, name, Enumerable.Range(level, pick % 7).Select(l => (l, (string[]?)["1", "+", "1"])).ToList()); break;
                    default: outbox.Acknowledge("no such id"); break;
                }
                Assert.Equal(State(outbox), State(new Outbox(store, log)));
            }
            Assert.Empty(log.Lines);
            // Never longer than the whole outbox and a line a queued score (or the fewest changes before a rewrite).
            int lines = store.TextOf(Outbox.FileName)?.Count(c => c == '\n') ?? 0;
            Assert.InRange(lines, 0, Math.Max(Outbox.FewestChangesBeforeRewrite, outbox.Count));
        }, iter: 150);
    }

    /// <summary>
    /// A file an earlier version wrote (the whole outbox, here as a person might have reformatted it) reads as it
    /// is; a new score is one line added after it, the earlier bytes untouched; once the queue is empty the file
    /// is written whole again.
    /// </summary>
    [Fact]
    public void AnEarlierVersionsFileReadsAndAScoreIsOneLineAddedToIt()
    {
        string earlier = """
            {
              "items": [
                {"submissionId": "a1", "server": "http://127.0.0.1:1", "name": "Ann", "board": "completion", "score": 0,
                 "level": 7, "answer": ["2", "X", "4"], "seconds": 6.5, "hinted": false, "run": null, "hints": 0},
                {"submissionId": "b2", "server": "http://127.0.0.1:1", "name": "Ann", "board": "daily-answer", "level": 2,
                 "run": "0123456789abcdef0123456789abcdef", "answer": null, "hints": 1}
              ],
              "levels": {"http://127.0.0.1:1 Ann": 7},
              "sentLevels": {"http://127.0.0.1:1 Ann": 6}
            }
            """;
        File.WriteAllText(FilePath, earlier);
        var log = new MemoryLog();
        var outbox = new Outbox(new DirectoryDataFileStore(dir, log), log);
        Assert.Equal(["a1", "b2"], outbox.Queued().Select(i => i.SubmissionId));
        Assert.Equal((7, 6.5, "2 X 4"), (outbox.Queued()[0].Level, outbox.Queued()[0].Seconds, string.Join(" ", outbox.Queued()[0].Answer!)));
        Assert.Equal(7, outbox.HighestLevel(Server, "Ann"));

        Assert.True(outbox.AddCompletion(Server, "Ann", 8, ["3", "+", "5"], 4.25, false));
        string after = File.ReadAllText(FilePath);
        Assert.StartsWith(earlier, after);
        string line = after[earlier.Length..];
        Assert.StartsWith("\n{\"add\":{", line);
        Assert.Equal(1, line.Count(c => c == '\n'));
        var again = new Outbox(new DirectoryDataFileStore(dir, log), log);
        Assert.Equal(State(outbox), State(again));
        Assert.Equal(8, again.HighestLevel(Server, "Ann"));

        // Drained: the file is the empty outbox alone, the highest levels kept.
        while (again.Next(Server) is { } next) again.Acknowledge(next.SubmissionId);
        Assert.DoesNotContain('\n', File.ReadAllText(FilePath));
        var drained = new Outbox(new DirectoryDataFileStore(dir, log), log);
        Assert.Equal(0, drained.Count);
        Assert.Equal(8, drained.HighestLevel(Server, "Ann"));
        Assert.Empty(log.Lines);
    }

    private const string Whole = "{\"items\":[{\"submissionId\":\"a1\",\"server\":\"http://127.0.0.1:1\",\"name\":\"Ann\",\"board\":\"completion\",\"level\":1}],\"levels\":{\"http://127.0.0.1:1 Ann\":1}}";
    private const string AddB2 = "{\"add\":{\"submissionId\":\"b2\",\"server\":\"http://127.0.0.1:1\",\"name\":\"Ann\",\"board\":\"completion\",\"level\":2}}";

    public static TheoryData<string, string, string?> Endings => new()
    {
        // what follows the whole outbox, the ids queued after reading (null: the file is damaged and kept aside)
        { "nothing", "", "a1" },
        { "a change and a blank line", "\n" + AddB2 + "\n", "a1 b2" },
        { "an acknowledgement", "\n" + AddB2 + "\n{\"ack\":\"a1\"}", "b2" },
        { "a change cut short", "\n" + AddB2 + "\n{\"ack\":\"a", "a1 b2" },
        { "a change cut short before its last brace", "\n" + AddB2[..^1], "a1" },
        { "a line that is no change, before the last", "\n[1]\n" + AddB2, null },
        { "a line cut short, before the last", "\n" + AddB2[..30] + "\n" + AddB2, null },
        { "an empty change, before the last", "\n{}\n" + AddB2, "a1 b2" },
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public void OnlyTheLastLineMayBeCutShort(string kind, string ending, string? ids)
    {
        File.WriteAllText(FilePath, Whole + ending);
        var log = new MemoryLog();
        var outbox = new Outbox(new DirectoryDataFileStore(dir, log), log);
        if (ids == null)
        {
            Assert.Equal(0, outbox.Count);
            Assert.Contains(log.Errors, e => e.Contains("damaged"));
            Assert.Equal(Whole + ending, File.ReadAllText(Assert.Single(Directory.GetFiles(dir, "outbox.corrupt-*"))));
            return;
        }
        Assert.True(string.Join(" ", outbox.Queued().Select(i => i.SubmissionId)) == ids, kind);
        Assert.Empty(log.Lines);
        // The next change never lands after a torn line: what the file holds then reads back whole.
        Assert.True(outbox.AddCompletion(Server, "Ann", 3, null, null, true));
        Assert.Equal(State(outbox), State(new Outbox(new DirectoryDataFileStore(dir, log), log)));
        Assert.Empty(log.Lines);
    }

    /// <summary>A full disk that cuts an append short: the change is refused, and the file stays readable, the torn bytes never followed by another line.</summary>
    [Fact]
    public void AnAppendTheDiskCutShortIsRefusedAndLeavesTheFileReadable()
    {
        var disk = new CuttingFileSystem();
        var log = new MemoryLog();
        var outbox = new Outbox(new DirectoryDataFileStore(dir, log, disk), log);
        Assert.True(outbox.AddCompletion(Server, "Ann", 1, ["1", "+", "3"], 3, false));
        Assert.True(outbox.AddCompletion(Server, "Ann", 2, ["2", "+", "3"], 3, false));

        long before = new FileInfo(FilePath).Length;
        disk.Full = true;
        Assert.False(outbox.AddCompletion(Server, "Ann", 3, ["3", "+", "3"], 3, false));
        Assert.Equal(2, outbox.Count);
        Assert.Equal(2, outbox.HighestLevel(Server, "Ann"));
        Assert.True(new FileInfo(FilePath).Length > before, "half a line stays at the end");
        Assert.Equal([1, 2], new Outbox(new DirectoryDataFileStore(dir, log), log).Queued().Select(i => i.Level));
        disk.Full = false;

        Assert.True(outbox.AddCompletion(Server, "Ann", 4, ["4", "+", "3"], 3, false));
        var again = new Outbox(new DirectoryDataFileStore(dir, log), log);
        Assert.Equal([1, 2, 4], again.Queued().Select(i => i.Level));
        Assert.Equal(State(outbox), State(again));
        Assert.DoesNotContain(log.Errors, e => e.Contains("damaged"));
    }

    /// <summary>A disk that, once full, takes half of an append and then refuses, as well as every whole write.</summary>
    private sealed class CuttingFileSystem : SaveFileSystem
    {
        public bool Full;

        public override bool AppendDurably(string path, string content)
        {
            if (!Full) return base.AppendDurably(path, content);
            base.AppendDurably(path, content[..(content.Length / 2)]);
            throw new IOException("No space left on device");
        }

        public override void WriteDurably(string path, string content)
        {
            if (Full) throw new IOException("No space left on device");
            base.WriteDurably(path, content);
        }
    }
}
