using System.Numerics;

namespace Risultato.Engine;

/// <summary>
/// A two-state switch: a knob sliding inside a background whose colour follows the state. A click toggles
/// it with the slide animation and raises <see cref="onValueChanged"/>; <see cref="SetState"/> raises it too,
/// but only when the state actually changes. The knob travels between the two ends of the switch's rect.
/// </summary>
public sealed class SliderSwitch : Component, IPointerClickHandler, IUpdatable
{
    public const float SlideDuration = 0.2f;

    private bool isOn;
    private float position; // 0 off .. 1 on
    private float from, to;
    private Tween slide;
    private bool sliding;

    public RectTransform? knob;
    public Image? background;
    public Color onColor = new(0.3f, 0.75f, 0.35f, 1f);
    public Color offColor = new(0.6f, 0.6f, 0.6f, 1f);
    public bool interactable = true;
    public UIEvent<bool> onValueChanged = new();

    /// <summary>Scene-authored start state (copied to the live state at Awake).</summary>
    public bool startOn;

    public bool IsOn => isOn;

    /// <summary>True while the knob slides.</summary>
    public bool IsAnimating => sliding;

    protected override void Awake()
    {
        isOn = startOn;
        position = isOn ? 1 : 0;
        sliding = false;
        Apply();
    }

    public void SetState(bool on, bool animate)
    {
        bool changed = on != isOn;
        isOn = on;
        startOn = on; // a state set before the first activation survives Awake
        if (animate)
        {
            from = position;
            to = on ? 1 : 0;
            slide = Tween.Motion(Scene.Clock, SlideDuration, Easing.OutCubic);
            sliding = true;
        }
        else
        {
            position = on ? 1 : 0;
            sliding = false;
            Apply();
        }
        if (changed) onValueChanged.Invoke(on);
    }

    public void Toggle() => SetState(!isOn, animate: true);

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!interactable || !CanvasGroup.AllowsInteraction(GameObject)) return;
        Toggle();
    }

    void IUpdatable.Update()
    {
        if (!sliding) return;
        position = from + (to - from) * slide.Value(Scene.Clock);
        Apply();
        if (slide.IsDone(Scene.Clock)) sliding = false;
    }

    private void Apply()
    {
        if (background != null) background.Color = Color.Lerp(offColor, onColor, position);
        var rt = RectTransform;
        if (knob == null || rt == null) return;
        float travel = MathF.Max(0, (rt.Rect.Width - knob.Rect.Width) * 0.5f);
        var p = knob.AnchoredPosition;
        knob.AnchoredPosition = new Vector2(-travel + 2 * travel * position, p.Y);
    }
}
