/*
 * Walks through password recovery: the phone number, the code sent to it, then the new password
 * typed twice. The constructor opens the phone screen, and ToCodeScreen goes one step further with
 * a valid number. Tests of the last screen mostly push it on the navigator, which skips the code
 * step. Field checks are set off by Leave, a click on the screen's title, while server answers
 * need PumpIdle or PumpUntil before they can be asserted.
 */
using Tarvex.App.Accounts;
using Tarvex.App.Shell;
using Tarvex.App.Tests.Server;
using Tarvex.Engine.Ui;

namespace Tarvex.App.Tests.Accounts;

[Collection(ServerCollection.Name)]
public sealed class RecoveryTests : SignInTest
{
    private const string PhoneScreen = "ForgetPassWord";
    private const string CodeScreen = "FPVerifiCode";
    private const string NewScreen = "SetNewPassWord";
    private const string First = NewScreen + "/NewPassWord_Input";
    private const string Second = NewScreen + "/ComfirmPassWord_Input";

    /// <summary>
    /// xUnit builds a new instance for each test, so each one starts on the phone screen with the
    /// password screen beneath it.
    /// </summary>
    public RecoveryTests(ServerFixture server) : base(server) => Click("PassWordLogin/Forget_Btn");

    private Button Next => Widget<Button>(PhoneScreen + "/NextStep_Btn");
    private Button CodeConfirm => Widget<Button>(CodeScreen + "/comfirm_Btn");
    private Button Confirm => Widget<Button>(NewScreen + "/Comfirm_Btn");

    /// <summary>
    /// Needs a number the phone check accepts, since the next-step button stays off for others. The
    /// assertion at the end makes a bad number fail here and not later in the test.
    /// </summary>
    private void ToCodeScreen(string phone)
    {
        Type(PhoneScreen + "/PhoneNum_Input", phone);
        Leave(PhoneScreen);
        Click(PhoneScreen + "/NextStep_Btn");
        Assert.Equal(CodeScreen, CurrentScreen);
    }

    /// <summary>
    /// The refused numbers are one with ten digits, one with eleven digits that starts with 2, and
    /// an empty field. Leaving the field with any of them turns the button off without a message.
    /// </summary>
    [Theory]
    [InlineData("13900000002", true)]
    [InlineData("1390000000", false)]
    [InlineData("23900000002", false)]
    [InlineData("", false)]
    public void The_next_step_is_enabled_only_for_a_valid_number_and_no_message_is_shown(string phone, bool enabled)
    {
        Assert.False(Next.Interactable);
        Type(PhoneScreen + "/PhoneNum_Input", phone);
        Leave(PhoneScreen);
        Assert.Equal(enabled, Next.Interactable);
        Assert.Null(ShownError);
    }

    [Fact]
    public void The_code_screen_shows_the_number_masked_and_the_code_button_counts_down_and_asks_for_the_reset_code()
    {
        ToCodeScreen("15100000004");
        // The mask keeps the first three characters, puts four stars, then shows what follows the
        // eighth character. For 15100000004 that is 151, the stars and 004, so four stars stand
        // for five digits.
        Assert.Equal("请输入151****004收到的短信验证码", Widget<Label>(CodeScreen + "/TipsText").Text);
        Assert.Equal("15100000004", UIManager.instance!.Phone);

        Click(CodeScreen + "/verifiCode_Input/GetVerifiCode_Btn");
        Host.StepFrames(1);
        Assert.Equal("59s", Widget<Label>(CodeScreen + "/verifiCode_Input/Timer").Text);
        PumpIdle();
        Assert.Contains(Server.Sandbox.Inbox, c => c.Phone == "15100000004" && c.Purpose == "reset");
    }

    /// <summary>
    /// 123456789 has one character after the eighth, so only the 9 follows the stars. 1234 has
    /// none, and an empty number gives the stars alone.
    /// </summary>
    [Theory]
    [InlineData("13800000001", "138****001")]
    [InlineData("123456789", "123****9")]
    [InlineData("1234", "123****")]
    [InlineData("", "****")]
    public void A_number_shorter_than_the_mask_shows_what_it_has(string phone, string masked) =>
        Assert.Equal(masked, FPVerifiCodeCtrl.MaskedPhone(phone));

    [Fact]
    public void The_code_confirm_follows_the_code_field_when_it_is_left_and_keeps_the_code()
    {
        ToCodeScreen("13900000002");
        Assert.False(CodeConfirm.Interactable);
        Type(CodeScreen + "/verifiCode_Input", "123456");
        Leave(CodeScreen);
        Assert.True(CodeConfirm.Interactable);
        Assert.Equal("123456", UIManager.instance!.Code);

        Widget<TextInput>(CodeScreen + "/verifiCode_Input").Text = "";
        // The button is judged when the field is left, so after the text is emptied from code the
        // field is clicked into and left again.
        Click(CodeScreen + "/verifiCode_Input");
        Leave(CodeScreen);
        Assert.False(CodeConfirm.Interactable);
    }

    /// <summary>
    /// A null message means that none is shown. Seven equal characters are too short and get
    /// NotEqual, the same message as two entries that differ. The comparison minds upper and lower
    /// case, and spaces and punctuation are accepted.
    /// </summary>
    public static TheoryData<string, string, string?, bool> NewPasswords => new()
    {
        // new, confirmation, message shown last, confirm enabled
        { "abcd1234", "abcd1234", null, true },
        { "abc1234", "abc1234", SetNewPassWordCtrl.NotEqual, false },
        { "abcd1234", "abcd1235", SetNewPassWordCtrl.NotEqual, false },
        { "abcd1234", "ABCD1234", SetNewPassWordCtrl.NotEqual, false },
        { "ab-cd 12!", "ab-cd 12!", null, true },
        // Letters only: both are emptied, and what is wrong with them is what shows.
        { "abcdefgh", "abcdefgh", SetNewPassWordCtrl.WrongFormat, false },
    };

    [Theory]
    [MemberData(nameof(NewPasswords))]
    public void The_confirm_button_needs_two_equal_entries_of_eight_or_more(string first, string second, string? message, bool enabled)
    {
        // Returns to the password screen first, so the new-password screen is pushed straight on
        // top of it.
        Click("ForgetPassWord/Back_Btn");
        Navigator.Push(Obj(NewScreen));
        Type(First, first);
        Type(Second, second);
        // Let any message of the first field go, so the one shown is the second field's.
        Host.StepSeconds(2.1);
        Leave(NewScreen);
        Assert.Equal(enabled, Confirm.Interactable);
        Assert.Equal(message, ShownError);
    }

    [Fact]
    public void Leaving_the_new_password_before_the_confirmation_is_typed_says_nothing_and_a_bad_format_says_so()
    {
        Navigator.Push(Obj(NewScreen));
        Type(First, "abcd1234");
        Leave(NewScreen);
        Assert.Null(ShownError);
        Assert.False(Confirm.Interactable);

        // Type adds to what a field already holds, so the earlier entry has to be emptied before
        // the next one is typed.
        Widget<TextInput>(First).Text = "";
        Type(First, "abcdefgh");
        Leave(NewScreen);
        Assert.Equal("", Widget<TextInput>(First).Text);
        // The format message, not a mismatch over it that would hide what is wrong.
        Assert.Equal(SetNewPassWordCtrl.WrongFormat, ShownError);
    }

    [Fact]
    public void A_bad_confirmation_equal_to_the_first_entry_is_emptied_and_leaves_the_confirm_off()
    {
        Navigator.Push(Obj(NewScreen));
        // Sets the first entry from code, not by typing. Both entries are the same ten letters, so
        // a mismatch cannot be the reason for the refusal and only the format is left.
        Widget<TextInput>(First).Text = "abcdefghij";
        Type(Second, "abcdefghij");
        Leave(NewScreen);
        Assert.Equal("", Widget<TextInput>(Second).Text);
        Assert.False(Confirm.Interactable);
        Assert.Equal(SetNewPassWordCtrl.WrongFormat, ShownError);
    }

    [Fact]
    public void The_next_step_follows_the_number_as_it_is_typed()
    {
        Type(PhoneScreen + "/PhoneNum_Input", "1390000000");
        Assert.False(Next.Interactable);
        // The 2 is added to the ten digits and makes 13900000002, which turns the button on
        // without leaving the field. Backspace takes it back to ten digits and the button goes
        // off.
        Type(PhoneScreen + "/PhoneNum_Input", "2");
        Assert.True(Next.Interactable);
        Host.Ui.Press(Key.Backspace);
        Assert.False(Next.Interactable);
        Assert.Null(ShownError);
    }

    [Fact]
    public void An_unregistered_number_shows_the_servers_message_and_the_code_button_comes_back()
    {
        ToCodeScreen("13700000009");
        Click(CodeScreen + "/verifiCode_Input/GetVerifiCode_Btn");
        // The button is hidden by the click itself, before the server has answered. The refusal
        // then has to undo the countdown: button back, timer hidden, index idle again.
        Assert.False(Shown(CodeScreen + "/verifiCode_Input/GetVerifiCode_Btn"));
        PumpUntil(() => ShownError is not null);

        Assert.Equal("该手机号未注册", ShownError);
        Assert.True(Shown(CodeScreen + "/verifiCode_Input/GetVerifiCode_Btn"));
        Assert.False(Shown(CodeScreen + "/verifiCode_Input/Timer"));
        Assert.Equal(TimerCtrl.IdleIndex, Widget<TimerCtrl>(CodeScreen).index);
    }

    public static TheoryData<string> Departures => new() { "escape", "back control", "next step" };

    [Theory]
    [MemberData(nameof(Departures))]
    public void A_message_of_a_screen_goes_with_the_screen(string how)
    {
        ToCodeScreen("13900000002");
        // Shown directly, so that no request is needed to have a message on the screen.
        MessageBoxCtrl.Instance!.ShowError("该手机号未注册");
        switch (how)
        {
            case "escape":
                Host.Ui.Press(Key.Escape);
                break;
            case "back control":
                Click(CodeScreen + "/Back_Btn");
                break;
            default:
                // No code was typed, so this click alone does not leave the code screen. The push
                // is what brings the next screen.
                Click(CodeScreen + "/comfirm_Btn");
                Navigator.Push(Obj(NewScreen));
                break;
        }
        Assert.NotEqual(CodeScreen, CurrentScreen);
        Assert.Null(ShownError);
    }

    [Fact]
    public void The_checks_accept_thirty_characters_though_the_fields_hold_twenty()
    {
        var ctrl = Widget<SetNewPassWordCtrl>(NewScreen);
        // Ten times "ab1" is thirty characters with letters and digits. The check is called
        // directly with a loose TextInput, because text typed into the screen's own field is cut
        // to twenty, as the end of the test shows.
        string thirty = string.Concat(Enumerable.Repeat("ab1", 10));
        var other = new TextInput { Text = thirty };
        Assert.True(ctrl.CheckInput(thirty, other));
        ctrl.CanChangePassWord(thirty, other);
        Assert.True(Confirm.Interactable);

        Navigator.Push(Obj(NewScreen));
        Type(First, thirty);
        Assert.Equal(20, Widget<TextInput>(First).Text.Length);
    }

    [Fact]
    public void The_whole_road_resets_the_password_and_signs_in_by_itself()
    {
        const string phone = "15000000003";
        ToCodeScreen(phone);
        Click(CodeScreen + "/verifiCode_Input/GetVerifiCode_Btn");
        // The code must have reached the sandbox's inbox before LatestCode is asked for it.
        PumpIdle();
        Type(CodeScreen + "/verifiCode_Input", Server.LatestCode(phone, "reset"));
        Leave(CodeScreen);
        Click(CodeScreen + "/comfirm_Btn");
        Assert.Equal(NewScreen, CurrentScreen);

        string password = Server.Secret("Reset2026x");
        Type(First, password);
        Type(Second, password);
        Leave(NewScreen);
        Click(NewScreen + "/Comfirm_Btn");
        // A page opens only after a sign-in, and the test never goes back to a sign-in screen, so
        // the reset has to lead to it.
        PumpUntil(() => Opened.Count > 0);

        AssertSignedIn();
    }

    [Fact]
    public void A_refused_reset_shows_the_servers_msg_keeps_the_entries_and_every_click_sends_again()
    {
        ToCodeScreen("15100000004");
        Type(CodeScreen + "/verifiCode_Input", "999999");
        Leave(CodeScreen);
        // The code screen moves on at once without asking the server about the code, so a wrong
        // one is refused only when the reset is sent.
        Click(CodeScreen + "/comfirm_Btn");
        string password = Server.Secret("Another77");
        Type(First, password);
        Type(Second, password);
        Leave(NewScreen);
        int before = Requests("/forgotPassword");

        // Both clicks must send a request, unlike the login button of the code sign-in, which lets
        // one through. The wait therefore asks for exactly two more journal entries as well as the
        // message.
        Click(NewScreen + "/Comfirm_Btn");
        Click(NewScreen + "/Comfirm_Btn");
        PumpUntil(() => Requests("/forgotPassword") - before == 2 && ShownError is not null);
        PumpIdle();

        Assert.NotNull(ShownError);
        Assert.Empty(Opened);
        Assert.Equal(NewScreen, CurrentScreen);
        Assert.Equal(password, Widget<TextInput>(Second).Text);
    }

    [Fact]
    public void Each_back_control_returns_one_step_and_the_sign_in_screen_is_the_end()
    {
        ToCodeScreen("13900000002");
        // With no code the click has no effect, so the new-password screen is pushed by hand to
        // give the back controls three steps to undo.
        Click(CodeScreen + "/comfirm_Btn");
        Assert.Equal(CodeScreen, CurrentScreen);
        Navigator.Push(Obj(NewScreen));

        Click(NewScreen + "/Back_Btn");
        Assert.Equal(CodeScreen, CurrentScreen);
        Click(CodeScreen + "/Back_Btn");
        Assert.Equal(PhoneScreen, CurrentScreen);
        Click(PhoneScreen + "/Back_Btn");
        Assert.Equal("PassWordLogin", CurrentScreen);
        Assert.False(Shown(PhoneScreen));
    }
}
