namespace Risultato.Desktop;

/// <summary>
/// The window system reports one click through several devices (on X11 once for the master pointer and once
/// for the physical or virtual device behind it), with the same kind and timestamp. Only the first copy counts.
/// </summary>
public struct ButtonEventFilter
{
    private bool any;
    private ButtonEvent last;

    public bool Accept(in ButtonEvent e)
    {
        if (any && e.Pressed == last.Pressed && e.Moved == last.Moved && e.Scroll == last.Scroll && e.Time == last.Time && e.Device != last.Device) return false;
        any = true;
        last = e;
        return true;
    }
}
