using System.Diagnostics;

namespace Risultato.KillTest;

/// <summary>What a run of the parent found.</summary>
public sealed record KillSummary(int Kills, int Failures, int CaughtBeforePrint, int TempLeftovers, long Writes, TimeSpan Elapsed);

/// <summary>
/// Starts the child, lets it write, kills it with SIGKILL at a random instant and checks that the
/// directory holds exactly one finished write: the last one the child printed, or the one after
/// it (renamed into place but killed before it could print). Every round reuses the directory,
/// so each child also has to load what the killed one left.
/// </summary>
public static class Parent
{
    private static readonly TimeSpan FirstWriteTimeout = TimeSpan.FromSeconds(30);

    public static KillSummary Run(Options options, TextWriter output)
    {
        WriterKinds.TryGet(options.Kind, out var kind);
        Directory.CreateDirectory(options.Dir);
        var random = new Random(options.Seed);
        var clock = Stopwatch.StartNew();
        int failures = 0, caughtBeforePrint = 0, leftovers = 0;
        long writes = 0;
        output.WriteLine($"kill test: {options.Kills} kills of \"{options.Kind}\" writes in {options.Dir}, seed {options.Seed}");
        for (int round = 1; round <= options.Kills; round++)
        {
            var result = Round(options, kind, random.Next(5, 61));
            writes += result.Writes;
            if (result.Problem != null)
            {
                failures++;
                output.WriteLine($"FAIL round {round}: {result.Problem}");
                continue;
            }
            if (result.Held == result.LastPrinted + 1) caughtBeforePrint++;
            if (Directory.GetFiles(options.Dir, "*.tmp").Length > 0) leftovers++;
        }
        var summary = new KillSummary(options.Kills, failures, caughtBeforePrint, leftovers, writes, clock.Elapsed);
        output.WriteLine($"{summary.Kills} kills, {summary.Failures} failures, {summary.Writes} writes seen, " +
            $"{summary.CaughtBeforePrint} killed between rename and print, {summary.TempLeftovers} left a half-written temporary file, " +
            $"{summary.Elapsed.TotalSeconds:F1} s ({summary.Elapsed.TotalMilliseconds / summary.Kills:F0} ms a kill)");
        return summary;
    }

    private readonly record struct RoundResult(string? Problem, long LastPrinted, long Held, long Writes);

    private static RoundResult Round(Options options, IWriterKind kind, int delayMs)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(options.ChildAssembly);
        foreach (var arg in new[] { "child", "--dir", options.Dir, "--kind", options.Kind })
            start.ArgumentList.Add(arg);

        long first = 0, last = 0, count = 0;
        using var wrote = new ManualResetEventSlim();
        var errors = new System.Text.StringBuilder();
        using var child = new Process { StartInfo = start };
        child.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null || !long.TryParse(e.Data, out long n)) return;
            if (Interlocked.Increment(ref count) == 1) first = n;
            Volatile.Write(ref last, n);
            wrote.Set();
        };
        child.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (errors) errors.AppendLine(e.Data); };
        child.Start();
        child.BeginOutputReadLine();
        child.BeginErrorReadLine();

        if (!wrote.Wait(FirstWriteTimeout) || child.HasExited)
        {
            TryKill(child);
            child.WaitForExit();
            return new RoundResult($"the child never wrote, or stopped by itself: {errors}", 0, 0, 0);
        }
        Thread.Sleep(delayMs);
        if (child.HasExited)
        {
            child.WaitForExit();
            return new RoundResult($"the child stopped by itself: {errors}", 0, 0, count);
        }
        TryKill(child);
        child.WaitForExit(); // also drains what the child printed before it died
        long printed = Volatile.Read(ref last);

        long? held = kind.Check(options.Dir, out string problem);
        if (held == null)
            return new RoundResult(problem, printed, 0, count);
        if (held != printed && held != printed + 1)
            return new RoundResult($"the files hold write {held}, but the child last printed {printed}", printed, held.Value, count);
        if (first <= 0)
            return new RoundResult("the child printed no sequence number", printed, held.Value, count);
        return new RoundResult(null, printed, held.Value, count);
    }

    private static void TryKill(Process child)
    {
        try
        {
            child.Kill(); // SIGKILL on Linux: no finally blocks, no flushing, nothing
        }
        catch (InvalidOperationException)
        {
            // it had already gone
        }
    }
}
