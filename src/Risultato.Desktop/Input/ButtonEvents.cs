using System.Numerics;
using Risultato.Engine;

namespace Risultato.Desktop;

/// <summary>
/// One press or release of the primary button as the window system delivered it, in window pixels (y down);
/// with <paramref name="Moved"/>, a move of the pointer instead, and with a <paramref name="Scroll"/> other than 0,
/// that many notches of the wheel (up positive); <paramref name="Pressed"/> is then false.
/// </summary>
public readonly record struct ButtonEvent(bool Pressed, Vector2 Position, int Device, ulong Time, bool Moved = false, float Scroll = 0)
{
    public static ButtonEvent Move(Vector2 position, int device, ulong time) => new(false, position, device, time, Moved: true);
    public static ButtonEvent Wheel(float notches, Vector2 position, int device, ulong time) => new(false, position, device, time, Scroll: notches);
}

/// <summary>
/// The window system's own stream of primary-button presses and releases, which polling can miss when a click is
/// shorter than a frame. <see cref="Read"/> is called once per frame on the game thread and never blocks.
/// </summary>
public interface IButtonEventSource : IDisposable
{
    /// <summary>Appends the events that arrived since the last call, oldest first, to <paramref name="into"/>.</summary>
    void Read(List<ButtonEvent> into);

    /// <summary>
    /// The source reports the pointer's moves and the wheel as well. It must where watching the buttons takes the moves away
    /// from the window: an X11 client that selects button presses on a window holds the implicit grab of every
    /// press there, so GLFW sees no motion while the button is down and no wheel at all, and polling would never see a drag.
    /// </summary>
    bool ReportsMoves => false;

    /// <summary>
    /// True once after the window system said that part of the window must be drawn again (uncovered, say),
    /// as read by the last <see cref="Read"/>; a source that cannot tell always says false.
    /// </summary>
    bool TakeExposed() => false;
}

/// <summary>
/// Picks the button-event source of the running window system, or none: then the polled button state is all
/// there is. Failing to set one up is never an error the player sees.
/// </summary>
public static class ButtonEventSources
{
    public static IButtonEventSource? ForWindow(IntPtr windowHandle, string title, ILog log)
    {
        if (windowHandle == IntPtr.Zero) return null;
        try
        {
            IButtonEventSource? source = null;
            if (OperatingSystem.IsLinux()) source = X11ButtonEvents.TryOpen(title, log);
            else if (OperatingSystem.IsWindows()) source = Win32ButtonEvents.TryAttach(windowHandle);
            else if (OperatingSystem.IsMacOS()) source = MacButtonEvents.TryAttach(windowHandle);
            log.Info(source == null
                ? "[Input] window-system button events unavailable: clicks are polled once a frame"
                : $"[Input] button presses and releases come from {source.GetType().Name}");
            return source;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or System.Runtime.InteropServices.MarshalDirectiveException)
        {
            log.Info($"[Input] window-system button events unavailable ({e.GetType().Name}): clicks are polled once a frame");
            return null;
        }
    }
}
