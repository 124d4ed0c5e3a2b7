/*
 * Pins down the vertices and indexes that UILine builds from its points. A test makes a line in a
 * fresh scene and passes points to Draw, which sets them, steps one frame so that the mesh is
 * rebuilt, and returns the used positions. Tests then find each part by its offset in that array:
 * start fan, one rectangle per segment, joint fan if there is one, end fan. A change in that order
 * breaks the offsets even if the line looks the same.
 */
using System.Numerics;
using Risultato.Engine;
using Risultato.Game.UIKit;

namespace Risultato.Tests.UIKit;

public class UILineTests
{
    private const float T = 10f;
    private const int Round = 4;
    /// <summary>
    /// Vertices in a fan of Round slices: each slice is a separate triangle that shares no
    /// vertices, so 4 * 3 = 12.
    /// </summary>
    private const int Fan = Round * 3;
    private static readonly Color LineColor = new(0.2f, 0.4f, 0.8f, 1f);

    private static UILine MakeLine(UIKitScene s, int roundness = Round)
    {
        var rt = s.Element("line", new Vector2(100, 100));
        var line = rt.GameObject.AddComponent<UILine>();
        line.thickness = T;
        line.lineRoundness = roundness;
        line.Color = LineColor;
        return line;
    }

    /// <summary>
    /// The dirty checks around the step prove that SetPoints requests a rebuild and that the step
    /// carries it out. Each used vertex must carry the line's colour and a zero UV.
    /// </summary>
    private static Vector2[] Draw(UIKitScene s, UILine line, params Vector2[] points)
    {
        line.SetPoints(points);
        Assert.True(line.IsDirty);
        s.Step(1f / 60f);
        Assert.False(line.IsDirty);
        var mesh = line.Mesh;
        var result = new Vector2[mesh.VertexCount];
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            Assert.Equal(LineColor.ToColor32(), mesh.Vertices[i].Color);
            Assert.Equal(Vector2.Zero, mesh.Vertices[i].UV);
            result[i] = mesh.Vertices[i].Position;
        }
        for (int i = 0; i < mesh.IndexCount; i++) Assert.InRange(mesh.Indices[i], 0, mesh.VertexCount - 1);
        return result;
    }

    private static void AssertNear(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    /// <summary>Checks a fan of triangles (rim, rim, centre) at <paramref name="start"/> and returns its rim points.</summary>
    private static List<Vector2> FanRim(Vector2[] v, int start, Vector2 center)
    {
        // Four slices have five distinct rim points: both ends of the first slice, then only the
        // far end of each later one, since its near end repeats the last point added.
        var rim = new List<Vector2>();
        for (int i = 0; i < Round; i++)
        {
            var a = v[start + i * 3];
            var b = v[start + i * 3 + 1];
            AssertNear(center, v[start + i * 3 + 2]);
            Assert.Equal(T, Vector2.Distance(center, a), 3);
            Assert.Equal(T, Vector2.Distance(center, b), 3);
            if (i > 0) AssertNear(rim[^1], a); // consecutive triangles share an edge
            if (i == 0) rim.Add(a);
            rim.Add(b);
        }
        return rim;
    }

    /// <summary>
    /// No point, a single point and one point repeated: once duplicates are dropped, none leaves a
    /// segment.
    /// </summary>
    public static TheoryData<Vector2[]> NothingToDraw => new()
    {
        Array.Empty<Vector2>(),
        new[] { new Vector2(5, 5) },
        new[] { new Vector2(5, 5), new Vector2(5, 5), new Vector2(5, 5) },
    };

    [Theory]
    [MemberData(nameof(NothingToDraw))]
    public void FewerThanTwoDistinctPointsDrawNothing(Vector2[] points)
    {
        using var s = new UIKitScene();
        var line = MakeLine(s);
        Assert.Empty(Draw(s, line, points));
        Assert.Equal(0, line.Mesh.IndexCount);
    }

    [Fact]
    public void SetPointsDropsOnlyPointsEqualToTheOneBefore()
    {
        using var s = new UIKitScene();
        var line = MakeLine(s);
        // The last point equals the first but stays, because only the direct predecessor counts;
        // the 0.5 step shows that close points are not merged. Six points become four.
        line.SetPoints(new List<Vector2> { new(0, 0), new(0, 0), new(10, 0), new(10, 0.5f), new(10, 0.5f), new(0, 0) });
        Assert.Equal(new[] { new Vector2(0, 0), new Vector2(10, 0), new Vector2(10, 0.5f), new Vector2(0, 0) }, line.LinePoints);
    }

    [Fact]
    public void TwoPointsGiveARectangleWithHalfDiscEnds()
    {
        using var s = new UIKitScene();
        var line = MakeLine(s);
        var v = Draw(s, line, new Vector2(0, 0), new Vector2(100, 0));
        // 12 + 4 + 12 = 28 vertices, and 4 + 2 + 4 = 10 triangles, so 30 indexes.
        Assert.Equal(Fan + 4 + Fan, v.Length);
        Assert.Equal((Round + 2 + Round) * 3, line.Mesh.IndexCount);

        var start = FanRim(v, 0, new Vector2(0, 0));
        AssertNear(new Vector2(0, -T), start[0]);
        AssertNear(new Vector2(-T, 0), start[Round / 2]);
        AssertNear(new Vector2(0, T), start[^1]);
        Assert.All(start, p => Assert.True(p.X <= 1e-3f));

        AssertNear(new Vector2(0, T), v[Fan]);
        AssertNear(new Vector2(100, T), v[Fan + 1]);
        AssertNear(new Vector2(100, -T), v[Fan + 2]);
        AssertNear(new Vector2(0, -T), v[Fan + 3]);

        var end = FanRim(v, Fan + 4, new Vector2(100, 0));
        AssertNear(new Vector2(100, T), end[0]);
        AssertNear(new Vector2(100 + T, 0), end[Round / 2]);
        AssertNear(new Vector2(100, -T), end[^1]);
    }

    [Fact]
    public void AStraightContinuationAddsNoJointFan()
    {
        using var s = new UIKitScene();
        var line = MakeLine(s);
        var v = Draw(s, line, new Vector2(0, 0), new Vector2(100, 0), new Vector2(250, 0));
        // 12 + 4 + 4 + 12 = 32: a second rectangle, but no 12 extra vertices at the joint.
        Assert.Equal(Fan + 4 + 4 + Fan, v.Length);
    }

    [Theory]
    [InlineData(100f, 110f, 0f, 100f, -10f)]   // left turn: the gap opens below-right
    [InlineData(-100f, 110f, 0f, 100f, 10f)]   // right turn: the gap opens above-right
    public void ARightAngleTurnAddsOneQuarterFanOnTheOuterSide(float turnY, float rimStartX, float rimStartY, float rimEndX, float rimEndY)
    {
        using var s = new UIKitScene();
        var line = MakeLine(s);
        var joint = new Vector2(100, 0);
        var v = Draw(s, line, new Vector2(0, 0), joint, new Vector2(100, turnY));
        Assert.Equal(Fan + 4 + 4 + Fan + Fan, v.Length);

        // The joint fan follows the start fan and both rectangles, at 12 + 4 + 4 = 20, and the end
        // fan follows it at 32.
        var rim = FanRim(v, Fan + 8, joint);
        AssertNear(new Vector2(rimStartX, rimStartY), rim[0]);
        AssertNear(new Vector2(rimEndX, rimEndY), rim[^1]);
        // The outer side is opposite the turn: with turnY 100 it lies below the joint, so outerY
        // is -1 and the rim's middle is near (107.07, -7.07).
        float outerY = turnY > 0 ? -1f : 1f;
        Assert.All(rim, p => Assert.True(p.X >= joint.X - 1e-3f && p.Y * outerY >= -1e-3f, $"{p} is not on the outer side"));
        // A quarter disc: the middle of the rim points along the diagonal away from the turn.
        AssertNear(joint + Vector2.Normalize(new Vector2(1, outerY)) * T, rim[Round / 2]);

        var end = FanRim(v, Fan + 8 + Fan, new Vector2(100, turnY));
        // Multiplying by the sign of turnY lets one comparison serve both directions: the cap must
        // lie beyond the end point.
        Assert.All(end, p => Assert.True(p.Y * MathF.Sign(turnY) >= MathF.Abs(turnY) - 1e-3f));
    }

    [Fact]
    public void ZeroRoundnessDrawsBareRectanglesWithOpenJoints()
    {
        using var s = new UIKitScene();
        var line = MakeLine(s, roundness: 0);
        var v = Draw(s, line, new Vector2(0, 0), new Vector2(100, 0), new Vector2(100, 100));
        // Two rectangles of 4 vertices and 6 indexes each, with neither caps nor a joint.
        Assert.Equal(8, v.Length);
        Assert.Equal(12, line.Mesh.IndexCount);
    }

    [Fact]
    public void TheMeshIsRebuiltOnlyWhenMarkedDirty()
    {
        using var s = new UIKitScene();
        var line = MakeLine(s);
        Draw(s, line, new Vector2(0, 0), new Vector2(100, 0));
        line.Mesh.VertexCount = 0; // a rebuild would restore it
        s.Step(1f / 60f);
        Assert.Equal(0, line.Mesh.VertexCount);
        // Assigning the colour marks the line dirty again, so the next step restores the 28
        // vertices.
        line.Color = Color.Red;
        s.Step(1f / 60f);
        Assert.Equal(Fan + 4 + Fan, line.Mesh.VertexCount);
        Assert.False(line.raycastTarget);
    }
}
