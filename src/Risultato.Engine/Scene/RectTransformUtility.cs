using System.Numerics;

namespace Risultato.Engine;

/// <summary>
/// Conversions between window pixels (origin bottom-left, y up) and rect-transform frames, through the
/// canvas scaler of the scene's main canvas.
/// </summary>
public static class RectTransformUtility
{
    /// <summary>The point in the rect's local frame (origin at its pivot). Points outside the rect convert too.</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, out Vector2 localPoint)
    {
        var canvasPoint = ScreenToCanvas(rect.Scene, screenPoint);
        localPoint = rect.InverseTransformPoint(canvasPoint);
        return true;
    }

    /// <summary>Screen pixels of a canvas-space point of the scene.</summary>
    public static Vector2 WorldToScreenPoint(Scene scene, Vector2 world) => CanvasToScreen(scene, world);

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint)
    {
        ScreenPointToLocalPointInRectangle(rect, screenPoint, out var local);
        return rect.Rect.Contains(local);
    }

    public static Vector2 ScreenToCanvas(Scene? scene, Vector2 screen)
    {
        if (scene == null) return screen;
        var canvas = scene.MainCanvas;
        var reference = canvas?.referenceResolution ?? Canvas.DefaultReferenceResolution;
        return Canvas.ScreenToCanvas(screen, scene.Hosting.ScreenSize, reference);
    }

    public static Vector2 CanvasToScreen(Scene? scene, Vector2 canvasPoint)
    {
        if (scene == null) return canvasPoint;
        var canvas = scene.MainCanvas;
        var reference = canvas?.referenceResolution ?? Canvas.DefaultReferenceResolution;
        return Canvas.CanvasToScreen(canvasPoint, scene.Hosting.ScreenSize, reference);
    }

    /// <summary>Canvas units per screen pixel (for thresholds given in canvas units).</summary>
    public static float CanvasUnitsPerPixel(Scene scene)
    {
        var reference = scene.MainCanvas?.referenceResolution ?? Canvas.DefaultReferenceResolution;
        return 1f / Canvas.ScaleFor(scene.Hosting.ScreenSize, reference);
    }
}
