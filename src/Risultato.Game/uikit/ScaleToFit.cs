using System.Numerics;
using Risultato.Engine;

namespace Risultato.Game.UIKit;

/// <summary>
/// Shrinks its element uniformly so it fits inside its parent whenever the element's size changes;
/// never enlarges it. Attach it in the scene to labels and panels whose content may outgrow their slot.
/// </summary>
public sealed class ScaleToFit : Component
{
    protected override void OnRectTransformDimensionsChange()
    {
        base.OnRectTransformDimensionsChange();
        Fit();
    }

    /// <summary>Applies the fit now (the size-change notification calls it).</summary>
    public void Fit()
    {
        var rt = RectTransform;
        var parentRect = GameObject.Parent?.RectTransform;
        if (rt == null || parentRect == null) return;
        var size = rt.Size;
        var room = parentRect.Size;
        float s = 1f;
        if (size.X > 0f) s = MathF.Min(s, room.X / size.X);
        if (size.Y > 0f) s = MathF.Min(s, room.Y / size.Y);
        Transform.LocalScale = new Vector3(s, s, 1f);
    }
}
