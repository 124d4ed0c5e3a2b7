using System.Diagnostics;
using System.Globalization;

namespace Risultato.Desktop;

/// <summary>
/// For the bench: with <c>RISULTATO_CPU_STAMPS=FROM,TO</c> the program prints, after frames FROM and TO, the
/// whole process's CPU time (every thread, the GL driver's included) and the monotonic clock, so the CPU a
/// steady stretch of frames costs can be read from outside without its start-up. The empty window the bench
/// compares with prints the same lines.
/// </summary>
public sealed class ProcessCpuStamps
{
    public const string Variable = "RISULTATO_CPU_STAMPS";
    public const string Prefix = "process-cpu ";

    private readonly int from, to;

    private ProcessCpuStamps(int from, int to) { this.from = from; this.to = to; }

    /// <summary>The stamps asked for by the environment, or null.</summary>
    public static ProcessCpuStamps? FromEnvironment()
    {
        var v = Environment.GetEnvironmentVariable(Variable);
        if (string.IsNullOrEmpty(v)) return null;
        var parts = v.Split(',');
        if (parts.Length != 2
            || !int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int a)
            || !int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int b)
            || a < 1 || b <= a)
            return null;
        return new ProcessCpuStamps(a, b);
    }

    /// <summary>Called after every frame with its number (1 for the first).</summary>
    public void Frame(int frame)
    {
        if (frame != from && frame != to) return;
        double cpuMs = Environment.CpuUsage.TotalTime.TotalMilliseconds;
        double wallMs = Stopwatch.GetTimestamp() * 1000.0 / Stopwatch.Frequency;
        Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{Prefix}{frame} {cpuMs:0.###} {wallMs:0.###}"));
    }
}
