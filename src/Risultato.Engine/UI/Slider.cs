/*
 * Shows a 0..1 value by stretching a fill rect's anchors, with both ways of setting the value
 * meeting in Set.
 */
using System.Numerics;

namespace Risultato.Engine;

/// <summary>A progress bar: the fill rect's right anchor follows <see cref="Value"/> (0..1). Display only unless interactable.</summary>
public sealed class Slider : Component
{
    private float valueField;

    public RectTransform? fillRect;
    public bool interactable;
    public UIEvent<float> onValueChanged = new();

    public float Value
    {
        get => valueField;
        set => Set(value, notify: true);
    }

    /// <summary>Sets the value without raising onValueChanged.</summary>
    public void SetValueWithoutNotify(float v) => Set(v, notify: false);

    private void Set(float v, bool notify)
    {
        // NaN is tested first because Clamp lets it through, and it would then compare as changed
        // on each call.
        v = float.IsNaN(v) ? 0 : Math.Clamp(v, 0f, 1f);
        bool changed = v != valueField;
        valueField = v;
        // Runs even for an unchanged value, so a fillRect assigned late is corrected by the next
        // set, and before the event, so listeners see the bar updated.
        UpdateVisuals();
        if (changed && notify) onValueChanged.Invoke(v);
    }

    protected override void Awake() => UpdateVisuals();

    private void UpdateVisuals()
    {
        if (fillRect == null) return;
        fillRect.AnchorMin = new Vector2(0, fillRect.AnchorMin.Y);
        fillRect.AnchorMax = new Vector2(valueField, fillRect.AnchorMax.Y);
    }
}
