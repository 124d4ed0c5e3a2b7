/*
 * Turns pointer positions into calls on the handler interfaces of components. Raycast walks the
 * object tree for the topmost target, FindPressTarget and FindHandler climb from it through the
 * parents, and Send calls the matching interface on the chosen object's live components. Down
 * stores its choices in the record of that pointer id, and Move and Up read them back until Up
 * clears them. Scroll keeps no gesture and picks its target afresh each time.
 */
using System.Numerics;

namespace Risultato.Engine;

/// <summary>
/// Routes pointer events to the UI. A press goes to the nearest down-or-click handler above the topmost
/// raycast target; drag and release stick to the objects chosen at the press. A drag handler above a
/// different press target (a scroll view around a button) only takes over once the pointer has moved
/// more than the drag threshold; the press target then gets its release and loses the click.
/// </summary>
internal sealed class PointerRouter
{
    private readonly Scene scene;
    private readonly List<PointerEventData> pointers = new();
    private readonly PointerEventData scrollData = new();
    /// <summary>
    /// Scratch values of one Raycast, which the recursive Probe reads and overwrites.
    /// </summary>
    private GameObject? best;
    private Vector2 probeScreen, probeCanvas;

    public PointerRouter(Scene scene) { this.scene = scene; }

    /// <summary>Movement in canvas units before a drag handler other than the pressed element takes over.</summary>
    public float DragThreshold = 12f;

    private PointerEventData Data(int id)
    {
        for (int i = 0; i < pointers.Count; i++)
            if (pointers[i].pointerId == id) return pointers[i];
        // Records are never removed, so a pointer keeps its last position between presses.
        var d = new PointerEventData { pointerId = id };
        pointers.Add(d);
        return d;
    }

    public void Down(int id, Vector2 pos)
    {
        var d = Data(id);
        // A second down without an up first ends the old press at its last position, so its
        // handlers get their release and drag end.
        if (d.pressed) Up(id, d.position);
        d.position = pos;
        d.pressPosition = pos;
        d.delta = Vector2.Zero;
        d.pressed = true;
        d.dragging = false;
        d.eligibleForClick = true;
        d.used = false;
        var hit = Raycast(pos);
        d.pointerPressRaycast = hit;
        d.pointerPress = FindPressTarget(hit);
        d.pointerDrag = FindHandler<IDragHandler>(hit);
        if (d.pointerPress != null) Send(d.pointerPress, d, Event.Down);
        if (d.pointerDrag != null) Send(d.pointerDrag, d, Event.InitDrag);
    }

    public void Move(int id, Vector2 pos)
    {
        var d = Data(id);
        d.delta = pos - d.position;
        d.position = pos;
        // With no press or no drag handler, a move only updates position and delta.
        if (!d.pressed || d.pointerDrag == null) return;
        if (!d.dragging)
        {
            bool own = d.pointerDrag == d.pointerPress;
            // At 0.5 canvas units per pixel, 24 pixels make 12 units and do not yet start a drag;
            // 25 make 12.5 and do. If the press target is itself the drag handler, the first move
            // starts it.
            float moved = Vector2.Distance(pos, d.pressPosition) * RectTransformUtility.CanvasUnitsPerPixel(scene);
            if (!own && moved <= DragThreshold) return;
            d.dragging = true;
            Send(d.pointerDrag, d, Event.BeginDrag);
            if (d.pointerPress != null && d.pointerPress != d.pointerDrag)
            {
                Send(d.pointerPress, d, Event.Up);
                d.eligibleForClick = false;
                // Cleared so that the real release does not send this object a second Up.
                d.pointerPress = null;
            }
        }
        // Checked again because the handlers just called can change the record. The move that
        // begins a drag also delivers its first Drag.
        if (d.pointerDrag != null) Send(d.pointerDrag, d, Event.Drag);
    }

    public void Up(int id, Vector2 pos)
    {
        var d = Data(id);
        d.delta = pos - d.position;
        d.position = pos;
        if (!d.pressed) return;
        // Cleared before any handler runs, so a nested Up for this pointer returns early.
        d.pressed = false;
        var press = d.pointerPress;
        if (press != null) Send(press, d, Event.Up);
        if (press != null && d.eligibleForClick && !d.used)
        {
            // The click needs the release to resolve to the pressed object: a label inside a
            // button still climbs to the button, while a release elsewhere gives none. The used
            // flag is read after Up was sent, so that handler can still cancel the click.
            var over = FindHandler<IPointerClickHandler>(Raycast(pos));
            if (over == press) Send(press, d, Event.Click);
        }
        if (d.dragging && d.pointerDrag != null) Send(d.pointerDrag, d, Event.EndDrag);
        d.dragging = false;
        d.pointerPress = null;
        d.pointerDrag = null;
        d.pointerPressRaycast = null;
    }

    public void Scroll(Vector2 pos, float notches)
    {
        var target = FindHandler<IScrollHandler>(Raycast(pos));
        if (target == null) return;
        scrollData.position = pos;
        scrollData.scrollDelta = new Vector2(0, notches);
        Send(target, scrollData, Event.Scroll);
    }

    /// <summary>The topmost raycast target under a screen point (the last one drawn), or null.</summary>
    public GameObject? Raycast(Vector2 screen)
    {
        best = null;
        probeScreen = screen;
        probeCanvas = RectTransformUtility.ScreenToCanvas(scene, screen);
        var roots = scene.RootObjects;
        for (int i = 0; i < roots.Count; i++) Probe(roots[i]);
        var result = best;
        best = null;
        return result;
    }

    private void Probe(GameObject go)
    {
        if (!go.activeInHierarchy || go.destroyed) return;
        var group = go.canvasGroup;
        // Returning here shuts out the whole subtree, not just this object.
        if (group != null && group.live && !group.blocksRaycasts) return;
        var g = go.graphic;
        // Parents are probed before children and siblings in list order, so a later hit overwrites
        // an earlier one and the last drawn wins.
        if (g != null && g.live && g.raycastTarget && g.Raycast(probeScreen)) best = go;
        var mask = go.rectMask;
        // Tested after the object's own graphic, so the mask limits only its children.
        if (mask != null && mask.live && go.RectTransform != null && !go.RectTransform.WorldRect.Contains(probeCanvas)) return;
        var kids = go.children;
        for (int i = 0; i < kids.Count; i++) Probe(kids[i]);
    }

    private static GameObject? FindPressTarget(GameObject? start)
    {
        for (var go = start; go != null; go = go.parent)
        {
            var comps = go.components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i].live && (comps[i] is IPointerDownHandler || comps[i] is IPointerClickHandler)) return go;
        }
        return null;
    }

    public static GameObject? FindHandler<T>(GameObject? start) where T : class
    {
        for (var go = start; go != null; go = go.parent)
        {
            var comps = go.components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i].live && comps[i] is T) return go;
        }
        return null;
    }

    private enum Event { Down, Up, Click, InitDrag, BeginDrag, Drag, EndDrag, Scroll }

    private void Send(GameObject go, PointerEventData d, Event e)
    {
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            // Checked at each turn, since an earlier handler may have changed the component's
            // state.
            if (!c.live) continue;
            try
            {
                switch (e)
                {
                    case Event.Down: (c as IPointerDownHandler)?.OnPointerDown(d); break;
                    case Event.Up: (c as IPointerUpHandler)?.OnPointerUp(d); break;
                    case Event.Click: (c as IPointerClickHandler)?.OnPointerClick(d); break;
                    case Event.InitDrag: (c as IInitializePotentialDragHandler)?.OnInitializePotentialDrag(d); break;
                    case Event.BeginDrag: (c as IBeginDragHandler)?.OnBeginDrag(d); break;
                    case Event.Drag: (c as IDragHandler)?.OnDrag(d); break;
                    case Event.EndDrag: (c as IEndDragHandler)?.OnEndDrag(d); break;
                    case Event.Scroll: (c as IScrollHandler)?.OnScroll(d); break;
                }
            }
            catch (Exception ex)
            {
                // Caught per component, so the others still get the event unless the report itself
                // throws.
                scene.ReportException(ex, c, "pointer " + e);
            }
        }
    }
}
