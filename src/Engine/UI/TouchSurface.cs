using System.Numerics;

namespace Tarvex.Engine.Ui;

/// <summary>
/// A widget that hands on raw input instead of acting on it: where a finger goes down, moves and lifts (canvas
/// points), wheel turns over it, and, once pressed, typed text and keys while no text field has the focus. An
/// embedded page or a drawing area sits on one.
/// </summary>
public sealed class TouchSurface : Selectable
{
    /// <summary>A wheel turn at a canvas point, in wheel steps (positive: towards the user, or right).</summary>
    public readonly record struct Scroll(Vector2 Point, Vector2 Steps);

    public UiEvent<Vector2> Pressed { get; } = new();
    public UiEvent<Vector2> Dragged { get; } = new();
    public UiEvent<Vector2> Released { get; } = new();
    public UiEvent<Scroll> Scrolled { get; } = new();
    public UiEvent<string> Typed { get; } = new();
    public UiEvent<Key> KeyPressed { get; } = new();

    internal override void PointerDown(Vector2 canvasPoint) => Pressed.Invoke(canvasPoint);

    internal override void PointerDrag(Vector2 canvasPoint) => Dragged.Invoke(canvasPoint);

    internal override void PointerUp(Vector2 canvasPoint, bool inside) => Released.Invoke(canvasPoint);
}
