using System.Numerics;
using Risultato.Engine;
using Risultato.Game.Seams;
using Risultato.Game.Popups;

namespace Risultato.Game.Screens;

/// <summary>
/// Lets the menus be used from the keyboard: Tab and Shift+Tab walk the controls of what is in front
/// (the advert card, else the topmost popup, else the current screen with the top bar and the coin bar)
/// from top to bottom and left to right, the arrows jump to the nearest control in their direction, and
/// Enter or Space presses the focused one. A <see cref="FocusRing"/> shows where the focus is. Touching
/// the screen hides the ring until the next navigation key, so mouse and keyboard mix freely.
/// On the game screen the digits, the operators and Enter play the wheel; there Enter presses a control
/// only while the ring is showing.
///
/// Lifecycle: the scene sets the fields; everything happens in Update, after the frame's input is in.
/// </summary>
public sealed class KeyboardNavigator : Component, IUpdatable
{
    /// <summary>Controls whose centres lie closer than this vertically share a row.</summary>
    public const float RowTolerance = 24f;

    public FocusRing? ring;
    public GameObject? topBar;
    public GameObject? hud;

    /// <summary>Covers everything while an advert shows.</summary>
    public GameObject? overlay;
    public Func<bool>? overlayShowing;

    private readonly List<Component> candidates = new(64);
    private readonly List<Button> buttonScratch = new(64);
    private readonly List<SliderSwitch> switchScratch = new(8);
    private Component? focused;
    private bool ringVisible;
    private bool keyboardMode;
    private bool pointerWasHeld;
    private GameObject? scopeSeen;
    private long enterUsedFrame = -1;
    private bool focusPending;
    private double pendingSince;

    /// <summary>How long a new scope is watched for its first usable control.</summary>
    public const float FocusWaitSeconds = 1.5f;

    public Component? Focused => focused;
    public bool RingVisible => ringVisible;

    /// <summary>True when this frame's Enter is (or will be) used for a focused control.</summary>
    public bool ClaimsEnter => ringVisible || enterUsedFrame == Scene.Clock.FrameCount;

    protected override void Awake()
    {
        ring?.GameObject.SetActive(false);
    }

    void IUpdatable.Update()
    {
        var input = Scene.Input;
        bool held = input.PointerHeld;
        if (held && !pointerWasHeld)
        {
            keyboardMode = false;
            focusPending = false;
            SetRing(false);
        }
        pointerWasHeld = held;
        if (input.KeyboardCaptured) return;

        var scope = CurrentScope(out bool gameScreen);
        if (scope != scopeSeen)
        {
            scopeSeen = scope;
            focused = null;
            // A keyboard player keeps the ring into a new menu; the wheel's screen starts without it.
            focusPending = keyboardMode && !gameScreen && scope != null;
            pendingSince = Scene.Clock.UnscaledTime;
            SetRing(false);
        }
        if (scope == null) return;
        // A popup fades in: its controls become usable a few frames after it opens.
        if (focusPending && Scene.Clock.UnscaledTime - pendingSince > FocusWaitSeconds) focusPending = false;
        if (focusPending && keyboardMode && CollectCandidates().Count > 0)
        {
            focusPending = false;
            Focus(DefaultOf(scope) ?? candidates[0]);
        }

        bool shift = input.GetKeyDownShifted(Key.Tab);
        if (input.GetKeyDown(Key.Tab)) Step(forward: !shift);
        else if (input.GetKeyDown(Key.Down)) Jump(new Vector2(0, -1));
        else if (input.GetKeyDown(Key.Up)) Jump(new Vector2(0, 1));
        else if (input.GetKeyDown(Key.Left)) Jump(new Vector2(-1, 0));
        else if (input.GetKeyDown(Key.Right)) Jump(new Vector2(1, 0));

        // A popup that takes typing owns Enter and Space; the ring still moves with Tab and the arrows.
        bool typing = Scene.Game.Popups.ActivePopup is NameEntryPopup;
        bool enter = !typing && input.GetKeyDown(Key.Enter);
        bool space = !typing && input.GetKeyDown(Key.Space);
        if (enter || space)
        {
            if (ringVisible && IsUsable(focused))
            {
                enterUsedFrame = Scene.Clock.FrameCount;
                Press(focused!);
            }
            else if (!gameScreen)
            {
                keyboardMode = true;
                var preferred = CollectCandidates().Count > 0 ? DefaultOf(scope) : null;
                if (preferred != null) Focus(preferred);
                else FocusFirst(forward: true);
            }
        }

        if (ringVisible)
        {
            if (!IsUsable(focused) || !IsUnder(focused!.GameObject, scope)) FocusFirst(forward: true);
            if (ringVisible && focused != null && ring != null) ring.Surround(focused.RectTransform!.WorldRect);
        }
    }

    /// <summary>What the keys act on: the advert card, the top popup, or the current screen.</summary>
    private GameObject? CurrentScope(out bool gameScreen)
    {
        gameScreen = false;
        if (overlay != null && overlayShowing != null && overlayShowing()) return overlay;
        var popup = Scene.Game.Popups.ActivePopup;
        if (popup != null) return popup.GameObject;
        var screens = Scene.Game.Screens;
        var id = screens.CurrentScreenId;
        if (id == null) return null;
        gameScreen = id == ScreenId.Game;
        return screens.GetScreen(id.Value);
    }

    /// <summary>The focusable controls in front, in reading order: top to bottom, then left to right.</summary>
    public List<Component> CollectCandidates()
    {
        candidates.Clear();
        var scope = CurrentScope(out _);
        if (scope == null) return candidates;
        AddFrom(scope);
        if (scope != overlay && Scene.Game.Popups.ActivePopup == null)
        {
            if (topBar != null) AddFrom(topBar);
            if (hud != null) AddFrom(hud);
        }
        SortReadingOrder(candidates);
        return candidates;
    }

    private void AddFrom(GameObject root)
    {
        root.GetComponentsInChildren(buttonScratch);
        for (int i = 0; i < buttonScratch.Count; i++)
            if (IsUsable(buttonScratch[i])) candidates.Add(buttonScratch[i]);
        buttonScratch.Clear();
        root.GetComponentsInChildren(switchScratch);
        for (int i = 0; i < switchScratch.Count; i++)
            if (IsUsable(switchScratch[i])) candidates.Add(switchScratch[i]);
        switchScratch.Clear();
    }

    /// <summary>Live, interactable, and neither faded out nor shut off from touches.</summary>
    public static bool IsUsable(Component? control)
    {
        if (control == null || control.IsDestroyed || !control.IsActiveAndEnabled) return false;
        switch (control)
        {
            case Button b when !b.IsInteractable(): return false;
            case SliderSwitch s when !s.interactable || !CanvasGroup.AllowsInteraction(s.GameObject): return false;
        }
        float alpha = 1f;
        for (var go = control.GameObject; go != null; go = go.Parent)
        {
            var group = go.GetComponent<CanvasGroup>();
            if (group == null || !group.IsActiveAndEnabled) continue;
            if (!group.blocksRaycasts) return false;
            alpha *= group.alpha;
            if (group.ignoreParentGroups) break;
        }
        return alpha > 0.05f;
    }

    private bool IsUnder(GameObject go, GameObject? scope)
    {
        if (scope == null) return false;
        if (go == scope || go.IsChildOf(scope)) return true;
        // The top bar and the coin bar belong to every screen's scope, not to a popup's or the advert's.
        if (scope == overlay || Scene.Game.Popups.ActivePopup != null) return false;
        return (topBar != null && go.IsChildOf(topBar)) || (hud != null && go.IsChildOf(hud));
    }

    private static Vector2 CentreOf(Component c)
    {
        var r = c.RectTransform!.WorldRect;
        return new Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f);
    }

    /// <summary>Top to bottom, then left to right; an insertion sort keeps rows stable and allocates nothing.</summary>
    public static void SortReadingOrder(List<Component> list)
    {
        for (int i = 1; i < list.Count; i++)
        {
            var item = list[i];
            var p = CentreOf(item);
            int j = i - 1;
            while (j >= 0 && ComesAfter(CentreOf(list[j]), p))
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = item;
        }
    }

    private static bool ComesAfter(Vector2 a, Vector2 b)
    {
        if (MathF.Abs(a.Y - b.Y) > RowTolerance) return a.Y < b.Y;
        return a.X > b.X;
    }

    /// <summary>Tab: the next control in reading order (wrapping); the first press only shows the ring.</summary>
    public void Step(bool forward)
    {
        keyboardMode = true;
        var list = CollectCandidates();
        if (list.Count == 0) { SetRing(false); return; }
        int index = focused != null ? list.IndexOf(focused) : -1;
        if (index >= 0 && !ringVisible) { Focus(list[index]); return; }
        if (index < 0) index = forward ? 0 : list.Count - 1;
        else index = (index + (forward ? 1 : list.Count - 1)) % list.Count;
        Focus(list[index]);
    }

    /// <summary>Arrows: the nearest control whose centre lies in that direction; nothing there keeps the focus.</summary>
    public void Jump(Vector2 direction)
    {
        keyboardMode = true;
        var list = CollectCandidates();
        if (list.Count == 0) { SetRing(false); return; }
        if (focused == null || !list.Contains(focused) || !ringVisible)
        {
            Focus(focused != null && list.Contains(focused) ? focused : list[0]);
            return;
        }
        var from = CentreOf(focused);
        Component? best = null;
        float bestScore = float.MaxValue;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c == focused) continue;
            var d = CentreOf(c) - from;
            float along = Vector2.Dot(d, direction);
            if (along <= 1f) continue;
            float across = MathF.Abs(d.X * direction.Y - d.Y * direction.X);
            // Straight ahead wins over a nearer control far off to the side.
            float score = along + 2f * across;
            if (score < bestScore) { bestScore = score; best = c; }
        }
        if (best != null) Focus(best);
    }

    /// <summary>The popup's own starting control when it is one of the candidates just collected, else null.</summary>
    private Component? DefaultOf(GameObject scope)
    {
        var preferred = scope.GetComponent<Popup>()?.defaultControl;
        return preferred != null && candidates.Contains(preferred) ? preferred : null;
    }

    private void FocusFirst(bool forward)
    {
        var list = CollectCandidates();
        if (list.Count == 0) { focused = null; SetRing(false); return; }
        Focus(forward ? list[0] : list[^1]);
    }

    public void Focus(Component control)
    {
        bool changed = control != focused || !ringVisible;
        focused = control;
        SetRing(true);
        if (changed) ring?.RestartPulse();
        ScrollIntoView(control);
        ring?.Surround(control.RectTransform!.WorldRect);
    }

    private void SetRing(bool on)
    {
        ringVisible = on;
        if (ring != null && ring.GameObject.ActiveSelf != on) ring.GameObject.SetActive(on);
    }

    private static void Press(Component control)
    {
        switch (control)
        {
            case Button b: b.Press(); break;
            case SliderSwitch s: s.Toggle(); break;
        }
    }

    /// <summary>Scrolls the list holding the control so the control shows, when it does not already.</summary>
    private static void ScrollIntoView(Component control)
    {
        var scroll = control.GameObject.GetComponentInParent<ScrollRect>();
        if (scroll == null) return;
        var view = scroll.viewport ?? scroll.RectTransform;
        if (view == null) return;
        var v = view.WorldRect;
        var c = control.RectTransform!.WorldRect;
        bool inside = c.Y >= v.Y - 0.5f && c.Y + c.Height <= v.Y + v.Height + 0.5f;
        if (!inside) scroll.ScrollTo(control.RectTransform!);
    }
}
