/*
 * Tests the log of solved levels and timed runs: what it accepts, how it is capped, and how it
 * survives a trip through the save file. Two tests fill the history classes directly and compare
 * entries or their text form after Save and Load. The last one plays level 1 in a whole game built
 * by DailyRig, then compares the save text before and after, so it depends on the order of write,
 * play and re-read.
 */
using System.Text.Json.Nodes;
using Risultato.Engine;
using Risultato.Game.Game;
using Risultato.Game.Seams;
using Risultato.Game.Save;
using Risultato.Tests.Daily;

namespace Risultato.Tests.History;

public sealed class PlayHistoryTests
{
    private static DateOnly D(int day) => new(2026, 12, day);

    private static JsonObject Parse(string json) => JsonNode.Parse(json)!.AsObject();

    [Fact]
    public void TheRecordReadsBackAndSkipsWhatIsNotAnEntry()
    {
        var history = new PlayHistory();
        // Seconds go in and whole milliseconds come out: 4.1004 is stored as 4100, as the text
        // form below shows.
        Assert.True(history.RecordLevel(1, D(22), 4.1004, false, 41));
        Assert.True(history.RecordLevel(2, D(22), 12, true, 7));
        Assert.False(history.RecordLevel(2, D(23), 3, false, 99));   // a replay pays nothing and is not kept
        Assert.False(history.RecordLevel(0, D(23), 3, false, 99));
        history.RecordRun(D(23), 2, 150);
        var record = history.Save();
        Assert.True(record.TryGet("levels", out var levels));
        Assert.Equal(new[] { "1 2026-12-22 4100 0 41", "2 2026-12-22 12000 1 7" }, levels.List);
        Assert.True(record.TryGet("runs", out var runs));
        Assert.Equal(new[] { "2026-12-23 2 150" }, runs.List);

        var back = new PlayHistory();
        // Only the first two levels and the first run may survive. The others fail on a repeated
        // level, level 0, a date that does not exist, a negative time, a hint flag other than 0 or
        // 1, a missing field, a non-string item or a doubled space; the bad runs on a negative
        // index, a missing score, stray text or an object.
        back.Load(Parse("""
            {"levels":["1 2026-12-22 4100 0 41","2 2026-12-22 12000 1 7","2 2026-12-25 1 0 1",
                       "0 2026-12-22 1 0 1","3 2026-02-30 1 0 1","4 2026-12-22 -1 0 1","5 2026-12-22 1 2 1","6 2026-12-22 1 0",7,
                       "8  2026-12-22 1 0 1"],
             "runs":["2026-12-23 2 150","2026-12-23 -2 150","2026-12-23 2","x",{"a":1}]}
            """));
        Assert.Equal(history.Levels, back.Levels);
        Assert.Equal(history.Runs, back.Runs);

        // The same instance still holds the entries loaded above, so an empty result also proves
        // that Load replaces the contents instead of adding to them. The second document has
        // members of the wrong type, which must count as absent and not throw.
        foreach (var json in new[] { "{}", """{"levels":"1 2026-12-22 1 0 1","runs":7}""" })
        {
            back.Load(Parse(json));
            Assert.True(back.IsEmpty);
        }
    }

    [Fact]
    public void RunsAndDailiesKeepTheNewestThousandAndAFileCannotGrowThem()
    {
        var history = new PlayHistory();
        // Scores equal the loop index, so they show which entries were dropped: with five too
        // many, 0 to 4 go and 5 becomes the oldest.
        for (int i = 0; i < PlayHistory.MaxRuns + 5; i++) history.RecordRun(D(1).AddDays(i), 0, i);
        Assert.Equal(PlayHistory.MaxRuns, history.Runs.Count);
        Assert.Equal(5, history.Runs[0].Score);
        Assert.Equal(PlayHistory.MaxRuns + 4, history.Runs[^1].Score);

        var runs = new JsonArray();
        for (int i = 0; i < 3000; i++) runs.Add("2026-12-24 1 " + i);
        var read = new PlayHistory();
        read.Load(new JsonObject { ["runs"] = runs });
        Assert.Equal(PlayHistory.MaxRuns, read.Runs.Count);
        // Of scores 0 to 2999 the last thousand stay, so the first one kept is 2000; Load must
        // trim from the front just as recording does.
        Assert.Equal(2000, read.Runs[0].Score);

        var daily = new DailyHistory();
        var start = new DateOnly(2020, 1, 1);
        for (int i = 0; i < DailyHistory.MaxEntries + 3; i++) daily.Record(start.AddDays(i), 60000 + i, 0);
        Assert.Equal(DailyHistory.MaxEntries, daily.Entries.Count());
        Assert.Equal(start.AddDays(3), daily.Entries.First().Date);
        // The days are consecutive and the last recorded is start + MaxEntries + 2, so the streak
        // spans exactly the entries kept, beginning at start + 3.
        Assert.Equal(DailyHistory.MaxEntries, daily.StreakOn(start.AddDays(DailyHistory.MaxEntries + 2)));
    }

    /// <summary>
    /// A save from before the history (one the game wrote itself) writes back byte for byte; the first level and
    /// the first run add the record "history" at the end and leave every other member as the game's state says.
    /// </summary>
    [Fact]
    public void AnOldSaveWritesUnchangedUntilTheFirstEntryAddsTheNewMember()
    {
        var noon = new DateTimeOffset(2026, 12, 24, 12, 0, 0, TimeSpan.Zero);
        string old = "{\"save\":{\"game_points\":1234,\"num_levels_till_ad_shown\":-2,\"preview_result\":true,\"coins\":87,\"indexLevelSfida60\":0,\"last_completed_level_number\":0},"
            + "\"daily\":{\"results\":[\"2026-12-23 80000 0\"]},\"language\":{\"language\":\"localizedText_en.json\"},\"game_services\":{\"connesso\":\"Non connesso\"},"
            + "\"sound_manager\":{\"is_music_on\":true,\"is_sound_effects_on\":false},\"ads\":{\"enabled\":true},\"guide\":{\"shown\":true}}";
        using var rig = new DailyRig(noon, old);
        Assert.True(rig.Game.PlayHistory.IsEmpty);
        rig.Host.Scene.Game.SaveStore.Write();
        string rewritten = rig.SaveText;
        Assert.Equal(old, rewritten);

        rig.Host.Scene.Part<Risultato.Game.Screens.UIController>()!.OnMainScreenPlayClicked(false);
        rig.Host.Advance(2f);
        rig.TypeAnswer();
        rig.Host.Advance(1f);
        var level = rig.Game.PlayHistory.LevelOf(1)!.Value;
        Assert.Equal(new DateOnly(2026, 12, 24), level.Date);
        Assert.False(level.ByHint);
        // The save began with 1234 points, so the difference is what this one level paid.
        Assert.Equal(rig.Game.GamePoints - 1234, level.Points);
        Assert.InRange(level.Milliseconds, 2700, 4000);   // 2 s waited less the slide-in, 1 s for the tokens to fly in, the typing

        string afterLevel = rig.SaveText;
        var file = Parse(afterLevel);
        // The position needs its own check, because DeepEquals below ignores the order of an
        // object's members.
        Assert.Equal("history", file.Last().Key);
        file.Remove("history");
        var before = Parse(rewritten);
        // Playing changes points and progress, so the expected "save" member is taken from the
        // game's present state while the others must match the old file. The var pattern always
        // matches and only names the value; DeepClone is needed because a JsonNode can have just
        // one parent.
        before["save"] = rig.Game.Save() is var s ? Parse(SaveFile.Serialize(new[] { ("save", s) }))["save"]!.DeepClone() : null;
        Assert.True(JsonNode.DeepEquals(before, file), file.ToJsonString());

        var back = new PlayHistory();
        back.Load(Parse(afterLevel)["history"]!.AsObject());
        Assert.Equal(rig.Game.PlayHistory.Levels, back.Levels);
    }
}
