using System.Numerics;

namespace Tarvex.Engine.Ui;

/// <summary>A widget that reports how far a pointer pressed on it moves, in canvas units (Y up): a scroll panel's grip.</summary>
public sealed class DragArea : Selectable
{
    private Vector2 _last;

    /// <summary>The movement since the previous report.</summary>
    public UiEvent<Vector2> Dragged { get; } = new();

    internal override void PointerDown(Vector2 canvasPoint) => _last = canvasPoint;

    internal override void PointerDrag(Vector2 canvasPoint)
    {
        Vector2 delta = canvasPoint - _last;
        _last = canvasPoint;
        if (delta != Vector2.Zero) Dragged.Invoke(delta);
    }
}
