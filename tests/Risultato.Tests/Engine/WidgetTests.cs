/*
 * Checks a sliding switch, a particle emitter and radially filled images through their visible
 * results: knob position, events, and mesh geometry. The switch and emitter are driven by the
 * host, because their state changes over time. The fill test sets an amount and calls Rebuild
 * directly, then measures the triangles, so it needs no frames.
 */
using System.Numerics;
using Risultato.Engine;

namespace Risultato.Tests.Engine;

public class WidgetTests
{
    [Fact]
    public void SliderSwitchSlidesOnClickAndReportsOnlyRealChanges()
    {
        using var host = TestScenes.WithCanvas(out var canvas);
        var go = TestScenes.Box(canvas, "switch", Vector2.Zero, new Vector2(200, 80));
        var knob = TestScenes.Box(go, "knob", Vector2.Zero, new Vector2(80, 80)).RectTransform!;
        var sw = go.AddComponent<SliderSwitch>();
        sw.knob = knob;
        sw.background = go.GetComponent<Image>();
        var seen = new List<bool>();
        sw.onValueChanged.AddListener(seen.Add);

        // The switch is already off, so this places the knob without raising an event. The knob
        // has (200 - 80) / 2 = 60 units of travel to either side of the centre.
        sw.SetState(false, animate: false);
        Assert.Empty(seen);
        Assert.Equal(-60, knob.AnchoredPosition.X, 2);

        host.Click(go);
        // The state and the event change at the click, while the knob and colour reach their end
        // values only after the animation.
        Assert.True(sw.IsOn);
        Assert.Equal(new[] { true }, seen);
        Assert.True(sw.IsAnimating);
        host.Advance(0.2f);
        Assert.False(sw.IsAnimating);
        Assert.Equal(60, knob.AnchoredPosition.X, 2);
        Assert.Equal(sw.onColor, sw.background!.Color);

        // Setting the state it already has must not notify again, even with animation requested.
        sw.SetState(true, animate: true);
        Assert.Single(seen);
    }

    [Fact]
    public void EmitterFromATemplateBurstsFallsAndDies()
    {
        using var host = TestScenes.WithCanvas(out var canvas);
        var template = new Template("confetti", go =>
        {
            var emitter = go.AddComponent<ParticleEmitter>();
            emitter.burstCount = 12;
            emitter.lifetime = 1f;
        });

        var waiting = template.Instantiate(canvas);
        var play = template.Instantiate(canvas);
        // Activation sets off the burst; the other instance stays inactive and so has no live
        // particles.
        play.SetActive(true);
        var live = play.GetComponent<ParticleEmitter>()!;
        Assert.True(live.IsAlive);
        Assert.False(waiting.GetComponent<ParticleEmitter>()!.IsAlive);
        host.Step();
        // Twelve particles with four vertices each. After the one-second lifetime the mesh must be
        // empty again.
        Assert.Equal(12 * 4, live.Mesh.VertexCount);
        host.Advance(1f);
        Assert.False(live.IsAlive);
        Assert.Equal(0, live.Mesh.VertexCount);
    }

    [Fact]
    public void RadialFillCoversTheRequestedShareOfTheRect()
    {
        using var host = TestScenes.WithCanvas(out var canvas);
        var image = TestScenes.Box(canvas, "timer", Vector2.Zero, new Vector2(100, 100)).GetComponent<Image>()!;
        image.Type = ImageType.Filled;
        // On a square, sweeps in steps of 45 degrees cover that share of the area.
        foreach (var amount in new[] { 0.125f, 0.25f, 0.5f, 0.875f })
        {
            image.FillAmount = amount;
            image.Rebuild();
            var m = image.Mesh;
            float area = 0;
            // Adds up triangle areas as half the cross product. The absolute value makes winding
            // irrelevant, but overlapping triangles would be counted twice and fail the test. For
            // 0.125 the sweep covers a triangle with legs of 50 and 50, so 1250 of 10000.
            for (int i = 0; i < m.IndexCount; i += 3)
            {
                var a = m.Vertices[m.Indices[i]].Position;
                var b = m.Vertices[m.Indices[i + 1]].Position;
                var c = m.Vertices[m.Indices[i + 2]].Position;
                area += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) * 0.5f;
            }
            Assert.Equal(10000 * amount, area, 0);
        }
        // Clockwise from the top: a quarter fill lies in the upper-right quadrant.
        image.FillAmount = 0.25f;
        image.Rebuild();
        // Vertices are relative to the image's centre, so the upper-right quadrant has no negative
        // coordinates; the small margin absorbs rounding.
        for (int i = 0; i < image.Mesh.VertexCount; i++)
            Assert.True(image.Mesh.Vertices[i].Position.X >= -0.01f && image.Mesh.Vertices[i].Position.Y >= -0.01f);
    }
}
