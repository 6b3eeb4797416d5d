using System.Numerics;

namespace Tarvex.Engine.Desktop.Input;

/// <summary>
/// Whether a kiosk shows the mouse pointer: hidden once the mouse has rested for <see cref="HideAfter"/>, shown
/// again at its first move. Pure, fed the pointer's position and the clock each frame, so tests step the time.
/// </summary>
internal sealed class RestingPointer(TimeSpan hideAfter)
{
    private Vector2? _lastPosition;
    private TimeSpan _lastMove;

    public TimeSpan HideAfter { get; } = hideAfter;

    public bool Visible { get; private set; } = true;

    /// <summary>Takes this frame's pointer; true when <see cref="Visible"/> changed, so the window is told only then.</summary>
    public bool Update(Vector2 position, TimeSpan now)
    {
        // The first frame counts as a move: the pointer shows at start until the mouse has rested.
        if (_lastPosition != position)
        {
            _lastPosition = position;
            _lastMove = now;
        }
        bool visible = now - _lastMove < HideAfter;
        if (visible == Visible) return false;
        Visible = visible;
        return true;
    }
}
