/*
 * Tests DailyHistory on its own, without a game scene: how a result is computed and shown, which
 * results count, and how the record is saved and read. Streaks depend on the recorded dates, so
 * the tests name days of one month through D and feed them in calendar order.
 */
using Risultato.Game.Game;
using Risultato.Game.Save;

namespace Risultato.Tests.Daily;

public sealed class DailyHistoryTests
{
    private static DateOnly D(int day) => new(2026, 12, day);

    /// <summary>
    /// Each hint adds 10000 ms: 92.34 s with 2 hints is 92340 + 20000 = 112340. Seconds are rounded
    /// to the nearest millisecond, so 3599.9996 becomes 3600000 before its hint is added. The
    /// display then cuts to hundredths, so 59999 shows as 59.99.
    /// </summary>
    [Theory]
    [InlineData(92.34, 0, 92340, "1:32.34")]
    [InlineData(92.34, 2, 112340, "1:52.34")]
    [InlineData(0.0, 0, 0, "0:00.00")]
    [InlineData(3599.9996, 1, 3610000, "1:00:10.00")]   // past an hour, hours in front
    [InlineData(59.9994, 0, 59999, "0:59.99")]          // a result is never rounded up to the next hundredth
    public void ResultIsTimePlusTenSecondsPerHint(double seconds, int hints, int ms, string shown)
    {
        Assert.Equal(ms, DailyHistory.ResultMilliseconds(seconds, hints));
        Assert.Equal(shown, DailyHistory.FormatResult(ms));
    }

    /// <summary>Each row: the day finished and its result; then whether it counted, the streak and the best after it.</summary>
    [Fact]
    public void OneResultCountsPerDayAndTheStreakBreaksOnAMissedDay()
    {
        var history = new DailyHistory();
        var rows = new (int day, int ms, bool counted, int streak, int best)[]
        {
            (21, 90000, true, 1, 90000),
            (22, 80000, true, 2, 80000),
            (22, 10000, false, 2, 80000),   // a replay of the 22nd is practice: no new best
            (23, 95000, true, 3, 80000),
            // the 24th is missed
            (25, 70000, true, 1, 70000),
            (26, 75000, true, 2, 70000),
        };
        // One history is carried through all the rows, so each expected streak and best depends on
        // the rows above it.
        foreach (var (day, ms, counted, streak, best) in rows)
        {
            var outcome = history.Record(D(day), ms, 0);
            Assert.Equal((counted, streak, best), (outcome.Counted, outcome.Streak, outcome.BestMilliseconds));
        }
        Assert.Equal(80000, history.ResultOf(D(22))!.Value.Milliseconds);
        // A day without a result has streak 0 even though the 23rd before it has one. The streak
        // of the 23rd still counts back over three days, whatever was recorded later.
        Assert.Equal(0, history.StreakOn(D(24)));
        Assert.Equal(3, history.StreakOn(D(23)));
    }

    [Fact]
    public void TheRecordReadsBackAndSkipsWhatIsNotAResult()
    {
        var history = new DailyHistory();
        history.Record(D(23), 80000, 1);
        history.Record(D(24), 95000, 0);
        var record = history.Save();
        Assert.True(record.TryGet("results", out var value));
        // An entry is saved as one string: date, milliseconds, hints.
        Assert.Equal(new[] { "2026-12-23 80000 1", "2026-12-24 95000 0" }, value.List);

        // Two entries are good. The others are a second result for the 24th, where the first one
        // wins, a month 13, plain text, a negative time and a number in place of a string; each is
        // skipped without stopping the load.
        var json = System.Text.Json.Nodes.JsonNode.Parse(
            "{\"results\":[\"2026-12-23 80000 1\",\"2026-12-24 95000 0\",\"2026-12-24 1 0\",\"2026-13-01 5 0\",\"x\",\"2026-12-20 -5 0\",7]}")!.AsObject();
        var back = new DailyHistory();
        back.Load(json);
        Assert.Equal(new[] { (D(23), 80000, 1), (D(24), 95000, 0) }, back.Entries.Select(e => (e.Date, e.Milliseconds, e.Hints)));
        // The JSON holds no streak, so the 2 is worked out from the loaded dates.
        Assert.Equal(2, back.StreakOn(D(24)));
    }
}
