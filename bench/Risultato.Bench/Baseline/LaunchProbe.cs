using System.Diagnostics;
using System.Globalization;
using Risultato.Bench.Frames;

namespace Risultato.Bench.Baseline;

/// <summary>
/// Launches a program as a child process under /usr/bin/time -v: start-up is the time from launch to the
/// first-present timestamp the child prints (Stopwatch is the machine-wide monotonic clock on Linux),
/// peak memory is time's maximum resident set size. Median of several launches.
/// </summary>
public static class LaunchProbe
{
    /// <summary>One launch; false (and a note) when it timed out or printed no first-present stamp.</summary>
    public static bool LaunchOnce(LaunchTarget target, string[] args, Dictionary<string, string>? env, LaunchFigures into, List<string> notes, string label)
    {
        bool haveTime = File.Exists("/usr/bin/time");
        var psi = new ProcessStartInfo(haveTime ? "/usr/bin/time" : target.FileName)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (haveTime) { psi.ArgumentList.Add("-v"); psi.ArgumentList.Add(target.FileName); }
        target.AddTo(psi);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (env != null) foreach (var kv in env) psi.Environment[kv.Key] = kv.Value;
        long launched = Stopwatch.GetTimestamp();
        using var p = Process.Start(psi)!;
        var stdoutTask = p.StandardOutput.ReadToEndAsync();
        var stderrTask = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60000))
        {
            try { p.Kill(true); } catch (InvalidOperationException) { }
            notes.Add($"{label}: launch {into.StartupMs.Count + 1} timed out");
            return false;
        }
        string stdout = stdoutTask.Result, stderr = stderrTask.Result;
        long? stamp = ReadLong(stdout, EmptyWindow.PresentStampPrefix);
        if (stamp == null)
        {
            notes.Add($"{label}: launch {into.StartupMs.Count + 1} printed no first-present stamp (exit {p.ExitCode}): {Tail(stderr)}");
            return false;
        }
        into.StartupMs.Add(Math.Round((stamp.Value - launched) * 1000.0 / Stopwatch.Frequency, 1));
        long? rssKib = haveTime ? ReadLong(stderr, "Maximum resident set size (kbytes): ") : ReadLong(stdout, "peak-rss-kib ");
        into.PeakRssMib.Add(rssKib is long k ? Math.Round(k / 1024.0, 1) : double.NaN);
        return true;
    }

    /// <summary>Fills in the medians of the launches made so far.</summary>
    public static LaunchFigures Finish(LaunchFigures f)
    {
        f.StartupMsMedian = Math.Round(Median(f.StartupMs), 1);
        f.PeakRssMibMedian = Math.Round(Median(f.PeakRssMib), 1);
        return f;
    }

    private static long? ReadLong(string text, string prefix)
    {
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.Trim();
            if (line.StartsWith(prefix, StringComparison.Ordinal) &&
                long.TryParse(line.AsSpan(prefix.Length).Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out long v))
                return v;
        }
        return null;
    }

    private static string Tail(string s) => s.Length <= 300 ? s.Trim() : s[^300..].Trim();

    public static double Median(List<double> values)
    {
        if (values.Count == 0) return double.NaN;
        var copy = new List<double>(values);
        copy.Sort();
        return copy.Count % 2 == 1 ? copy[copy.Count / 2] : (copy[copy.Count / 2 - 1] + copy[copy.Count / 2]) / 2;
    }
}
