/*
 * Plays real levels with the longest answers to see that the wheel reads each drag as planned, and
 * checks the route planner alone on a ring of six tokens. The first test prepares a save file,
 * lets the AutoPlayer run in a headless host and looks at its log and progress; the second calls
 * AnswerPlanner.Route and measures each leg of the result with DistanceToSegment.
 */
using System.Numerics;
using Risultato.Engine;
using Risultato.Game.Game;
using Risultato.Game.Launch;
using Risultato.Game.SceneSetup;

namespace Risultato.Tests.Autoplay;

/// <summary>Long answers drag across the whole wheel: the finger must go round the tokens it should not touch.</summary>
public class AutoPlayerRouteTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(201)]
    [InlineData(301)]
    [InlineData(401)]
    [InlineData(440)]
    [InlineData(470)]
    public void TheLongestAnswersAreReadByTheWheelExactlyAsMeant(int firstLevel)
    {
        string dir = Directory.CreateTempSubdirectory("risultato-route").FullName;
        // The save must exist before the host is built. It names the level before firstLevel as
        // the last one completed, so 201 is stored as 200.
        File.WriteAllText(Path.Combine(dir, "save.json"),
            "{\"save\":{\"game_points\":1,\"num_levels_till_ad_shown\":5,\"preview_result\":true,\"coins\":870,\"indexLevelSfida60\":3,\"last_completed_level_number\":" + (firstLevel - 1) + "}}");
        using var host = new HeadlessHost(s => LocalGame.Build(s, new GameLaunchOptions { NoAds = true, StartLevel = firstLevel, Autoplay = 3 }),
            new HeadlessOptions { DataDirectory = dir });
        var player = host.Scene.Find("Canvas")!.GetComponentInChildren<AutoPlayer>()!;
        player.longestAnswers = true;

        // The step limit of 7200 ends the loop if the player gets stuck; the assertion after it
        // then fails.
        for (int i = 0; i < 60 * 120 && !player.Finished; i++) host.Step();

        Assert.True(player.Finished);
        Assert.Equal(3, player.Played);
        Assert.DoesNotContain(host.Log.Lines, l => l.Contains("meant"));
        // Three levels from 201 are 201, 202 and 203, hence firstLevel + 2.
        Assert.Equal(firstLevel + 2, host.Scene.Part<GameController>()!.LastCompletedLevelNumber);
    }

    [Fact]
    public void AWayRoundIsTakenOnlyWhenTheStraightLineWouldTouchAnotherToken()
    {
        var ring = new List<Vector2>();
        // Six points 60 degrees apart on a circle of radius 250, starting at (0, 250). Neighbours
        // are 250 apart, opposite ones 500.
        for (int i = 0; i < 6; i++) ring.Add(new Vector2(-MathF.Sin(i * MathF.PI / 3) * 250, MathF.Cos(i * MathF.PI / 3) * 250));
        var result = new List<Vector2>();

        // Neighbours: straight.
        AnswerPlanner.Route(ring[0], ring[1], ring.GetRange(2, 4), 100, 250, result);
        // The route leaves out its starting point, which is why the check further down begins its
        // first leg at ring[0].
        Assert.Equal(new[] { ring[1] }, result);

        // Opposite tokens with the centre operator between them: round the outside, never near another token.
        var avoid = new List<Vector2>(ring.GetRange(1, 2)) { ring[4], ring[5], Vector2.Zero };
        AnswerPlanner.Route(ring[0], ring[3], avoid, 100, 250, result);
        Assert.True(result.Count > 1);
        Assert.Equal(ring[3], result[^1]);
        var from = ring[0];
        foreach (var p in result)
        {
            foreach (var a in avoid) Assert.True(DistanceToSegment(a, from, p) > 100);
            from = p;
        }
    }

    private static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        // Clamping keeps the nearest point between a and b. The two must differ: a leg of no
        // length gives 0 / 0, and the NaN fails the comparison.
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
        return Vector2.Distance(a + ab * t, p);
    }
}
