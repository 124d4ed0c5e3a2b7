namespace Risultato.Desktop;

/// <summary>
/// Turns the window's focus and minimised state into pause changes, each reported once. Focus only counts as
/// lost after it was held once: under a bare X server the window may never get focus and is not paused for it.
/// </summary>
public sealed class PauseTracker
{
    private bool hadFocus;

    public bool Paused { get; private set; }

    /// <summary>Returns the new pause state when it changed this frame, else null.</summary>
    public bool? Update(bool focused, bool minimised)
    {
        if (focused) hadFocus = true;
        bool shouldPause = minimised || (hadFocus && !focused);
        if (shouldPause == Paused) return null;
        Paused = shouldPause;
        return Paused;
    }
}
