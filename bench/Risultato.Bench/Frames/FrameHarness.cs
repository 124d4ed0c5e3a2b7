/*
 * Drives the benchmark from option parsing to the printed report. Run sends the selected scenarios
 * through RunScenario, closes its window if it had one, and then lets MeasureLaunches start child
 * processes and TimeValidate time the level check. They feed one FramesReport, which is serialised
 * at the end, and problems met on the way become notes in it. Inside RunScenario the order
 * matters: seed the save, prepare, warm up, collect garbage, measure, verify, then tape and
 * replay, because the last steps allocate and move the scene on.
 */
using System.Diagnostics;
using System.Text.Json;
using Risultato.Bench.Baseline;
using Risultato.Engine;
using Risultato.Game.Game;
using Risultato.Game.Launch;
using Risultato.Game.SceneSetup;
using Risultato.LevelForge;

using Risultato.Files;

namespace Risultato.Bench.Frames;

/// <summary>
/// Plays every <see cref="Scenario"/> on the real scene, measures managed allocation, collections and CPU
/// per frame, replays the same frames' draw list without the scene for the frame-cost floor, launches the
/// game and an empty window for start-up and memory, and prints one JSON object on stdout (a table for
/// people follows on stderr).
/// </summary>
public static class FrameHarness
{
    /// <summary>
    /// Length of the tape, not of the replay: the replay loops over it, so 600 measured frames go
    /// through these 60 ten times.
    /// </summary>
    private const int TapeFrames = 60;

    private sealed class Options
    {
        public bool Window;
        public int Frames = 600;
        public int Warmup = 180;
        public bool Baseline = true;
        public int Launches = 5;
        public int CpuRounds = 3;
        public bool FixedOrder;
        /// <summary>
        /// Part of a scenario name, matched with case; null plays them all.
        /// </summary>
        public string? Only;
        /// <summary>
        /// Path of the program to launch; null lets LaunchTarget.FindGame look for one.
        /// </summary>
        public string? Game;

        /// <summary>Play every scene on this game-services server, signed in (the online client active).</summary>
        public string? Server;
        public int Width = 540, Height = 960;
    }

    /// <summary>
    /// Returns 0 when the report was printed, 1 when the window could not be opened and 2 for an
    /// unknown option.
    /// </summary>
    public static int Run(string[] args)
    {
        var o = new Options();
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--window": o.Window = true; break;
                case "--no-baseline": o.Baseline = false; break;
                case "--fixed-order": o.FixedOrder = true; break;
                // The guard makes sure a value follows. A valued option in last place fails it and
                // falls through to the unknown-option message, instead of reading past the end of
                // the array.
                case "--frames" when i + 1 < args.Length: o.Frames = int.Parse(args[++i]); break;
                case "--warmup" when i + 1 < args.Length: o.Warmup = int.Parse(args[++i]); break;
                case "--launches" when i + 1 < args.Length: o.Launches = int.Parse(args[++i]); break;
                case "--cpu-rounds" when i + 1 < args.Length: o.CpuRounds = int.Parse(args[++i]); break;
                case "--only" when i + 1 < args.Length: o.Only = args[++i]; break;
                case "--game" when i + 1 < args.Length: o.Game = args[++i]; break;
                case "--server" when i + 1 < args.Length: o.Server = args[++i]; break;
                default:
                    Console.Error.WriteLine("unknown option " + args[i] + "\n" + Program.Usage);
                    return 2;
            }
        }

        var report = new FramesReport
        {
            Mode = o.Window ? "window" : "headless",
            WarmupFrames = o.Warmup,
            MeasuredFrames = o.Frames,
        };
        var log = new MemoryLog();
        BenchWindow? window = null;
        if (o.Window)
        {
            // One window serves all the scenarios; only the driver is made anew for each.
            window = BenchWindow.Open(o.Width, o.Height, log, out string? error);
            if (window == null)
            {
                Console.Error.WriteLine("frames --window: " + error);
                return 1;
            }
        }
        report.Renderer = window != null ? "RaylibRenderer (uncapped)" : "WalkingRenderer (headless, walks every vertex)";

        var catalogue = Catalogue.Build(ShippedFiles.PackInfosIn(ShippedContent.LevelsDirectory()));
        double gameSum = 0, replaySum = 0;
        try
        {
            foreach (var scenario in Scenario.All())
            {
                if (o.Only != null && !scenario.Name.Contains(o.Only, StringComparison.Ordinal)) continue;
                var scene = RunScenario(scenario, catalogue, o, window);
                report.Scenes.Add(scene);
                report.Gen0Total += scene.Gen0;
                // Uses the scene's own frame count, which a scenario's minimum can raise above
                // --frames.
                report.ScriptedPlaySeconds += scene.Frames * GameDriver.FrameTime;
                gameSum += scene.FrameCpuMsMedian;
                replaySum += scene.ReplayCpuMsMedian;
                // Read after the scenario has been played, since the summary describes that run.
                if (scenario is ChallengeRun run) report.Notes.Add("challenge_run: " + run.Summary);
            }
        }
        finally
        {
            // Closed here, before the launches, so the bench's own window is not open while the
            // child processes are timed.
            window?.Dispose();
        }
        report.GameFrameCpuMsMedianSum = Math.Round(gameSum, 4);
        report.ReplayFrameCpuMsMedianSum = Math.Round(replaySum, 4);
        // A ratio of sums, so expensive scenes weigh more. Medians of 1.0 and 3.0 ms against
        // replays of 0.5 and 2.0 ms give 4.0 / 2.5 = 1.6, where the mean of the two ratios would
        // be 1.75.
        report.FrameCpuRatio = replaySum > 0 ? Math.Round(gameSum / replaySum, 3) : null;

        if (o.Baseline) MeasureLaunches(report, o);
        report.LevelForgeValidateSeconds = TimeValidate(report.Notes);

        // Medians of an empty list and unread memory figures are NaN, which the serialiser refuses
        // to write unless named literals are allowed. Null figures are written out too, so the set
        // of keys stays the same whether or not something was measured.
        var json = JsonSerializer.Serialize(report, new JsonSerializerOptions
        {
            PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
            WriteIndented = true,
            DefaultIgnoreCondition = System.Text.Json.Serialization.JsonIgnoreCondition.Never,
            NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.AllowNamedFloatingPointLiterals,
        });
        // Stdout carries nothing but the JSON, so it can be piped into a parser; text for people
        // goes to stderr.
        Console.Out.WriteLine(json);
        Console.Error.WriteLine(Table(report));
        return 0;
    }

    /// <summary>The scene's launch options with the server and a signed-in player added.</summary>
    private static GameLaunchOptions Online(GameLaunchOptions l, string server) => new()
    {
        Lang = l.Lang,
        Challenge = l.Challenge,
        Autoplay = l.Autoplay,
        StartLevel = l.StartLevel,
        CaptureDir = l.CaptureDir,
        NoAds = l.NoAds,
        Open = l.Open,
        Seed = l.Seed,
        Server = server,
        SignIn = "Bench",
    };

    /// <summary>
    /// Plays one scenario in a fresh data folder and scene, so nothing carries over from the one
    /// before. Timings are kept as raw ticks in arrays and turned into milliseconds after the loop.
    /// </summary>
    private static SceneReport RunScenario(Scenario scenario, Catalogue catalogue, Options o, BenchWindow? window)
    {
        string dataDir = Path.Combine(Path.GetTempPath(), "risultato-bench-" + scenario.Name + "-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        string? save = scenario.SeedSave(catalogue);
        // Written before the driver is created, so the save is already in the folder when the
        // driver is given it.
        if (save != null) File.WriteAllText(Path.Combine(dataDir, "save.json"), save);

        var walking = new WalkingRenderer();
        var launch = scenario.Launch(catalogue);
        // Online copies the options one by one, so a launch option added later must be copied
        // there as well or scenes played with --server lose it.
        if (o.Server != null) launch = Online(launch, o.Server);
        using GameDriver driver = window != null
            ? new WindowDriver(launch, window.Fonts, window.Renderer, dataDir)
            : new GameDriver(launch, new TestFontSet(), walking, new System.Numerics.Vector2(o.Width, o.Height), dataDir);

        int frames = Math.Max(o.Frames, scenario.MinimumFrames);
        var r = new SceneReport { Name = scenario.Name, Idle = scenario.Idle, GoalBytesPerFrame = scenario.GoalBytesPerFrame };
        driver.Frames(2);
        scenario.Prepare(driver, catalogue);

        // The script's frame number. Normally warm-up advances it, so with 180 warm-up frames
        // measuring starts at 180. A scenario that measures from the start warms up without its
        // script, and its frame 0 is the first one measured.
        int frame = 0;
        if (!scenario.MeasureFromStart)
            for (; frame < o.Warmup; frame++) { scenario.BeforeFrame(driver, frame); driver.Frame(); }
        else
            driver.Frames(o.Warmup);

        // Allocated before the collection counts are read, so the arrays cannot add to the scene's
        // figures.
        var total = new long[frames];
        var update = new long[frames];
        var mesh = new long[frames];
        var draw = new long[frames];
        long allocSum = 0, allocMax = 0;
        int allocFrames = 0;
        // The second collection frees what the finalizers let go. Without this, garbage from
        // loading and warm-up could set off collections that would be charged to the measured
        // frames.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        int g0 = GC.CollectionCount(0), g1 = GC.CollectionCount(1), g2 = GC.CollectionCount(2);
        for (int i = 0; i < frames; i++, frame++)
        {
            // Runs outside the driver's frame, so its allocations are not added to allocSum,
            // though garbage it makes can still bring on a collection counted below.
            scenario.BeforeFrame(driver, frame);
            var t = driver.Frame();
            total[i] = t.TotalTicks; update[i] = t.UpdateTicks; mesh[i] = t.MeshTicks; draw[i] = t.DrawTicks;
            allocSum += t.Allocated;
            if (t.Allocated > allocMax) allocMax = t.Allocated;
            if (t.Allocated > 0) allocFrames++;
        }
        // The runtime counts a collection of an older generation in the younger ones too, so Gen0
        // includes those of Gen1 and Gen2 and the three must not be added up.
        r.Gen0 = GC.CollectionCount(0) - g0;
        r.Gen1 = GC.CollectionCount(1) - g1;
        r.Gen2 = GC.CollectionCount(2) - g2;
        // Checked before taping, while the scene is still where the measured frames left it.
        scenario.Verify(driver);
        r.Frames = frames;
        r.AllocBytesPerFrameMean = Math.Round((double)allocSum / frames, 2);
        r.AllocBytesPerFrameMax = allocMax;
        r.FramesThatAllocated = allocFrames;
        // The mean is rounded to two decimals, so 24 bytes over 6000 frames (0.004) would pass a
        // goal of 0; the maximum has to be 0 as well in that case. Without a goal the result stays
        // unset.
        if (scenario.GoalBytesPerFrame is int goal) r.AllocGoalMet = r.AllocBytesPerFrameMean <= goal && (goal > 0 || allocMax == 0);
        r.FrameCpuMsMedian = Round(Percentiles.MedianMs(total, frames));
        r.FrameCpuMsP99 = Round(Percentiles.P99Ms(total, frames));
        r.UpdateMsMedian = Round(Percentiles.MedianMs(update, frames));
        r.UpdateMsP99 = Round(Percentiles.P99Ms(update, frames));
        r.MeshMsMedian = Round(Percentiles.MedianMs(mesh, frames));
        r.MeshMsP99 = Round(Percentiles.P99Ms(mesh, frames));
        r.DrawMsMedian = Round(Percentiles.MedianMs(draw, frames));
        r.DrawMsP99 = Round(Percentiles.P99Ms(draw, frames));
        // The count left by the last measured frame, read before the replay draws through the same
        // renderer.
        r.MeshesPerFrame = window != null ? window.Renderer.MeshesThisFrame : walking.MeshesThisFrame;

        // The same situation's draw list, taped and replayed straight into the renderer.
        var tape = new DrawTape();
        IRenderer real = driver.Renderer;
        // The recorder allocates copies of the meshes, so these frames come after the figures are
        // taken and their timings are dropped. The real renderer is put back before the replay.
        driver.Renderer = tape.Recorder();
        for (int i = 0; i < TapeFrames; i++, frame++) { scenario.BeforeFrame(driver, frame); driver.Frame(); }
        driver.Renderer = real;
        // As many replays as measured frames, so both medians rest on the same number of samples.
        var replay = new long[frames];
        for (int i = 0; i < frames; i++)
        {
            // The window times its own replay. The result must be in Stopwatch ticks like the
            // branch below, since both go through the same percentile code.
            if (window != null) replay[i] = window.Replay(tape, i % tape.FrameCount);
            else
            {
                long t0 = Stopwatch.GetTimestamp();
                tape.ReplayFrame(i % tape.FrameCount, walking);
                replay[i] = Stopwatch.GetTimestamp() - t0;
            }
        }
        r.ReplayCpuMsMedian = Round(Percentiles.MedianMs(replay, frames));
        r.ReplayCpuMsP99 = Round(Percentiles.P99Ms(replay, frames));
        // Both medians are already rounded to four decimals, so a replay under 0.00005 ms counts
        // as 0 and gives no ratio.
        r.FrameCpuRatio = r.ReplayCpuMsMedian > 0 ? Math.Round(r.FrameCpuMsMedian / r.ReplayCpuMsMedian, 3) : null;

        r.Note = scenario.Note;
        // A note from the scenario means that its situation was not reached. It is read last
        // because playing, verifying or taping may set it.
        r.Reached = scenario.Note == null;
        r.LogErrors = driver.Log.Errors.Count;
        if (driver.Log.Errors.Count > 0) r.FirstLogError = Shorten(driver.Log.Errors[0]);
        return r;
    }

    private static string Shorten(string s) => s.Length <= 400 ? s : s[..400] + "...";

    private static double Round(double v) => Math.Round(v, 4);

    /// <summary>
    /// Fills the start-up, memory and process CPU part of the report. It gives up at the first
    /// obstacle: one failed launch ends it before any median or ratio is set, and the reason is
    /// left in the notes.
    /// </summary>
    private static void MeasureLaunches(FramesReport report, Options o)
    {
        if (!Risultato.Desktop.NativeDisplay.CanOpen())
        {
            report.Notes.Add("start-up and memory not measured: no display (run under xvfb-run)");
            return;
        }
        LaunchTarget? game = o.Game != null ? LaunchTarget.For(o.Game) : LaunchTarget.FindGame();
        // LaunchTarget.For does not check that the path exists, so a mistyped --game is caught
        // here.
        if (game == null || !File.Exists(game.Path)) { report.Notes.Add("start-up not measured: the game was not found (Risultato.dll or a published build)"); return; }
        report.GameBuild = game.Build;
        report.GameProgram = game.Path;
        // Built the same way as the game, native or managed, so that the ratios do not compare two
        // kinds of runtime start. On null the reason has already been noted.
        LaunchTarget? empty = LaunchTarget.EmptyWindow(game.Build, report.Notes);
        if (empty == null) return;
        report.EmptyWindowBuild = empty.Build;
        string size = o.Width + "x" + o.Height;
        var stamp = new Dictionary<string, string> { ["RISULTATO_PRESENT_STAMP"] = "1" };
        string[] GameArgs(string data) => new[] { "--frames", "1", "--size", size, "--data-dir", data, "--no-ads", "--log-level", "warning" };
        var dirs = new List<string>();
        // Names a folder without creating it, and remembers it for the clean-up.
        string NewDataDir()
        {
            string d = Path.Combine(Path.GetTempPath(), "risultato-bench-launch-" + Guid.NewGuid().ToString("N"));
            dirs.Add(d);
            return d;
        }
        var emptyFigures = new LaunchFigures();
        var first = new LaunchFigures();
        var later = new LaunchFigures();
        string kept = NewDataDir();
        try
        {
            // Interleaved, so a machine that slows down during the run slows all three alike. A first launch
            // gets a data folder of its own (nothing cached); the later launches share one. By default the order
            // of the three turns every round (empty, first, later; first, later, empty; ...), so none of them is
            // always the one that runs right after another's exit; the kept folder is then filled by a launch
            // that is not counted. --fixed-order keeps the same order in every round, the first round's first
            // launch filling the folder.
            if (!o.FixedOrder && !LaunchProbe.LaunchOnce(game, GameArgs(kept), stamp, new LaunchFigures(), report.Notes, "game, filling the cache")) return;
            report.LaunchOrder = o.FixedOrder ? "fixed" : "rotating";
            for (int r = 0; r < o.Launches; r++)
            {
                int round = r;
                // Nothing starts until the delegates are called below. With a fixed order, round 0
                // gives the kept folder to the first launch, which fills it for the later ones.
                var launches = new Func<bool>[]
                {
                    () => LaunchProbe.LaunchOnce(empty, new[] { "--frames", "1", "--size", size }, null, emptyFigures, report.Notes, "empty window"),
                    () => LaunchProbe.LaunchOnce(game, GameArgs(o.FixedOrder && round == 0 ? kept : NewDataDir()), stamp, first, report.Notes, "game, first launch"),
                    () => LaunchProbe.LaunchOnce(game, GameArgs(kept), stamp, later, report.Notes, "game"),
                };
                // With five launches the shifts are 0, 1, 2, 0, 1. At shift 1, k = 0, 1, 2 picks
                // entries 1, 2, 0.
                int shift = o.FixedOrder ? 0 : r % launches.Length;
                for (int k = 0; k < launches.Length; k++)
                    if (!launches[(k + shift) % launches.Length]()) return;
            }
        }
        finally
        {
            // Each folder has its own try, so one that is missing or locked does not stop the rest
            // from being deleted.
            foreach (var d in dirs)
                try { Directory.Delete(d, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
        if (o.CpuRounds > 0)
        {
            var scenes = ProcessCpuProbe.Scenes();
            ProcessCpuProbe.Measure(game, empty, size, o.CpuRounds, scenes, report.Notes);
            report.ProcessCpu = scenes;
        }
        // Finish sets the medians on the object it is given and returns that same object.
        report.EmptyWindowLaunch = LaunchProbe.Finish(emptyFigures);
        report.GameFirstLaunch = LaunchProbe.Finish(first);
        report.GameLaunch = LaunchProbe.Finish(later);
        report.StartupRatio = Ratio(report.GameLaunch.StartupMsMedian, report.EmptyWindowLaunch.StartupMsMedian);
        report.RssRatio = Ratio(report.GameLaunch.PeakRssMibMedian, report.EmptyWindowLaunch.PeakRssMibMedian);
        report.FirstStartupRatio = Ratio(report.GameFirstLaunch.StartupMsMedian, report.EmptyWindowLaunch.StartupMsMedian);
        report.FirstRssRatio = Ratio(report.GameFirstLaunch.PeakRssMibMedian, report.EmptyWindowLaunch.PeakRssMibMedian);
    }

    /// <summary>
    /// Null when there is nothing to compare: b is zero or NaN (NaN &gt; 0 is false), or a is NaN.
    /// For example 300 ms against 120 ms gives 2.5.
    /// </summary>
    private static double? Ratio(double a, double b) => b > 0 && !double.IsNaN(a) ? Math.Round(a / b, 3) : null;

    /// <summary>
    /// Times one validation of the shipped levels. Problems found become a note and do not change
    /// the exit code.
    /// </summary>
    private static double? TimeValidate(List<string> notes)
    {
        var sw = Stopwatch.StartNew();
        var result = LevelValidator.Validate(ShippedContent.LevelsDirectory());
        sw.Stop();
        if (result.Problems.Count > 0) notes.Add($"LevelForge validate found {result.Problems.Count} problems");
        return Math.Round(sw.Elapsed.TotalSeconds, 3);
    }

    /// <summary>
    /// Lays the finished report out as text without measuring anything. Ratios that are null come
    /// out as blanks.
    /// </summary>
    private static string Table(FramesReport r)
    {
        var sb = new System.Text.StringBuilder();
        sb.AppendLine($"--- frames ({r.Mode}, {r.Renderer}), {r.MeasuredFrames} frames per scene after {r.WarmupFrames} warm-up ---");
        sb.AppendLine($"{"scene",-22} {"B/frame mean",12} {"max",8} {"gen0",5} {"cpu med",8} {"p99",8} {"upd",7} {"mesh",7} {"draw",7} {"replay",7} {"ratio",6}  note");
        foreach (var s in r.Scenes)
            sb.AppendLine($"{s.Name,-22} {s.AllocBytesPerFrameMean,12:0.0} {s.AllocBytesPerFrameMax,8} {s.Gen0,5} {s.FrameCpuMsMedian,8:0.000} {s.FrameCpuMsP99,8:0.000} {s.UpdateMsMedian,7:0.000} {s.MeshMsMedian,7:0.000} {s.DrawMsMedian,7:0.000} {s.ReplayCpuMsMedian,7:0.000} {s.FrameCpuRatio,6:0.00}  {s.Note}");
        sb.AppendLine($"gen0 total {r.Gen0Total} over {r.ScriptedPlaySeconds:0} s of play; frame CPU ratio {r.FrameCpuRatio}; start-up ratio {r.StartupRatio} (first launch {r.FirstStartupRatio}); RSS ratio {r.RssRatio} (first launch {r.FirstRssRatio}); validate {r.LevelForgeValidateSeconds} s");
        // The build is recorded before the first launch, so this line can appear without the
        // launch figures below it.
        if (r.GameBuild != null) sb.AppendLine($"game build: {r.GameBuild} ({r.GameProgram}); empty window: {r.EmptyWindowBuild}");
        if (r.GameFirstLaunch != null) sb.AppendLine($"game, first launch (nothing cached): start-up {r.GameFirstLaunch.StartupMsMedian:0} ms, peak RSS {r.GameFirstLaunch.PeakRssMibMedian:0.0} MiB");
        if (r.GameLaunch != null) sb.AppendLine($"game, later launches: start-up {r.GameLaunch.StartupMsMedian:0} ms, peak RSS {r.GameLaunch.PeakRssMibMedian:0.0} MiB");
        if (r.EmptyWindowLaunch != null) sb.AppendLine($"empty window: start-up {r.EmptyWindowLaunch.StartupMsMedian:0} ms, peak RSS {r.EmptyWindowLaunch.PeakRssMibMedian:0.0} MiB");
        // Looped over without a null check, so the list must be there, if empty, when no CPU was
        // measured.
        foreach (var p in r.ProcessCpu)
            sb.AppendLine($"process CPU, {p.Name,-20} game {p.GameCpuPercentMedian,6:0.0} %  empty window {p.EmptyWindowCpuPercentMedian,6:0.0} %  ratio {p.ProcessCpuRatio}");
        foreach (var n in r.Notes) sb.AppendLine("note: " + n);
        return sb.ToString();
    }
}
