using System.Numerics;
using Tarvex.Engine.Ui;

namespace Tarvex.Engine.Tests.UI;

/// <summary>
/// The phone-shaped canvas on any window: fitted to the reference height in a wide window and centred between
/// bars, made taller in a window taller than the phone, and reached by the pointer only where it is drawn.
/// </summary>
public sealed class CanvasFitTests : IDisposable
{
    private readonly WidgetFixture _f = new();

    public void Dispose() => _f.Dispose();

    private Canvas Canvas => _f.CanvasObject.GetComponent<Canvas>()!;

    public static TheoryData<float, float, float, float, float, float> Windows => new()
    {
        // window w, h -> scale, canvas height in units, canvas left and width on the screen in pixels
        { 1125, 2436, 1f, 2436, 0, 1125 },
        { 450, 975, 0.4f, 2437.5f, 0, 450 },
        { 450, 1200, 0.4f, 3000, 0, 450 },            // taller than the phone: a taller canvas
        { 975, 450, 450f / 2436, 2436, 383.59f, 207.82f }, // landscape: height fitted, bars beside
        { 1600, 900, 900f / 2436, 2436, 592.18f, 415.64f },
        { 900, 975, 975f / 2436, 2436, 224.86f, 450.28f },  // wider than the phone: the canvas does not widen
        { 600, 975, 975f / 2436, 2436, 74.86f, 450.28f },   // a little wider: narrow bars
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_canvas_keeps_the_reference_width_and_stands_centred(float w, float h, float scale, float height, float left, float width)
    {
        _f.Scene.Ui.ScreenSize = new Vector2(w, h);
        Assert.Equal(scale, Canvas.Scale, 4);
        Assert.Equal(1125, Canvas.Size.X, 2);
        Assert.Equal(height, Canvas.Size.Y, 1);
        Rect area = Canvas.ScreenArea;
        Assert.Equal(left, area.X, 0.01);
        Assert.Equal(width, area.Width, 0.01);
        Assert.Equal(w, 2 * area.X + area.Width, 2);

        // The canvas's corners are the area's corners, and the way back lands where it started.
        Assert.Equal(new Vector2(area.X, h), Canvas.CanvasToScreen(Vector2.Zero));
        Vector2 topRight = Canvas.CanvasToScreen(Canvas.Size);
        Assert.Equal(area.XMax, topRight.X, 2);
        Assert.Equal(0, topRight.Y, 2);
        Vector2 point = new(300, 700);
        Vector2 back = Canvas.ScreenToCanvas(Canvas.CanvasToScreen(point));
        Assert.Equal(point.X, back.X, 2);
        Assert.Equal(point.Y, back.Y, 2);
    }

    [Fact]
    public void In_a_landscape_window_a_press_on_a_bar_reaches_nothing_and_one_on_the_canvas_its_widget()
    {
        _f.Scene.Ui.ScreenSize = new Vector2(975, 450);
        SceneObject full = _f.Scene.CreateObject("Full", _f.CanvasObject);
        full.AddComponent<UiRect>().Stretch();
        full.AddComponent<Image>();
        var button = full.AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        _f.Host.Ui.ClickAt(new Vector2(100, 225));   // left bar
        _f.Host.Ui.ClickAt(new Vector2(900, 225));   // right bar
        Assert.Equal(0, clicks);
        _f.Host.Ui.ClickAt(new Vector2(487, 225));   // the middle of the window is the middle of the canvas
        Assert.Equal(1, clicks);
        Vector2 middle = Canvas.ScreenToCanvas(new Vector2(487.5f, 225));
        Assert.Equal(Canvas.Size.X / 2, middle.X, 0.01);
        Assert.Equal(Canvas.Size.Y / 2, middle.Y, 0.01);
    }
}
