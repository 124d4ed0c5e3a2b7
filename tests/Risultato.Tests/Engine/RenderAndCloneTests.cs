/*
 * Checks drawing order-independent results such as alpha, clip and position, and checks deep
 * copying of a template object. The drawing test builds nested boxes, steps the host so layout is
 * current, renders, then looks draws up by mesh. The cloning test fills an inactive template,
 * clones it, and compares the copy's references and values with the template before waking the
 * copy.
 */
using System.Numerics;
using Risultato.Engine;

namespace Risultato.Tests.Engine;

public class RenderAndCloneTests
{
    [Fact]
    public void GroupAlphasMultiplyAndMasksClipTheSubtree()
    {
        using var host = TestScenes.WithCanvas(out var canvas);
        var outer = TestScenes.Box(canvas, "outer", Vector2.Zero, new Vector2(600, 600));
        outer.AddComponent<CanvasGroup>().alpha = 0.5f;
        outer.AddComponent<RectMask>();
        // The inner box has no image, so it adds no draw of its own, yet its group alpha must
        // still reach the leaf: 0.5 x 0.4 = 0.2.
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
        // A mask limits its descendants and not the image on its own object.
        Assert.Null(outerDraw.Clip);
        Assert.Equal(0.2f, leafDraw.Alpha, 4);
        // The 600-wide mask is centred on the 1080 x 1920 canvas, so its corner is (540 - 300, 960
        // - 300) = (240, 660).
        Assert.Equal(new Rect(240, 660, 600, 600), leafDraw.Clip);
        // Outer and leaf draw; inner has no image and hidden is inactive.
        Assert.Equal(2, host.Renderer.DrawCount);
        Assert.Equal(new Vector2(540, 960), leafDraw.Matrix.Translation);
    }

    /// <summary>
    /// Has one field for each case the clone must treat differently: references inside the
    /// template, one outside it, a list, an array, an event and a string.
    /// </summary>
    private sealed class Holder : Component
    {
        public GameObject? target;
        public Image? image;
        public GameObject? outside;
        public List<GameObject> items = new();
        public int[] numbers = { 1, 2 };
        public UIEvent<int> changed = new();
        public string title = "";
    }

    [Fact]
    public void CloneCopiesChildrenAndStateRemapsInnerReferencesAndCopiesLists()
    {
        using var host = TestScenes.WithCanvas(out var canvas);
        var outside = host.Scene.CreateObject("outside", canvas);
        var template = host.Scene.CreateObject("template", canvas);
        template.SetActive(false);
        template.RectTransform!.sizeDelta = new Vector2(300, 120);
        var label = host.Scene.CreateObject("label", template);
        var text = label.AddComponent<Text>();
        text.text = "hello";
        text.color = Color.Blue;
        var icon = TestScenes.Box(template, "icon", new Vector2(5, 6), new Vector2(7, 8));
        var holder = template.AddComponent<Holder>();
        holder.target = label;
        holder.image = icon.GetComponent<Image>();
        holder.outside = outside;
        holder.items.Add(icon);
        holder.title = "t";
        holder.changed.AddListener(_ => { });

        var copy = template.Clone(canvas, "copy");
        Assert.Equal("copy", copy.Name);
        Assert.False(copy.ActiveSelf);
        Assert.Same(canvas, copy.Parent);
        var copyHolder = copy.GetComponent<Holder>()!;
        var copyLabel = copy.FindChild("label")!;
        var copyIcon = copy.FindChild("icon")!;
        Assert.Same(copyLabel, copyHolder.target);
        Assert.Same(copyIcon.GetComponent<Image>(), copyHolder.image);
        // The target lies outside the cloned subtree, so there is no counterpart to point at and
        // the reference is kept.
        Assert.Same(outside, copyHolder.outside);
        Assert.NotSame(holder.items, copyHolder.items);
        Assert.Same(copyIcon, copyHolder.items[0]);
        Assert.NotSame(holder.numbers, copyHolder.numbers);
        Assert.Equal(holder.numbers, copyHolder.numbers);
        // Listeners stay behind, otherwise raising the copy's event would run the template's
        // handlers.
        Assert.Equal(0, copyHolder.changed.ListenerCount);
        Assert.Equal("t", copyHolder.title);
        Assert.Equal(new Vector2(300, 120), copy.RectTransform!.sizeDelta);
        Assert.Equal(new Vector2(5, 6), copyIcon.RectTransform!.anchoredPosition);

        var copyText = copyLabel.GetComponent<Text>()!;
        Assert.Equal("hello", copyText.text);
        Assert.Equal(Color.Blue, copyText.color);
        Assert.NotSame(text.Mesh, copyText.Mesh);

        copy.SetActive(true);
        host.Step();
        // "hello" gives five quads of six vertices once the copy is active and stepped. The
        // template stays inactive, so its mesh is still empty.
        Assert.Equal(5 * 6, copyText.Mesh.VertexCount);
        Assert.Equal(0, text.Mesh.VertexCount);
        copyHolder.items.Clear();
        Assert.Single(holder.items);
    }
}
