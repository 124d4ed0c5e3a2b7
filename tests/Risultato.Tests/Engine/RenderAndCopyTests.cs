/*
 * Checks drawing of nested groups and two ways of making copies: running a template's build
 * callback again, and copying placement and look explicitly. The template test keeps its instances
 * inactive while it inspects them, then activates them and reads a shared journal to see when
 * Awake ran. The explicit test sets values on a source, copies them to new objects, and steps the
 * host before comparing rectangles and meshes.
 */
using System.Numerics;
using Risultato.Engine;

namespace Risultato.Tests.Engine;

public class RenderAndCopyTests
{
    /// <summary>
    /// Alpha is multiplied down the tree and the clip comes from a masking ancestor, so both are
    /// read from the recorded draws after a step and a render.
    /// </summary>
    [Fact]
    public void GroupAlphasMultiplyAndMasksClipTheSubtree()
    {
        using var host = TestScenes.WithCanvas(out var canvas);
        var outer = TestScenes.Box(canvas, "outer", Vector2.Zero, new Vector2(600, 600));
        outer.AddComponent<CanvasGroup>().alpha = 0.5f;
        outer.AddComponent<RectMask>();
        // Without an image this box contributes only its alpha: the leaf ends at 0.5 x 0.4 = 0.2,
        // and the draw count stays at two.
        var inner = TestScenes.Box(outer, "inner", Vector2.Zero, new Vector2(800, 100), image: false);
        inner.AddComponent<CanvasGroup>().alpha = 0.4f;
        var leaf = TestScenes.Box(inner, "leaf", Vector2.Zero, new Vector2(800, 100));
        var hidden = TestScenes.Box(canvas, "hidden", Vector2.Zero, new Vector2(10, 10));
        hidden.SetActive(false);
        host.Step();
        host.Render();

        var outerDraw = host.Renderer.Find(outer.GetComponent<Image>()!.Mesh)!.Value;
        var leafDraw = host.Renderer.Find(leaf.GetComponent<Image>()!.Mesh)!.Value;
        Assert.Equal(0.5f, outerDraw.Alpha, 4);
        Assert.Null(outerDraw.Clip);
        Assert.Equal(0.2f, leafDraw.Alpha, 4);
        // The leaf is 800 wide but the mask is 600, centred at (540, 960), which puts the clip's
        // corner at (240, 660).
        Assert.Equal(new Rect(240, 660, 600, 600), leafDraw.Clip);
        Assert.Equal(2, host.Renderer.DrawCount);
        Assert.Equal(new Vector2(540, 960), leafDraw.Matrix.Translation);
    }

    /// <summary>
    /// Records what its label said at the moment of Awake, which shows whether the fields had been
    /// assigned by then.
    /// </summary>
    private sealed class Holder : Component
    {
        public Text? label;
        public List<string>? journal;
        public string seenAtAwake = "";

        protected override void Awake()
        {
            // "no label" would appear if Awake ran before the build callback assigned the field.
            seenAtAwake = label?.Content ?? "no label";
            journal?.Add("Awake");
        }
    }

    [Fact]
    public void TemplateBuildsIndependentInactiveCopiesThatWakeWithTheirFieldsSet()
    {
        using var host = TestScenes.WithCanvas(out var canvas);
        var journal = new List<string>();
        int builds = 0;
        // The callback runs once per instance, so the label and holder it creates are new each
        // time. Only the journal and the counter are captured and therefore shared by the copies.
        var template = new Template("row", go =>
        {
            builds++;
            go.RectTransform!.SizeDelta = new Vector2(300, 120);
            var label = TestScenes.Box(go, "label", new Vector2(5, 6), new Vector2(7, 8), image: false).AddComponent<Text>();
            label.Content = "hello";
            // The component is added before its fields are set, which works here because Awake
            // waits until the object is activated.
            var holder = go.AddComponent<Holder>();
            holder.journal = journal;
            holder.label = label;
        });

        var first = template.Instantiate(canvas);
        var second = template.Instantiate(canvas);
        Assert.Equal(2, builds);
        // Both copies are built but inactive, so no Awake has run yet.
        Assert.Empty(journal);
        foreach (var copy in new[] { first, second })
        {
            Assert.Equal("row", copy.Name);
            Assert.Same(canvas, copy.Parent);
            Assert.False(copy.ActiveSelf);
            Assert.Equal(new Vector2(300, 120), copy.RectTransform!.SizeDelta);
            // Each holder must point at the label in its own copy, not at the one built for the
            // other instance.
            Assert.Same(copy.FindChild("label")!.GetComponent<Text>(), copy.GetComponent<Holder>()!.label);
        }

        // Changing the first label before activation proves two things: Awake sees the latest
        // value, and the second copy still reads "hello".
        first.GetComponent<Holder>()!.label!.Content = "changed";
        first.SetActive(true);
        second.SetActive(true);
        Assert.Equal(new[] { "Awake", "Awake" }, journal);
        Assert.Equal("changed", first.GetComponent<Holder>()!.seenAtAwake);
        Assert.Equal("hello", second.GetComponent<Holder>()!.seenAtAwake);
        host.Step();
        Assert.NotSame(first.FindChild("label")!.GetComponent<Text>()!.Mesh, second.FindChild("label")!.GetComponent<Text>()!.Mesh);
    }

    [Fact]
    public void ExplicitCopiesTakeTheLookAndPlacementAndBuildTheirOwnMesh()
    {
        using var host = TestScenes.WithCanvas(out var canvas);
        // Position, size, scale, rotation and text settings are given distinctive values, so that
        // a property skipped by the copy would be likely to show as a mismatch.
        var source = TestScenes.Box(canvas, "source", new Vector2(40, -30), new Vector2(300, 90), image: false);
        source.Transform.LocalScale = new Vector3(1.5f, 1.5f, 1);
        source.Transform.LocalRotationZ = 12f;
        var text = source.AddComponent<Text>();
        text.Content = "7 + 5";
        text.FontSize = 48;
        text.Color = Color.Blue;
        text.Alignment = TextAnchor.UpperLeft;
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        text.BestFit = true;
        text.MinSize = 12;
        text.raycastTarget = false;
        var picture = TestScenes.Box(canvas, "picture", Vector2.Zero, new Vector2(10, 10)).GetComponent<Image>()!;
        picture.Type = ImageType.Filled;
        picture.FillAmount = 0.25f;
        picture.Color = Color.Red;

        var copyObject = host.Scene.CreateObject("copy", canvas);
        // Placement and look are separate copies: this one carries the rectangle, scale and
        // rotation, while CopyFrom on the component carries the text settings.
        copyObject.Transform.CopyPlacementFrom(source.Transform);
        var copy = copyObject.AddComponent<Text>();
        copy.CopyFrom(text);
        var copyPicture = host.Scene.CreateObject("copy picture", canvas).AddComponent<Image>();
        copyPicture.CopyFrom(picture);
        // Stepping lets both texts build their meshes; the vertex counts below are compared after
        // that.
        host.Step();

        // Both objects share the canvas as parent, so equal local placement must give equal world
        // rectangles.
        Assert.Equal(source.RectTransform!.WorldRect, copyObject.RectTransform!.WorldRect);
        Assert.Equal(12f, copyObject.Transform.LocalRotationZ);
        Assert.Equal((text.Content, text.FontSize, text.Color, text.Alignment, text.HorizontalOverflow, text.BestFit, text.MinSize, text.raycastTarget, text.Font),
            (copy.Content, copy.FontSize, copy.Color, copy.Alignment, copy.HorizontalOverflow, copy.BestFit, copy.MinSize, copy.raycastTarget, copy.Font));
        Assert.Equal((ImageType.Filled, 0.25f, Color.Red), (copyPicture.Type, copyPicture.FillAmount, copyPicture.Color));
        Assert.NotSame(text.Mesh, copy.Mesh);
        Assert.Equal(text.Mesh.VertexCount, copy.Mesh.VertexCount);
        // The copy holds its own content, so editing it must leave the source text as it was.
        copy.Content = "12";
        Assert.Equal("7 + 5", text.Content);
    }
}
