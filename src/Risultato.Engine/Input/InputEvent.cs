using System.Numerics;

namespace Risultato.Engine;

public enum InputEventKind
{
    PointerDown,
    PointerMove,
    PointerUp,
    Scroll,
    KeyDown,
    Char,
}

/// <summary>
/// Keys the game reacts to. Printable characters (+, -, *, /, :) also arrive as <see cref="InputEventKind.Char"/>
/// events so the keyboard layout does not matter.
/// </summary>
public enum Key
{
    None,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    Escape, Enter, Backspace, Tab, Space, Delete, Insert,
    Left, Right, Up, Down, Home, End, PageUp, PageDown,
    F11, F12,
    Plus, Minus, Multiply, Divide,
    LeftShift, RightShift,
}

/// <summary>
/// One input event delivered by the host. Pointer positions are screen pixels with the origin at the
/// bottom-left of the window and y up; the canvas scaler maps them into canvas units.
/// </summary>
public readonly struct InputEvent
{
    public InputEventKind Kind { get; init; }
    public Vector2 Position { get; init; }
    public float ScrollDelta { get; init; }
    public Key Key { get; init; }
    public int Char { get; init; }
    public int PointerId { get; init; }
    public bool Shift { get; init; }

    /// <summary>Control (Command on macOS) was held when the key went down: the editing shortcuts.</summary>
    public bool Control { get; init; }

    public static InputEvent Down(Vector2 p, int id = 0) => new() { Kind = InputEventKind.PointerDown, Position = p, PointerId = id };
    public static InputEvent Move(Vector2 p, int id = 0) => new() { Kind = InputEventKind.PointerMove, Position = p, PointerId = id };
    public static InputEvent Up(Vector2 p, int id = 0) => new() { Kind = InputEventKind.PointerUp, Position = p, PointerId = id };
    public static InputEvent Scroll(Vector2 p, float delta) => new() { Kind = InputEventKind.Scroll, Position = p, ScrollDelta = delta };
    public static InputEvent KeyPress(Key key, bool shift = false, bool control = false) => new() { Kind = InputEventKind.KeyDown, Key = key, Shift = shift, Control = control };
    public static InputEvent Character(int c) => new() { Kind = InputEventKind.Char, Char = c };
}
