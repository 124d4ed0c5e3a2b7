/*
 * Builds a label in a bare scene, without a host, and checks the positions in the mesh it
 * generates.
 */
using System.Numerics;
using Risultato.Engine;
using Risultato.Game.Screens;
using Xunit;

namespace Risultato.Tests.Screens;

public class LevelPreviewTextTests
{
    private static LevelPreviewText Label(string text, float radius)
    {
        var scene = new Scene(new SceneHosting());
        var go = scene.CreateObject("Preview");
        go.RectTransform!.SizeDelta = new Vector2(300, 60);
        var label = go.AddComponent<LevelPreviewText>();
        label.Content = text;
        label.radius = radius;
        // No frames run here, so the mesh has to be rebuilt by hand.
        label.Rebuild();
        return label;
    }

    [Fact]
    public void FourCharactersSitAtTheQuarterTurnsCounterClockwiseFromTheTop()
    {
        var label = Label("1234", 100);
        var mesh = label.Mesh;
        // Six vertices, two triangles, for each character: 4 × 6 = 24.
        Assert.Equal(24, mesh.VertexCount);
        var expected = new[] { new Vector2(0, 100), new Vector2(-100, 0), new Vector2(0, -100), new Vector2(100, 0) };
        for (int k = 0; k < 4; k++)
        {
            float w, h;
            // The first and third corners are the top left and bottom right, so their midpoint is
            // the character's centre. A character turned to follow the circle would make the width
            // or height below negative.
            var first = mesh.Vertices[mesh.Indices[k * 6]].Position;
            var third = mesh.Vertices[mesh.Indices[k * 6 + 2]].Position;
            w = third.X - first.X;
            h = first.Y - third.Y;
            Assert.True(w > 0 && h > 0, "the quad stays upright with its size");
            var box = new Vector2((first.X + third.X) / 2, (first.Y + third.Y) / 2);
            Assert.True(Vector2.Distance(expected[k], box) < 0.01f, $"char {k} at {box}, expected {expected[k]}");
        }
    }

    [Fact]
    public void EmptyTextGivesAnEmptyMesh()
    {
        var label = Label("", 100);
        Assert.Equal(0, label.Mesh.VertexCount);
        Assert.Equal(0, label.Mesh.IndexCount);
    }
}
