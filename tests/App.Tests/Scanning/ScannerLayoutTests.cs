/*
 * Runs the scanner screen that ScannerLayout.Build creates under a canvas, found by its scene
 * paths and operated as a user would: shown, clicked, closed with Escape. The fake camera decides
 * what is scanned, and the host's Permissions decide whether a camera opens or the CameraDenied
 * notice appears. Texts and closings are observed through the static events QREvent and Closed, so
 * the tests that subscribe also unsubscribe in a finally block. Frames are stepped after an action
 * to let the screen react before the assertions.
 */
using Tarvex.App.Scanning;
using Tarvex.App.Scenes;
using Tarvex.Engine;
using Tarvex.Engine.Hosting;
using Tarvex.Engine.Ui;
using Tarvex.Tests.Pictures;

namespace Tarvex.App.Tests.Scanning;

public sealed class ScannerLayoutTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly FakeCameraBackend _cameras = new();
    private readonly QRCode _qr;

    /// <summary>
    /// The camera backend is set before Build, and the parent is named Canvas because the paths
    /// used below start with that name.
    /// </summary>
    public ScannerLayoutTests()
    {
        _host.Services.Media = _cameras;
        SceneObject canvas = _host.Scene.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<UiRect>().Stretch();
        _qr = ScannerLayout.Build(_host.Scene, canvas);
        // Each scan ends inside its tick, so the frames below are exact.
        _qr.RunScan = work => Task.FromResult(work());
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_screen_is_found_by_name_starts_hidden_and_opens_no_camera_until_shown()
    {
        // Two frames pass first, so a camera opened by a delayed start would show up.
        _host.StepFrames(2);
        SceneObject? screen = _host.Scene.Find("Canvas/QRCanvas");
        Assert.NotNull(screen);
        Assert.Same(screen, _qr.Object);
        Assert.False(screen!.ActiveSelf);
        Assert.Empty(_cameras.Opened);
    }

    [Fact]
    public void Showing_it_scans_and_the_close_control_hides_it_and_hands_the_screen_back()
    {
        var raised = new List<string>();
        int closed = 0;
        // The delegates are kept in variables so that the same ones can be removed again in
        // finally.
        TOGetQRInfo onScan = raised.Add;
        Action onClosed = () => closed++;
        QRDelegate.QREvent += onScan;
        QRCodeController.Closed += onClosed;
        try
        {
            _cameras.Show(CodePicture.Draw("EQ-55", 300, 600, scale: 6, left: 40, top: 200), 300, 600);
            _qr.QRActive();
            // Both frames lie within one scan period, so the code is raised just once.
            _host.StepFrames(2);
            Assert.Equal(["EQ-55"], raised);
            Assert.Single(_cameras.Opened);

            _host.Ui.Click("Canvas/QRCanvas/Close");
            _host.StepFrames(1);
            Assert.False(_qr.Object.ActiveSelf);
            Assert.Equal(1, closed);
            Assert.True(_cameras.Opened[0].Disposed);
        }
        finally
        {
            QRDelegate.QREvent -= onScan;
            QRCodeController.Closed -= onClosed;
        }
    }

    [Fact]
    public void A_refused_camera_opens_nothing_and_the_notice_asks_again_and_an_allow_starts_the_camera()
    {
        Permissions permissions = _host.Services.Permissions;
        // Asking and then answering no puts a refusal in place before the scanner is shown.
        permissions.AskCameraAgain();
        permissions.Answer(false);
        var raised = new List<string>();
        TOGetQRInfo onScan = raised.Add;
        QRDelegate.QREvent += onScan;
        try
        {
            _cameras.Show(CodePicture.Draw("EQ-55", 300, 600, scale: 6, left: 40, top: 200), 300, 600);
            _qr.QRActive();
            _host.StepFrames(2);
            Assert.Empty(_cameras.Opened);
            Assert.Empty(raised);
            SceneObject notice = _host.Scene.Find("Canvas/QRCanvas/CameraDenied")!;
            Assert.True(notice.ActiveSelf);
            Assert.Contains(permissions.File!, notice.Find("Where")!.GetComponent<Label>()!.Text);

            // The button does not allow the camera by itself: it leaves a new question in Pending,
            // and the camera opens after Answer(true).
            _host.Ui.Click("Canvas/QRCanvas/CameraDenied/Allow_Btn");
            _host.StepFrames(1);
            Assert.NotNull(permissions.Pending);
            permissions.Answer(true);
            // Half a second covers more than two scan periods, so the text may be raised several
            // times; the check is therefore Contains and not an exact list.
            _host.StepSeconds(0.5);
            Assert.Single(_cameras.Opened);
            Assert.False(notice.ActiveSelf);
            Assert.Contains("EQ-55", raised);
        }
        finally
        {
            QRDelegate.QREvent -= onScan;
        }
    }

    [Fact]
    public void Under_the_deny_setting_the_notice_names_the_setting_and_offers_no_way_round_it()
    {
        // Set before the screen is shown. Under this policy the notice hides its Allow button,
        // which could only ask again, and names the setting that has to change.
        _host.Services.Permissions.Policy = PermissionPolicy.Deny;
        _qr.QRActive();
        _host.StepFrames(2);
        Assert.Empty(_cameras.Opened);
        SceneObject notice = _host.Scene.Find("Canvas/QRCanvas/CameraDenied")!;
        Assert.True(notice.ActiveSelf);
        Assert.False(notice.Find("Allow_Btn")!.ActiveSelf);
        Assert.Contains("Permissions:Camera=deny", notice.Find("Where")!.GetComponent<Label>()!.Text);
    }

    [Fact]
    public void An_allowed_camera_shows_no_notice()
    {
        // No answer is given first: the permissions of a new HeadlessHost let the camera open.
        _qr.QRActive();
        _host.StepFrames(2);
        Assert.Single(_cameras.Opened);
        Assert.False(_host.Scene.Find("Canvas/QRCanvas/CameraDenied")!.ActiveSelf);
    }

    [Fact]
    public void Escape_closes_the_scanner_as_its_close_control_does()
    {
        int closed = 0;
        Action onClosed = () => closed++;
        QRCodeController.Closed += onClosed;
        try
        {
            _qr.QRActive();
            _host.StepFrames(2);
            _host.Ui.Press(Key.Escape);
            _host.StepFrames(1);
            Assert.False(_qr.Object.ActiveSelf);
            Assert.Equal(1, closed);
            Assert.True(_cameras.Opened[0].Disposed);

            // Hidden, it no longer listens: a later Escape is someone else's.
            _host.Ui.Press(Key.Escape);
            _host.StepFrames(1);
            Assert.Equal(1, closed);
        }
        finally
        {
            QRCodeController.Closed -= onClosed;
        }
    }

    [Fact]
    public void The_close_control_sits_on_the_title_line()
    {
        Rect close = _host.Scene.Find("Canvas/QRCanvas/Close")!.GetComponent<UiRect>()!.CanvasRect;
        Rect title = _host.Scene.Find("Canvas/QRCanvas/Title")!.GetComponent<UiRect>()!.CanvasRect;
        // Centres are compared and not edges, so the two may differ in height; half a unit is left
        // for rounding.
        Assert.Equal(title.Center.Y, close.Center.Y, 0.5f);
    }

    [Fact]
    public void A_dark_picture_shows_the_light_hint_and_a_lighter_one_hides_it_again()
    {
        SceneObject hint = _host.Scene.Find("Canvas/QRCanvas/DarkHint")!;
        _cameras.ShowGrey(10);
        _qr.QRActive();
        _host.StepFrames(2);
        Assert.True(hint.ActiveSelf);

        _cameras.ShowGrey(48); // between the two thresholds: stays
        // With two thresholds the hint does not flicker at a single limit: level 10 shows it, 48
        // leaves it as it was, and only 180 hides it. The 0.25 s step is longer than the 0.2 s
        // scan period, so a new frame has been measured by then.
        _host.StepSeconds(0.25);
        Assert.True(hint.ActiveSelf);

        _cameras.ShowGrey(180);
        _host.StepSeconds(0.25);
        Assert.False(hint.ActiveSelf);
    }
}
