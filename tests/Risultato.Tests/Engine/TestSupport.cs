/*
 * Provides the scene builders and recording components that the engine tests share. A test usually
 * calls WithCanvas for a host and its root, adds children with Box, and attaches a probe where it
 * wants to see calls arrive. Probes only append to lists, so the order of entries is the order in
 * which the engine made the calls.
 */
using System.Numerics;
using Risultato.Engine;

namespace Risultato.Tests.Engine;

/// <summary>Writes every lifecycle call into a shared journal as "name.Callback".</summary>
internal sealed class Probe : Component, IUpdatable
{
    /// <summary>
    /// May be shared by several probes to show their relative order; while null, nothing is
    /// recorded.
    /// </summary>
    public List<string>? journal;
    public string label = "";
    public Action<Probe>? onUpdate;
    /// <summary>
    /// Off by default, so that rectangle changes do not add entries to journals about other
    /// callbacks.
    /// </summary>
    public bool logRectChanges;

    private void Note(string what) => journal?.Add($"{label}.{what}");

    protected override void Awake() => Note("Awake");
    protected override void OnEnable() => Note("OnEnable");
    protected override void Start() => Note("Start");
    /// <summary>
    /// The entry is written before the hook runs, so whatever the hook causes appears after
    /// "Update" in the journal.
    /// </summary>
    void IUpdatable.Update() { Note("Update"); onUpdate?.Invoke(this); }
    protected override void OnDisable() => Note("OnDisable");
    protected override void OnDestroy() => Note("OnDestroy");
    protected override void OnApplicationPause(bool paused) => Note(paused ? "Pause" : "Resume");
    protected internal override void OnRectTransformDimensionsChange() { if (logRectChanges) Note("RectChanged"); }
}

/// <summary>Records the pointer events that reach it.</summary>
internal sealed class PointerProbe : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>
    /// Holds no object name, so events from two probes can be told apart only by their separate
    /// lists.
    /// </summary>
    public readonly List<string> events = new();

    public void OnPointerDown(PointerEventData e) => events.Add("down");
    public void OnPointerUp(PointerEventData e) => events.Add("up");
    public void OnPointerClick(PointerEventData e) => events.Add("click");
    public void OnBeginDrag(PointerEventData e) => events.Add("begin");
    public void OnDrag(PointerEventData e) => events.Add("drag");
    public void OnEndDrag(PointerEventData e) => events.Add("end");
}

internal static class TestScenes
{
    /// <summary>A host whose scene holds one root canvas (1080 x 1920 canvas units).</summary>
    public static HeadlessHost WithCanvas(out GameObject canvas, Vector2? screen = null)
    {
        // Filled in by the scene callback, which must run during the host's construction for the
        // out parameter to be set.
        GameObject? root = null;
        var host = new HeadlessHost(s =>
        {
            var scene = new Scene(s);
            root = scene.CreateObject("Canvas");
            root.AddComponent<Canvas>();
            return scene;
        }, new HeadlessOptions { ScreenSize = screen ?? new Vector2(1080, 1920) });
        canvas = root!;
        return host;
    }

    /// <summary>A child with an image at a centre position (canvas units from the parent's centre) and size.</summary>
    public static GameObject Box(GameObject parent, string name, Vector2 center, Vector2 size, bool image = true)
    {
        var go = parent.Scene.CreateObject(name, parent);
        var rt = go.RectTransform!;
        // The position counts from the parent's centre because the anchors and pivot are left at
        // their defaults; a test that changes them changes what this value means.
        rt.AnchoredPosition = center;
        rt.SizeDelta = size;
        // Without an image the box draws nothing itself, which suits pure containers and objects
        // that will get a Text.
        if (image) go.AddComponent<Image>();
        return go;
    }
}
