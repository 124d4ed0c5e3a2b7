using System.Numerics;
using Risultato.Engine;
using Risultato.Game.Launch;
using Risultato.Game.UIKit;

namespace Risultato.Tests.Engine;

public class DrawListTests
{
    // Each change a player could see, made between two frames of a settled scene, must mark the frame changed;
    // what leaves the picture as it was must not.
    public static TheoryData<string, bool> Changes => new()
    {
        { "nothing", false },
        { "the same colour set again", false },
        { "a rebuild that makes the same triangles", false },
        { "a new colour", true },
        { "moved", true },
        { "a group's opacity", true },
        { "hidden", true },
        { "a clip added", true },
        { "the texture's pixels rewritten", true },
        { "another texture", true },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void AFrameIsChangedExactlyWhenWhatItDrawsChanged(string change, bool changed)
    {
        using var host = TestScenes.WithCanvas(out var canvas);
        var group = TestScenes.Box(canvas, "group", Vector2.Zero, new Vector2(600, 600), image: false);
        var canvasGroup = group.AddComponent<CanvasGroup>();
        var box = TestScenes.Box(group, "box", new Vector2(10, 20), new Vector2(100, 100));
        var image = box.GetComponent<Image>()!;
        var texture = new Texture("t", 2, 2, new byte[16]);
        image.Sprite = new Sprite("s", texture);
        image.Color = new Color(1, 0, 0, 1);
        TestScenes.Box(canvas, "other", new Vector2(-200, 0), new Vector2(50, 50));
        var list = new DrawList();
        for (int i = 0; i < 3; i++) { host.Step(); host.Render(list); }
        Assert.False(list.Changed);

        switch (change)
        {
            case "nothing": break;
            case "the same colour set again": image.Color = new Color(1, 0, 0, 1); break;
            case "a rebuild that makes the same triangles": image.SetVerticesDirty(); break;
            case "a new colour": image.Color = new Color(0, 1, 0, 1); break;
            case "moved": box.RectTransform!.AnchoredPosition = new Vector2(11, 20); break;
            case "a group's opacity": canvasGroup.alpha = 0.5f; break;
            case "hidden": box.SetActive(false); break;
            case "a clip added": group.AddComponent<RectMask>(); break;
            case "the texture's pixels rewritten": texture.Version++; break;
            case "another texture": image.Sprite = new Sprite("s2", new Texture("t2", 2, 2, new byte[16])); break;
        }
        host.Step();
        host.Render(list);
        Assert.Equal(changed, list.Changed);
        host.Step();
        host.Render(list);
        Assert.False(list.Changed);
    }

    // The oracle: three autoplayed levels (screens sliding, tokens dragged, the popup, coins, confetti) with every
    // frame's draws copied out in full. A frame called unchanged must draw exactly what the one before drew.
    [Fact]
    public void ThroughPlayedLevelsNoFrameCalledUnchangedDrawsSomethingNew()
    {
        using var host = new HeadlessHost(s => LocalGame.Build(s, new GameLaunchOptions { NoAds = true, Seed = 3, Autoplay = 3 }));
        var list = new DrawList();
        var recorder = new RecordingRenderer();
        List<Copy>? before = null;
        int changedFrames = 0, unchanged = 0;
        for (int frame = 0; frame < 60 * 30 && !host.Host.QuitRequested; frame++)
        {
            host.Step();
            host.Render(list);
            list.Replay(recorder);
            var now = recorder.Draws.Select(d => new Copy(d)).ToList();
            if (before != null && !list.Changed)
            {
                unchanged++;
                Assert.True(now.SequenceEqual(before), $"frame {frame} was called unchanged but draws something else");
            }
            else changedFrames++;
            before = now;
        }
        Assert.True(host.Log.Contains("done after 3 of 3"), "the autoplayer did not finish");
        Assert.True(changedFrames > 200 && unchanged > 0, $"{changedFrames} frames changed and {unchanged} did not");
    }

    // The screens a player leaves open while deciding draw nothing new once their opening has settled, but for
    // the level list's pulse on the current level, which moves in ambient steps rather than every frame.
    [Theory]
    [InlineData(null, 0)]
    [InlineData("pack", 0)]
    [InlineData("level", UIAnimation.AmbientStepsPerSecond)]
    public void ASettledScreenChangesOnlyWithItsAmbientMotion(string? open, float changesPerSecond)
    {
        using var host = new HeadlessHost(s => LocalGame.Build(s, new GameLaunchOptions { NoAds = true, Seed = 3, Open = open }));
        var list = new DrawList();
        for (int frame = 0; frame < 180; frame++) { host.Step(); host.Render(list); }
        var changed = new List<int>();
        const int frames = 300;
        for (int frame = 0; frame < frames; frame++)
        {
            host.Step();
            host.Render(list);
            if (list.Changed) changed.Add(frame);
        }
        int most = (int)(frames / 60f * changesPerSecond) + 1;
        Assert.True(changed.Count <= most && (changesPerSecond == 0 || changed.Count >= most / 2),
            $"{changed.Count} of {frames} frames of a settled screen changed: " + string.Join(",", changed));
    }

    [Fact]
    public void ReplayHandsOverEveryDrawAsTheSceneMadeIt()
    {
        using var host = TestScenes.WithCanvas(out var canvas);
        var outer = TestScenes.Box(canvas, "outer", Vector2.Zero, new Vector2(600, 600));
        outer.AddComponent<CanvasGroup>().alpha = 0.5f;
        outer.AddComponent<RectMask>();
        TestScenes.Box(outer, "inner", new Vector2(5, 5), new Vector2(800, 100));
        host.Step();
        var list = new DrawList();
        host.Render(list);
        host.Render();
        var direct = host.Renderer.Draws.Select(d => new Copy(d)).ToList();
        var replayed = new RecordingRenderer();
        list.Replay(replayed);
        Assert.Equal(direct, replayed.Draws.Select(d => new Copy(d)).ToList());
        Assert.Equal(host.Renderer.CanvasSize, replayed.CanvasSize);
        Assert.Equal(host.Renderer.Backdrop, replayed.Backdrop);
    }

    /// <summary>A draw with its mesh's content copied, compared by value.</summary>
    private sealed record Copy(Mesh Mesh, string Content, Matrix3x2 Matrix, float Alpha, Texture? Texture, int TextureVersion, Rect? Clip)
    {
        public Copy(DrawRecord d) : this(d.Mesh, Describe(d.Mesh), d.Matrix, d.Alpha, d.Texture, d.Texture?.Version ?? 0, d.Clip) { }

        private static string Describe(Mesh m) =>
            string.Join(";", m.Vertices.Take(m.VertexCount).Select(v => $"{v.Position}{v.UV}{v.Color.R},{v.Color.G},{v.Color.B},{v.Color.A}"))
            + "|" + string.Join(",", m.Indices.Take(m.IndexCount));
    }
}
