using System.Numerics;

namespace Risultato.Engine;

/// <summary>A progress bar: the fill rect's right anchor follows <see cref="value"/> (0..1). Display only unless interactable.</summary>
public sealed class Slider : Component
{
    private float valueField;

    public RectTransform? fillRect;
    public bool interactable;
    public UIEvent<float> onValueChanged = new();

    public float value
    {
        get => valueField;
        set => Set(value, notify: true);
    }

    /// <summary>Sets the value without raising onValueChanged.</summary>
    public void SetValueWithoutNotify(float v) => Set(v, notify: false);

    private void Set(float v, bool notify)
    {
        v = float.IsNaN(v) ? 0 : Math.Clamp(v, 0f, 1f);
        bool changed = v != valueField;
        valueField = v;
        UpdateVisuals();
        if (changed && notify) onValueChanged.Invoke(v);
    }

    protected override void Awake() => UpdateVisuals();

    private void UpdateVisuals()
    {
        if (fillRect == null) return;
        fillRect.anchorMin = new Vector2(0, fillRect.anchorMin.Y);
        fillRect.anchorMax = new Vector2(valueField, fillRect.anchorMax.Y);
    }
}
