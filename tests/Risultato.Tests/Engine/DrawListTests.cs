/*
 * Checks how a DrawList compares a rendered frame with the one before it: whether anything
 * changed, in which areas, and whether replaying the list gives the same draws as rendering
 * directly. Tests step the host and then render into one DrawList kept across frames, because the
 * list's answers are always relative to its previous render. Small built scenes test single
 * changes with known coordinates, while the played levels compare full copies of successive
 * frames. Copy and Cover serve that comparison: one freezes a draw's content, the other maps grid
 * points to the draws over them.
 */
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
        // The group has no image of its own, so changing its opacity or clip can show up only
        // through the box inside it.
        var group = TestScenes.Box(canvas, "group", Vector2.Zero, new Vector2(600, 600), image: false);
        var canvasGroup = group.AddComponent<CanvasGroup>();
        var box = TestScenes.Box(group, "box", new Vector2(10, 20), new Vector2(100, 100));
        var image = box.GetComponent<Image>()!;
        var texture = new Texture("t", 2, 2, new byte[16]);
        image.Sprite = new Sprite("s", texture);
        image.Color = new Color(1, 0, 0, 1);
        TestScenes.Box(canvas, "other", new Vector2(-200, 0), new Vector2(50, 50));
        var list = new DrawList();
        // The first render has nothing to be compared with and counts as changed everywhere, so
        // the scene gets three frames to settle before the change is made.
        for (int i = 0; i < 3; i++) { host.Step(); host.Render(list); }
        Assert.False(list.Changed);

        switch (change)
        {
            case "nothing": break;
            case "the same colour set again": image.Color = new Color(1, 0, 0, 1); break;
            // Forces the mesh to be built again with equal content, so the list has to compare
            // what was built and not merely notice that a rebuild took place.
            case "a rebuild that makes the same triangles": image.SetVerticesDirty(); break;
            case "a new colour": image.Color = new Color(0, 1, 0, 1); break;
            case "moved": box.RectTransform!.AnchoredPosition = new Vector2(11, 20); break;
            case "a group's opacity": canvasGroup.alpha = 0.5f; break;
            case "hidden": box.SetActive(false); break;
            // The group's 600 by 600 rect already encloses the box, so no pixel is cut away; a
            // different clip on the draw is enough to count as a change.
            case "a clip added": group.AddComponent<RectMask>(); break;
            // The bytes stay as they are; the version number alone tells the list that the pixels
            // are new.
            case "the texture's pixels rewritten": texture.Version++; break;
            case "another texture": image.Sprite = new Sprite("s2", new Texture("t2", 2, 2, new byte[16])); break;
        }
        host.Step();
        host.Render(list);
        Assert.Equal(changed, list.Changed);
        Assert.False(list.ChangedEverywhere);
        // Where: around the box (500..600 by 930..1030 on the canvas, moved a unit at most), never at the other one.
        Assert.Equal(changed, list.ChangedAreaCount > 0);
        for (int i = 0; i < list.ChangedAreaCount; i++)
        {
            Rect a = list.ChangedArea(i);
            Assert.True(a.X >= 499 && a.XMax <= 602 && a.Y >= 929 && a.YMax <= 1031, $"{change}: {a} reaches past the box");
        }
        // The check above keeps the areas from being too large; this one keeps them from being too
        // small. One area must hold the whole box, 500..600 by 930..1030. A move is held to the
        // upper bound only.
        if (changed && change != "moved")
        {
            Rect a = list.ChangedArea(0);
            Assert.True(list.ChangedAreaCount == 1 && a.X <= 500 && a.XMax >= 600 && a.Y <= 930 && a.YMax >= 1030, $"{change}: {a} leaves out part of the box");
        }
        // One more frame without a change must be quiet again: the comparison is with the last
        // frame, not with the settled one from before the change.
        host.Step();
        host.Render(list);
        Assert.False(list.Changed);
        Assert.Equal(0, list.ChangedAreaCount);
    }

    // A draw shown or hidden in the middle leaves the draws after it paired: only its own place changes.
    [Fact]
    public void ADrawShownOrHiddenBetweenOthersChangesOnlyWhereItIs()
    {
        using var host = TestScenes.WithCanvas(out var canvas);
        var boxes = new List<GameObject>();
        // Boxes 100 wide at steps of 160 leave gaps of 60, so an area that spills onto a neighbour
        // is told apart from one that fits.
        for (int i = 0; i < 6; i++) boxes.Add(TestScenes.Box(canvas, "b" + i, new Vector2(-400 + 160 * i, 0), new Vector2(100, 100)));
        var list = new DrawList();
        host.Step(); host.Render(list);
        Assert.True(list.ChangedEverywhere);   // the first frame
        for (int i = 0; i < 2; i++) { host.Step(); host.Render(list); }
        Assert.False(list.Changed);

        // Hiding b2 takes a draw out of the middle of the list and showing it puts one in. Pairing
        // draws by index alone would set b3, b4 and b5 against the wrong partners and report their
        // places too.
        foreach (bool show in new[] { false, true })
        {
            boxes[2].SetActive(show);
            host.Step();
            host.Render(list);
            Assert.True(list.Changed && !list.ChangedEverywhere);
            Rect a = Assert.Single(Enumerable.Range(0, list.ChangedAreaCount).Select(list.ChangedArea));
            // b2 spans 410..510 by 910..1010 on the canvas.
            Assert.True(a.X >= 409 && a.XMax <= 511 && a.Y >= 909 && a.YMax <= 1011, $"shown {show}: {a}");
        }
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
        List<int>[]? cellsBefore = null;
        int changedFrames = 0, unchanged = 0, inPart = 0;
        // The limit of 1800 frames ends the loop even if the autoplayer gets stuck; the log check
        // after the loop then fails the test.
        for (int frame = 0; frame < 60 * 30 && !host.Host.QuitRequested; frame++)
        {
            host.Step();
            host.Render(list);
            list.Replay(recorder);
            // Copied at once, because a mesh or texture may be altered in place by a later frame,
            // and the kept frame would then change along with it.
            var now = recorder.Draws.Select(d => new Copy(d)).ToList();
            var cells = Cover(recorder.Draws);
            // The very first frame has no predecessor and is counted as changed.
            if (before != null && !list.Changed)
            {
                unchanged++;
                Assert.True(now.SequenceEqual(before), $"frame {frame} was called unchanged but draws something else");
            }
            else changedFrames++;
            if (before != null && list.Changed && !list.ChangedEverywhere)
            {
                inPart++;
                // Outside the changed areas every point is covered by the same draws, in the same order, as before.
                for (int c = 0; c < cells.Length; c++)
                {
                    // The middle of cell c, counted row by row: with 36 cells across, c = 37 is
                    // column 1, row 1, at (45, 45).
                    var p = new Vector2((c % CellsAcross + 0.5f) * CellSize, (c / CellsAcross + 0.5f) * CellSize);
                    bool inside = false;
                    for (int i = 0; i < list.ChangedAreaCount && !inside; i++) inside = list.ChangedArea(i).Contains(p);
                    if (inside) continue;
                    // Compares the draws themselves and not their indices, since a draw added or
                    // removed elsewhere shifts the indices of those after it.
                    Assert.True(cells[c].Select(i => now[i]).SequenceEqual(cellsBefore![c].Select(i => before[i])),
                        $"frame {frame}: the draws at {p} changed outside the changed areas");
                }
            }
            // These two are replaced together, because the indices in cellsBefore point into
            // before.
            before = now;
            cellsBefore = cells;
        }
        Assert.True(host.Log.Contains("done after 3 of 3"), "the autoplayer did not finish");
        // Guards against an empty pass: a list that called every frame changed everywhere would
        // never reach the two comparisons above.
        Assert.True(changedFrames > 200 && unchanged > 0 && inPart > 200, $"{changedFrames} frames changed ({inPart} in part) and {unchanged} did not");
    }

    /// <summary>
    /// 30 divides both canvas sides evenly, giving 36 by 64 = 2304 sample points. A wrong change
    /// that touches none of these points goes unnoticed by the area check.
    /// </summary>
    private const int CellSize = 30, CellsAcross = 1080 / CellSize, CellsDown = 1920 / CellSize;

    // For points on a grid over the canvas, the draws (by index) whose mesh reaches them, inside their clip.
    private static List<int>[] Cover(IReadOnlyList<DrawRecord> draws)
    {
        var cells = new List<int>[CellsAcross * CellsDown];
        for (int c = 0; c < cells.Length; c++) cells[c] = new List<int>();
        for (int d = 0; d < draws.Count; d++)
        {
            var r = draws[d];
            // Less than one triangle, or no opacity, leaves nothing on the canvas, so such a draw
            // may come and go without an area being reported.
            if (r.Mesh.IndexCount < 3 || r.Alpha <= 0) continue;
            // Reach is measured by the box around the transformed vertices, not by the triangles,
            // so a point in an empty corner of a rotated mesh counts as covered.
            float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
            for (int v = 0; v < r.Mesh.VertexCount; v++)
            {
                var q = Vector2.Transform(r.Mesh.Vertices[v].Position, r.Matrix);
                x0 = MathF.Min(x0, q.X); y0 = MathF.Min(y0, q.Y); x1 = MathF.Max(x1, q.X); y1 = MathF.Max(y1, q.Y);
            }
            // A clip that misses the mesh leaves the minimum above the maximum, and the loops
            // below then add nothing.
            if (r.Clip is Rect clip) { x0 = MathF.Max(x0, clip.X); y0 = MathF.Max(y0, clip.Y); x1 = MathF.Min(x1, clip.XMax); y1 = MathF.Min(y1, clip.YMax); }
            // Starts at the first cell whose middle is not before the edge: y0 = 100 gives
            // ceil(3.33 - 0.5) = 3, with its middle at 105. Draws are visited in order, so each
            // cell lists its draws from first to last.
            for (int cy = Math.Max(0, (int)MathF.Ceiling(y0 / CellSize - 0.5f)); cy < CellsDown && (cy + 0.5f) * CellSize <= y1; cy++)
                for (int cx = Math.Max(0, (int)MathF.Ceiling(x0 / CellSize - 0.5f)); cx < CellsAcross && (cx + 0.5f) * CellSize <= x1; cx++)
                    cells[cy * CellsAcross + cx].Add(d);
        }
        return cells;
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
        // These 180 frames let the opening motion run out; they are rendered into the same list so
        // that the first counted frame has a predecessor.
        for (int frame = 0; frame < 180; frame++) { host.Step(); host.Render(list); }
        var changed = new List<int>();
        const int frames = 300;
        for (int frame = 0; frame < frames; frame++)
        {
            host.Step();
            host.Render(list);
            if (list.Changed) changed.Add(frame);
        }
        // The ambient steps that fall in 300 frames at 60 a second, plus one for a step on the
        // boundary. A rate of 0 gives 1, so a still screen may change in a single frame.
        int most = (int)(frames / 60f * changesPerSecond) + 1;
        // The lower bound of half the steps makes sure that the pulse really moves; without it a
        // frozen screen would pass.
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
        // At 800 wide the inner box sticks out of the 600 wide mask, so the clip and the inherited
        // opacity both matter to its draw.
        TestScenes.Box(outer, "inner", new Vector2(5, 5), new Vector2(800, 100));
        host.Step();
        var list = new DrawList();
        host.Render(list);
        // Renders straight to the host's renderer with no step in between, so both ways show the
        // same state of the scene.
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
        /// <summary>
        /// The version is stored as a number because the texture object is shared: after its pixels
        /// are rewritten, an old copy and a new one would still hold the same reference.
        /// </summary>
        public Copy(DrawRecord d) : this(d.Mesh, Describe(d.Mesh), d.Matrix, d.Alpha, d.Texture, d.Texture?.Version ?? 0, d.Clip) { }

        /// <summary>
        /// Writes out only the entries in use, up to VertexCount and IndexCount, so whatever lies
        /// beyond them in the buffers cannot make two equal meshes differ.
        /// </summary>
        private static string Describe(Mesh m) =>
            string.Join(";", m.Vertices.Take(m.VertexCount).Select(v => $"{v.Position}{v.UV}{v.Color.R},{v.Color.G},{v.Color.B},{v.Color.A}"))
            + "|" + string.Join(",", m.Indices.Take(m.IndexCount));
    }
}
