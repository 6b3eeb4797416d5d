/*
 * Polls Raylib's input state and turns it into a list of engine events for the UI. Poll first lets
 * PointerMapper compare the mouse with what it saw in the previous call, then adds typed and
 * pasted text, wheel turns and key presses, and finally posts the list to the UiSystem in that
 * order. Since the mapper remembers which fingers are down, the same instance has to be polled
 * frame after frame.
 */
using System.Numerics;
using Raylib_cs;
using Tarvex.Engine.Ui;

namespace Tarvex.Engine.Desktop.Input;

/// <summary>Reads the window's mouse and keyboard once a frame and posts them to the scene as input events.</summary>
internal sealed unsafe class WindowInput
{
    // Keys that repeat while held, as they do in any text field.
    private static readonly (KeyboardKey Raylib, Key Key, bool Repeats)[] s_keys =
    [
        (KeyboardKey.Enter, Key.Enter, false),
        (KeyboardKey.KpEnter, Key.Enter, false),
        (KeyboardKey.Tab, Key.Tab, false),
        (KeyboardKey.Escape, Key.Escape, false),
        (KeyboardKey.Backspace, Key.Backspace, true),
        (KeyboardKey.Delete, Key.Delete, true),
        (KeyboardKey.Left, Key.Left, true),
        (KeyboardKey.Right, Key.Right, true),
        (KeyboardKey.Home, Key.Home, false),
        (KeyboardKey.End, Key.End, false),
        (KeyboardKey.Up, Key.Up, true),
        (KeyboardKey.Down, Key.Down, true),
        (KeyboardKey.PageUp, Key.PageUp, true),
        (KeyboardKey.PageDown, Key.PageDown, true),
    ];

    private readonly PointerMapper _pointer = new();
    private readonly List<InputEvent> _events = new();
    private readonly List<int> _codepoints = new();

    public void Poll(UiSystem ui)
    {
        // Ctrl has two uses here: with the left button held it makes the mapper add the mirrored
        // finger, and with V it pastes.
        bool ctrl = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        var screen = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        _pointer.Update(new PointerState(Raylib.GetMousePosition(), Raylib.IsMouseButtonDown(MouseButton.Left), ctrl, screen), _events);

        _codepoints.Clear();
        // Raylib's character queue returns one code point per call and 0 when empty, so this loop
        // drains it; several characters typed within one frame become one Typed event.
        for (int cp = Raylib.GetCharPressed(); cp != 0; cp = Raylib.GetCharPressed()) _codepoints.Add(cp);
        if (_codepoints.Count > 0)
        {
            string typed = TypedText.FromCodepoints(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_codepoints));
            if (typed.Length > 0) _events.Add(InputEvent.Typed(typed));
        }
        if (ctrl && Raylib.IsKeyPressed(KeyboardKey.V))
        {
            string pasted = TypedText.ForPaste(ClipboardText());
            if (pasted.Length > 0) _events.Add(InputEvent.Typed(pasted));
        }
        Vector2 wheel = Raylib.GetMouseWheelMoveV();
        // Raylib counts a turn away from the user as positive; pages scroll down for a turn towards the user.
        if (wheel != Vector2.Zero) _events.Add(InputEvent.Wheel(Raylib.GetMousePosition(), new Vector2(-wheel.X, -wheel.Y)));
        bool shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        // A held Backspace is reported again on key repeat, while a held Enter gives one press.
        // Tab with Shift becomes BackTab.
        foreach ((KeyboardKey raylibKey, Key key, bool repeats) in s_keys)
            if (Raylib.IsKeyPressed(raylibKey) || repeats && Raylib.IsKeyPressedRepeat(raylibKey))
                _events.Add(InputEvent.Press(key == Key.Tab && shift ? Key.BackTab : key));

        foreach (InputEvent e in _events) ui.Post(e);
        // The list is a reused field, so without clearing it the next frame would post these
        // events again.
        _events.Clear();
    }

    private static string? ClipboardText()
    {
        sbyte* utf8 = Raylib.GetClipboardText();
        return utf8 == null ? null : System.Runtime.InteropServices.Marshal.PtrToStringUTF8((nint)utf8);
    }
}
