/*
 * Command-line entry of the bench: the first argument picks a mode, and the remaining ones go
 * unchanged to that mode's runner. The runner's return value becomes the process exit code. Only
 * the micro mode is carried out here, through BenchmarkDotNet; the others have runners of their
 * own.
 */
using System.Runtime.CompilerServices;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;

namespace Risultato.Bench;

public static class Program
{
    /// <summary>
    /// Kept by hand, apart from the switch in Main: a new mode needs both a case there and a line
    /// here.
    /// </summary>
    public const string Usage =
        "Usage: Risultato.Bench micro [BenchmarkDotNet options, e.g. --filter *Evaluator*]\n" +
        "       Risultato.Bench frames [--window] [--frames N] [--warmup N] [--no-baseline] [--only NAME] [--launches N] [--fixed-order] [--cpu-rounds N] [--game PATH (Risultato.dll or a published Risultato)] [--server URL]\n" +
        "       Risultato.Bench empty-window [--frames N] [--size WxH]\n" +
        "       Risultato.Bench startup-profile\n" +
        "       Risultato.Bench alloc-trace NAME [--frames N]\n" +
        "       Risultato.Bench server-load [--quick] [--players 10000,100000,1000000] [--seconds N] [--db CONNECTION]\n" +
        "       Risultato.Bench server-flood [--connections 5000] [--seconds 60] [--files 1024]\n" +
        "       Risultato.Bench server-accounts [--count 100000]\n" +
        "       Risultato.Bench server-startup [--players 1000000] [--rounds 3] [--only sqlite,postgres] [--compare OTHER/Risultato.Server.dll]\n" +
        "       Risultato.Bench server-reads [--players 1000000] [--seconds 10] [--clients 64] [--rounds 2] [--compare OTHER/Risultato.Server.dll] [--keep DIR]";

    public static int Main(string[] args)
    {
        // For "frames --window --frames 600" the mode is "frames" and the rest is "--window
        // --frames 600". With no arguments the mode is empty, matches no case and ends in the
        // default branch.
        string mode = args.Length > 0 ? args[0] : "";
        string[] rest = args.Length > 0 ? args[1..] : Array.Empty<string>();
        switch (mode)
        {
            case "micro":
                return RunMicro(rest);
            case "frames":
                return Frames.FrameHarness.Run(rest);
            case "alloc-trace":
                return Frames.AllocationTrace.Run(rest);
            case "startup-profile":
                return Baseline.StartupProfile.Run(rest);
            case "server-load":
                return ServerLoad.ServerLoadBench.Run(rest);
            case "server-flood":
                return ServerLoad.ServerFloodBench.Run(rest);
            case "server-accounts":
                return ServerLoad.ServerAccountsBench.Run(rest);
            case "server-reads":
                return ServerLoad.ServerReadsBench.Run(rest);
            case "server-startup":
                return ServerLoad.ServerStartupBench.Run(rest);
            case "empty-window":
                return Baseline.EmptyWindow.Run(rest);
            default:
                Console.Error.WriteLine(Usage);
                // Asking for help counts as success; a missing or unknown mode gives 2, so a
                // calling script notices a mistyped name. The usage text goes to standard error
                // either way.
                return mode is "--help" or "-h" ? 0 : 2;
        }
    }

    // Kept out of Main so the empty-window baseline never loads BenchmarkDotNet.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int RunMicro(string[] args)
    {
        // In-process: the game's projects need no second build per benchmark.
        var config = DefaultConfig.Instance.AddJob(Job.Default.WithToolchain(InProcessEmitToolchain.Instance).AsDefault());
        // Benchmark classes are found by scanning this assembly, so a new one needs no
        // registration, and the arguments choose which of them run. The summaries are not
        // inspected: the exit code is 0 once the run returns.
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args, config);
        return 0;
    }
}
