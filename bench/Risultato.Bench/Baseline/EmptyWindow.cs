using System.Diagnostics;
using Raylib_cs;

namespace Risultato.Bench.Baseline;

/// <summary>
/// The floor for start-up and memory: a Raylib window of the game's size that only clears and presents,
/// set up the way the game sets up its own (same flags, log level and frame cap). Prints the Stopwatch
/// timestamp of its first presented frame, and its peak resident memory at exit.
/// </summary>
public static class EmptyWindow
{
    public const string PresentStampPrefix = "first-present-ticks ";

    public static int Run(string[] args)
    {
        int frames = 1, w = 540, h = 960;
        for (int i = 0; i + 1 < args.Length; i++)
        {
            if (args[i] == "--frames") frames = int.Parse(args[++i]);
            else if (args[i] == "--size")
            {
                var parts = args[++i].Split('x');
                w = int.Parse(parts[0]); h = int.Parse(parts[1]);
            }
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(w, h, "Risultato");
        if (!Raylib.IsWindowReady()) return 1;
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(60);
        var cpuStamps = Risultato.Desktop.ProcessCpuStamps.FromEnvironment();
        for (int f = 0; f < frames && !Raylib.WindowShouldClose(); f++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.Black);
            Raylib.EndDrawing();
            if (f == 0) Console.Out.WriteLine(PresentStampPrefix + Stopwatch.GetTimestamp());
            cpuStamps?.Frame(f + 1);
        }
        Raylib.CloseWindow();
        Console.Out.WriteLine("peak-rss-kib " + ProcStatus.PeakRssKib());
        return 0;
    }
}

/// <summary>Peak resident memory of this process, from /proc/self/status.</summary>
public static class ProcStatus
{
    public static long PeakRssKib()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                    return long.Parse(line.AsSpan(6).Trim().TrimEnd("kB").Trim());
        }
        catch (IOException) { }
        return -1;
    }
}
