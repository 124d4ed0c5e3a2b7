using System.Numerics;

namespace Risultato.Engine;

/// <summary>
/// A clickable element. Needs a graphic (its own by default) as the raycast target and for feedback: while
/// pressed the graphic is tinted <see cref="pressedColor"/> and the object shrinks to <see cref="pressedScale"/>;
/// when not interactable it is tinted <see cref="disabledColor"/>. The click fires on release over the same
/// button, unless a scroll view took the drag.
/// </summary>
public class Button : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    private bool interactableValue = true;
    private bool pressed;

    public Graphic? targetGraphic;
    public Color normalColor = Color.White;
    public Color pressedColor = new(0.85f, 0.85f, 0.85f, 1f);
    public Color disabledColor = new(1f, 1f, 1f, 0.6f);
    public float pressedScale = 0.96f;
    public UIEvent onClick = new();

    public bool Interactable
    {
        get => interactableValue;
        set { if (interactableValue == value) return; interactableValue = value; if (!value) pressed = false; ApplyFeedback(); }
    }

    public bool IsPressed => pressed;

    /// <summary>Interactable itself and under no non-interactable opacity group.</summary>
    public bool IsInteractable() => interactableValue && CanvasGroup.AllowsInteraction(GameObject);

    protected override void Awake()
    {
        targetGraphic ??= GetComponent<Graphic>();
        ApplyFeedback();
    }

    protected override void OnDisable()
    {
        pressed = false;
        ApplyFeedback();
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        pressed = true;
        ApplyFeedback();
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        pressed = false;
        ApplyFeedback();
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        onClick.Invoke();
    }

    /// <summary>Clicks from code, as a tap would.</summary>
    public void Press()
    {
        if (IsActiveAndEnabled && IsInteractable()) onClick.Invoke();
    }

    private void ApplyFeedback()
    {
        if (owner == null) return;
        var tint = !interactableValue ? disabledColor : pressed ? pressedColor : normalColor;
        if (targetGraphic != null) targetGraphic.Tint = tint;
        Transform.ExtraScale = pressed ? pressedScale : 1f;
    }
}
