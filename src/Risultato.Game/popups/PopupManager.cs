/*
 * Keeps a registry of popups by id and drives each one from opening to its closed callback. A show
 * request takes an entry holding the popup's tween, backdrop and callback, puts it on the open
 * list and calls the popup; the per-frame update then animates it. A hide request only marks the
 * entry and reverses its tween, and the update finishes it once that tween ends, or the request
 * does so itself when the animation time is zero. Finishing releases the entry, runs the callbacks
 * and then serves one queued request for the same popup.
 */
using System.Numerics;
using Risultato.Engine;
using Risultato.Game.Seams;

namespace Risultato.Game.Popups;

/// <summary>
/// Shows the registered popups by id. Every open popup gets its own dimmed backdrop right behind it (it
/// swallows touches meant for what lies below), so popups opened on top of each other stack, each with
/// its own callback. See <see cref="Popup"/> for the order of the calls.
/// </summary>
public sealed class PopupManager : Component, IPopupManager, IUpdatable
{
    /// <summary>
    /// Scale at the hidden end of the animation; it grows from here to 1 as the popup appears.
    /// </summary>
    private const float HiddenScale = 0.85f;

    /// <summary>The object whose descendants are the popups (the popup layer).</summary>
    public GameObject? popupContainer;

    public Color backdropColor = new(0f, 0f, 0f, 0.6f);

    private readonly Dictionary<PopupId, Popup> popups = new();
    /// <summary>
    /// Open popups from bottom to top, so the last is the active one. A popup stays here while its
    /// hide animation runs and leaves only in Finish.
    /// </summary>
    private readonly List<Entry> open = new();
    /// <summary>
    /// Finished entries kept for reuse, each with its backdrop object, so a new backdrop is created
    /// only when none is free.
    /// </summary>
    private readonly List<Entry> freeEntries = new();
    /// <summary>
    /// Requests for popups that were already open, oldest first; Finish takes the first with a
    /// matching id.
    /// </summary>
    private readonly List<Request> waiting = new();
    private readonly List<Popup> scratch = new();

    /// <summary>
    /// State of one showing. The outcome (cancelled, outData) is stored when hiding starts and
    /// delivered to onClosed when it ends.
    /// </summary>
    private sealed class Entry
    {
        public Popup popup = null!;
        public CanvasGroup group = null!;
        public GameObject backdrop = null!;
        public Image backdropImage = null!;
        public PopupClosedHandler? onClosed;
        public Tween tween;
        public bool hiding;
        public bool cancelled;
        public object?[]? outData;
    }

    private readonly record struct Request(PopupId PopupId, object?[]? InData, PopupClosedHandler? OnClosed);

    public bool AnyPopupOpen => open.Count > 0;

    /// <summary>The popup on top, or nothing.</summary>
    public Popup? ActivePopup => open.Count > 0 ? open[^1].popup : null;

    protected override void Awake()
    {
        base.Awake();
        ScanContainer();
    }

    private void ScanContainer()
    {
        if (popupContainer == null) return;
        popupContainer.GetComponentsInChildren(scratch, includeInactive: true);
        // Within a scan the first popup found keeps its id, since ids already registered are
        // skipped; only a direct Register call replaces one.
        for (int i = 0; i < scratch.Count; i++)
            if (!popups.ContainsKey(scratch[i].popupId)) Register(scratch[i]);
        scratch.Clear();
    }

    /// <summary>Registers a popup under its id (a later one with the same id replaces it, with a warning).</summary>
    public void Register(Popup popup)
    {
        if (popup.popupId.IsEmpty)
        {
            Scene.Log.Warning($"[PopupManager] popup on '{popup.GameObject.Name}' has no id and is not registered");
            return;
        }
        if (popups.TryGetValue(popup.popupId, out var old) && old != popup)
            Scene.Log.Warning($"[PopupManager] popup id '{popup.popupId}' registered twice; keeping '{popup.GameObject.Name}'");
        popups[popup.popupId] = popup;
        // This link sends the popup's own Hide through the manager; without it Hide only
        // deactivates the object, with no animation or callback.
        popup.manager = this;
    }

    public bool IsRegistered(PopupId popupId) => popups.ContainsKey(popupId);

    public void Show(PopupId popupId, object?[]? inData = null, PopupClosedHandler? onClosed = null)
    {
        if (!popups.TryGetValue(popupId, out var popup))
        {
            // The popup may have been added under the container since Awake, so one more scan runs
            // before giving up. If it is still unknown, the callback is told "cancelled" at once,
            // so the caller is not left waiting.
            ScanContainer();
            if (!popups.TryGetValue(popupId, out popup))
            {
                Scene.Log.Error($"[PopupManager] no popup with id '{popupId}'");
                onClosed?.Invoke(true, null);
                return;
            }
        }
        // A popup that is still hiding counts as open too, so its request waits as well.
        if (IsOpen(popup))
        {
            waiting.Add(new Request(popupId, inData, onClosed));
            return;
        }
        Open(popup, inData, onClosed);
    }

    private void Open(Popup popup, object?[]? inData, PopupClosedHandler? onClosed)
    {
        var entry = TakeEntry(popup);
        entry.onClosed = onClosed;
        var go = popup.GameObject;
        if (popupContainer != null && go.Parent != popupContainer) go.SetParent(popupContainer, worldPositionStays: true);
        go.SetActive(true);
        var parentList = go.Parent;
        entry.backdrop.SetParent(parentList ?? popupContainer);
        entry.backdrop.SetActive(true);
        // The order matters: the backdrop goes last, then the popup after it, which puts both
        // above the earlier popups with the backdrop directly behind its own panel.
        entry.backdrop.SetAsLastSibling();
        go.SetAsLastSibling();
        // Added before OnShowing, so IsShowing is already true there and a Hide made from inside
        // it finds the entry.
        open.Add(entry);
        entry.group.interactable = true;
        entry.group.blocksRaycasts = true;
        // Sets the hidden pose now, so the panel is not seen at full size before the first update.
        Apply(entry, 0f);
        try
        {
            popup.OnShowing(inData);
        }
        catch (Exception e) when (!Scene.Hosting.RethrowExceptions)
        {
            // The failure is only logged: the entry stays open and goes on animating.
            Scene.Log.Error($"[PopupManager] '{popup.popupId}' failed while showing: {e}");
        }
    }

    public bool IsShowing(PopupId popupId) => popups.TryGetValue(popupId, out var p) && IsOpen(p);

    internal bool IsOpen(Popup popup)
    {
        for (int i = 0; i < open.Count; i++)
            if (open[i].popup == popup) return true;
        return false;
    }

    /// <summary>Closes the open popup on top as cancelled when it allows the back key; true while any popup is open.</summary>
    public bool HandleBackKey()
    {
        if (open.Count == 0) return false;
        var top = open[^1];
        if (!top.hiding && top.popup.canCloseWithBackKey) HidePopup(top.popup, true, null);
        return true;
    }

    internal void HidePopup(Popup popup, bool cancelled, object?[]? outData)
    {
        Entry? entry = null;
        for (int i = 0; i < open.Count; i++)
            if (open[i].popup == popup) { entry = open[i]; break; }
        // The first hide wins: a later call, even one made from OnHiding, cannot change the stored
        // outcome.
        if (entry == null || entry.hiding) return;
        entry.hiding = true;
        entry.cancelled = cancelled;
        entry.outData = outData;
        entry.tween = entry.tween.Reversed(Scene.Clock);
        entry.group.interactable = false;
        try
        {
            popup.OnHiding();
        }
        catch (Exception e) when (!Scene.Hosting.RethrowExceptions)
        {
            Scene.Log.Error($"[PopupManager] '{popup.popupId}' failed while hiding: {e}");
        }
        if (popup.animationTime <= 0f) Finish(entry);
    }

    void IUpdatable.Update()
    {
        if (open.Count == 0) return;
        // Walk a copy of the count backwards: finishing removes the entry and its callback may open another.
        for (int i = open.Count - 1; i >= 0; i--)
        {
            // A callback run by Finish can close further popups at once and shorten the list by
            // more than one, leaving the index past its end.
            if (i >= open.Count) continue;
            var e = open[i];
            float t = e.tween.Progress(Scene.Clock);
            if (!e.hiding) Apply(e, t);
            else if (t >= 1f) Finish(e);
            else Apply(e, 1f - t);
        }
    }

    /// <summary>Places the popup at a point of its show animation (0 hidden, 1 fully shown).</summary>
    private void Apply(Entry e, float t)
    {
        // At t = 0.5 OutQuad gives 0.75, so the scale is 0.85 + 0.15 × 0.75 = 0.9625, the panel's
        // alpha 0.75 and the default backdrop's alpha 0.6 × 0.75 = 0.45.
        float eased = Ease.Apply(Easing.OutQuad, t);
        float s = HiddenScale + (1f - HiddenScale) * eased;
        e.popup.Transform.LocalScale = new Vector3(s, s, 1f);
        e.group.alpha = eased;
        var c = backdropColor;
        e.backdropImage.Color = new Color(c.R, c.G, c.B, c.A * eased);
    }

    private void Finish(Entry e)
    {
        // Removed before the callbacks, so they see the popup as closed and can show it again
        // directly.
        open.Remove(e);
        var popup = e.popup;
        popup.Transform.LocalScale = Vector3.One;
        popup.GameObject.SetActive(false);
        e.backdrop.SetActive(false);
        // Copied to locals because the entry goes back to the free list before the callbacks run,
        // and a popup they open may take it over.
        var callback = e.onClosed;
        bool cancelled = e.cancelled;
        var outData = e.outData;
        e.onClosed = null;
        e.outData = null;
        freeEntries.Add(e);
        try
        {
            popup.OnHidden();
        }
        catch (Exception ex) when (!Scene.Hosting.RethrowExceptions)
        {
            Scene.Log.Error($"[PopupManager] '{popup.popupId}' failed after hiding: {ex}");
        }
        try
        {
            callback?.Invoke(cancelled, outData);
        }
        catch (Exception ex) when (!Scene.Hosting.RethrowExceptions)
        {
            Scene.Log.Error($"[PopupManager] closed callback of '{popup.popupId}' failed: {ex}");
        }
        for (int i = 0; i < waiting.Count; i++)
        {
            if (waiting[i].PopupId != popup.popupId) continue;
            var next = waiting[i];
            // Taken out before opening, so a popup that closes again during Open does not serve
            // the same request twice. If a callback has already reopened the popup, the request
            // returns to its old place and waits for the next close.
            waiting.RemoveAt(i);
            if (!IsOpen(popup)) Open(popup, next.InData, next.OnClosed);
            else waiting.Insert(i, next);
            break;
        }
    }

    private Entry TakeEntry(Popup popup)
    {
        Entry e;
        if (freeEntries.Count > 0)
        {
            e = freeEntries[^1];
            freeEntries.RemoveAt(freeEntries.Count - 1);
        }
        else
        {
            e = new Entry();
            var parent = popupContainer ?? popup.GameObject.Parent;
            var backdrop = Scene.CreateObject("PopupBackdrop", parent);
            backdrop.SetActive(false);
            var rt = backdrop.RectTransform!;
            rt.Stretch();
            // Far larger than the layer, so it covers the whole window whatever the aspect.
            rt.SizeDelta = new Vector2(4000, 4000);
            e.backdropImage = backdrop.AddComponent<Image>();
            e.backdropImage.raycastTarget = true;
            var tap = backdrop.AddComponent<PopupBackdrop>();
            tap.manager = this;
            e.backdrop = backdrop;
        }
        // A reused entry still carries its last showing, so everything tied to the popup is set
        // again here, including the backdrop's owner. The tween starts now, on unscaled time.
        e.popup = popup;
        e.tween = Tween.Motion(Scene.Clock, popup.animationTime, Easing.OutQuad, unscaled: true);
        e.hiding = false;
        e.cancelled = false;
        e.outData = null;
        e.group = popup.GetComponent<CanvasGroup>() ?? popup.GameObject.AddComponent<CanvasGroup>();
        e.backdrop.GetComponent<PopupBackdrop>()!.owner = popup;
        return e;
    }

    internal void OnBackdropTapped(Popup popup)
    {
        // Only the topmost popup reacts to a tap on its backdrop.
        if (popup.closeOnBackdropTap && open.Count > 0 && open[^1].popup == popup) HidePopup(popup, true, null);
    }
}

/// <summary>The dimmed layer behind an open popup: it takes every touch, and closes the popup when the popup says so.</summary>
public sealed class PopupBackdrop : Component, IPointerClickHandler
{
    internal PopupManager? manager;
    internal Popup? owner;

    public void OnPointerClick(PointerEventData eventData)
    {
        if (manager != null && owner != null) manager.OnBackdropTapped(owner);
    }
}
