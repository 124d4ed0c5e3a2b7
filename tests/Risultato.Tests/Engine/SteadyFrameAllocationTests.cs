/*
 * Measures that stepping and rendering a settled scene allocates no managed memory. The scene
 * mixes a masked, faded layout panel, buttons with text, and a radial image that a small component
 * keeps rotating. Frames are run first to let one-time work finish, then a hundred more are
 * measured with the thread's allocation counter.
 */
using System.Numerics;
using Risultato.Engine;

namespace Risultato.Tests.Engine;

// A collection set off by tests on other threads can move this thread's allocation count by a whole
// allocation quantum, so these measurements run alone.
[Collection(WholeProcessHeap.Name)]
public class SteadyFrameAllocationTests
{
    /// <summary>
    /// Changes a transform each frame, so the measurement also covers updates and moving geometry
    /// and not just an idle scene.
    /// </summary>
    private sealed class Spinner : Component, IUpdatable
    {
        void IUpdatable.Update() => Transform.LocalRotationZ += 10f * Scene.Clock.DeltaTime;
    }

    [Fact]
    public void AnUnchangingSceneStepsAndRendersWithoutAllocating()
    {
        using var host = TestScenes.WithCanvas(out var canvas);
        var panel = TestScenes.Box(canvas, "panel", Vector2.Zero, new Vector2(900, 1500));
        panel.AddComponent<CanvasGroup>().alpha = 0.9f;
        panel.AddComponent<RectMask>();
        var layout = panel.AddComponent<VerticalLayoutGroup>();
        layout.spacing = 10;
        for (int i = 0; i < 20; i++)
        {
            var row = TestScenes.Box(panel, "row" + i, Vector2.Zero, new Vector2(800, 60));
            row.AddComponent<Button>();
            var label = host.Scene.CreateObject("label", row);
            label.RectTransform!.Stretch();
            var text = label.AddComponent<Text>();
            text.Content = "Livello " + i;
            text.FontSize = 40;
        }
        var fill = TestScenes.Box(canvas, "timer", new Vector2(0, 800), new Vector2(100, 100));
        fill.GetComponent<Image>()!.Type = ImageType.Filled;
        fill.GetComponent<Image>()!.FillAmount = 0.3f;
        fill.AddComponent<Spinner>();

        // First frames may build layouts and meshes, grow buffers and compile methods; these costs
        // must be over before the counter is read.
        for (int i = 0; i < 30; i++) { host.Step(); host.Render(); }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) { host.Step(); host.Render(); }
        // Takes the difference before asserting, so that allocations made by the assertions are
        // not counted.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        Assert.Equal(1 + 20 * 2 + 1, host.Renderer.DrawCount); // panel, rows with labels, timer
    }
}
