using System.Numerics;
using Tarvex.Engine.Ui;

namespace Tarvex.Engine.Hosting;

/// <summary>
/// Drives widgets the way a user does: through the same input events the window produces, so hit testing,
/// interactable state and focus are all exercised. Each action runs one frame.
/// </summary>
public sealed class UiDriver
{
    private readonly Scene _scene;
    private readonly Action<int> _stepFrames;

    internal UiDriver(HeadlessHost host) : this(host.Scene, host.StepFrames) { }

    /// <summary>A driver for any host that can run whole frames on demand (the window's script runner).</summary>
    internal UiDriver(Scene scene, Action<int> stepFrames)
    {
        _scene = scene;
        _stepFrames = stepFrames;
    }

    private UiSystem System => _scene.Ui;

    /// <summary>Presses and releases the mouse at the centre of <paramref name="widget"/>'s rectangle.</summary>
    public void Click(SceneObject widget) => ClickAt(ScreenCenter(widget));

    public void Click(Component widget) => Click(widget.Object);

    /// <summary>Clicks the object at <paramref name="path"/> from the scene root, e.g. "Canvas/Login/OK_btn".</summary>
    public void Click(string path) => Click(_scene.Find(path) ?? throw new ArgumentException($"no object at '{path}'", nameof(path)));

    public void ClickAt(Vector2 screen)
    {
        System.Post(InputEvent.Down(screen));
        System.Post(InputEvent.Up(screen));
        _stepFrames(1);
    }

    /// <summary>Clicks the field to focus it, then types <paramref name="text"/> into it.</summary>
    public void Type(TextInput input, string text)
    {
        if (!input.IsFocused) Click(input);
        System.Post(InputEvent.Typed(text));
        _stepFrames(1);
    }

    /// <summary>Types <paramref name="text"/> into whichever field has the focus.</summary>
    public void Type(string text)
    {
        System.Post(InputEvent.Typed(text));
        _stepFrames(1);
    }

    public void Press(Key key)
    {
        System.Post(InputEvent.Press(key));
        _stepFrames(1);
    }

    /// <summary>The centre of the widget in screen pixels.</summary>
    public Vector2 ScreenCenter(SceneObject widget)
    {
        UiRect rect = widget.GetComponent<UiRect>() ?? throw new ArgumentException($"'{widget.Path}' has no rectangle", nameof(widget));
        Canvas canvas = rect.Canvas ?? throw new ArgumentException($"'{widget.Path}' is not on a canvas", nameof(widget));
        return canvas.CanvasToScreen(rect.CanvasRect.Center);
    }
}
