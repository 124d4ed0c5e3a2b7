using System.Numerics;
using Risultato.Engine;
using Risultato.Game.Seams;

namespace Risultato.Game.Screens;

/// <summary>
/// The four full-canvas screens and the back stack between them. Showing a screen pushes the current
/// one; Back pops it; Home returns to the home screen and forgets the stack. Moving forward the new
/// screen slides in from the right while the old one slides out to the left (backward the other way),
/// both fading; touches on the screens are off until the slide ends. The notifications are sent at
/// once, so listeners see the new state in the same frame as the call. The device back key is read
/// every frame: an advert covering the game gets it first, then an open popup, then it goes back, or on
/// the home screen it quits.
/// </summary>
public sealed class ScreenManager : Component, IScreenManager, IUpdatable
{
    public ScreenId homeScreenId = ScreenId.Main;
    public float transitionDuration = Risultato.Rulebook.RunRules.ScreenSlideSeconds;

    /// <summary>Screens by id, as the scene registered them.</summary>
    private readonly Dictionary<ScreenId, GameObject> screens = new();
    private readonly List<ScreenId> backStack = new();
    private ScreenId? current;

    private GameObject? incoming, outgoing;
    private Tween transition;
    private bool forward;
    private bool transitioning;

    public event Action<ScreenId, ScreenId>? SwitchingScreens;
    public event Action<ScreenId>? ScreenShowing;

    public ScreenId HomeScreenId => homeScreenId;
    public ScreenId? CurrentScreenId => current;
    public IReadOnlyList<ScreenId> BackStack => backStack;
    public bool IsTransitioning => transitioning;

    /// <summary>Adds a screen; the first active one registered becomes current (the home screen if it is active).</summary>
    public void AddScreen(ScreenId id, GameObject screen)
    {
        screens[id] = screen;
        if (screen.ActiveSelf && (current == null || id == homeScreenId)) current = id;
    }

    public GameObject? GetScreen(ScreenId id) => screens.TryGetValue(id, out var s) ? s : null;

    public void Show(ScreenId screenId)
    {
        if (screenId == current) return;
        if (!screens.ContainsKey(screenId))
        {
            Scene.Log.Error($"[ScreenManager] no screen with id '{screenId}'");
            return;
        }
        if (current is ScreenId now) backStack.Add(now);
        Switch(screenId, forwardMove: true);
    }

    public void Back()
    {
        // Between a right answer and its popup the level is over but not yet shown as such: leaving then
        // would open the popup over another screen. Back waits for the popup, which offers the way out.
        if (Scene.Game.Play is { IsHandingOver: true }) return;
        if (backStack.Count == 0)
        {
            Scene.Log.Warning("[ScreenManager] back with an empty back stack");
            return;
        }
        Scene.Game.Play.ResetTimer();
        var id = backStack[^1];
        backStack.RemoveAt(backStack.Count - 1);
        Switch(id, forwardMove: false);
    }

    public void Home()
    {
        if (current == homeScreenId) return;
        if (!screens.ContainsKey(homeScreenId))
        {
            Scene.Log.Error($"[ScreenManager] no home screen '{homeScreenId}'");
            return;
        }
        backStack.Clear();
        Switch(homeScreenId, forwardMove: false);
    }

    private void Switch(ScreenId to, bool forwardMove)
    {
        FinishTransition();
        var from = current ?? default;
        var oldScreen = current is ScreenId now ? GetScreen(now) : null;
        var newScreen = screens[to];
        SwitchingScreens?.Invoke(from, to);
        current = to;
        newScreen.SetActive(true);
        newScreen.SetAsLastSibling();
        if (oldScreen != null && oldScreen != newScreen && transitionDuration > 0f)
        {
            incoming = newScreen;
            outgoing = oldScreen;
            forward = forwardMove;
            transition = Tween.Motion(Scene.Clock, transitionDuration, Easing.OutCubic, unscaled: true);
            transitioning = true;
            SetBlocking(incoming, false);
            SetBlocking(outgoing, false);
            Place(0f);
        }
        else
        {
            if (oldScreen != null && oldScreen != newScreen) oldScreen.SetActive(false);
            Settle(newScreen);
        }
        ScreenShowing?.Invoke(to);
    }

    void IUpdatable.Update()
    {
        if (transitioning)
        {
            if (transition.IsDone(Scene.Clock)) FinishTransition();
            else Place(transition.Value(Scene.Clock));
        }
        if (Scene.Input.GetKeyDown(Key.Escape)) OnBackKey();
    }

    private void OnBackKey()
    {
        // Escape leaves fullscreen before it does anything else.
        var platform = Scene.Hosting.Platform;
        if (platform.IsFullscreen)
        {
            platform.ToggleFullscreen();
            return;
        }
        if (Scene.Game.Ads.HandleBackKey()) return;
        if (Scene.Game.Popups.HandleBackKey()) return;
        bool ask = Scene.Game.Settings.askBeforeLeaving;
        if (current == homeScreenId)
        {
            if (ask) Scene.Game.Popups.Show(PopupId.ConfirmLeave, new object?[] { Risultato.Game.Popups.ConfirmLeavePopup.Question.Quit }, onQuitAnswered ??= OnQuitAnswered);
            else platform.RequestQuit();
        }
        else if (ask && current == ScreenId.Game && Scene.Game.Play is { StateGame: Game.StateGame.Sfida20x60s })
            Scene.Game.Popups.Show(PopupId.ConfirmLeave, new object?[] { Risultato.Game.Popups.ConfirmLeavePopup.Question.LeaveRun }, onLeaveAnswered ??= OnLeaveAnswered);
        else Back();
    }

    private PopupClosedHandler? onQuitAnswered, onLeaveAnswered;

    private void OnQuitAnswered(bool cancelled, object?[]? outData)
    {
        if (!cancelled) Scene.Hosting.Platform.RequestQuit();
    }

    private void OnLeaveAnswered(bool cancelled, object?[]? outData)
    {
        if (!cancelled && current == ScreenId.Game) Back();
    }

    /// <summary>Places both screens at an eased point of the slide (0 start, 1 end).</summary>
    private void Place(float eased)
    {
        if (incoming == null || outgoing == null) return;
        float width = incoming.RectTransform?.Rect.Width ?? 1080f;
        float dir = forward ? 1f : -1f;
        SetOffset(incoming, dir * width * (1f - eased), eased);
        SetOffset(outgoing, -dir * width * eased, 1f - eased);
    }

    private void FinishTransition()
    {
        if (!transitioning) return;
        transitioning = false;
        if (outgoing != null && outgoing != incoming)
        {
            Settle(outgoing);
            outgoing.SetActive(false);
        }
        if (incoming != null) Settle(incoming);
        incoming = outgoing = null;
    }

    private static void Settle(GameObject screen)
    {
        SetOffset(screen, 0f, 1f);
        SetBlocking(screen, true);
    }

    private static void SetOffset(GameObject screen, float x, float alpha)
    {
        var rt = screen.RectTransform;
        if (rt != null) rt.AnchoredPosition = new Vector2(x, 0f);
        Group(screen).alpha = alpha;
    }

    private static void SetBlocking(GameObject screen, bool on) => Group(screen).blocksRaycasts = on;

    private static CanvasGroup Group(GameObject screen) =>
        screen.GetComponent<CanvasGroup>() ?? screen.AddComponent<CanvasGroup>();
}
