using System.Diagnostics;
using System.Globalization;
using Risultato.Desktop;

namespace Risultato.Bench.Baseline;

/// <summary>One situation of the real program left running, against the empty window measured the same way.</summary>
public sealed class ProcessCpuScene
{
    public string Name { get; set; } = "";
    public bool Animated { get; set; }
    public string[] Args { get; set; } = Array.Empty<string>();
    /// <summary>Whole-process CPU (every thread, the GL driver's and the present included) as a share of one core, per round.</summary>
    public List<double> GameCpuPercent { get; set; } = new();
    public List<double> EmptyWindowCpuPercent { get; set; } = new();
    public double GameCpuPercentMedian { get; set; }
    public double EmptyWindowCpuPercentMedian { get; set; }
    /// <summary>The median of the rounds' game ÷ empty-window ratios.</summary>
    public double? ProcessCpuRatio { get; set; }
    public string? Note { get; set; }
}

/// <summary>
/// Whole-process CPU of the game in a few situations (the home screen, the pack and level lists left alone;
/// the game screen's stopwatch and autoplay moving all the time) against the empty window, each launched
/// in turn with the same window size and frame cap. The CPU is read by each program itself after frame
/// <see cref="From"/> and frame <see cref="To"/> (<see cref="ProcessCpuStamps"/>), so start-up is left out.
/// </summary>
public static class ProcessCpuProbe
{
    public const int From = 60, To = 420;

    public static List<ProcessCpuScene> Scenes() => new()
    {
        new() { Name = "home_idle" },
        new() { Name = "pack_list", Args = new[] { "--open", "pack" } },
        new() { Name = "level_list", Args = new[] { "--open", "level" } },
        new() { Name = "game_stopwatch", Animated = true, Args = new[] { "--open", "game" } },
        new() { Name = "autoplay", Animated = true, Args = new[] { "--autoplay", "50" } },
    };

    public static void Measure(LaunchTarget game, LaunchTarget empty, string size, int rounds, List<ProcessCpuScene> scenes, List<string> notes)
    {
        var env = new Dictionary<string, string> { [ProcessCpuStamps.Variable] = From + "," + To };
        string data = Path.Combine(Path.GetTempPath(), "risultato-bench-cpu-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Once for the cache, so every measured launch is a later start.
            Run(game, GameArgs(data, size, Array.Empty<string>()), env, out _);
            for (int r = 0; r < rounds; r++)
            {
                foreach (var s in scenes)
                {
                    // The order of the pair turns every round, so a machine that speeds up or slows down hits both alike.
                    double? g, e;
                    if (r % 2 == 0) { g = Run(game, GameArgs(data, size, s.Args), env, out var gn); e = Run(empty, EmptyArgs(size), env, out var en); s.Note ??= gn ?? en; }
                    else { e = Run(empty, EmptyArgs(size), env, out var en); g = Run(game, GameArgs(data, size, s.Args), env, out var gn); s.Note ??= gn ?? en; }
                    if (g is double gv && e is double ev) { s.GameCpuPercent.Add(Math.Round(gv, 2)); s.EmptyWindowCpuPercent.Add(Math.Round(ev, 2)); }
                }
            }
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
        foreach (var s in scenes)
        {
            if (s.GameCpuPercent.Count == 0) { notes.Add($"process CPU of {s.Name} not measured: {s.Note}"); continue; }
            s.GameCpuPercentMedian = Math.Round(LaunchProbe.Median(s.GameCpuPercent), 2);
            s.EmptyWindowCpuPercentMedian = Math.Round(LaunchProbe.Median(s.EmptyWindowCpuPercent), 2);
            var ratios = new List<double>();
            for (int i = 0; i < s.GameCpuPercent.Count; i++)
                if (s.EmptyWindowCpuPercent[i] > 0) ratios.Add(s.GameCpuPercent[i] / s.EmptyWindowCpuPercent[i]);
            s.ProcessCpuRatio = ratios.Count > 0 ? Math.Round(LaunchProbe.Median(ratios), 3) : null;
        }
    }

    private static string[] GameArgs(string data, string size, string[] scene) =>
        new[] { "--frames", To.ToString(CultureInfo.InvariantCulture), "--size", size, "--data-dir", data, "--no-ads", "--log-level", "warning" }
            .Concat(scene).ToArray();

    private static string[] EmptyArgs(string size) => new[] { "--frames", To.ToString(CultureInfo.InvariantCulture), "--size", size };

    /// <summary>CPU per wall second between the two stamps, in per cent of one core; null (and why) when unread.</summary>
    private static double? Run(LaunchTarget target, string[] args, Dictionary<string, string> env, out string? problem)
    {
        problem = null;
        var psi = new ProcessStartInfo(target.FileName) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        target.AddTo(psi);
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var kv in env) psi.Environment[kv.Key] = kv.Value;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60000))
        {
            try { p.Kill(true); } catch (InvalidOperationException) { }
            problem = "timed out";
            return null;
        }
        double[]? a0 = null, a1 = null;
        foreach (var raw in stdout.Result.Split('\n'))
        {
            var line = raw.Trim();
            if (!line.StartsWith(ProcessCpuStamps.Prefix, StringComparison.Ordinal)) continue;
            var f = line[ProcessCpuStamps.Prefix.Length..].Split(' ');
            if (f.Length != 3) continue;
            var v = f.Select(x => double.Parse(x, CultureInfo.InvariantCulture)).ToArray();
            if ((int)v[0] == From) a0 = v; else if ((int)v[0] == To) a1 = v;
        }
        if (a0 == null || a1 == null || a1[2] <= a0[2])
        {
            string err = stderr.Result;
            problem = $"no CPU stamps (exit {p.ExitCode}): {(err.Length > 300 ? err[^300..] : err).Trim()}";
            return null;
        }
        return (a1[1] - a0[1]) / (a1[2] - a0[2]) * 100.0;
    }
}
