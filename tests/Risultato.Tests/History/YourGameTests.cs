using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Risultato.Engine;
using Risultato.Game.Game;
using Risultato.Game.Launch;
using Risultato.Game.Seams;
using Risultato.Game.Screens;
using Risultato.Game.UIKit;
using Risultato.Tests.Daily;

namespace Risultato.Tests.History;

public sealed class YourGameTests
{
    private static DateTimeOffset Day(int day, int hour = 10) => new(2026, 12, day, hour, 0, 0, TimeSpan.Zero);

    /// <summary>One launch of the game on the folder at a moment of the test clock, running the autoplay to its end.</summary>
    private static void Autoplay(string dir, DateTimeOffset utc, GameLaunchOptions options)
    {
        using var host = new HeadlessHost(s => LocalGame.Build(s, options),
            new HeadlessOptions { DataDirectory = dir, StartWallClockMilliseconds = utc.ToUnixTimeMilliseconds(), DeviceLanguage = "en" });
        var player = host.Scene.Find("Canvas")!.GetComponentInChildren<AutoPlayer>()!;
        Assert.True(host.RunUntil(() => player.Finished, 900f), "autoplay did not finish");
        Assert.Null(player.Problem);
    }

    private static void PlayDaily(string dir, DateTimeOffset utc)
    {
        using var rig = new DailyRig(utc, dataDirectory: dir);
        rig.Host.Click(rig.Find("DailyButton"));
        rig.Host.Step();
        for (int i = 0; i < 4; i++) rig.TypeAnswer();
        rig.Game.GiveCoins(100, applyMultiplier: false);   // the advanced quiz is given away by its hints
        rig.SolveByHints();
        rig.Host.Advance(1f);
        Assert.True(rig.Game.DailyHistory.HasResult(DateOnly.FromDateTime(utc.UtcDateTime)));
    }

    /// <summary>
    /// Sixty levels autoplayed over two days, two timed runs and three days of daily puzzles, then "Your game":
    /// every bar, every point of the line, every histogram bar and every calendar day agrees with the save file.
    /// </summary>
    [Fact]
    public void TheChartsShowWhatTheSaveHolds()
    {
        string dir = Path.Combine(Path.GetTempPath(), "risultato-yourgame-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            Autoplay(dir, Day(20), new GameLaunchOptions { Autoplay = 30, NoAds = true });
            Autoplay(dir, Day(21), new GameLaunchOptions { Autoplay = 30, NoAds = true });
            Autoplay(dir, Day(21, 18), new GameLaunchOptions { Autoplay = 6, Challenge = 0, NoAds = true });
            Autoplay(dir, Day(22), new GameLaunchOptions { Autoplay = 3, Challenge = 2, NoAds = true });
            foreach (int day in new[] { 20, 21, 22 }) PlayDaily(dir, Day(day, 20));

            using var rig = new DailyRig(Day(22, 21), dataDirectory: dir);
            var save = JsonNode.Parse(rig.SaveText)!.AsObject();
            var levels = Entries(save["history"]!["levels"]!);
            var runs = Entries(save["history"]!["runs"]!);
            var dailies = Entries(save["daily"]!["results"]!);
            Assert.Equal(60, levels.Count);
            Assert.Equal(2, runs.Count);
            Assert.Equal(3, dailies.Count);
            int lastCompleted = (int)save["save"]!["last_completed_level_number"]!;
            int gamePoints = (int)save["save"]!["game_points"]!;

            rig.Host.Click(rig.Find("BtnYourGame"));
            rig.Host.Advance(0.5f);
            Assert.Equal(ScreenId.YourGame, rig.Host.Scene.Part<ScreenManager>()!.CurrentScreenId);
            var view = rig.Host.Scene.Find("Canvas")!.GetComponentInChildren<YourGameScreen>()!;
            var catalogue = rig.Game.Catalogue;

            // Levels per pack: the bar's length is the share of the pack's levels at or below the progress.
            for (int p = 0; p < catalogue.PackInfos.Count; p++)
            {
                var (first, last) = catalogue.PackRange(catalogue.PackInfos[p].packName);
                int done = Math.Clamp(lastCompleted - first + 1, 0, last - first + 1);
                var row = view.PackRows[p];
                Assert.Equal(YourGameScreen.BarTrackWidth * done / (last - first + 1), row.Fill.SizeDelta.X, 3);
                Assert.Equal(done + "/" + (last - first + 1), row.Figure.Content);
            }
            Assert.Equal(60, lastCompleted);

            // Best run per pack: the longest bar is the best run of all; a pack without runs shows a dash.
            var bestByPack = runs.GroupBy(r => int.Parse(r[1], CultureInfo.InvariantCulture)).ToDictionary(g => g.Key, g => g.Max(r => int.Parse(r[2], CultureInfo.InvariantCulture)));
            int bestOfAll = bestByPack.Values.Max();
            Assert.True(bestOfAll > 0);
            for (int p = 0; p < catalogue.PackInfos.Count; p++)
            {
                var row = view.RunRows[p];
                bool ran = bestByPack.TryGetValue(p, out int best);
                Assert.Equal(ran ? YourGameScreen.BarTrackWidth * best / bestOfAll : 0f, row.Fill.SizeDelta.X, 3);
                Assert.Equal(ran ? best.ToString("n0", CultureInfo.GetCultureInfo("en-US")) : "–", row.Figure.Content);
            }

            // Points over time: one point the day before the first entry, then the running total at each day's end.
            var byDay = new SortedDictionary<DateOnly, int>();
            foreach (var l in levels) Add(byDay, l[1], int.Parse(l[4], CultureInfo.InvariantCulture));
            foreach (var r in runs) Add(byDay, r[0], int.Parse(r[2], CultureInfo.InvariantCulture));
            Assert.Equal(gamePoints, byDay.Values.Sum());   // everything this player earned is in the history
            var expected = new List<(int day, int total)> { (byDay.Keys.First().AddDays(-1).DayNumber, 0) };
            int running = 0;
            foreach (var (date, sum) in byDay) expected.Add((date.DayNumber, running += sum));
            int top = YourGameScreen.NiceCeiling(running);
            int span = expected[^1].day - expected[0].day;
            Assert.Equal(expected.Count, view.LinePoints.Count);
            for (int i = 0; i < expected.Count; i++)
            {
                var want = new Vector2(YourGameScreen.PlotWidth * (expected[i].day - expected[0].day) / span, YourGameScreen.PlotHeight * expected[i].total / top);
                Assert.True(Vector2.Distance(want, view.LinePoints[i]) < 0.01f, $"point {i}: {view.LinePoints[i]} instead of {want}");
            }

            // Seconds per level: each bar counts the levels whose stopwatch falls in it, its height is the count.
            var seconds = levels.Select(l => int.Parse(l[2], CultureInfo.InvariantCulture) / 1000.0).ToList();
            int width = GameStats.BucketWidth(seconds.Max());
            var counts = new int[GameStats.SecondsBuckets];
            foreach (var s in seconds) counts[Math.Min(counts.Length - 1, (int)(s / width))]++;
            Assert.Equal(counts, view.Stats!.Seconds.Select(b => b.Count));
            Assert.Equal(60, counts.Sum());
            int highest = YourGameScreen.NiceCeiling(counts.Max());
            var bars = view.SecondsChart!.Rects.Where(r => r.Color == Risultato.Game.SceneSetup.Palette.Teal).ToList();
            Assert.Equal(counts.Where(c => c > 0).Select(c => YourGameScreen.PlotHeight * c / highest), bars.Select(b => b.Rect.Height));
            var sorted = seconds.OrderBy(s => s).ToList();
            Assert.Equal((sorted[29] + sorted[30]) / 2, view.Stats.MedianSeconds, 6);

            // The month: the three days played are done, the 22nd is today, days before the first are not "missed".
            Assert.Equal(new DateOnly(2026, 12, 1), view.CalendarMonth);
            var cells = view.CalendarChart!.Rects;
            Assert.Equal(3, cells.Count(c => c.Color == Risultato.Game.SceneSetup.Palette.Teal));
            Assert.Equal(0, cells.Count(c => c.Color == YourGameScreen.MissedDay));
            Assert.Equal(4, cells.Count(c => c.Color == Risultato.Game.SceneSetup.Palette.Orange));   // the frame round today
            Assert.Equal(3, view.Stats.Streak);
            Assert.Equal(3, view.Stats.LongestStreak);
            Assert.Equal(dailies.Sum(d => int.Parse(d[2], CultureInfo.InvariantCulture)), view.Stats.DailyHints);
            Assert.Equal("Days in a row: 3   Longest run of days: 3", view.streakText!.Content);

            // The keyboard: Tab walks the cards down to the calendar; Enter on its left arrow shows November.
            var previous = rig.Find("BtnPreviousMonth").GetComponent<Button>()!;
            var navigator = rig.Host.Scene.Part<KeyboardNavigator>()!;
            for (int i = 0; i < 20 && navigator.Focused != previous; i++) rig.Host.KeyDown(Key.Tab);
            Assert.Same(previous, navigator.Focused);
            rig.Host.KeyDown(Key.Enter);
            Assert.Equal(new DateOnly(2026, 11, 1), view.CalendarMonth);
            Assert.Equal(0, view.CalendarChart.Rects.Count(c => c.Color == Risultato.Game.SceneSetup.Palette.Teal));
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>A player who has done nothing yet sees empty charts with their caption, and the game's language's formats.</summary>
    [Fact]
    public void ANewPlayerSeesEmptyChartsInTheirLanguage()
    {
        using var rig = new DailyRig(Day(24), "{\"save\":{\"game_points\":1234567,\"last_completed_level_number\":0},\"language\":{\"language\":\"localizedText_de.json\"}}");
        rig.Host.Click(rig.Find("BtnYourGame"));
        rig.Host.Advance(0.5f);
        var view = rig.Host.Scene.Find("Canvas")!.GetComponentInChildren<YourGameScreen>()!;
        Assert.Equal("Punkte: 1.234.567", view.summaryPoints!.Content);
        Assert.Equal("Dezember 2026", rig.Find("Month").GetComponent<Text>()!.Content);
        Assert.Empty(view.LinePoints);
        Assert.Empty(view.Stats!.Seconds);
        var texts = new List<Text>();
        view.GameObject.GetComponentsInChildren(texts);
        Assert.Equal(2, texts.Count(t => t.GameObject.ActiveInHierarchy && t.Content == "Noch nichts zu zeigen"));
        Assert.Equal(0, view.CalendarChart!.Rects.Count(c => c.Color == YourGameScreen.MissedDay));
    }

    private static List<string[]> Entries(JsonNode array) => array.AsArray().Select(n => ((string)n!).Split(' ')).ToList();

    private static void Add(SortedDictionary<DateOnly, int> map, string date, int value)
    {
        Assert.True(DailyPuzzle.TryParseDate(date, out var d));
        map.TryGetValue(d, out int sum);
        map[d] = sum + value;
    }
}
