/*
 * Follows raw input from the scene's queue to a TouchSurface and checks who holds the keyboard.
 * The constructor places one surface and turns its events into text lines in _got, which the tests
 * compare in order. Points are written in canvas units and converted by Screen. Input posted
 * directly takes effect at the next StepFrames, while the host's Ui helpers have taken effect by
 * the time they return.
 */
using System.Numerics;
using Tarvex.Engine.Ui;

namespace Tarvex.Engine.Tests.UI;

/// <summary>A touch surface gets raw pointer input, wheel turns over it, and the keyboard once pressed, until a press lands elsewhere or a field takes the focus.</summary>
public sealed class TouchSurfaceTests : IDisposable
{
    private readonly WidgetFixture _f = new();
    private readonly TouchSurface _surface;
    private readonly List<string> _got = new();

    public TouchSurfaceTests()
    {
        // Covers x 62 to 1062 and y 1500 to 2100 on the canvas; the points in the tests are chosen
        // to fall inside or outside these bounds.
        SceneObject obj = _f.Widget("Surface", new Vector2(562, 1800), new Vector2(1000, 600));
        _surface = obj.AddComponent<TouchSurface>();
        _surface.Pressed.AddListener(p => _got.Add($"down {p.X},{p.Y}"));
        _surface.Dragged.AddListener(p => _got.Add($"drag {p.X},{p.Y}"));
        _surface.Released.AddListener(p => _got.Add($"up {p.X},{p.Y}"));
        _surface.Scrolled.AddListener(s => _got.Add($"wheel {s.Steps.Y}"));
        _surface.Typed.AddListener(t => _got.Add("text " + t));
        _surface.KeyPressed.AddListener(k => _got.Add("key " + k));
        _f.Host.StepFrames(1);
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Canvas y grows upwards and screen y downwards. The canvas is 2436 high at scale 1, so canvas
    /// y 1800 is screen y 636 and x stays as it is.
    /// </summary>
    private static Vector2 Screen(float x, float canvasY) => new(x, 2436 - canvasY);

    [Fact]
    public void Pointer_and_wheel_arrive_as_canvas_points_and_steps()
    {
        _f.Scene.Ui.Post(InputEvent.Down(Screen(300, 1800)));
        _f.Scene.Ui.Post(InputEvent.Move(Screen(300, 1700)));
        _f.Scene.Ui.Post(InputEvent.Up(Screen(300, 1700)));
        _f.Scene.Ui.Post(InputEvent.Wheel(Screen(300, 1800), new Vector2(0, 2)));
        // Canvas y 100 lies below the surface's lower edge at 1500, so these five steps must leave
        // no entry.
        _f.Scene.Ui.Post(InputEvent.Wheel(Screen(300, 100), new Vector2(0, 5)));
        _f.Host.StepFrames(1);
        Assert.Equal(["down 300,1800", "drag 300,1700", "up 300,1700", "wheel 2"], _got);
    }

    [Fact]
    public void The_keyboard_follows_the_last_press_and_a_focused_field_comes_first()
    {
        var unhandled = new List<Key>();
        _f.Scene.Ui.UnhandledKey.AddListener(unhandled.Add);
        _f.Host.Ui.Press(Key.Escape);
        Assert.Equal([Key.Escape], unhandled);

        _f.Host.Ui.Click(_surface);
        // Drops the press and release recorded by the click, leaving the keyboard events for the
        // next comparison.
        _got.Clear();
        _f.Host.Ui.Type("你好");
        _f.Host.Ui.Press(Key.Backspace);
        Assert.Equal(["text 你好", "key Backspace"], _got);

        TextInput field = _f.Input("Field", new Vector2(562, 600));
        _f.Host.StepFrames(1);
        _f.Host.Ui.Type(field, "abc");
        Assert.Equal("abc", field.Text);
        Assert.Null(_f.Scene.Ui.KeyboardSurface);

        // A press on nothing takes the keyboard from the surface as well.
        _f.Host.Ui.Click(_surface);
        // Left of the surface's edge at 62 and clear of the field, so the press hits no widget.
        // The Escape that follows must then reach the unhandled list instead of _got.
        _f.Host.Ui.ClickAt(Screen(50, 50));
        _got.Clear();
        _f.Host.Ui.Press(Key.Escape);
        Assert.Empty(_got);
        Assert.Equal([Key.Escape, Key.Escape], unhandled);
    }
}
