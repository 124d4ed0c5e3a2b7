using System.Diagnostics;

namespace Risultato.Bench.Frames;

/// <summary>The figures of one scene, as the JSON report names them.</summary>
public sealed class SceneReport
{
    public string Name { get; set; } = "";
    public bool Idle { get; set; }
    /// <summary>
    /// Starts true, so only a scene that failed to get there has to write it.
    /// </summary>
    public bool Reached { get; set; } = true;
    public string? Note { get; set; }
    public int Frames { get; set; }
    public double AllocBytesPerFrameMean { get; set; }
    public long AllocBytesPerFrameMax { get; set; }
    public int FramesThatAllocated { get; set; }
    /// <summary>
    /// Null and 0 differ: a Scenario passes null for no goal, while 0 is a real goal of no
    /// allocation.
    /// </summary>
    public int? GoalBytesPerFrame { get; set; }
    public bool? AllocGoalMet { get; set; }
    public int Gen0 { get; set; }
    public int Gen1 { get; set; }
    public int Gen2 { get; set; }
    public double FrameCpuMsMedian { get; set; }
    public double FrameCpuMsP99 { get; set; }
    /// <summary>
    /// Medians of separate series need not add up, so the update, mesh and draw medians may not sum
    /// to the frame's.
    /// </summary>
    public double UpdateMsMedian { get; set; }
    public double UpdateMsP99 { get; set; }
    public double MeshMsMedian { get; set; }
    public double MeshMsP99 { get; set; }
    public double DrawMsMedian { get; set; }
    public double DrawMsP99 { get; set; }
    public double ReplayCpuMsMedian { get; set; }
    public double ReplayCpuMsP99 { get; set; }
    public double? FrameCpuRatio { get; set; }
    public int MeshesPerFrame { get; set; }
    public int LogErrors { get; set; }
    public string? FirstLogError { get; set; }
}

/// <summary>Start-up and memory of one program, median of several launches.</summary>
public sealed class LaunchFigures
{
    public double StartupMsMedian { get; set; }
    public double PeakRssMibMedian { get; set; }
    /// <summary>
    /// StartupMsMedian is not derived from this list; set both together.
    /// </summary>
    public List<double> StartupMs { get; set; } = new();
    public List<double> PeakRssMib { get; set; } = new();
}

public sealed class FramesReport
{
    public string Mode { get; set; } = "headless";
    public string Renderer { get; set; } = "";
    public int WarmupFrames { get; set; }
    public int MeasuredFrames { get; set; }
    public List<SceneReport> Scenes { get; set; } = new();
    public int Gen0Total { get; set; }
    public double ScriptedPlaySeconds { get; set; }
    public double? StartupRatio { get; set; }
    public double? RssRatio { get; set; }
    public double? FirstStartupRatio { get; set; }
    public double? FirstRssRatio { get; set; }
    public double? FrameCpuRatio { get; set; }
    /// <summary>"native" (NativeAOT) or "jit" (the dotnet host, ReadyToRun when published).</summary>
    public string? GameBuild { get; set; }
    public string? EmptyWindowBuild { get; set; }
    public string? GameProgram { get; set; }
    /// <summary>Later launches: the data folder already holds what a first launch cached.</summary>
    public LaunchFigures? GameLaunch { get; set; }
    /// <summary>First launches: a fresh data folder each, nothing cached.</summary>
    public LaunchFigures? GameFirstLaunch { get; set; }
    public LaunchFigures? EmptyWindowLaunch { get; set; }
    /// <summary>"rotating" (the three launches' order turns every round) or "fixed".</summary>
    public string? LaunchOrder { get; set; }
    /// <summary>Whole-process CPU of the real program per situation against the empty window's (<c>processCpuRatio</c> each).</summary>
    public List<Risultato.Bench.Baseline.ProcessCpuScene> ProcessCpu { get; set; } = new();
    public double GameFrameCpuMsMedianSum { get; set; }
    public double ReplayFrameCpuMsMedianSum { get; set; }
    public double? LevelForgeValidateSeconds { get; set; }
    public List<string> Notes { get; set; } = new();
}

/// <summary>Order statistics of per-frame samples (Stopwatch ticks).</summary>
public static class Percentiles
{
    /// <summary>
    /// The 1000.0 makes the arithmetic floating point, which keeps fractions of a millisecond:
    /// 2,500,000 ticks at a frequency of 1,000,000,000 give 2.5.
    /// </summary>
    public static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    public static double MedianMs(long[] samples, int n) => Ms(At(samples, n, 0.5));

    public static double P99Ms(long[] samples, int n) => Ms(At(samples, n, 0.99));

    /// <summary>
    /// Nearest-rank pick without interpolation, so the result is a real sample, or 0 when there are
    /// none. Needs n no larger than samples.Length, or the copy throws.
    /// </summary>
    private static long At(long[] samples, int n, double q)
    {
        if (n == 0) return 0;
        // Sorting a copy leaves the caller's samples in frame order and ignores entries past n.
        var copy = new long[n];
        Array.Copy(samples, copy, n);
        Array.Sort(copy);
        // Rank to zero-based index: for q 0.5, n = 5 gives 2, the middle, and n = 4 gives 1, the
        // lower middle. For q 0.99, up to 99 samples give the largest one.
        int i = (int)Math.Ceiling(q * n) - 1;
        // The clamp matters for a q of 0, where i would be -1.
        return copy[Math.Clamp(i, 0, n - 1)];
    }
}
