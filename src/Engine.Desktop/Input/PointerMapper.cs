using System.Numerics;
using Tarvex.Engine.Ui;

namespace Tarvex.Engine.Desktop.Input;

/// <summary>The mouse as the window sees it in one frame, in screen pixels (origin top left).</summary>
public readonly record struct PointerState(Vector2 Position, bool LeftDown, bool SecondFingerHeld, Vector2 ScreenSize);

/// <summary>
/// Turns the mouse into fingers. The left button is finger 0. Holding Ctrl while the left button is down adds
/// finger 1, mirrored through the window centre, so dragging towards or away from the centre pinches.
/// Hovering makes no touch: a phone has no pointer that moves without a finger on the glass.
/// </summary>
public sealed class PointerMapper
{
    public const int MouseFinger = 0;
    public const int MirroredFinger = 1;

    private bool _down;
    private bool _second;
    private Vector2 _last;
    private Vector2 _lastMirrored;

    public void Update(PointerState state, List<InputEvent> output)
    {
        Vector2 pos = state.Position;
        Vector2 mirrored = state.ScreenSize - pos;
        bool wantSecond = state.LeftDown && state.SecondFingerHeld;

        if (state.LeftDown && !_down)
        {
            output.Add(InputEvent.Down(pos, MouseFinger));
            _down = true;
        }
        else if (state.LeftDown && pos != _last)
        {
            output.Add(InputEvent.Move(pos, MouseFinger));
        }

        if (wantSecond && !_second)
        {
            output.Add(InputEvent.Down(mirrored, MirroredFinger));
            _second = true;
        }
        else if (wantSecond && mirrored != _lastMirrored)
        {
            output.Add(InputEvent.Move(mirrored, MirroredFinger));
        }
        else if (!wantSecond && _second)
        {
            // The mirrored finger lifts where it last was, not where the mouse would now put it.
            output.Add(InputEvent.Up(_lastMirrored, MirroredFinger));
            _second = false;
        }

        if (!state.LeftDown && _down)
        {
            output.Add(InputEvent.Up(pos, MouseFinger));
            _down = false;
        }

        _last = pos;
        if (_second) _lastMirrored = mirrored;
    }
}
