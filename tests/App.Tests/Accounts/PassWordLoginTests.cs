/*
 * Exercises the password sign-in screen from field checks to the token handed to the web app.
 * Typing alone decides whether a field counts as filled; the format checks run when a field is
 * left, which is why the helpers end with Leave. Sign-in tests fill both fields, tick the
 * agreement, click the button and pump frames until the server's answer shows up in Opened or
 * ShownError. Request counts are compared with a number taken beforehand, because the server is
 * shared between tests.
 */
using Tarvex.App.Accounts;
using Tarvex.App.Tests.Server;
using Tarvex.Engine.Ui;

namespace Tarvex.App.Tests.Accounts;

[Collection(ServerCollection.Name)]
public sealed class PassWordLoginTests(ServerFixture server) : SignInTest(server)
{
    private const string Screen = "PassWordLogin";
    private const string PhoneField = Screen + "/PhoneNumber_Input";
    private const string PasswordField = Screen + "/Password_Input";

    private Button LoginButton => Widget<Button>(Screen + "/Login_Btn");
    private TextInput Password => Widget<TextInput>(PasswordField);

    /// <summary>
    /// This flips the toggle, so a second call withdraws the agreement.
    /// </summary>
    private void Agree() => Click(Screen + "/Agreement/Agree_Toggle");

    private void FillIn(string phone, string password)
    {
        Type(PhoneField, phone);
        Type(PasswordField, password);
        Leave(Screen);
    }

    /// <summary>
    /// Two formats are at work. CheckInput wants a letter and a digit, which "a1" meets, as there
    /// is no minimum length here. Keeping the text also rules out characters such as a space or a
    /// hyphen, so "demo-1234" passes CheckInput and is still emptied.
    /// </summary>
    public static TheoryData<string, bool, bool> Passwords => new()
    {
        // text, kept in the field, CheckInput's answer
        { "abcdefgh", false, false },
        { "12345678", false, false },
        { "a1", true, true },
        { "Demo1234", true, true },
        { "demo 1234", false, true },
        { "demo-1234", false, true },
        { "密码abc123", true, true },
        { "", false, false },
    };

    [Theory]
    [MemberData(nameof(Passwords))]
    public void Leaving_the_password_field_keeps_or_empties_it_by_both_formats(string text, bool kept, bool answer)
    {
        Type(PasswordField, text);
        Leave(Screen);
        Assert.Equal(kept ? text : "", Password.Text);
        Assert.Equal(kept ? null : PassWordLoginCtrl.WrongPassword, ShownError);
        // CheckInput receives a throwaway field, so the call can't alter the one on the screen.
        Assert.Equal(answer, Widget<PassWordLoginCtrl>(Screen).CheckInput(text, new TextInput()));
    }

    [Fact]
    public void The_button_needs_both_fields_and_the_agreement_and_an_emptied_password_disables_it_again()
    {
        Assert.False(LoginButton.Interactable);
        FillIn("13800000001", Server.Secret("demo1234"));
        Assert.False(LoginButton.Interactable);

        Agree();
        Assert.True(LoginButton.Interactable);

        // A password without a digit is emptied when left, and the empty field disables the button.
        Password.Text = "";
        Type(PasswordField, "letters");
        // Any text enables the button while typing; the missing digit is noticed only on leaving
        // the field.
        Assert.True(LoginButton.Interactable);
        Leave(Screen);
        Assert.Equal("", Password.Text);
        Assert.False(LoginButton.Interactable);
        Assert.Equal(PassWordLoginCtrl.WrongPassword, ShownError);

        Type(PasswordField, "x1");
        // The agreement was ticked above, so this click unticks it and the button goes off
        // although both fields are filled.
        Agree();
        Assert.False(LoginButton.Interactable);
    }

    /// <summary>
    /// The cases are an empty field, a number of ten digits and one of eleven digits with a wrong
    /// second digit.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("1380000000")]
    [InlineData("12800000001")]
    public void Leaving_the_phone_field_with_a_wrong_number_says_so_and_keeps_the_text(string phone)
    {
        Type(PhoneField, phone);
        Leave(Screen);
        Assert.Equal(PassWordLoginCtrl.WrongPhone, ShownError);
        // Unlike a rejected password, a rejected number stays so that it can be corrected.
        Assert.Equal(phone, Widget<TextInput>(PhoneField).Text);
    }

    [Fact]
    public void A_seeded_user_signs_in_and_the_web_app_gets_the_token()
    {
        FillIn(ServerFixture.Phone, ServerFixture.Password);
        Agree();
        Click(Screen + "/Login_Btn");
        PumpUntil(() => Opened.Count > 0);

        AssertSignedIn();
        Assert.Null(ShownError);
    }

    [Fact]
    public void A_refused_sign_in_shows_the_servers_msg_and_leaves_the_screen_as_it_was()
    {
        FillIn(ServerFixture.Phone, Server.Secret("wrong999"));
        Agree();
        Click(Screen + "/Login_Btn");
        PumpUntil(() => ShownError is not null);

        Assert.Equal("用户名或密码错误", ShownError);
        Assert.Empty(Opened);
        Assert.Equal(Screen, CurrentScreen);
        // The button is enabled again and the password kept, so the user can retry without typing
        // it anew.
        Assert.True(LoginButton.Interactable);
        Assert.Equal("wrong999", Password.Text);
    }

    /// <summary>
    /// The second click counts from 2 s after the first: at 1.99 s one request is sent in all, at
    /// 2.05 s two.
    /// </summary>
    [Theory]
    [InlineData(1.0, 1)]
    [InlineData(1.99, 1)]
    [InlineData(2.05, 2)]
    [InlineData(3.0, 2)]
    public void Clicks_within_the_two_second_cool_down_send_nothing(double apart, int sent)
    {
        FillIn(ServerFixture.Phone, Server.Secret("wrong999"));
        Agree();
        int before = Requests("/auth/oauth/token");

        Click(Screen + "/Login_Btn");
        // The second click lands in the frame after this step.
        Host.StepSeconds(apart - 1.0 / 60);
        Click(Screen + "/Login_Btn");
        PumpUntil(() => Requests("/auth/oauth/token") - before == sent);
        // With one request expected, the wait above ends as soon as the first arrives. Idling
        // afterwards gives a wrongly sent second one time to be counted.
        PumpIdle();

        Assert.Equal(sent, Requests("/auth/oauth/token") - before);
    }

    [Fact]
    public void The_eye_shows_and_masks_the_password_with_its_two_icons_and_keeps_the_focus()
    {
        Type(PasswordField, Server.Secret("abc123"));
        var eye = Widget<Toggle>(PasswordField + "/ShowPassword");
        SceneObjectIcons(out var masked, out var plain);
        Assert.Equal(InputContentType.Password, Password.ContentType);
        Assert.True(eye.IsOn && masked.ActiveSelf && !plain.ActiveSelf);

        Click(PasswordField + "/ShowPassword");
        Assert.Equal(InputContentType.Standard, Password.ContentType);
        // The label holds what is drawn and Text what was typed, so masking is read from the
        // label: "abc123" in plain form, six mask characters when hidden.
        Assert.Equal("abc123", Password.TextLabel!.Text);
        Assert.True(!masked.ActiveSelf && plain.ActiveSelf);
        Assert.True(Password.IsFocused);

        Click(PasswordField + "/ShowPassword");
        Assert.Equal(new string(TextInput.MaskCharacter, 6), Password.TextLabel!.Text);
        Assert.True(masked.ActiveSelf && !plain.ActiveSelf);
        Assert.True(Password.IsFocused);
    }

    /// <summary>
    /// Relies on child order: the toggle's first child holds the masked icon at 0 and the plain one
    /// at 1.
    /// </summary>
    private void SceneObjectIcons(out Engine.SceneObject masked, out Engine.SceneObject plain)
    {
        Engine.SceneObject icons = Obj(PasswordField + "/ShowPassword").GetChild(0);
        masked = icons.GetChild(0);
        plain = icons.GetChild(1);
    }
}
