/*
 * Translates raylib key codes into the game's keys by range arithmetic for letters and digits and
 * a switch for the rest; RaylibInput.Poll passes queued keys through it and drops those that come
 * back as Key.None.
 */
using Raylib_cs;
using Risultato.Engine;

namespace Risultato.Desktop;

/// <summary>raylib key codes to the game's keys. Keys the game has no use for map to <see cref="Key.None"/>.</summary>
public static class KeyMap
{
    public static Key Map(KeyboardKey k)
    {
        // The offset carries over, so Key must keep its letters consecutive and in order from A: C
        // is 2 past A and becomes Key.A + 2.
        if (k >= KeyboardKey.A && k <= KeyboardKey.Z) return Key.A + (k - KeyboardKey.A);
        if (k >= KeyboardKey.Zero && k <= KeyboardKey.Nine) return Key.D0 + (k - KeyboardKey.Zero);
        // Keypad digits share the top row's results: Kp7 and Seven both give Key.D0 + 7.
        if (k >= KeyboardKey.Kp0 && k <= KeyboardKey.Kp9) return Key.D0 + (k - KeyboardKey.Kp0);
        // Control keys fall through to None, yet still count as modifiers because Poll calls
        // FrameModifiers.Take first.
        return k switch
        {
            KeyboardKey.Escape => Key.Escape,
            KeyboardKey.Enter or KeyboardKey.KpEnter => Key.Enter,
            KeyboardKey.Backspace => Key.Backspace,
            KeyboardKey.Tab => Key.Tab,
            KeyboardKey.Space => Key.Space,
            KeyboardKey.Delete => Key.Delete,
            KeyboardKey.Insert => Key.Insert,
            KeyboardKey.Left => Key.Left,
            KeyboardKey.Right => Key.Right,
            KeyboardKey.Up => Key.Up,
            KeyboardKey.Down => Key.Down,
            KeyboardKey.Home => Key.Home,
            KeyboardKey.End => Key.End,
            KeyboardKey.PageUp => Key.PageUp,
            KeyboardKey.PageDown => Key.PageDown,
            KeyboardKey.F11 => Key.F11,
            KeyboardKey.F12 => Key.F12,
            KeyboardKey.KpAdd => Key.Plus,
            KeyboardKey.KpSubtract => Key.Minus,
            KeyboardKey.KpMultiply => Key.Multiply,
            KeyboardKey.KpDivide => Key.Divide,
            KeyboardKey.LeftShift => Key.LeftShift,
            KeyboardKey.RightShift => Key.RightShift,
            _ => Key.None,
        };
    }
}
