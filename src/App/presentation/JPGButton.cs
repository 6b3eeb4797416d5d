using Tarvex.Engine;
using Tarvex.Engine.Ui;

namespace Tarvex.App.Presentation;

/// <summary>
/// The shutter: raises <see cref="onTouchDown"/> when a finger goes down on it and <see cref="onTouchUp"/> when it
/// is lifted (wherever). The scene binds them to <see cref="JPG"/>. Its object needs a rectangle and a graphic that
/// catches the pointer.
/// </summary>
public sealed class JPGButton : Component
{
    public UiEvent onTouchDown { get; } = new();
    public UiEvent onTouchUp { get; } = new();

    protected override void OnCreate()
    {
        PressArea area = Object.GetComponent<PressArea>() ?? Object.AddComponent<PressArea>();
        area.Pressed.AddListener(onTouchDown.Invoke);
        area.Released.AddListener(onTouchUp.Invoke);
    }
}
