using System.Numerics;
using Risultato.Engine;

namespace Risultato.Desktop;

/// <summary>
/// Turns the polled state of one pointer (mouse button or first finger) into down, move and up events.
/// Positions are window pixels, origin bottom-left, y up, clamped to the window so a drag that leaves it
/// still ends on its edge.
/// </summary>
public sealed class PointerTracker
{
    private bool wasDown;
    private Vector2 last;

    public bool IsDown => wasDown;

    /// <param name="down">Whether the button or finger is down this frame.</param>
    /// <param name="topLeftPosition">Position in window pixels as the window system reports it (y down).</param>
    /// <param name="pressedThisFrame">A press the platform saw this frame even if the state reads up again.</param>
    public void Update(bool down, Vector2 topLeftPosition, float windowWidth, float windowHeight, InputQueue queue, bool pressedThisFrame = false)
    {
        Vector2 p = ToYUp(topLeftPosition, windowWidth, windowHeight);
        if (down && !wasDown)
        {
            queue.Add(InputEvent.Down(p));
            last = p;
        }
        else if (down && wasDown)
        {
            if (p != last) { queue.Add(InputEvent.Move(p)); last = p; }
        }
        else if (!down && wasDown)
        {
            if (p != last) queue.Add(InputEvent.Move(p));
            queue.Add(InputEvent.Up(p));
            last = p;
        }
        else if (pressedThisFrame)
        {
            // Pressed and released between two polls: still a tap.
            queue.Add(InputEvent.Down(p));
            queue.Add(InputEvent.Up(p));
            last = p;
        }
        wasDown = down;
    }

    /// <summary>
    /// A press or release the window system delivered, applied in the order it happened: a click shorter than a
    /// frame still gives its down and its up. Then <see cref="Update"/> with <see cref="IsDown"/> adds the moves.
    /// </summary>
    public void Button(bool pressed, Vector2 topLeftPosition, float windowWidth, float windowHeight, InputQueue queue)
    {
        if (pressed == wasDown) return;
        Update(pressed, topLeftPosition, windowWidth, windowHeight, queue);
    }

    public static Vector2 ToYUp(Vector2 topLeft, float windowWidth, float windowHeight) =>
        new(Math.Clamp(topLeft.X, 0, windowWidth), Math.Clamp(windowHeight - topLeft.Y, 0, windowHeight));
}
