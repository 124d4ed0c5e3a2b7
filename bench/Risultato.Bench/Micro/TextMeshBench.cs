/*
 * Measures rebuilding the mesh of a short label and of a long one, in a scene built without a
 * window. Setup puts both labels under one canvas and steps the scene once before anything is
 * timed. Each benchmark then swaps its label's text, rebuilds it directly rather than through a
 * scene step, and returns the vertex count so the work has a used result.
 */
using BenchmarkDotNet.Attributes;
using Risultato.Engine;

namespace Risultato.Bench.Micro;

/// <summary>
/// Glyph quads of a label: the stopwatch rewrites one every second, the expression display on
/// every drag step, the wrapped body of a popup when it opens.
/// </summary>
[MemoryDiagnoser]
public class TextMeshBench
{
    private const string Paragraph = "Completa tutti i livelli di questa categoria per guadagnare monete e sbloccare la prossima.";

    private Scene scene = null!;
    private Text timer = null!;
    private Text paragraph = null!;
    private int tick;
    private readonly string[] stopwatch = { "00:41", "00:42" };
    /// <summary>
    /// The two strings differ only by a trailing space, so every call assigns a changed text while
    /// the visible words stay the same.
    /// </summary>
    private readonly string[] wrapped = { Paragraph, Paragraph + " " };

    [GlobalSetup]
    public void Setup()
    {
        scene = new Scene(new SceneHosting());
        var root = scene.CreateObject("Canvas");
        root.AddComponent<Canvas>();
        timer = Label(root, "timer", 300, 100, 72);
        paragraph = Label(root, "body", 800, 400, 48);
        scene.Step(1f / 60f, default);
    }

    private static Text Label(GameObject parent, string name, float w, float h, int size)
    {
        var go = parent.Scene.CreateObject(name, parent);
        go.RectTransform!.SizeDelta = new System.Numerics.Vector2(w, h);
        var t = go.AddComponent<Text>();
        t.FontSize = size;
        return t;
    }

    [GlobalCleanup]
    public void Cleanup() => scene.Destroy();

    [Benchmark(Baseline = true)]
    public int StopwatchLabel()
    {
        // The lowest bit of the counter alternates the texts: 1 picks "00:42", 2 picks "00:41". It
        // stays 0 or 1 even if the counter overflows to a negative number.
        timer.Content = stopwatch[++tick & 1];
        timer.Rebuild();
        return timer.Mesh.VertexCount;
    }

    [Benchmark]
    public int WrappedParagraph()
    {
        paragraph.Content = wrapped[++tick & 1];
        paragraph.Rebuild();
        return paragraph.Mesh.VertexCount;
    }
}
