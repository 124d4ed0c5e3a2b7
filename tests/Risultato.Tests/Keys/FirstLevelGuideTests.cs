/*
 * Tests the hint hand that guides a new player through level 1: when it appears, what dismisses it
 * and when it must stay away. Each test drives a headless game through KeysRig, starting a level
 * and advancing the clock before looking at the guide. The first test opens two rigs one after the
 * other on a shared folder, so the save file alone carries the dismissal from one to the next.
 */
using System.Text.Json.Nodes;
using Risultato.Engine;
using Risultato.Game.Seams;
using Risultato.Game.Game;

namespace Risultato.Tests.Keys;

public class FirstLevelGuideTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheGuideShowsOnAFreshLevelOneGoesAtTheFirstTouchOrKeyAndNeverReturns(bool byKey)
    {
        // The folder is named here and not left to the rig, because both rigs must use the same
        // one; the GUID keeps the two theory cases apart.
        string dir = Path.Combine(Path.GetTempPath(), "risultato-guide-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var rig = new KeysRig(dir))
            {
                rig.StartLevel(1);
                var guide = rig.Guide;
                Assert.True(guide.IsVisible);
                Assert.True(guide.container!.GameObject.ActiveInHierarchy);
                Assert.False(string.IsNullOrEmpty(guide.caption!.Content));
                // The hand walks the shortest answer, token by token (1 + 3 on level 1).
                Assert.Equal(new[] { "1", "+", "3" }, guide.Path.Select(t => t.Text));
                var seen = new HashSet<System.Numerics.Vector2>();
                // Samples the hand over three seconds in quarter-second steps; three distinct
                // positions are enough to show movement without fixing its speed.
                for (int i = 0; i < 12; i++) { rig.Host.Advance(0.25f); seen.Add(guide.hand!.AnchoredPosition); }
                Assert.True(seen.Count >= 3, "the hand does not move");

                // Token 2 is not on the shown path 1 + 3, so dismissal does not depend on
                // following the hand.
                if (byKey) rig.PressPlaceOf("2");
                else rig.Host.PointerDown(rig.ScreenOf(rig.Token("2")));
                Assert.False(guide.IsVisible);
                Assert.False(guide.container.GameObject.ActiveSelf);
                Assert.True(guide.Shown);

                // The file is read while the game is still running, so the flag must be written at
                // the dismissal and not only at shutdown.
                var saved = JsonNode.Parse(File.ReadAllText(Path.Combine(dir, "save.json")))!;
                Assert.True((bool)saved["guide"]!["shown"]!);
                // The other records are written as before.
                Assert.NotNull(saved["save"]);
            }
            using (var again = new KeysRig(dir))
            {
                again.StartLevel(1);
                again.Host.Advance(1f);
                Assert.False(again.Guide.IsVisible);
            }
        }
        finally
        {
            // Directory.Delete throws when the folder is missing, which would hide an earlier
            // failure in the test.
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void TheGuideStaysAwayFromOtherLevelsAndFromSavesWithProgress()
    {
        using var rig = new KeysRig();
        rig.StartLevel(2);
        rig.Host.Advance(0.5f);
        Assert.False(rig.Guide.IsVisible);

        rig.Host.Scene.Game.Substitute(g => g.Popups = new RecordingPopupManager());
        rig.StartLevel(1);
        rig.Game.CompleteLevel(rig.Game.CurrentActiveLevel!);
        rig.Host.Advance(1f);
        rig.StartLevel(1);
        Assert.False(rig.Guide.IsVisible);
        // Shown is still false, so it is the completed level that keeps the guide away here, not a
        // remembered dismissal.
        Assert.False(rig.Guide.Shown);
    }

    [Fact]
    public void ALevelOneWithoutACleanAnswerIsReportedOnceNotEveryFrame()
    {
        using var rig = new KeysRig();
        // A hand-edited level 1 whose target no expression of its tokens reaches.
        var first = rig.Game.packInfos[0].categoryInfos[0];
        var original = first.LevelDatas[0];
        // With only plus signs, 1, 2 and 3 add up to 6 at most, far from 997. The pack and
        // category indices are copied so that the replacement still sits in the slot of level 1.
        first.LevelDatas[0] = new LevelData("{\"quiz\":[{\"risultato\":997,\"numbers\":\"1 2 3\",\"operatori\":\"+\",\"hints\":[\"1+2\"]}]}")
        {
            PackIndex = original.PackIndex,
            CategoryIndex = original.CategoryIndex,
            LevelIndex = 0,
            GameLevelNumber = 1,
            PackLevelNumber = 1,
            CategoryLevelNumber = 1,
        };

        rig.StartLevel(1);
        rig.Host.Advance(3f);

        Assert.False(rig.Guide.IsVisible);
        // Three seconds cover many frames; Assert.Single fails on a missing line as well as on a
        // repeated one.
        Assert.Single(rig.Host.Log.Lines, l => l.Contains("[FirstLevelGuide] level 1 has no clean answer"));
    }
}
