using BenchmarkDotNet.Attributes;
using Risultato.Engine;
using Risultato.Files;
using Risultato.Game.Seams;
using Risultato.Game.Services.Online;

namespace Risultato.Bench.Micro;

/// <summary>
/// The outbox with a queue of <see cref="Queued"/> completions: one score's whole stay in it, queued at the
/// back (on the game thread) and the oldest acknowledged (by the worker), so the queue keeps its length across
/// invocations. On a real folder (<see cref="AddThenAcknowledge"/>) each change is a crash-safe write
/// (temporary file, fsync, rename); in memory (<see cref="AddThenAcknowledgeInMemory"/>) it is the JSON alone.
/// </summary>
[MemoryDiagnoser]
public class OutboxBench
{
    private const string Server = "https://scores.example.org";

    [Params(10, 1000)]
    public int Queued;

    private string dir = "";
    private Outbox outbox = null!;
    private Outbox inMemory = null!;
    private static readonly string[] Answer = ["12", "+", "√16"];

    [GlobalSetup]
    public void Setup()
    {
        dir = Path.Combine(Path.GetTempPath(), "risultato-bench-outbox-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        outbox = new Outbox(new DirectoryDataFileStore(dir, new NullLog()), new NullLog());
        inMemory = new Outbox(new MemoryDataFileStore(), new NullLog());
        for (int level = 1; level <= Queued; level++)
        {
            outbox.AddCompletion(Server, "Ann", level, Answer, 7.25, false);
            inMemory.AddCompletion(Server, "Ann", level, Answer, 7.25, false);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    [Benchmark]
    public void AddThenAcknowledge() => Cycle(outbox);

    [Benchmark]
    public void AddThenAcknowledgeInMemory() => Cycle(inMemory);

    private void Cycle(Outbox box)
    {
        box.AddCompletion(Server, "Ann", Queued + 1, Answer, 7.25, false);
        box.Acknowledge(box.Next(Server)!.SubmissionId);
    }
}

/// <summary>
/// A whole backlog through the outbox on a real folder: <see cref="Fill"/> is the whole catalogue's 496 levels
/// queued one at a time (played offline, each on the game thread), <see cref="ProveAll"/> the same levels queued
/// at once (a first sign-in proving them), <see cref="Drain"/> the worker sending them one by one until the queue
/// is empty. Each invocation starts from a new folder.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(invocationCount: 1, iterationCount: 15, warmupCount: 2)]
public class OutboxBacklogBench
{
    private const string Server = "https://scores.example.org";
    private const int Levels = 496;
    private static readonly string[] Answer = ["12", "+", "√16"];
    private string dir = "";
    private Outbox outbox = null!;

    private void NewOutbox()
    {
        dir = Path.Combine(Path.GetTempPath(), "risultato-bench-backlog-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        outbox = new Outbox(new DirectoryDataFileStore(dir, new NullLog()), new NullLog());
    }

    [IterationSetup(Targets = [nameof(Fill), nameof(ProveAll)])]
    public void Empty() => NewOutbox();

    [IterationSetup(Target = nameof(Drain))]
    public void Full()
    {
        NewOutbox();
        Fill();
    }

    [IterationCleanup]
    public void Cleanup()
    {
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    [Benchmark]
    public void Fill()
    {
        for (int level = 1; level <= Levels; level++) outbox.AddCompletion(Server, "Ann", level, Answer, null, false);
    }

    [Benchmark]
    public bool ProveAll()
    {
        var levels = new List<(int, string[]?)>(Levels);
        for (int level = 1; level <= Levels; level++) levels.Add((level, Answer));
        return outbox.AddCompletions(Server, "Ann", levels);
    }

    [Benchmark]
    public void Drain()
    {
        while (outbox.Next(Server) is { } next) outbox.Acknowledge(next.SubmissionId);
    }
}
