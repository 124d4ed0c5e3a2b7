using System.Numerics;
using Risultato.Engine;

namespace Risultato.Desktop;

/// <summary>
/// How the canvas sits in the window: uniformly scaled to fit, centred, bars around it. The canvas is
/// y-up, the window y-down, so the mapping flips y.
/// </summary>
public readonly struct Letterbox
{
    public readonly float Scale, OffsetX, OffsetY, CanvasWidth, CanvasHeight, WindowWidth, WindowHeight;

    public Letterbox(float windowWidth, float windowHeight, float canvasWidth, float canvasHeight)
    {
        WindowWidth = windowWidth; WindowHeight = windowHeight;
        CanvasWidth = canvasWidth; CanvasHeight = canvasHeight;
        Scale = canvasWidth <= 0 || canvasHeight <= 0 ? 0 : MathF.Min(windowWidth / canvasWidth, windowHeight / canvasHeight);
        OffsetX = (windowWidth - canvasWidth * Scale) * 0.5f;
        OffsetY = (windowHeight - canvasHeight * Scale) * 0.5f;
    }

    /// <summary>Canvas point (y up) to window pixel (top-left origin, y down).</summary>
    public Vector2 ToWindow(Vector2 canvas) => new(OffsetX + canvas.X * Scale, OffsetY + (CanvasHeight - canvas.Y) * Scale);

    /// <summary>
    /// Canvas rectangle to a GL scissor box in framebuffer pixels (origin bottom-left), grown outward
    /// to whole pixels and kept inside the framebuffer.
    /// </summary>
    public (int X, int Y, int Width, int Height) ToScissor(Rect clip)
    {
        float left = OffsetX + clip.X * Scale;
        float right = OffsetX + clip.XMax * Scale;
        // Bottom-left origin: the bottom bar is as tall as the top one, so y only shifts by the offset.
        float bottom = OffsetY + clip.Y * Scale;
        float top = OffsetY + clip.YMax * Scale;
        int x0 = Math.Clamp((int)MathF.Floor(left), 0, (int)WindowWidth);
        int x1 = Math.Clamp((int)MathF.Ceiling(right), 0, (int)WindowWidth);
        int y0 = Math.Clamp((int)MathF.Floor(bottom), 0, (int)WindowHeight);
        int y1 = Math.Clamp((int)MathF.Ceiling(top), 0, (int)WindowHeight);
        return (x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }
}
