/*
 * Drives widgets with simulated input and checks the events and state that come out. Two routes
 * are used: the host's Ui helpers, whose effect can be asserted on return, and events posted to
 * the scene's queue, which wait for StepFrames and allow a whole gesture in one frame. Listeners
 * collect into local lists, so order and number of reports are compared together. Positions are
 * canvas units unless they are passed to InputEvent, which takes screen pixels.
 */
using System.Numerics;
using Tarvex.Engine.Ui;

namespace Tarvex.Engine.Tests.UI;

public sealed class WidgetInputTests : IDisposable
{
    private readonly WidgetFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void A_click_reaches_the_topmost_widget_and_a_disabled_one_swallows_it()
    {
        var below = _f.Widget("Below", new Vector2(500, 500), new Vector2(300, 300)).AddComponent<Button>();
        // Shares its centre with the larger button and is created after it, which puts it on top
        // at the point both clicks hit.
        var above = _f.Widget("Above", new Vector2(500, 500), new Vector2(100, 100)).AddComponent<Button>();
        int belowClicks = 0, aboveClicks = 0;
        below.OnClick.AddListener(() => belowClicks++);
        above.OnClick.AddListener(() => aboveClicks++);

        _f.Host.Ui.Click(above);
        Assert.Equal((0, 1), (belowClicks, aboveClicks));

        above.Interactable = false;
        // The disabled button is still the one hit, so neither count moves; the click does not
        // fall through to the one below.
        _f.Host.Ui.Click(above);
        Assert.Equal((0, 1), (belowClicks, aboveClicks));

        // An inactive object leaves hit testing altogether, so the same point now reaches the
        // lower button.
        above.Object.SetActive(false);
        _f.Host.Ui.Click(below);
        Assert.Equal((1, 1), (belowClicks, aboveClicks));
    }

    [Fact]
    public void A_press_released_outside_the_button_is_no_click()
    {
        var button = _f.Widget("B", new Vector2(500, 500), new Vector2(100, 100)).AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        Vector2 center = _f.Host.Ui.ScreenCenter(button.Object);
        _f.Scene.Ui.Post(InputEvent.Down(center));
        // The button reaches 50 units from its centre, so 300 to the right is well outside when
        // the release comes.
        _f.Scene.Ui.Post(InputEvent.Move(center + new Vector2(300, 0)));
        _f.Scene.Ui.Post(InputEvent.Up(center + new Vector2(300, 0)));
        _f.Host.StepFrames(1);
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void Typing_reports_every_edit_and_the_end_of_editing_when_focus_leaves()
    {
        TextInput phone = _f.Input("Phone", new Vector2(500, 1500));
        TextInput code = _f.Input("Code", new Vector2(500, 1200));
        var changes = new List<string>();
        var ends = new List<string>();
        phone.ValueChanged.AddListener(changes.Add);
        phone.EndEdit.AddListener(ends.Add);

        Assert.True(phone.Placeholder!.Object.ActiveSelf);
        _f.Host.Ui.Type(phone, "138");
        // The field already has the focus, so this text is appended. Each Type call gives one
        // change, not one per character, and the Backspace below gives the third.
        _f.Host.Ui.Type(phone, "手机");
        _f.Host.Ui.Press(Key.Backspace);
        Assert.Equal(["138", "138手机", "138手"], changes);
        Assert.Equal("138手", phone.TextLabel!.Text);
        Assert.False(phone.Placeholder.Object.ActiveSelf);
        Assert.Empty(ends);

        _f.Host.Ui.Click(code); // focus moves: the phone field ends editing
        Assert.Equal(["138手"], ends);
        Assert.True(code.IsFocused);

        // The code field is the last of the two, so Tab wraps round to the phone field.
        _f.Host.Ui.Press(Key.Tab);
        Assert.True(phone.IsFocused);
        _f.Host.Ui.Press(Key.Enter);
        Assert.False(phone.IsFocused);
        // One end came from the click on the other field, the second from Enter, which also gives
        // up the focus.
        Assert.Equal(2, ends.Count);
    }

    [Fact]
    public void Tab_and_shift_tab_walk_the_fields_both_ways_and_start_from_no_focus_at_either_end()
    {
        // The fields are created from top to bottom, so creation order and position on the canvas
        // both give A, B, C.
        TextInput a = _f.Input("A", new Vector2(500, 1500));
        TextInput b = _f.Input("B", new Vector2(500, 1200));
        TextInput c = _f.Input("C", new Vector2(500, 900));
        _f.Host.Ui.Press(Key.Tab);
        Assert.Same(a, _f.Scene.Ui.Focused);
        _f.Host.Ui.Press(Key.BackTab);
        Assert.Same(c, _f.Scene.Ui.Focused);
        _f.Host.Ui.Press(Key.BackTab);
        Assert.Same(b, _f.Scene.Ui.Focused);
        // Escape clears the focus, so the next step back starts from the far end, at C, instead of
        // continuing from B.
        _f.Host.Ui.Press(Key.Escape);
        _f.Host.Ui.Press(Key.BackTab);
        Assert.Same(c, _f.Scene.Ui.Focused);
        // With B inactive, the step back from C skips it and lands on A.
        b.Object.SetActive(false);
        _f.Host.Ui.Press(Key.BackTab);
        Assert.Same(a, _f.Scene.Ui.Focused);

        // A panel over a field takes it out of the round, as it takes it out of the pointer's reach.
        _f.Widget("Panel", new Vector2(500, 1500), new Vector2(800, 400));
        // The panel spans y 1300 to 1700 and hides A, and B is still inactive, so C is the one
        // field that Tab can reach.
        _f.Host.Ui.Press(Key.Tab);
        Assert.Same(c, _f.Scene.Ui.Focused);
        // The only field left: Tab ends its editing.
        _f.Host.Ui.Press(Key.Tab);
        Assert.Null(_f.Scene.Ui.Focused);
    }

    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.Escape)]
    public void Enter_and_escape_in_a_field_are_reported_after_its_end_of_editing(Key key)
    {
        TextInput input = _f.Input("Phone", new Vector2(500, 1500));
        var seen = new List<string>();
        input.EndEdit.AddListener(text => seen.Add("end " + text));
        // Records the focus at the moment of the callback: False shows that the field had already
        // let go when the key was reported.
        _f.Scene.Ui.FieldKey.AddListener(k => seen.Add("key " + k + " focused=" + (_f.Scene.Ui.Focused is not null)));
        // Listens so that the exact comparison fails if a key used by the field is reported as
        // unhandled too.
        _f.Scene.Ui.UnhandledKey.AddListener(k => seen.Add("unhandled " + k));

        _f.Host.Ui.Type(input, "138");
        _f.Host.Ui.Press(key);

        Assert.Equal(["end 138", $"key {key} focused=False"], seen);
    }

    [Fact]
    public void A_drag_area_reports_each_movement_in_canvas_units()
    {
        var area = _f.Widget("Grip", new Vector2(500, 1000), new Vector2(400, 400)).AddComponent<DragArea>();
        var moves = new List<Vector2>();
        area.Dragged.AddListener(moves.Add);
        Vector2 at = _f.Host.Ui.ScreenCenter(area.Object);
        // Pointer events are in pixels and the reports in canvas units, so movements are
        // multiplied by the scale here and must come back without it.
        float scale = area.Rect!.Canvas!.Scale;

        _f.Scene.Ui.Post(InputEvent.Down(at));
        _f.Scene.Ui.Post(InputEvent.Move(at + new Vector2(0, -50 * scale)));
        // Repeats the previous point, so there is no movement to report: three moves give two
        // reports.
        _f.Scene.Ui.Post(InputEvent.Move(at + new Vector2(0, -50 * scale)));
        _f.Scene.Ui.Post(InputEvent.Move(at + new Vector2(20 * scale, -80 * scale)));
        _f.Scene.Ui.Post(InputEvent.Up(at));
        _f.Host.StepFrames(1);

        Assert.Equal(2, moves.Count);
        Assert.Equal(50, moves[0].Y, 3);
        // The last move goes from (0, -50) to (20, -80) on the screen, a step of (20, -30). Canvas
        // y grows upwards, so it arrives as (20, 30); rounding removes float error from the
        // scaling.
        Assert.Equal(new Vector2(20, 30), new Vector2(MathF.Round(moves[1].X, 3), MathF.Round(moves[1].Y, 3)));
    }

    [Fact]
    public void Keys_go_nowhere_without_focus_but_are_reported_as_unhandled()
    {
        TextInput input = _f.Input("Phone", new Vector2(500, 1500));
        var unhandled = new List<Key>();
        _f.Scene.Ui.UnhandledKey.AddListener(unhandled.Add);
        // Queued ahead of the Escape, so it has been handled, and dropped for want of a focused
        // field, by the time of the asserts.
        _f.Scene.Ui.Post(InputEvent.Typed("x"));
        _f.Host.Ui.Press(Key.Escape);
        Assert.Equal("", input.Text);
        Assert.Equal([Key.Escape], unhandled);
    }

    [Fact]
    public void A_password_field_shows_one_mask_per_character_and_keeps_the_text()
    {
        TextInput password = _f.Input("Pwd", new Vector2(500, 1500), InputContentType.Password);
        _f.Host.Ui.Type(password, "ab1密");
        Assert.Equal("ab1密", password.Text);
        Assert.Equal("••••", password.TextLabel!.Text);
    }

    [Fact]
    public void A_long_value_scrolls_to_keep_the_caret_in_the_field_and_returns_when_editing_ends()
    {
        TextInput input = _f.Input("In", new Vector2(500, 1500)); // 600 units wide; Latin text is 22 units a character at 40
        _f.Host.Ui.Type(input, new string('a', 20));
        Assert.Equal(0, input.ScrollX); // 440 units fit

        // Forty characters at 22 units make 880. Keeping the caret inside a field 600 wide takes a
        // scroll of 880 - 600 = 280.
        _f.Host.Ui.Type(input, new string('b', 20)); // 880 units: the caret at the end sits at the right edge
        Assert.Equal(880 - 600, input.ScrollX, 2);

        // Home puts the caret at 0, so the start of the text must come back into view; End brings
        // the 280 back.
        _f.Host.Ui.Press(Key.Home);
        Assert.Equal(0, input.ScrollX);
        _f.Host.Ui.Press(Key.End);
        Assert.Equal(280, input.ScrollX, 2);

        _f.Host.Ui.Press(Key.Enter);
        Assert.Equal(0, input.ScrollX);
    }

    [Fact]
    public void Control_characters_are_dropped_and_the_limit_holds()
    {
        TextInput input = _f.Input("In", new Vector2(500, 1500));
        input.CharacterLimit = 4;
        // Without the tab, the control character and the newline, "abcde" is left and is cut to
        // four. Counting dropped characters towards the limit would leave just "ab".
        _f.Host.Ui.Type(input, "a\tb\u0001c\nde");
        Assert.Equal("abcd", input.Text);
    }

    [Fact]
    public void A_toggle_flips_on_click_and_reports_the_new_state()
    {
        var toggle = _f.Widget("Agree", new Vector2(200, 200), new Vector2(80, 80)).AddComponent<Toggle>();
        SceneObject mark = _f.Scene.CreateObject("Checkmark", toggle.Object);
        mark.AddComponent<UiRect>().Stretch();
        toggle.Checkmark = mark.AddComponent<Image>();
        // Sets a known starting state without raising ValueChanged, so the first click must report
        // true.
        toggle.SetIsOnWithoutNotify(false);
        var states = new List<bool>();
        toggle.ValueChanged.AddListener(states.Add);

        _f.Host.Ui.Click(toggle);
        _f.Host.Ui.Click(toggle);
        Assert.Equal([true, false], states);
        // Two clicks bring the toggle back to off, and the checkmark object follows that state.
        Assert.False(mark.ActiveSelf);
    }

    [Fact]
    public void A_slider_follows_the_drag_between_press_and_release()
    {
        // Spans canvas x 0 to 1000, so a pointer at 250 means 0.25. The drag to 5000 leaves the
        // widget but still counts, held at 1, because the press began on the slider.
        var slider = _f.Widget("Progress", new Vector2(500, 300), new Vector2(1000, 40)).AddComponent<Slider>();
        var events = new List<string>();
        slider.PointerPressed.AddListener(() => events.Add("down"));
        slider.PointerReleased.AddListener(() => events.Add("up"));
        slider.ValueChanged.AddListener(v => events.Add($"{v:0.##}"));
        Canvas canvas = _f.CanvasObject.GetComponent<Canvas>()!;

        _f.Scene.Ui.Post(InputEvent.Down(canvas.CanvasToScreen(new Vector2(250, 300))));
        _f.Scene.Ui.Post(InputEvent.Move(canvas.CanvasToScreen(new Vector2(750, 300))));
        _f.Scene.Ui.Post(InputEvent.Move(canvas.CanvasToScreen(new Vector2(5000, 300))));
        _f.Scene.Ui.Post(InputEvent.Up(canvas.CanvasToScreen(new Vector2(5000, 300))));
        _f.Host.StepFrames(1);
        Assert.Equal(["down", "0.25", "0.75", "1", "up"], events);
    }

    [Fact]
    public void Touches_report_their_phases_frame_by_frame()
    {
        _f.Scene.Ui.Post(InputEvent.Down(new Vector2(100, 100), finger: 0));
        _f.Scene.Ui.Post(InputEvent.Down(new Vector2(300, 300), finger: 1));
        _f.Host.StepFrames(1);
        Assert.All(_f.Scene.Ui.Touches, t => Assert.Equal(TouchPhase.Began, t.Phase));

        // Finger 0 gets no event in this frame and must turn Stationary, while finger 1 moves from
        // 300 to 350, a delta of 50.
        _f.Scene.Ui.Post(InputEvent.Move(new Vector2(350, 300), finger: 1));
        _f.Host.StepFrames(1);
        Assert.Equal([TouchPhase.Stationary, TouchPhase.Moved], _f.Scene.Ui.Touches.Select(t => t.Phase));
        Assert.Equal(new Vector2(50, 0), _f.Scene.Ui.Touches[1].Delta);

        _f.Scene.Ui.Post(InputEvent.Up(new Vector2(350, 300), finger: 1));
        _f.Host.StepFrames(1);
        Assert.Equal(TouchPhase.Ended, _f.Scene.Ui.Touches[1].Phase);
        // A lifted finger is listed as Ended for one frame and then removed; finger 0, still down,
        // is the touch that remains.
        _f.Host.StepFrames(1);
        Assert.Single(_f.Scene.Ui.Touches);
    }
}
