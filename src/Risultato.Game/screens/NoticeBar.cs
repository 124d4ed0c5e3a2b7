using Risultato.Engine;

namespace Risultato.Game.Screens;

/// <summary>
/// A one-line word to the player at the bottom of the window, over everything and never in the way of a
/// touch: what opens a locked level, that the game cannot save, that the daily result was refused. It shows
/// for <see cref="HoldSeconds"/> and fades; a new word replaces the one showing. With reduced motion it
/// appears and goes at once.
///
/// Lifecycle: the scene sets <see cref="panel"/> (inactive, holding a <see cref="CanvasGroup"/>) and
/// <see cref="label"/>; anyone reaches it through the game context (<see cref="Seams.GameContext.Notice"/>).
/// </summary>
public sealed class NoticeBar : Component, IUpdatable
{
    public const float FadeSeconds = 0.25f;
    public const float HoldSeconds = 3.5f;

    public GameObject? panel;
    public Text? label;

    private double shownAt;
    private float hold;

    public bool IsShowing => panel != null && panel.ActiveSelf;

    /// <summary>The word showing, or "".</summary>
    public string Shown => IsShowing ? label?.Content ?? "" : "";

    /// <summary>Shows the text now, for <paramref name="seconds"/> (a long message may ask for longer).</summary>
    public void Show(string text, float seconds = HoldSeconds)
    {
        if (panel == null || label == null || text.Length == 0) return;
        label.Content = text;
        shownAt = Scene.Clock.UnscaledTime;
        hold = seconds;
        panel.SetActive(true);
        SetAlpha(Scene.Clock.ReducedMotion ? 1f : 0f);
    }

    public void Hide() => panel?.SetActive(false);

    void IUpdatable.Update()
    {
        if (!IsShowing) return;
        float t = (float)(Scene.Clock.UnscaledTime - shownAt);
        if (t >= hold + FadeSeconds) { Hide(); return; }
        if (Scene.Clock.ReducedMotion) { SetAlpha(1f); return; }
        float alpha = t < FadeSeconds ? t / FadeSeconds : t > hold ? 1f - (t - hold) / FadeSeconds : 1f;
        SetAlpha(alpha);
    }

    private void SetAlpha(float alpha)
    {
        var group = panel?.GetComponent<CanvasGroup>();
        if (group != null && group.alpha != alpha) group.alpha = alpha;
    }
}
