using System.Numerics;

namespace Tarvex.Engine.Ui;

public enum Key
{
    Enter,
    Tab,
    /// <summary>Shift+Tab: the previous field.</summary>
    BackTab,
    Escape,
    Backspace,
    Delete,
    Left,
    Right,
    Home,
    End,
    Up,
    Down,
    PageUp,
    PageDown,
}

public enum InputEventKind
{
    PointerDown,
    PointerMove,
    PointerUp,
    Text,
    Key,
    Wheel,
}

/// <summary>
/// One piece of input, as the window delivers it or a test injects it. Pointer positions are screen pixels,
/// origin at the top left; each finger has its own id (the mouse is finger 0).
/// </summary>
/// <remarks>A wheel event's <see cref="Delta"/> is in wheel steps, positive when turned towards the user (scrolling down) or right.</remarks>
public readonly record struct InputEvent(InputEventKind Kind, int Finger = 0, Vector2 Position = default, string? Text = null, Key Key = default, Vector2 Delta = default)
{
    public static InputEvent Down(Vector2 position, int finger = 0) => new(InputEventKind.PointerDown, finger, position);
    public static InputEvent Move(Vector2 position, int finger = 0) => new(InputEventKind.PointerMove, finger, position);
    public static InputEvent Up(Vector2 position, int finger = 0) => new(InputEventKind.PointerUp, finger, position);

    /// <summary>Typed or pasted characters.</summary>
    public static InputEvent Typed(string text) => new(InputEventKind.Text, Text: text);

    public static InputEvent Press(Key key) => new(InputEventKind.Key, Key: key);

    public static InputEvent Wheel(Vector2 position, Vector2 steps) => new(InputEventKind.Wheel, Position: position, Delta: steps);
}

public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
}

/// <summary>A finger on the screen during this frame, in screen pixels.</summary>
public readonly record struct Touch(int Finger, Vector2 Position, Vector2 Delta, TouchPhase Phase);
