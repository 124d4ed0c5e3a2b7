using System.Diagnostics;

namespace Risultato.Desktop;

/// <summary>
/// Start-up milestones on stderr, for finding where the time before the first frame goes: set
/// RISULTATO_STARTUP_TRACE=1 and each mark prints the milliseconds since the process started.
/// Off, a mark costs one flag test.
/// </summary>
public static class StartupTrace
{
    public const string Variable = "RISULTATO_STARTUP_TRACE";

    private static readonly bool enabled = Environment.GetEnvironmentVariable(Variable) == "1";

    public static void Mark(string milestone)
    {
        if (!enabled) return;
        var since = DateTime.Now - Process.GetCurrentProcess().StartTime;
        Console.Error.WriteLine($"startup {since.TotalMilliseconds,7:0.0} ms  {Resident("VmRSS:"),6} MiB resident (peak {Resident("VmHWM:")}), managed {GC.GetTotalMemory(false) >> 20} MiB  {milestone}");
    }

    private static long Resident(string field)
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith(field, StringComparison.Ordinal))
                    return long.Parse(line.AsSpan(field.Length).Trim().TrimEnd("kB").Trim()) >> 10;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException) { }
        return -1;
    }
}
