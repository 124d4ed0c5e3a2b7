using System.Diagnostics;
using Risultato.Engine;
using Risultato.Game.Game;
using Risultato.Game.Localization;
using Risultato.Game.SceneSetup;
using Risultato.Game.Services;
using Xunit.Abstractions;

namespace Risultato.Tests.Soak;

/// <summary>
/// A whole session of play in one scene: the catalogue from its first level (all of it when
/// RISULTATO_FULL_SOAK=1, else the first levels), then timed runs full of mistakes, back presses,
/// language switches and pauses. Nothing may fail or log an error, the pools and the heap must stay
/// put, and the save must bring the same player back. The heap is the whole process's, so this runs alone.
/// </summary>
[Collection(WholeProcessHeap.Name)]
public class SoakTests
{
    private const int Seed = 20250101;
    private const int HeapReferenceLevel = 100;

    // Short runs, so that a thousand of them fit in a few minutes of machine time; every pack has one.
    private static readonly int[] RunSeconds = { 5, 6, 7, 8, 10 };

    private readonly ITestOutputHelper output;

    public SoakTests(ITestOutputHelper output) { this.output = output; }

    private static bool Full => Environment.GetEnvironmentVariable("RISULTATO_FULL_SOAK") == "1";

    [Fact]
    public void ALongSessionStaysCleanBoundedAndComesBackFromItsSave()
    {
        int levels = Full ? int.MaxValue : 120;
        int runs = Full ? 1000 : 100;
        string dataDir = Path.Combine(Path.GetTempPath(), "risultato-soak-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        var clock = Stopwatch.StartNew();
        try
        {
            long heapReference = 0, heapEnd;
            double catalogueSeconds;
            SavedState before;
            string pools, counts;
            using (var soak = new SoakDriver(dataDir, Seed))
            {
                Assert.Empty(soak.Host.Log.Errors);
                var game = soak.Game;
                // Levels parse their category's file when first listed or played, and keep it for the rest of
                // the run; parsing them all now keeps that designed cache out of the heap comparison.
                long heapBeforeParse = Heap();
                foreach (var pack in game.packInfos)
                    foreach (var category in pack.categoryInfos)
                        foreach (var level in category.LevelDatas) _ = level.Quiz;
                long parsedCatalogue = Heap() - heapBeforeParse;
                soak.ToggleSignIn("Soak");

                int objectsReference = 0;
                soak.PlayLevels(levels, n =>
                {
                    if (n != HeapReferenceLevel) return;
                    heapReference = Heap();
                    objectsReference = ObjectCount(soak.Host.Scene) - soak.Pools.PooledObjectCount();
                });
                catalogueSeconds = clock.Elapsed.TotalSeconds;
                Assert.True(heapReference > 0, "the session did not reach level " + HeapReferenceLevel);
                if (Full)
                {
                    Assert.True(game.IsLastLevelInGameCompleted(), "the catalogue was not completed");
                    soak.GoHome();
                    Assert.Equal(soak.L("nuovi livelli"), soak.PlayCaption.Content);
                }
                else Assert.Equal(levels, game.LastCompletedLevelNumber);

                var heapTrace = new List<string>();
                soak.PlayRuns(runs, RunSeconds, n => { if (n % 20 == 0) heapTrace.Add(n + ":" + Heap() / 1024); });
                output.WriteLine("heap by runs (KiB): " + string.Join(" ", heapTrace));
                soak.GoHome();
                heapEnd = Heap();
                soak.Pools.Discover(soak.Host.Scene);
                int objectsEnd = ObjectCount(soak.Host.Scene) - soak.Pools.PooledObjectCount();
                soak.Pools.Sample();
                pools = soak.Pools.ToString();
                counts = soak.Counts.ToString() + $", scene objects outside the pools {objectsReference} after level {HeapReferenceLevel} and {objectsEnd} at the end, parsed catalogue {parsedCatalogue / 1024} KiB, evaluator errors from malformed guesses {soak.ExplainedErrorCount}";
                output.WriteLine($"frames {soak.Frames}, catalogue {catalogueSeconds:F0} s, total {clock.Elapsed.TotalSeconds:F0} s");
                output.WriteLine($"parsed catalogue {parsedCatalogue / 1024} KiB; evaluator errors from malformed guesses {soak.ExplainedErrorCount}");
                output.WriteLine($"heap after level {HeapReferenceLevel}: {heapReference / 1024} KiB, at the end: {heapEnd / 1024} KiB");
                output.WriteLine($"scene objects outside the pools after level {HeapReferenceLevel}: {objectsReference}, at the end: {objectsEnd}");
                output.WriteLine("pools: " + pools);
                output.WriteLine(counts);
                foreach (var warning in DistinctWithCounts(soak.Host.Log.Warnings)) output.WriteLine("warning: " + warning);

                Assert.Empty(soak.UnexplainedErrors());
                AssertPoolsBounded(soak.Pools, game);
                Assert.True(heapEnd <= heapReference * 1.10,
                    $"the heap grew from {heapReference / 1024} KiB after level {HeapReferenceLevel} to {heapEnd / 1024} KiB");
                // Outside the pools the scene only gains a few objects once (a backdrop per popup stacked, the
                // background's copy, the confetti); objects made and never gone show here before the heap notices.
                Assert.True(objectsEnd <= objectsReference + 32, $"outside the pools the scene grew from {objectsReference} objects to {objectsEnd}");
                Assert.True(soak.Counts.Runs >= runs);
                Assert.True(soak.Counts.RunsEnded > 0 && soak.Counts.RunsAbandoned > 0, counts);

                // The application goes to the background: everything is written.
                soak.Host.Scene.Pause(true);
                before = SavedState.Of(game);
            }

            using (var again = new HeadlessHost(s => LocalGame.Build(s), new HeadlessOptions { DataDirectory = dataDir, KeepDataDirectory = true }))
            {
                again.Step();
                again.Step();
                Assert.Equal(before, SavedState.Of(again.Scene.Part<GameController>()!));
                Assert.Empty(again.Log.Errors);
            }
            WriteReport(clock.Elapsed.TotalSeconds, catalogueSeconds, heapReference, heapEnd, pools, counts, before);
        }
        finally
        {
            try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
        }
    }

    private static void AssertPoolsBounded(PoolWatch pools, GameController game)
    {
        int packs = game.packInfos.Count, categories = 0, longestCategory = 0;
        foreach (var pack in game.packInfos)
            foreach (var category in pack.categoryInfos)
            {
                categories++;
                longestCategory = Math.Max(longestCategory, category.LevelDatas.Count);
            }
        var expected = new (string Pool, int Bound)[]
        {
            ("LetterWheel.letterUIPool", 16),
            ("UIController.packItemUIPool", packs),
            ("UIController.categoryItemUIPool", categories),
            ("UIController.levelItemUIPool", longestCategory),
            ("CoinController.coinPool", 64),
        };
        foreach (var (pool, bound) in expected)
        {
            int largest = pools.LargestOf(pool);
            Assert.True(largest >= 0, "no pool " + pool + " among " + pools);
            Assert.True(largest <= bound, $"{pool} grew to {largest} (bound {bound})");
        }
        foreach (var pair in pools.Largest) Assert.True(pair.Value <= 64, $"{pair.Key} grew to {pair.Value}");
    }

    private static IEnumerable<string> DistinctWithCounts(IReadOnlyList<string> lines)
    {
        var counts = new Dictionary<string, int>();
        foreach (var line in lines) counts[line] = counts.GetValueOrDefault(line) + 1;
        foreach (var pair in counts) yield return pair.Value + " x " + pair.Key;
    }

    private static int ObjectCount(Scene scene)
    {
        int n = 0;
        void Count(GameObject go) { n++; foreach (var child in go.Children) Count(child); }
        foreach (var root in scene.RootObjects) Count(root);
        return n;
    }

    private static long Heap()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(forceFullCollection: true);
    }

    /// <summary>The figures of a run go to the file named by RISULTATO_SOAK_REPORT, for the notes on the soak.</summary>
    private static void WriteReport(double seconds, double catalogueSeconds, long heapReference, long heapEnd, string pools, string counts, SavedState state)
    {
        string? file = Environment.GetEnvironmentVariable("RISULTATO_SOAK_REPORT");
        if (string.IsNullOrEmpty(file)) return;
        File.WriteAllText(file,
            $"full: {Full}\ntime: {seconds:F0} s (catalogue {catalogueSeconds:F0} s)\n" +
            $"heap after level {HeapReferenceLevel}: {heapReference / 1024} KiB\nheap at the end: {heapEnd / 1024} KiB " +
            $"({(heapEnd - heapReference) * 100.0 / heapReference:F1}%)\npools: {pools}\n{counts}\nsaved: {state}\n");
    }

    private readonly record struct SavedState(int GamePoints, int Coins, int LastCompletedLevelNumber, string Language, string SignIn, bool Preview)
    {
        public static SavedState Of(GameController game) => new(game.GamePoints, game.Coins, game.LastCompletedLevelNumber,
            game.Scene.Part<LocalizationManager>()!.settingLanguage, game.Scene.Part<GameServices>()!.statusGameServices, game.BtnPreviewResult);
    }
}
