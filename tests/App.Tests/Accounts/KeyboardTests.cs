/*
 * Presses keys on the headless sign-in scene and checks the focus, the current screen and what
 * reaches the server. Input goes in through Host.Ui, and results are read back from the widgets,
 * the navigator and the server's journal. Type clicks its field before typing, so the keys that
 * follow go to that field. Request counts are compared with one taken just before, because the
 * journal may already hold entries.
 */
using Tarvex.App.Accounts;
using Tarvex.App.Shell;
using Tarvex.App.Tests.Server;
using Tarvex.Engine.Ui;

namespace Tarvex.App.Tests.Accounts;

/// <summary>A desktop user's keys on the sign-in screens: Tab and Shift+Tab, Enter to submit, Escape to go back.</summary>
[Collection(ServerCollection.Name)]
public sealed class KeyboardTests(ServerFixture server) : SignInTest(server)
{
    private TextInput? Focused => Host.Scene.Ui.Focused;

    /// <summary>
    /// With two fields on the screen, Tab wraps from the password to the phone number. With no
    /// focus, Tab enters at the first field and Shift+Tab at the last, which is why Escape comes
    /// before the final Shift+Tab.
    /// </summary>
    [Fact]
    public void Tab_and_shift_tab_go_round_the_shown_screens_fields_only()
    {
        Host.Ui.Press(Key.Tab);
        Assert.Same(Widget<TextInput>("PassWordLogin/PhoneNumber_Input"), Focused);
        Host.Ui.Press(Key.Tab);
        Assert.Same(Widget<TextInput>("PassWordLogin/Password_Input"), Focused);
        Host.Ui.Press(Key.Tab);
        Assert.Same(Widget<TextInput>("PassWordLogin/PhoneNumber_Input"), Focused);
        Host.Ui.Press(Key.BackTab);
        Assert.Same(Widget<TextInput>("PassWordLogin/Password_Input"), Focused);
        Host.Ui.Press(Key.Escape);
        Assert.Null(Focused);
        Host.Ui.Press(Key.BackTab);
        Assert.Same(Widget<TextInput>("PassWordLogin/Password_Input"), Focused);
    }

    [Fact]
    public void Enter_submits_only_when_the_button_is_enabled()
    {
        Type("PassWordLogin/PhoneNumber_Input", ServerFixture.Phone);
        Host.Ui.Press(Key.Tab);
        Host.Ui.Type(ServerFixture.Password);
        int before = Requests("/auth/oauth/token");
        Host.Ui.Press(Key.Enter);
        PumpIdle();
        Assert.Equal(before, Requests("/auth/oauth/token"));

        Click("PassWordLogin/Agreement/Agree_Toggle");
        // Two Tabs end on the password field whether or not the toggle's click took the focus
        // away: from no focus they go phone, password, and from the password they go round through
        // the phone.
        Host.Ui.Press(Key.Tab);
        Host.Ui.Press(Key.Tab);
        Host.Ui.Press(Key.Enter);
        PumpUntil(() => Opened.Count > 0);
        AssertSignedIn();
    }

    [Fact]
    public void Enter_on_a_password_that_fails_its_check_empties_it_and_sends_nothing()
    {
        Type("PassWordLogin/PhoneNumber_Input", ServerFixture.Phone);
        Click("PassWordLogin/Agreement/Agree_Toggle");
        // Eleven letters and no digit. The password is typed last so that it still has the focus
        // when Enter is pressed.
        Type("PassWordLogin/Password_Input", "lettersonly");
        int before = Requests("/auth/oauth/token");

        Host.Ui.Press(Key.Enter);
        PumpIdle();

        Assert.Equal("", Widget<TextInput>("PassWordLogin/Password_Input").Text);
        Assert.Equal(before, Requests("/auth/oauth/token"));
    }

    [Fact]
    public void Escape_goes_back_one_recovery_step_and_closes_the_terms_first()
    {
        Click("PassWordLogin/Forget_Btn");
        Type("ForgetPassWord/PhoneNum_Input", "13800000001");
        Host.Ui.Press(Key.Enter);
        Assert.Equal("FPVerifiCode", CurrentScreen);
        Host.Ui.Press(Key.Escape);
        Assert.Equal("ForgetPassWord", CurrentScreen);
        Host.Ui.Press(Key.Escape);
        Assert.Equal("PassWordLogin", CurrentScreen);
        Host.Ui.Press(Key.Escape);
        Assert.Equal("PassWordLogin", CurrentScreen);

        Click("PassWordLogin/Agreement/Terms_Link");
        Assert.True(Shown("Terms"));
        Host.Ui.Press(Key.Tab);
        Assert.Null(Focused);
        Host.Ui.Press(Key.Escape);
        Assert.False(Shown("Terms"));
        Assert.Equal("PassWordLogin", CurrentScreen);
    }

    [Theory]
    [InlineData("密码abc123")]
    [InlineData("粘贴的中文 text")]
    public void Typed_chinese_and_pasted_text_go_into_the_field(string text)
    {
        // Unlike the phone fields, the password field keeps what it is given, the space in the
        // second case included.
        Type("PassWordLogin/Password_Input", text);
        Assert.Equal(text, Widget<TextInput>("PassWordLogin/Password_Input").Text);
    }

    [Theory]
    [InlineData("PassWordLogin/PhoneNumber_Input")]
    [InlineData("VerifiLogin/Phone_Input")]
    [InlineData("ForgetPassWord/PhoneNum_Input")]
    public void A_phone_number_pasted_with_spaces_goes_in_as_its_digits(string field)
    {
        Navigator.Push(Obj(field.Split('/')[0]));
        // The input holds plain spaces and one ideographic space, U+3000. The escape takes exactly
        // four hex digits, so the 0001 after it is text, and 138, 0000 and 0001 make the eleven
        // digits expected.
        Type(field, " 138 0000\u30000001 ");
        Assert.Equal("13800000001", Widget<TextInput>(field).Text);
        Leave(field.Split('/')[0]);
        Assert.NotEqual(PassWordLoginCtrl.WrongPhone, ShownError);
    }

    [Fact]
    public void The_terms_open_from_the_agreement_and_scroll_by_dragging_within_their_text()
    {
        Click("PassWordLogin/Agreement/Terms_Link");
        var terms = Widget<Tarvex.App.Accounts.TermsPanel>("Terms");
        string top = Widget<Label>("Terms/Card/Body").Text;
        Assert.StartsWith("欢迎使用 Tarvex。", top);

        // Far more than the text holds, so the scroll stops at the end: a second call leaves
        // FirstLine where it was, and the large negative one stops at 0.
        terms.ScrollBy(10_000);
        Assert.EndsWith("如有疑问，请联系现场工作人员。", Widget<Label>("Terms/Card/Body").Text);
        int last = terms.FirstLine;
        terms.ScrollBy(10_000);
        Assert.Equal(last, terms.FirstLine);
        terms.ScrollBy(-100_000);
        Assert.Equal(0, terms.FirstLine);

        var body = Obj("Terms/Card/Body");
        System.Numerics.Vector2 at = Host.Ui.ScreenCenter(body);
        // The drag goes 300 towards smaller y, which moves on to later lines. FirstLine is 0
        // beforehand, and it is read again only after a frame has been stepped for the posted
        // events.
        Host.Scene.Ui.Post(InputEvent.Down(at));
        Host.Scene.Ui.Post(InputEvent.Move(at - new System.Numerics.Vector2(0, 300)));
        Host.Scene.Ui.Post(InputEvent.Up(at - new System.Numerics.Vector2(0, 300)));
        Host.StepFrames(1);
        Assert.True(terms.FirstLine > 0);

        Click("Terms/Card/Close_Btn");
        Assert.False(terms.IsOpen);
    }

    [Fact]
    public void After_a_logout_the_password_screen_is_back_with_its_password_emptied()
    {
        Type("PassWordLogin/PhoneNumber_Input", ServerFixture.Phone);
        Type("PassWordLogin/Password_Input", ServerFixture.Password);
        // Moves off the password screen first, so that finding it current afterwards is the
        // logout's doing.
        Click("PassWordLogin/Forget_Btn");
        UIManager.instance!.OnOpenClick("example.test/index");
        Host.StepFrames(1);

        UIManager.instance.OnEixtLogin();
        Host.StepFrames(1);

        Assert.Equal("PassWordLogin", CurrentScreen);
        Assert.Equal("", Widget<TextInput>("PassWordLogin/Password_Input").Text);
        Assert.Equal(ServerFixture.Phone, Widget<TextInput>("PassWordLogin/PhoneNumber_Input").Text);
        Assert.Equal("http://example.test/index", Opened[^1]);
    }
}
