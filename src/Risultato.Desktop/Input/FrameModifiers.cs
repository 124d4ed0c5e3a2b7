using Raylib_cs;

namespace Risultato.Desktop;

/// <summary>
/// Whether Shift and Control count for a key taken from raylib's key queue. raylib polls once a frame, so a
/// chord typed faster than a frame (xdotool's <c>shift+Tab</c>, a quick hand) is already released when the
/// frame reads the held keys; the modifier's own press is still in the queue ahead of the key, and counts.
/// </summary>
internal struct FrameModifiers
{
    public bool Shift { get; private set; }
    public bool Control { get; private set; }

    /// <summary>Starts a frame's queue with what the keyboard holds now.</summary>
    public FrameModifiers(bool shiftHeld, bool controlHeld)
    {
        Shift = shiftHeld;
        Control = controlHeld;
    }

    /// <summary>Takes the next key of the queue; true when it is a modifier (its press holds for the keys after it).</summary>
    public bool Take(KeyboardKey key)
    {
        switch (key)
        {
            case KeyboardKey.LeftShift or KeyboardKey.RightShift:
                Shift = true;
                return true;
            case KeyboardKey.LeftControl or KeyboardKey.RightControl:
                Control = true;
                return true;
            case KeyboardKey.LeftSuper or KeyboardKey.RightSuper when OperatingSystem.IsMacOS():
                Control = true;
                return true;
            default:
                return false;
        }
    }
}
