using System.Numerics;
using Risultato.Engine;

namespace Risultato.Game.UIKit;

/// <summary>Small shared operations of the UI kit: the one rotation everyone uses, canvas lookups and the wall clock.</summary>
public static class UIUtils
{
    /// <summary>Turns <paramref name="v"/> by <paramref name="degrees"/>, counter-clockwise for positive angles (y up).</summary>
    public static Vector2 Rotate(Vector2 v, float degrees)
    {
        float rad = degrees * (MathF.PI / 180f);
        float c = MathF.Cos(rad), s = MathF.Sin(rad);
        return new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }

    /// <summary>The canvas on the element itself or on its nearest ancestor; null when there is none.</summary>
    public static Canvas? GetCanvas(Transform transform) => transform.GameObject.GetComponentInParent<Canvas>();

    public static Canvas? GetCanvas(GameObject go) => go.GetComponentInParent<Canvas>();

    /// <summary>
    /// Where <paramref name="from"/>'s pivot lies in <paramref name="to"/>'s local frame (origin at its pivot),
    /// going through screen pixels as the touch code does, so items can fly between unrelated parents.
    /// </summary>
    public static Vector2 SwitchToRectTransform(RectTransform from, RectTransform to)
    {
        var world = from.Position;
        var screen = RectTransformUtility.CanvasToScreen(from.Scene, world);
        RectTransformUtility.ScreenPointToLocalPointInRectangle(to, screen, out var local);
        return local;
    }

    /// <summary>Milliseconds since 1 January 1970 UTC from the scene's wall clock (a fake one in tests).</summary>
    public static double SystemTimeInMilliseconds(Scene scene) => scene.Clock.WallClockMilliseconds;

    public static double SystemTimeInMilliseconds(Component component) => component.Scene.Clock.WallClockMilliseconds;
}
