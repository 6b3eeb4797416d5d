/*
 * Covers the sign-in by a code sent to the phone: the number check, the countdown on the code
 * button, when the login button is enabled, and the sign-in itself. The constructor moves from the
 * password screen to this one. The countdown follows time stepped on the host, while requests take
 * real time and the sandbox has its own clock, so the tests wait for requests separately. Tests
 * that ask for a code each use their own number, which keeps their inbox entries apart.
 */
using Tarvex.App.Accounts;
using Tarvex.App.Tests.Server;
using Tarvex.Engine.Ui;

namespace Tarvex.App.Tests.Accounts;

[Collection(ServerCollection.Name)]
public sealed class VerifiLoginTests : SignInTest
{
    private const string Screen = "VerifiLogin";
    private const string PhoneField = Screen + "/Phone_Input";
    private const string CodeField = Screen + "/Verifi_Input";
    /// <summary>
    /// The button and the counter are both children of the code field and take turns: one is hidden
    /// while the other shows.
    /// </summary>
    private const string GetCode = CodeField + "/GetVerifiCode_Btn";
    private const string Counter = CodeField + "/Timer";

    public VerifiLoginTests(ServerFixture server) : base(server)
    {
        Click("PassWordLogin/ToSms_Btn");
        Assert.Equal(Screen, CurrentScreen);
    }

    private Button LoginButton => Widget<Button>(Screen + "/Login_Btn");
    private string CounterText => Widget<Label>(Counter).Text;

    /// <summary>
    /// Too short by all, by one digit, and too long by one: a number needs exactly eleven digits.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("1380000000")]
    [InlineData("138000000012")]
    public void A_wrong_number_says_so_and_neither_counts_down_nor_asks_the_server(string phone)
    {
        int before = Requests("/sendRegisterCode");
        Type(PhoneField, phone);
        Click(GetCode);
        PumpIdle();

        Assert.Equal(VerifiLoginCtrl.WrongPhone, ShownError);
        Assert.True(Shown(GetCode));
        Assert.False(Shown(Counter));
        Assert.Equal(before, Requests("/sendRegisterCode"));
    }

    [Fact]
    public void The_countdown_runs_59_seconds_exactly_then_the_button_returns_as_resend_and_starts_again_from_59()
    {
        Type(PhoneField, "13700000005");
        Click(GetCode);
        Assert.False(Shown(GetCode));
        Assert.True(Shown(Counter));

        // The first frame after the click already shows 59s. The steps then add up to 59 seconds:
        // 29 to reach 30s, 28 to reach 2s, one to reach 1s, and one more to bring the button back.
        Host.StepFrames(1);
        Assert.Equal("59s", CounterText);
        Host.StepSeconds(29);
        Assert.Equal("30s", CounterText);
        Host.StepSeconds(28);
        Assert.Equal("2s", CounterText);
        Host.StepSeconds(1);
        Assert.Equal("1s", CounterText);
        Assert.False(Shown(GetCode));
        Host.StepSeconds(1);
        Assert.True(Shown(GetCode));
        Assert.False(Shown(Counter));
        Assert.Equal(TimerCtrl.ResendLabel, Widget<Label>(GetCode).Text);
        Assert.Equal(TimerCtrl.IdleIndex, Widget<TimerCtrl>(Screen).index);

        // The operator sends a phone one code a minute or so: once it has the first request, its clock sees the same
        // 59 seconds go by (stepped time outruns the request), and the resend the returned button allows must not be
        // refused.
        Assert.True(SpinWait.SpinUntil(() => Server.Sandbox.Inbox.Any(c => c.Phone == "13700000005"), TimeSpan.FromSeconds(10)));
        Server.SandboxClock.Advance(TimeSpan.FromSeconds(59));
        Click(GetCode);
        Host.StepFrames(1);
        Assert.Equal("59s", CounterText);
        PumpIdle();
        Assert.Equal(2, Server.Sandbox.Inbox.Count(c => c.Phone == "13700000005"));
    }

    [Fact]
    public void The_countdown_runs_on_while_its_screen_is_hidden()
    {
        Type(PhoneField, "13700000006");
        Click(GetCode);
        // This click's frame is the first tick, 59s; twenty ticks follow while the password screen shows.
        Click(Screen + "/ToPassword_Btn");
        Host.StepSeconds(20);
        Click("PassWordLogin/ToSms_Btn");

        // 59 less twenty ticks is 39. A timer that stopped with its screen would still show 59s.
        Assert.Equal("39s", CounterText);
        Assert.False(Shown(GetCode));
    }

    /// <summary>
    /// The phone number stays empty throughout, and one character of code is enough, so the button
    /// does not wait for a valid number. It changes with each key, without leaving the field.
    /// </summary>
    [Fact]
    public void The_button_follows_the_code_and_the_agreement_only()
    {
        Assert.False(LoginButton.Interactable);
        Click(Screen + "/Agreement/Agree_Toggle");
        Assert.False(LoginButton.Interactable);
        Type(CodeField, "1");
        Assert.True(LoginButton.Interactable);
        Host.Ui.Press(Key.Backspace);
        Assert.False(LoginButton.Interactable);
    }

    [Fact]
    public void A_code_from_the_inbox_signs_in_and_two_clicks_within_two_seconds_send_one_sign_in()
    {
        const string phone = "13700000007";
        Type(PhoneField, phone);
        Click(GetCode);
        // The request has to finish before the code can be read from the inbox.
        PumpIdle();
        string code = Server.LatestCode(phone, "login");
        Type(CodeField, code);
        Click(Screen + "/Agreement/Agree_Toggle");
        int before = Requests("/auth/oauth/token");

        Click(Screen + "/Login_Btn");
        // Falls within two seconds of the first click and must send nothing. PumpIdle after the
        // page has opened lets a second request show before the count is compared.
        Click(Screen + "/Login_Btn");
        PumpUntil(() => Opened.Count > 0);
        PumpIdle();

        AssertSignedIn();
        Assert.Equal(1, Requests("/auth/oauth/token") - before);
    }

    /// <summary>
    /// Back returns to the screen that recovery was opened from, not always to the password screen.
    /// </summary>
    [Fact]
    public void Recovery_reached_from_this_screen_goes_back_to_it()
    {
        Click(Screen + "/Forget_Btn");
        Assert.Equal("ForgetPassWord", CurrentScreen);
        Click("ForgetPassWord/Back_Btn");
        Assert.Equal(Screen, CurrentScreen);
    }

    [Fact]
    public void A_wrong_code_shows_the_servers_msg_and_the_screen_stays()
    {
        // This test asks for no code for the number, so the server has to refuse the one typed.
        // The refusal must open no page and leave the screen in place.
        Type(PhoneField, "13700000008");
        Type(CodeField, "000000");
        Click(Screen + "/Agreement/Agree_Toggle");
        Click(Screen + "/Login_Btn");
        PumpUntil(() => ShownError is not null);

        Assert.NotNull(ShownError);
        Assert.Empty(Opened);
        Assert.Equal(Screen, CurrentScreen);
    }
}
