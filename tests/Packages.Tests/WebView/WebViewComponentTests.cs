/*
 * Runs the web view component in a headless host against a fake backend, so that its own logic can
 * be checked without a browser. The constructor builds a canvas with the image, touch surface and
 * view on one object, loads a first address and steps two frames; xUnit repeats this for each
 * test. A test then posts input or changes the fake page, steps frames where the component needs
 * them, and reads what the fake recorded.
 */
using System.Numerics;
using Tarvex.Engine;
using Tarvex.Engine.Hosting;
using Tarvex.Engine.Ui;
using Tarvex.Packages.WebView;

namespace Tarvex.Packages.Tests.WebView;

/// <summary>The web view component on the headless host: viewport, pictures, input mapping and visibility, with the fake browser.</summary>
public sealed class WebViewComponentTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly Tarvex.Packages.WebView.WebView _view;
    private readonly FakeWebViewBackend _page;
    private readonly Image _image;

    public WebViewComponentTests()
    {
        SceneObject canvas = _host.Scene.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<UiRect>().Stretch();
        SceneObject web = _host.Scene.CreateObject("Web", canvas);
        web.AddComponent<UiRect>().Stretch();
        _image = web.AddComponent<Image>();
        web.AddComponent<TouchSurface>();
        _view = web.AddComponent<Tarvex.Packages.WebView.WebView>();
        // This is the first entry of the history, to which the tests that go back must return.
        _view.Load("http://h5.test/index");
        // The cast holds only while the view gets the fake backend on the headless host; with
        // another one the constructor throws.
        _page = (FakeWebViewBackend)_view.Backend;
        _host.StepFrames(2);
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_reference_canvas_is_a_phone_wide_page_at_the_screens_density()
    {
        // The headless screen is the reference size: 1125 units wide at one pixel each.
        Assert.Equal(new WebViewport(375, 812, 3), _page.Viewport);
        // 450 / 375 = 1.2 and 974.4 / 1.2 = 812, so the smaller screen shows the same page at a
        // lower density and does not lay it out anew.
        _host.Scene.Ui.ScreenSize = new Vector2(450, 974.4f);
        _host.StepFrames(1);
        Assert.Equal(375, _page.Viewport.CssWidth);
        Assert.Equal(1.2, _page.Viewport.DeviceScale, 3);
        Assert.Equal(450, _page.Viewport.DeviceWidth);
    }

    [Fact]
    public void A_new_picture_becomes_the_images_texture_once()
    {
        // Four by three pixels of four bytes each; the value 200 in the first byte marks the
        // picture so that it can be recognised in the texture.
        var pixels = new byte[4 * 3 * 4];
        pixels[0] = 200;
        _page.NextFrame = new WebViewFrame(4, 3, pixels);
        _host.StepFrames(1);
        Assert.NotNull(_image.Texture);
        Assert.Equal((4, 3, 200), (_image.Texture!.Width, _image.Texture.Height, (int)_image.Texture.Pixels[0]));
        int version = _image.Texture.Version;
        _host.StepFrames(3);
        // Three more frames without a new picture must leave the version alone, or the same pixels
        // would count as changed in every frame.
        Assert.Equal(version, _image.Texture.Version);
    }

    [Fact]
    public void Mouse_presses_drags_and_wheel_reach_the_page_in_CSS_pixels()
    {
        // Screen pixels are canvas units here; a CSS pixel is three of them, from the top left.
        _host.Scene.Ui.Post(InputEvent.Down(new Vector2(300, 600)));
        _host.Scene.Ui.Post(InputEvent.Move(new Vector2(300, 300)));
        _host.Scene.Ui.Post(InputEvent.Up(new Vector2(300, 300)));
        _host.Scene.Ui.Post(InputEvent.Wheel(new Vector2(30, 60), new Vector2(0, 1)));
        _host.StepFrames(1);
        // Divided by three, 300,600 becomes 100,200, and the wheel step of 1 becomes a scroll of
        // 100. The recorded wheel entry holds only this distance, not the pointer's place.
        Assert.Equal(["touch Start 100,200", "touch Move 100,100", "touch End 100,100", "wheel 0,100"], _page.Input);
    }

    [Fact]
    public void Text_and_keys_go_to_the_page_once_it_was_pressed_and_Escape_goes_back()
    {
        _host.Scene.Ui.Post(InputEvent.Typed("before"));
        _host.StepFrames(1);
        Assert.Empty(_page.Input);

        _host.Ui.Click(_view.Object);
        // Gives Escape something to go back from; with a single page in the history the address
        // could not change.
        _page.Load("http://h5.test/second");
        _host.Ui.Type("你好");
        _host.Ui.Press(Key.Enter);
        _host.Ui.Press(Key.Escape);
        // The click that gave the view its focus is recorded as well, so the test looks for single
        // entries and does not compare the whole list.
        Assert.Contains("text 你好", _page.Input);
        Assert.Contains("key Enter", _page.Input);
        Assert.Equal("http://h5.test/index", _page.Url);
    }

    /// <summary>
    /// The editing column is the page's answer to the component's question. With true the key goes
    /// to the page and the address stays; with false no key is sent and the view goes back. Of the
    /// sent column only null or not null matters.
    /// </summary>
    [Theory]
    [InlineData("true", "key Backspace", "http://h5.test/second")]
    [InlineData("false", null, "http://h5.test/index")]
    public void Backspace_edits_a_focused_field_and_is_the_back_key_elsewhere(string editing, string? sent, string url)
    {
        _host.Ui.Click(_view.Object);
        _page.Load("http://h5.test/second");
        // The fake gives this same answer whatever script it is asked to run.
        _page.Evaluate = _ => editing;
        _host.Ui.Press(Key.Backspace);
        _host.StepFrames(2);
        Assert.Equal(sent is not null, _page.Input.Contains("key Backspace"));
        Assert.Equal(url, _page.Url);
    }

    [Fact]
    public void The_back_control_shows_while_there_is_a_page_to_go_back_to_and_goes_back()
    {
        SceneObject back = _host.Scene.CreateObject("Back", _view.Object);
        back.AddComponent<UiRect>().Place(Vector2.Zero, new Vector2(10, 10), new Vector2(100, 100), Vector2.Zero);
        back.AddComponent<Image>();
        back.AddComponent<Button>().OnClick.AddListener(() => _view.GoBack());
        // From here the view itself switches the object on and off as it updates, which is why a
        // frame is stepped before each check of ActiveSelf.
        _view.BackControl = back;
        _host.StepFrames(1);
        Assert.False(back.ActiveSelf);
        _page.Load("http://h5.test/second");
        _host.StepFrames(1);
        Assert.True(back.ActiveSelf);
        _host.Ui.Click(back);
        _host.StepFrames(1);
        Assert.Equal("http://h5.test/index", _page.Url);
        Assert.False(back.ActiveSelf);
    }

    [Fact]
    public void A_hidden_view_stops_drawing_and_lifts_a_finger_left_down()
    {
        _host.Scene.Ui.Post(InputEvent.Down(new Vector2(30, 30)));
        _host.StepFrames(1);
        _view.Object.SetActive(false);
        Assert.False(_page.Visible);
        // No Up was posted, so this End comes from hiding the view; without it the page would go
        // on seeing a finger held down. No frame is stepped in between, so it must be sent during
        // SetActive itself.
        Assert.Equal("touch End 0,0", _page.Input[^1]);
        _view.Object.SetActive(true);
        Assert.True(_page.Visible);
    }

    [Fact]
    public async Task Messages_and_dialogs_arrive_on_the_main_thread_in_order()
    {
        var seen = new List<string>();
        _view.OnMessageReceived += m => seen.Add(m.Args["action"]);
        _view.OnDialog += d => seen.Add(d.Kind + ":" + d.Message);
        // Sends from a pool thread, as a browser's events may arrive. Nothing may reach the
        // handlers until a frame is stepped, and the dialog must keep its place between the two
        // messages, so both kinds have to share one order.
        await Task.Run(() =>
        {
            _page.Send("tarvex://app?action=one");
            _page.OpenDialog("alert", "嗨");
            _page.Send("tarvex://app?action=two");
        });
        Assert.Empty(seen);
        _host.StepFrames(1);
        Assert.Equal(["one", "alert:嗨", "two"], seen);
    }

    [Fact]
    public void CallAsync_passes_its_text_as_one_JSON_string()
    {
        _view.CallAsync("window.onScan", "a\"b\n设备");
        // The function is called as an expression in brackets. Quotes, line breaks and Chinese
        // characters are escaped, so no character of the text can end the literal early.
        Assert.Equal("(window.onScan)(\"a\\u0022b\\n\\u8BBE\\u5907\")", _page.Scripts[^1]);
    }
}
