/*
 * Drives the app's start and sign-in screens through scripts of clicks, typing and expectations,
 * then judges each finished run by its exit code, its console output and what it left on disk.
 * Every test hands its script to AppRun.Start and passes the result to AssertRan before looking
 * for the log lines of its own road. Scripts run strictly in order, so the waits between steps
 * give a screen or the sandbox time to answer before the next expectation. Where a sign-in took
 * place, SecretSearch then goes through the run's data, which needs at least one session in the
 * sandbox's store.
 */
namespace Tarvex.EndToEnd.Tests;

/// <summary>
/// The roads of the start and the sign-in in the real window against the embedded sandbox, with screenshots of
/// every screen. Until the web application's real browser is in, what the web view is handed shows in the log, the
/// token masked; and the web application's logout is asked for by the script.
/// </summary>
public class SignInWindowTests
{
    private const string Screens = "Canvas/Screens";
    /// <summary>
    /// Asserted with one of two endings: "&amp;status=0" when the page is opened without a sign-in,
    /// and "/?token=***" when a sign-in hands it a token, which the output shows masked.
    /// </summary>
    private const string EntryPage = "/index?type=app";
    /// <summary>
    /// Given to runs that are not about the camera question: no dialog then covers the password
    /// screen, so the script can start on it directly.
    /// </summary>
    private const string Deny = "--Permissions:Camera=deny";

    /// <summary>
    /// Both checks are needed, since a run can end with 0 and still have written an error line. The
    /// exit code comes first because its message carries the whole output, which tells which step
    /// went wrong.
    /// </summary>
    private static void AssertRan(AppRun run)
    {
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}:\n{run.Output}");
        Assert.DoesNotContain("[error]", run.Output);
    }

    /// <summary>
    /// Moves on by one character after each hit, so overlapping hits count too: "aa" is found twice
    /// in "aaa". The part must not be empty, as an empty text is found at every position and the
    /// search would end with a start index past the text, which throws.
    /// </summary>
    private static int Count(string text, string part)
    {
        int count = 0;
        for (int at = text.IndexOf(part, StringComparison.Ordinal); at >= 0; at = text.IndexOf(part, at + 1, StringComparison.Ordinal)) count++;
        return count;
    }

    /// <summary>
    /// Two runs make one story. The first answers the dialog, sees the entry page, logs out to
    /// reach the password screen, signs in and logs out again; the second starts from what the
    /// first left, so it depends on the first having ended logged out with the permission
    /// remembered.
    /// </summary>
    [Fact]
    public void Allow_opens_the_entry_page_then_a_password_sign_in_and_a_logout_and_the_next_start_adds_status_0_again()
    {
        AppRun first = AppRun.Start("signin-allow-password-logout", $"""
            wait 3 frames
            expect-visible Canvas/Permission/Dialog/Card/Allow_Btn
            expect-visible text:要允许 Tarvex 使用相机吗？
            screenshot 01-permission-dialog.png
            click Canvas/Permission/Dialog/Card/Allow_Btn
            wait 3 frames
            expect-hidden Canvas/Permission/Dialog
            expect-hidden {Screens}/PassWordLogin
            screenshot 02-entry-page.png
            # the web application's "loginOut"
            run logout
            wait 3 frames
            expect-visible {Screens}/PassWordLogin
            screenshot 03-password-sign-in.png
            click {Screens}/PassWordLogin/PhoneNumber_Input
            type 13800000001
            press Tab
            type demo1234
            click {Screens}/PassWordLogin/Agreement/Agree_Toggle
            screenshot 04-password-filled.png
            click {Screens}/PassWordLogin/Login_Btn
            # the web view stays shown after the logout above, so only time tells the sign-in is through
            wait 5s
            expect-hidden {Screens}/PassWordLogin
            run logout
            wait 3 frames
            expect-visible {Screens}/PassWordLogin
            screenshot 05-after-logout.png
            quit
            """);
        AssertRan(first);
        // The text stops before the port, so the sandbox may listen on any.
        Assert.Contains($"opening the web application: http://127.0.0.1:", first.Output);
        Assert.Contains($"{EntryPage}&status=0", first.Output);
        // Proves two things at once: the sign-in opened the page with a token, and the token was
        // masked in the output.
        Assert.Contains($"{EntryPage}/?token=***", first.Output);
        Assert.Contains("camera permission allowed by the user", first.Output);

        // Restart takes the first run rather than a fresh start, which is what lets the remembered
        // permission be checked: the dialog must stay hidden without a click.
        AppRun next = AppRun.Restart(first, "signin-next-start", $"""
            wait 5 frames
            expect-hidden Canvas/Permission/Dialog
            expect-hidden {Screens}/PassWordLogin
            quit
            """);
        AssertRan(next);
        Assert.Contains("camera permission allowed (remembered)", next.Output);
        // Exactly one opening without a token: none would mean the page never came up, two that it
        // was opened again.
        Assert.Equal(1, Count(next.Output, $"{EntryPage}&status=0"));
        // The whole file is searched, so a sealed value left behind after the logout is found
        // under whatever key it stands.
        Assert.DoesNotContain("sealed:", File.ReadAllText(Path.Combine(next.Data, "preferences.json")));
        // The first run ended logged out: the token its sign-in handed the page is not in the browser's profile either.
        SecretSearch.AssertNothingLeakedAfterLogout(next, "demo1234");
    }

    /// <summary>
    /// The code has to be requested before it can be taken from the inbox, and the input has to be
    /// clicked before it is typed. The timer taking the button's place shows that the request went
    /// through.
    /// </summary>
    [Fact]
    public void Sms_sign_in_with_the_code_from_the_sandboxs_inbox()
    {
        AppRun run = AppRun.Start("signin-sms", $"""
            wait 3 frames
            expect-hidden Canvas/Permission/Dialog
            click {Screens}/PassWordLogin/ToSms_Btn
            click {Screens}/VerifiLogin/Phone_Input
            type 13900000002
            click {Screens}/VerifiLogin/Verifi_Input/GetVerifiCode_Btn
            wait 1s
            expect-visible {Screens}/VerifiLogin/Verifi_Input/Timer
            expect-hidden {Screens}/VerifiLogin/Verifi_Input/GetVerifiCode_Btn
            click {Screens}/VerifiLogin/Verifi_Input
            run type-inbox-code login 13900000002
            wait 2 frames
            click {Screens}/VerifiLogin/Agreement/Agree_Toggle
            screenshot 01-sms-sign-in.png
            click {Screens}/VerifiLogin/Login_Btn
            wait-for 20s Canvas/WebView
            expect-hidden {Screens}/VerifiLogin
            quit
            """, Deny);
        AssertRan(run);
        Assert.Equal(1, Count(run.Output, $"{EntryPage}/?token=***"));
        // No password is typed here, so none is passed; the codes in the sandbox's store are
        // searched for regardless. The run quits signed in, so the page's own storage, which may
        // hold the token, is left out.
        SecretSearch.AssertNothingLeaked(run);
    }

    /// <summary>
    /// Enter takes the place of the button on each of the three screens. The hint shows the first
    /// three and last three digits of the number with four stars between, so 13900000002 reads
    /// 139****002.
    /// </summary>
    [Fact]
    public void Recovery_sets_a_new_password_and_signs_in_by_itself_driven_by_keys()
    {
        AppRun run = AppRun.Start("signin-recovery", $"""
            wait 3 frames
            click {Screens}/PassWordLogin/Forget_Btn
            click {Screens}/ForgetPassWord/PhoneNum_Input
            type 13900000002
            screenshot 01-recovery-phone.png
            press Enter
            wait 2 frames
            expect-text {Screens}/FPVerifiCode/TipsText 请输入139****002收到的短信验证码
            click {Screens}/FPVerifiCode/verifiCode_Input/GetVerifiCode_Btn
            wait 1s
            click {Screens}/FPVerifiCode/verifiCode_Input
            run type-inbox-code reset 13900000002
            wait 2 frames
            screenshot 02-recovery-code.png
            press Enter
            wait 2 frames
            expect-visible {Screens}/SetNewPassWord
            click {Screens}/SetNewPassWord/NewPassWord_Input
            type Visit2027x
            press Tab
            type Visit2027x
            screenshot 03-recovery-new-password.png
            press Enter
            wait-for 20s Canvas/WebView
            expect-hidden {Screens}/SetNewPassWord
            quit
            """, Deny);
        AssertRan(run);
        // The script never clicks a login button, so this one opening with a token can only come
        // from the recovery itself.
        Assert.Equal(1, Count(run.Output, $"{EntryPage}/?token=***"));
        // The second text is not typed by this script; it is searched for in the same places as
        // the new password.
        SecretSearch.AssertNothingLeaked(run, "Visit2027x", "visitor99");
    }

    /// <summary>
    /// The first run leaves out the Deny argument because the dialog itself is under test; the
    /// second passes it to get straight to the screens and only changes the window's size.
    /// </summary>
    [Fact]
    public void Deny_in_the_dialog_keeps_the_screens_and_opens_no_page()
    {
        AppRun run = AppRun.Start("signin-deny", $"""
            wait 3 frames
            click Canvas/Permission/Dialog/Card/Deny_Btn
            wait 10 frames
            expect-hidden Canvas/Permission/Dialog
            expect-visible {Screens}/PassWordLogin
            expect-hidden Canvas/WebView
            screenshot 01-denied.png
            click {Screens}/PassWordLogin/Agreement/Terms_Link
            wait 2 frames
            screenshot 02-terms.png
            press Escape
            wait 2 frames
            expect-hidden {Screens}/Terms
            quit
            """);
        AssertRan(run);
        Assert.Contains("camera permission denied by the user", run.Output);
        // The counterpart of the hidden web view in the script: the page was not merely kept out
        // of sight, it was never opened.
        Assert.DoesNotContain("opening the web application", run.Output);

        // The same screens in a wide window: the column stays centred, the back control beside it.
        AppRun wide = AppRun.Start("signin-wide-window", $"""
            wait 3 frames
            screenshot 01-password-sign-in.png
            click {Screens}/PassWordLogin/Forget_Btn
            wait 2 frames
            screenshot 02-recovery-phone.png
            quit
            """, Deny, "--window", "900x1100");
        AssertRan(wide);
        // A screenshot has the size of the window, so its dimensions show that the --window
        // argument took effect.
        PngImage shot = PngImage.Load(Path.Combine(wide.Folder, "01-password-sign-in.png"));
        Assert.Equal((900, 1100), (shot.Width, shot.Height));
    }
}
