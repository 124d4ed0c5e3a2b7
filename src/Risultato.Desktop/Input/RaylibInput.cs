using System.Numerics;
using Raylib_cs;
using Risultato.Engine;

namespace Risultato.Desktop;

/// <summary>
/// Polls raylib once per frame into game events. raylib polls inside EndDrawing, so what is read here
/// happened during the previous frame. A click shorter than one frame is lost to polling (libraylib does
/// not export GLFW, so no callback can be chained in): where the window system's own button events can be
/// read (<see cref="IButtonEventSource"/>), presses and releases come from them and polling adds only the
/// pointer's moves. Key presses survive through the key queue.
/// </summary>
public sealed class RaylibInput : IDisposable
{
    private readonly PointerTracker pointer = new();
    private readonly InputQueue queue = new();
    private readonly List<ButtonEvent> buttons = new();
    private IButtonEventSource? buttonSource;
    private Vector2? sourcePosition;

    /// <summary>Takes presses and releases from <paramref name="source"/> from now on (null: keep polling).</summary>
    public void UseButtonEvents(IButtonEventSource? source)
    {
        buttonSource?.Dispose();
        buttonSource = source;
    }

    public void Dispose() => UseButtonEvents(null);

    public ReadOnlySpan<InputEvent> Events => queue.Events;

    /// <summary>F11 was pressed this frame (the host toggles the window itself; the game never sees it).</summary>
    public bool FullscreenToggleRequested { get; private set; }

    /// <summary>The window system asked for (part of) the window to be drawn again since the last frame.</summary>
    public bool WindowExposed { get; private set; }

    public void Poll()
    {
        queue.Clear();
        FullscreenToggleRequested = false;
        WindowExposed = false;
        float w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();

        bool touching = Raylib.GetTouchPointCount() > 0;
        bool down = touching || Raylib.IsMouseButtonDown(MouseButton.Left);
        Vector2 pos = touching ? Raylib.GetTouchPosition(0) : Raylib.GetMousePosition();
        if (buttonSource != null && !touching)
        {
            buttons.Clear();
            buttonSource.Read(buttons);
            WindowExposed = buttonSource.TakeExposed();
            foreach (var b in buttons)
            {
                if (b.Scroll != 0) queue.Add(InputEvent.Scroll(PointerTracker.ToYUp(b.Position, w, h), b.Scroll));
                else if (b.Moved) { pointer.Update(pointer.IsDown, b.Position, w, h, queue); sourcePosition = b.Position; }
                else pointer.Button(b.Pressed, b.Position, w, h, queue);
            }
            // A source that follows the pointer knows it better than the polled position, which stands still
            // while the source holds a press's grab.
            if (buttonSource.ReportsMoves) pos = sourcePosition ?? pos;
            else pointer.Update(pointer.IsDown, pos, w, h, queue);
        }
        else pointer.Update(down, pos, w, h, queue);

        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0f && buttonSource?.ReportsMoves != true) queue.Add(InputEvent.Scroll(PointerTracker.ToYUp(pos, w, h), wheel));

        bool shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        bool control = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl)
            || (OperatingSystem.IsMacOS() && (Raylib.IsKeyDown(KeyboardKey.LeftSuper) || Raylib.IsKeyDown(KeyboardKey.RightSuper)));
        var modifiers = new FrameModifiers(shift, control);
        for (int k; (k = Raylib.GetKeyPressed()) != 0;)
        {
            var rk = (KeyboardKey)k;
            if (rk == KeyboardKey.F11) { FullscreenToggleRequested = true; continue; }
            modifiers.Take(rk);
            Key key = KeyMap.Map(rk);
            if (key != Key.None) queue.Add(InputEvent.KeyPress(key, modifiers.Shift, modifiers.Control));
        }
        for (int c; (c = Raylib.GetCharPressed()) != 0;)
            queue.Add(InputEvent.Character(c));
    }
}
