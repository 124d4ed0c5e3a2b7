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
