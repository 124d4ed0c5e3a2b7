using System.Numerics;
using BenchmarkDotNet.Attributes;
using Risultato.Engine;
using Risultato.Game.UIKit;

namespace Risultato.Bench.Micro;

/// <summary>
/// The wheel's selection line: rebuilt on every drag step that adds or takes back a token, with the
/// game's thickness and roundness. Two tokens is the first step; seven is a long answer bending round the wheel.
/// </summary>
[MemoryDiagnoser]
public class UILineBench
{
    private Scene scene = null!;
    private UILine line = null!;
    private readonly List<Vector2> points = new();

    [Params(2, 7)]
    public int Tokens;

    [GlobalSetup]
    public void Setup()
    {
        scene = new Scene(new SceneHosting());
        var root = scene.CreateObject("Canvas");
        root.AddComponent<Canvas>();
        var go = scene.CreateObject("Line", root);
        go.RectTransform!.SizeDelta = new Vector2(900, 900);
        line = go.AddComponent<UILine>();
        line.thickness = Risultato.Game.SceneSetup.GameScreenBuilder.WheelLineThickness;
        line.lineRoundness = Risultato.Game.SceneSetup.GameScreenBuilder.WheelLineRoundness;
        // Tokens on a circle of radius 330, as the wheel lays them out, visited in a zig-zag.
        for (int i = 0; i < Tokens; i++)
        {
            float a = (i * 3 % 7) * MathF.Tau / 7f;
            points.Add(new Vector2(330f * MathF.Cos(a), 330f * MathF.Sin(a)));
        }
        scene.Step(1f / 60f, default);
    }

    [GlobalCleanup]
    public void Cleanup() => scene.Destroy();

    [Benchmark]
    public int RebuildLine()
    {
        line.SetPoints(points);
        line.Rebuild();
        return line.Mesh.VertexCount;
    }
}
