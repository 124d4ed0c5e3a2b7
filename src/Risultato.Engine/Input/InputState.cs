using System.Numerics;

namespace Risultato.Engine;

/// <summary>
/// The input of the current frame: keys that went down, characters typed, and the pointer. Filled at the
/// start of each step from the host's events; queries answer for that frame only.
/// </summary>
public sealed class InputState
{
    private readonly Scene scene;
    private readonly bool[] keysDown = new bool[Enum.GetValues<Key>().Length + 1];
    private readonly bool[] keysDownShifted = new bool[Enum.GetValues<Key>().Length + 1];
    private readonly bool[] keysDownControl = new bool[Enum.GetValues<Key>().Length + 1];
    private readonly List<int> chars = new();

    internal InputState(Scene scene) { this.scene = scene; }

    public bool GetKeyDown(Key key)
    {
        int k = (int)key;
        return k >= 0 && k < keysDown.Length && keysDown[k];
    }

    /// <summary>The key went down this frame while Shift was held (Shift+Tab walks backwards).</summary>
    public bool GetKeyDownShifted(Key key)
    {
        int k = (int)key;
        return k >= 0 && k < keysDownShifted.Length && keysDownShifted[k];
    }

    /// <summary>The key went down this frame while Control (Command on macOS) was held: Ctrl+V, Ctrl+A.</summary>
    public bool GetKeyDownControl(Key key)
    {
        int k = (int)key;
        return k >= 0 && k < keysDownControl.Length && keysDownControl[k];
    }

    /// <summary>Some key went down or a character was typed this frame.</summary>
    public bool AnyKeyDown => anyKeyDown || chars.Count > 0;

    private bool anyKeyDown;

    /// <summary>Characters typed this frame (codepoints).</summary>
    public IReadOnlyList<int> CharsThisFrame => chars;

    /// <summary>
    /// The text field that has the keyboard, or null. While one has it, keys mean letters: nothing else
    /// reacts to them (the back key still reaches the popups, which close the field).
    /// </summary>
    public object? KeyboardOwner { get; private set; }

    public bool KeyboardCaptured => KeyboardOwner != null;

    public void CaptureKeyboard(object owner) => KeyboardOwner = owner;

    public void ReleaseKeyboard(object owner)
    {
        if (ReferenceEquals(KeyboardOwner, owner)) KeyboardOwner = null;
    }

    /// <summary>The device back key (Escape on the desktop) went down this frame.</summary>
    public bool BackKeyDown => GetKeyDown(Key.Escape);

    /// <summary>Last known pointer position, screen pixels.</summary>
    public Vector2 PointerPosition { get; private set; }

    public bool PointerHeld { get; private set; }

    internal void BeginFrame()
    {
        Array.Clear(keysDown);
        Array.Clear(keysDownShifted);
        Array.Clear(keysDownControl);
        chars.Clear();
        anyKeyDown = false;
    }

    internal void Handle(in InputEvent e)
    {
        switch (e.Kind)
        {
            case InputEventKind.KeyDown:
                {
                    int k = (int)e.Key;
                    anyKeyDown = true;
                    if (k >= 0 && k < keysDown.Length)
                    {
                        keysDown[k] = true;
                        if (e.Shift) keysDownShifted[k] = true;
                        if (e.Control) keysDownControl[k] = true;
                    }
                    break;
                }
            case InputEventKind.Char:
                chars.Add(e.Char);
                break;
            case InputEventKind.PointerDown:
                PointerPosition = e.Position;
                PointerHeld = true;
                scene.Pointer.Down(e.PointerId, e.Position);
                break;
            case InputEventKind.PointerMove:
                PointerPosition = e.Position;
                scene.Pointer.Move(e.PointerId, e.Position);
                break;
            case InputEventKind.PointerUp:
                PointerPosition = e.Position;
                PointerHeld = false;
                scene.Pointer.Up(e.PointerId, e.Position);
                break;
            case InputEventKind.Scroll:
                PointerPosition = e.Position;
                scene.Pointer.Scroll(e.Position, e.ScrollDelta);
                break;
        }
    }
}
