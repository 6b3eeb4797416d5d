/*
 * Starts the app once or more over the same temporary folders and checks the camera question, the
 * pages loaded and what is kept between starts. Start turns the SignInTest base into an object
 * that a test can create and dispose itself. Each using block ends one start before the next
 * begins, so the later one sees only what was written to the folders. The permission policy passed
 * in decides whether the question is asked, answered by the setting or taken from an earlier
 * answer.
 */
using Tarvex.App.Server;
using Tarvex.App.Shell;
using Tarvex.App.Tests.Server;
using Tarvex.Engine;
using Tarvex.Engine.Hosting;
using Tarvex.Packages.WebView;

namespace Tarvex.App.Tests.Accounts;

/// <summary>
/// The start: the camera question in the window, the first page with or without "&status=0", and the next start
/// after a logout. Each test keeps its folders across two hosts, as two starts of the app on one machine.
/// </summary>
[Collection(ServerCollection.Name)]
public sealed class StartUpTests : IDisposable
{
    private readonly ServerFixture _server;
    /// <summary>
    /// One new folder for each test, as xUnit creates an instance per test, so an answer remembered
    /// in one test cannot reach another.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("tarvex-startup-").FullName;

    public StartUpTests(ServerFixture server) => _server = server;

    /// <summary>
    /// Runs after the test body, when the hosts in its using statements have already been disposed
    /// and the folder can go.
    /// </summary>
    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private EnginePaths Paths => new(Path.Combine(_folder, "data"), Path.Combine(_folder, "assets"), Path.Combine(_folder, "pictures"));

    /// <summary>
    /// Gives the outer class a way to the protected members of SignInTest, which it cannot inherit
    /// because it needs several hosts in one test.
    /// </summary>
    private sealed class Start(ServerFixture server, PermissionPolicy camera, EnginePaths paths) : SignInTest(server, camera, paths)
    {
        public HeadlessHost H => Host;
        public IReadOnlyList<string> Loads => Opened;
        public Preferences P => Prefs;
        public bool DialogShown => H.Scene.Find("Canvas/Permission/Dialog")!.ActiveInHierarchy;
        public bool ScreensShown => H.Scene.Find(Screens)!.ActiveSelf;
        public void Answer(bool allow) => H.Ui.Click(H.Scene.Find("Canvas/Permission/Dialog/Card/" + (allow ? "Allow_Btn" : "Deny_Btn"))!);
    }

    [Fact]
    public void First_start_asks_in_the_window_and_allow_opens_the_entry_page_with_status_0()
    {
        using (var start = new Start(_server, PermissionPolicy.Remembered, Paths))
        {
            Assert.True(start.DialogShown);
            // No page may load while the question is open; the answer is what starts it.
            Assert.Empty(start.Loads);
            Assert.True(start.ScreensShown);
            // The fields under the question are out of reach of the keys too.
            start.H.Ui.Press(Engine.Ui.Key.Tab);
            Assert.Null(start.H.Scene.Ui.Focused);

            start.Answer(allow: true);

            Assert.False(start.DialogShown);
            // Comparing the whole list also proves that the page was loaded once only.
            Assert.Equal([DataHandler.URL_LoginToken + "&status=0"], start.Loads);
            Assert.False(start.ScreensShown);
            Assert.True(UIManager.instance!.webview!.Object.ActiveSelf);
            Assert.True(UIManager.instance.StartUp!.IsFinished);
        }
        // The answer is remembered like a phone's: the next start asks nothing.
        using (var next = new Start(_server, PermissionPolicy.Remembered, Paths))
        {
            Assert.False(next.DialogShown);
            // The status is still there on the second start: allowing the camera does not count as
            // a first visit, only the FirstVisitKey preference does.
            Assert.Equal([DataHandler.URL_LoginToken + "&status=0"], next.Loads);
        }
    }

    [Fact]
    public void Deny_keeps_the_screens_opens_nothing_and_is_remembered_unless_the_setting_asks_again()
    {
        using (var start = new Start(_server, PermissionPolicy.Remembered, Paths))
        {
            start.Answer(allow: false);
            // A few more frames give a late dialog or page load the chance to show up before the
            // checks.
            start.H.StepFrames(5);

            Assert.False(start.DialogShown);
            Assert.Empty(start.Loads);
            Assert.True(start.ScreensShown);
            Assert.True(start.H.Scene.Find("Canvas/Screens/PassWordLogin")!.ActiveInHierarchy);
        }
        using (var next = new Start(_server, PermissionPolicy.Remembered, Paths))
        {
            Assert.False(next.DialogShown);
            Assert.Empty(next.Loads);
        }
        // Ask passes over the stored refusal and shows the dialog again, and allowing it there
        // opens the page.
        using (var asked = new Start(_server, PermissionPolicy.Ask, Paths))
        {
            Assert.True(asked.DialogShown);
            asked.Answer(allow: true);
            Assert.Single(asked.Loads);
        }
    }

    [Theory]
    [InlineData(PermissionPolicy.Allow, true)]
    [InlineData(PermissionPolicy.Deny, false)]
    public void The_setting_answers_without_a_dialog_and_is_not_remembered(PermissionPolicy policy, bool opens)
    {
        using (var start = new Start(_server, policy, Paths))
        {
            Assert.False(start.DialogShown);
            Assert.Equal(opens ? 1 : 0, start.Loads.Count);
        }
        // Runs on the same folders with the policy that uses stored answers. The dialog appears,
        // so the answer given by the setting was not stored.
        using var next = new Start(_server, PermissionPolicy.Remembered, Paths);
        Assert.True(next.DialogShown);
    }

    [Fact]
    public void After_the_first_visit_the_entry_page_has_no_status_and_after_a_logout_it_has_it_again()
    {
        using (var start = new Start(_server, PermissionPolicy.Allow, Paths))
        {
            // What the web application's "firstVisit" message leaves behind, and a sign-in's keys.
            start.P.SetString(UIManager.FirstVisitKey, "");
            start.P.SetString(DataHandler.TokenKey, _server.Secret("token-of-an-earlier-sign-in"));
            start.P.SetString(DataHandler.TimeKey, "earlier");
            start.P.SetString("any-other-key", "kept by some page");
            start.H.StepFrames(1);
        }
        using (var start = new Start(_server, PermissionPolicy.Allow, Paths))
        {
            // With the first-visit key in the preferences, the address comes without the status.
            Assert.Equal([DataHandler.URL_LoginToken], start.Loads);

            UIManager.instance!.OnEixtLogin();
            start.H.StepFrames(1);

            Assert.True(start.ScreensShown);
            Assert.True(UIManager.instance.webview!.Object.ActiveSelf);
            // The unrelated key is in the list to show that the logout clears more than the keys
            // of the sign-in.
            Assert.DoesNotContain(true, new[] { UIManager.FirstVisitKey, DataHandler.TokenKey, DataHandler.TimeKey, "any-other-key" }.Select(start.P.HasKey));
            // The page is not reloaded, but what the web application stored in the browser is gone.
            Assert.Single(start.Loads);
            Assert.Equal([DataHandler.H5Http], ((FakeWebViewBackend)UIManager.instance.webview.Backend).ClearedSites);
        }
        using (var next = new Start(_server, PermissionPolicy.Allow, Paths))
        {
            Assert.Equal([DataHandler.URL_LoginToken + "&status=0"], next.Loads);
            // Reads the preferences file itself, so the token has to be gone from the disk and not
            // only from memory.
            Assert.DoesNotContain("token-of-an-earlier-sign-in", File.ReadAllText(next.H.Services.Paths.PreferencesFile));
        }
    }

    [Fact]
    public void The_two_platform_requests_are_logged_and_not_awaited()
    {
        using var start = new Start(_server, PermissionPolicy.Remembered, Paths);
        // Read while the question is still unanswered, so both requests were logged without the
        // start waiting for them.
        string log = File.ReadAllText(_server.LogFile);
        Assert.Contains(UIManager.LocationPermission, log);
        Assert.Contains(UIManager.CameraPermission, log);
        Assert.True(start.DialogShown);
    }

    [Fact]
    public void A_damaged_permissions_file_means_asking_again()
    {
        // No host has run on this folder yet, so the test creates it before writing.
        Directory.CreateDirectory(Paths.PersistentData);
        // The JSON breaks off inside the word true. It must count as no answer, neither as an
        // allowance nor as an error that stops the start.
        File.WriteAllText(Paths.PermissionsFile, "{\"camera\": tru");
        using var start = new Start(_server, PermissionPolicy.Remembered, Paths);
        Assert.True(start.DialogShown);
    }
}
