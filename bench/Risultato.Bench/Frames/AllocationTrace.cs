/*
 * Plays one scenario headless and prints the types seen in the runtime's allocation samples,
 * commonest first, under the byte total summed from the driver's frames. Run seeds a data folder,
 * prepares the scene and plays 180 warm-up frames before it switches the Listener on, so start-up
 * allocations stay out of the counts. The Listener fills a dictionary from runtime events, and Run
 * prints it after switching the Listener off.
 */
using System.Diagnostics.Tracing;
using Risultato.Game.Game;
using Risultato.Game.SceneSetup;

using Risultato.Files;

namespace Risultato.Bench.Frames;

/// <summary>
/// Finds what a scene allocates: plays one script for many frames headless while listening to the
/// runtime's allocation samples (one about every 100 KB), and prints the sampled types by count.
/// Usage: alloc-trace NAME [--frames N].
/// </summary>
public static class AllocationTrace
{
    private sealed class Listener : EventListener
    {
        public readonly Dictionary<string, int> Types = new();
        public bool On;

        protected override void OnEventSourceCreated(EventSource source)
        {
            // Called for sources that existed before the listener too. Verbose is needed: the
            // runtime raises no allocation ticks at lower levels.
            if (source.Name == "Microsoft-Windows-DotNETRuntime")
                EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            // Matched by prefix because the runtime appends a version suffix to the event name.
            if (!On || e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload == null) return;
            int i = e.PayloadNames!.IndexOf("TypeName");
            string type = i >= 0 ? e.Payload[i]?.ToString() ?? "?" : "?";
            // The callback can run on another thread than the one playing the frames, hence the
            // lock.
            lock (Types) Types[type] = Types.GetValueOrDefault(type) + 1;
        }
    }

    public static int Run(string[] args)
    {
        if (args.Length == 0) { Console.Error.WriteLine("alloc-trace NAME [--frames N]"); return 2; }
        int frames = 100_000;
        for (int i = 1; i + 1 < args.Length; i++)
            if (args[i] == "--frames") frames = int.Parse(args[++i]);
        // The first scenario whose name contains the argument wins, and case counts.
        var scenario = Scenario.All().Find(s => s.Name.Contains(args[0], StringComparison.Ordinal));
        if (scenario == null) { Console.Error.WriteLine("no scene " + args[0]); return 2; }

        var catalogue = Catalogue.Build(ShippedFiles.PackInfosIn(ShippedContent.LevelsDirectory()));
        string dataDir = Path.Combine(Path.GetTempPath(), "risultato-alloc-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        string? save = scenario.SeedSave(catalogue);
        if (save != null) File.WriteAllText(Path.Combine(dataDir, "save.json"), save);
        using var driver = new GameDriver(scenario.Launch(catalogue), new Risultato.Engine.TestFontSet(), new WalkingRenderer(),
            new System.Numerics.Vector2(540, 960), dataDir);
        using var listener = new Listener();
        driver.Frames(2);
        scenario.Prepare(driver, catalogue);
        int frame = 0;
        // The counter runs on into the measured loop, whose first frame is therefore 180, so the
        // script sees no jump.
        for (; frame < 180; frame++) { scenario.BeforeFrame(driver, frame); driver.Frame(); }
        long total = 0;
        listener.On = true;
        for (int i = 0; i < frames; i++, frame++) { scenario.BeforeFrame(driver, frame); total += driver.Frame().Allocated; }
        listener.On = false;
        Console.WriteLine($"{scenario.Name}: {total} B over {frames} frames ({(double)total / frames:0.0} B/frame); note: {scenario.Note}");
        foreach (var kv in listener.Types.OrderByDescending(k => k.Value)) Console.WriteLine($"{kv.Value,6}  {kv.Key}");
        return 0;
    }
}
