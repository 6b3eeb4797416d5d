using System.Numerics;

namespace Tarvex.Engine.Ui;

/// <summary>A widget that reports the press and the release of a pointer on it, wherever the release happens.</summary>
public sealed class PressArea : Selectable
{
    public UiEvent Pressed { get; } = new();

    public UiEvent Released { get; } = new();

    internal override void PointerDown(Vector2 canvasPoint) => Pressed.Invoke();

    internal override void PointerUp(Vector2 canvasPoint, bool inside) => Released.Invoke();
}
