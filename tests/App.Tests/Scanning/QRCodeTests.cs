/*
 * Drives the QR scanner screen and its moving scan line in a headless engine, frame by frame. A
 * fake camera supplies drawn pictures, activating the screen starts the camera and a repeating
 * check, and a decoded text leaves through the static QRDelegate.QREvent, which the fixture
 * records in _raised. Scans normally run inside the tick, so counts are exact; the tests about
 * threads replace RunScan to hold a scan open. The camera backend has to be in place before the
 * screen is activated, because activation opens the camera. The scan line tests need only a UiRect
 * and simulated time.
 */
using System.Numerics;
using Tarvex.App.Scanning;
using Tarvex.App.Tests.Volumetric;
using Tarvex.Engine;
using Tarvex.Engine.Hosting;
using Tarvex.Engine.Ui;
using Tarvex.Tests.Pictures;

namespace Tarvex.App.Tests.Scanning;

public sealed class QRCodeTests : IDisposable
{
    private const string Equipment = "EQ-2024-000731";
    private const int W = 240, H = 420;

    private readonly HeadlessHost _host = new();
    private readonly FakeCameraBackend _cameras = new();
    private readonly LogCapture _log = new();
    private readonly List<string> _raised = new();
    private readonly SceneObject _screen;
    private readonly QRCode _qr;
    private readonly Image _preview;

    /// <summary>
    /// The screen is built inactive because activation opens the camera: the backend, the preview
    /// image and RunScan are then in place before the first scan.
    /// </summary>
    public QRCodeTests()
    {
        _host.Services.Media = _cameras;
        _screen = _host.Scene.CreateObject("QRCanvas");
        _screen.SetActive(false);
        _preview = _host.Scene.CreateObject("Preview", _screen).AddComponent<Image>();
        _qr = _screen.AddComponent<QRCode>();
        _qr.m_cameraTexture = _preview;
        // Scans run to their end inside the tick here, so a test's frames are exact; the worker has its own tests.
        _qr.RunScan = work => Task.FromResult(work());
        QRDelegate.QREvent += Record;
    }

    /// <summary>
    /// Without the removal, the static event would keep this finished instance alive and go on
    /// calling Record for the scans of later tests.
    /// </summary>
    public void Dispose()
    {
        QRDelegate.QREvent -= Record;
        _log.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// A named method, so that -= finds the same handler that the constructor added.
    /// </summary>
    private void Record(string text) => _raised.Add(text);

    private void ShowCode(string text = Equipment) => _cameras.Show(CodePicture.Draw(text, W, H, scale: 5, left: 40, top: 120), W, H);

    [Fact]
    public void A_code_in_view_is_raised_at_once_and_again_every_period_with_the_same_text()
    {
        ShowCode();
        _screen.SetActive(true);
        _host.StepFrames(1);
        Assert.Equal([Equipment], _raised);

        // The first text came in the first frame; one second at a period of 0.2 s adds five, which
        // makes six.
        _host.StepSeconds(1.0);
        Assert.Equal(6, _raised.Count);
        Assert.All(_raised, t => Assert.Equal(Equipment, t));
        Assert.Equal(Equipment, _qr.QRResult_);
        Assert.Contains("b" + Equipment, _log.Texts(LogLevel.Info));
        Assert.Contains("OPEN QR", _log.Texts(LogLevel.Info));
    }

    [Fact]
    public void Opening_asks_the_first_camera_for_a_portrait_phone_picture_and_shows_it_in_the_preview()
    {
        // The fake backend already lists fake0, so this device comes second and must stay
        // unopened.
        _cameras.Devices.Add(new Tarvex.Engine.Media.CameraDevice("second"));
        ShowCode();
        _screen.SetActive(true);
        _host.StepFrames(1);

        FakeCameraBackend.FakeCamera camera = Assert.Single(_cameras.Opened);
        Assert.Equal("fake0", camera.Name);
        Assert.Equal((1125, 2436, 60.0), camera.Requested);
        Assert.Same(_qr.m_webCameraTexture!.Texture, _preview.Texture);
        // The pixel buffer follows the delivered picture, 240 x 420 = 100800 pixels, and not the
        // 1125 x 2436 that were requested.
        Assert.Equal(W * H, _qr.m.Length);
    }

    [Fact]
    public void Closing_clears_the_result_and_stops_the_camera_and_reopening_starts_a_new_camera_that_decodes_at_once()
    {
        ShowCode();
        _screen.SetActive(true);
        _host.StepFrames(1);
        Assert.Equal(Equipment, _qr.QRResult_);

        _screen.SetActive(false);
        Assert.Equal("", _qr.QRResult_);
        Assert.True(_cameras.Opened[0].Disposed);
        Assert.False(_qr.IsCalling(nameof(QRCode.CheckQRCode)));
        // A timer left running would raise five more texts in this second; the count stays at the
        // one from before closing.
        _host.StepSeconds(1);
        Assert.Single(_raised);

        _screen.SetActive(true);
        _host.StepFrames(1);
        Assert.Equal(2, _cameras.Opened.Count);
        Assert.False(_cameras.Opened[1].Disposed);
        Assert.Equal(2, _raised.Count);
    }

    [Fact]
    public void A_picture_without_a_code_keeps_the_scanner_trying_and_raises_nothing()
    {
        _cameras.ShowGrey(200);
        _screen.SetActive(true);
        _host.StepSeconds(1);
        Assert.Empty(_raised);
        Assert.True(_qr.IsCalling(nameof(QRCode.CheckQRCode)));

        ShowCode("设备租赁 A-17");
        // One period, so a single tick sees the new picture and the text is raised once.
        _host.StepSeconds(0.2);
        Assert.Equal(["设备租赁 A-17"], _raised);
    }

    [Fact]
    public void Without_a_camera_the_screen_opens_no_camera_and_starts_no_timer()
    {
        _cameras.Devices.Clear();
        _screen.SetActive(true);
        _host.StepSeconds(1);
        Assert.Empty(_cameras.Opened);
        Assert.False(_qr.IsCalling());
        Assert.Empty(_raised);
    }

    [Fact]
    public void Without_listeners_the_text_stays_in_the_result_only()
    {
        // Dispose removes Record again later; removing a handler that is not subscribed does
        // nothing.
        QRDelegate.QREvent -= Record;
        ShowCode();
        _screen.SetActive(true);
        _host.StepFrames(1);
        Assert.Equal(Equipment, _qr.QRResult_);
        Assert.Empty(_raised);
    }

    [Fact]
    public void OnQREvent_with_no_listeners_only_writes_the_text_to_the_log()
    {
        QRDelegate.QREvent -= Record;
        QRDelegate.OnQREvent("x");
        Assert.Contains("x", _log.Texts(LogLevel.Info));
        Assert.Empty(_raised);

        QRDelegate.QREvent += Record;
        QRDelegate.OnQREvent("y");
        Assert.Equal(["y"], _raised);
    }

    [Fact]
    public void A_scanned_address_is_logged_with_its_token_masked()
    {
        const string address = "https://h5.example.com/#/rent?id=EQ-7&token=abc123secret";
        ShowCode(address);
        _screen.SetActive(true);
        _host.StepFrames(1);
        // Listeners get the full address, token included; the masking applies to the log text
        // only.
        Assert.Equal([address], _raised);
        Assert.DoesNotContain(_log.Lines, l => l.Text.Contains("abc123secret", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(12, true)]
    [InlineData(200, false)]
    public void The_brightness_of_the_last_frame_tells_a_dark_picture(byte level, bool dark)
    {
        // The picture holds no code, yet it still yields a brightness: the measurement does not
        // depend on decoding.
        _cameras.ShowGrey(level);
        _screen.SetActive(true);
        _host.StepFrames(1);
        Assert.Equal(dark, _qr.LastBrightness < DarkPictureHint.DarkBelow);
    }

    [Fact]
    public void The_scan_runs_off_the_main_thread_and_its_code_is_raised_on_a_later_frame()
    {
        var gate = new ManualResetEventSlim();
        // scanThread starts out equal to mainThread, so the last assertion can pass only if the
        // scan has run and stored another thread's id.
        int mainThread = Environment.CurrentManagedThreadId, scanThread = mainThread;
        _qr.RunScan = work => Task.Run(() =>
        {
            gate.Wait();
            scanThread = Environment.CurrentManagedThreadId;
            return work();
        });
        ShowCode();
        _screen.SetActive(true);
        _host.StepFrames(3);
        // The scan waits; the frames went on without it and the later ticks took no frame.
        Assert.Empty(_raised);

        gate.Set();
        // How many frames pass before the pool thread finishes is not fixed, so the loop waits for
        // the text under a generous frame limit. It stops at the first text, which is why exactly
        // one is recorded.
        Assert.True(_host.StepUntil(() => _raised.Count > 0, maxFrames: 100_000));
        Assert.Equal([Equipment], _raised);
        Assert.NotEqual(mainThread, scanThread);
    }

    [Fact]
    public void A_tick_that_finds_the_last_scan_running_takes_no_frame()
    {
        // This task stays unfinished until SetResult, which keeps one scan running across the
        // ticks.
        var pending = new TaskCompletionSource<ScanOutcome>();
        int started = 0;
        _qr.RunScan = _ =>
        {
            started++;
            return pending.Task;
        };
        ShowCode();
        _screen.SetActive(true);
        _host.StepSeconds(1);
        Assert.Equal(1, started);
        // Within the second one tick starts the scan, and five more, 0.2 s apart, find it
        // unfinished and are counted as skipped.
        Assert.Equal(5, _qr.SkippedTicks);

        // The working RunScan goes in before the held scan is released, so the next free tick
        // decodes for real. The released outcome carries no text, so the text that ends the wait
        // comes from the new scan.
        _qr.RunScan = work => Task.FromResult(work());
        pending.SetResult(new ScanOutcome(null, null));
        // The finished scan comes back through the main thread's queue from a pool thread, at a moment of the
        // pool's choosing; the first tick after it takes a frame again.
        Assert.True(_host.StepUntil(() => _raised.Count > 0, maxFrames: 100_000));
        Assert.Equal([Equipment], _raised);
    }

    [Fact]
    public async Task A_scan_that_ends_after_the_screen_closed_raises_nothing_and_leaves_the_result_empty()
    {
        var gate = new ManualResetEventSlim();
        Task? scan = null;
        // The assignment has the type of the variable, a plain Task, so the cast restores the
        // typed task that RunScan must return. The variable lets the test await the end of the
        // scan.
        _qr.RunScan = work => (Task<ScanOutcome>)(scan = Task.Run(() =>
        {
            gate.Wait();
            return work();
        }));
        ShowCode();
        _screen.SetActive(true);
        _host.StepFrames(1);
        // Closing comes before the gate opens, so the scan is sure to end with the screen already
        // closed.
        _screen.SetActive(false);
        gate.Set();
        await scan!;
        // These frames let a result queued for the main thread arrive, so a late raise would be
        // seen.
        _host.StepFrames(3);

        Assert.Empty(_raised);
        Assert.Equal("", _qr.QRResult_);
    }

    [Fact]
    public void With_several_codes_in_view_the_one_nearest_the_aiming_frame_is_raised()
    {
        // Two codes side by side at the height of the aiming frame's centre; the aim is the middle of the picture.
        const int w = 600, h = 1300;
        (System.Numerics.Vector2 aim, _) = QRFrameScan.AimInPicture(w, h);
        // The aim is at x = 300 here. One code starts at x = 10 and the other at x = 330, both
        // with their top 80 pixels above the aim, so the right one lies nearer.
        Color32[] left = CodePicture.Draw("EQ-LEFT-01", w, h, scale: 5, left: 10, top: (int)aim.Y - 80);
        Color32[] right = CodePicture.Draw("EQ-RIGHT-02", w, h, scale: 5, left: (int)aim.X + 30, top: (int)aim.Y - 80);
        var both = new Color32[w * h];
        // Taking the darker pixel of the two pictures keeps the dark modules of both codes on one
        // light ground.
        for (int i = 0; i < both.Length; i++) both[i] = left[i].R < right[i].R ? left[i] : right[i];
        _cameras.Show(both, w, h);

        _screen.SetActive(true);
        _host.StepFrames(1);
        Assert.Equal(["EQ-RIGHT-02"], _raised);
    }

    /// <summary>
    /// The expected value comes from Budget itself, so this checks which rate and period are passed
    /// in; the formula has its own table of numbers in QRFrameScanTests.
    /// </summary>
    [Fact]
    public void The_scan_budget_follows_the_cameras_delivered_frame_rate()
    {
        ShowCode();
        _screen.SetActive(true);
        _host.StepFrames(1);
        // Before the camera has shown a rate, its requested 60 a second: three quarters of a frame, under the cap.
        Assert.Equal(QRFrameScan.Budget(60, _qr.m_delayTime), _qr.LastBudget);
    }

    [Fact]
    public void The_controller_shows_and_hides_the_screen_and_its_close_control_hands_the_screen_back()
    {
        var controller = _screen.AddComponent<QRCodeController>();
        int closed = 0;
        Action onClosed = () => closed++;
        // Closed is static, so the handler is removed in finally even when an assertion fails.
        QRCodeController.Closed += onClosed;
        try
        {
            controller.ShowQRCanvas();
            Assert.True(_screen.ActiveSelf);
            controller.HideQRCanvas();
            Assert.False(_screen.ActiveSelf);
            // HideQRCanvas only hides the screen, while Close also raises Closed, so the count is
            // still zero here and one at the end.
            Assert.Equal(0, closed);

            controller.ShowQRCanvas();
            controller.Close();
            Assert.False(_screen.ActiveSelf);
            Assert.Equal(1, closed);
        }
        finally
        {
            QRCodeController.Closed -= onClosed;
        }
    }
}

public sealed class ScanLineCtrlTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly SceneObject _obj;
    private readonly UiRect _rect;

    /// <summary>
    /// The object stays inactive until both components are on it, because enabling it puts the line
    /// at its start position.
    /// </summary>
    public ScanLineCtrlTests()
    {
        _obj = _host.Scene.CreateObject("ScanLine");
        _obj.SetActive(false);
        _rect = _obj.AddComponent<UiRect>();
        _obj.AddComponent<ScanLineCtrl>();
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_line_sweeps_down_linearly_and_every_sweep_restarts_at_the_top()
    {
        _obj.SetActive(true);
        Assert.Equal(new Vector2(0, 430), _rect.AnchoredPosition);
        // The line runs from 430 to -1200 in 1.5 s, so halfway, at 0.75 s, it is at 430 - 815 =
        // -385. A further 1.5 s is one full sweep and ends at the same height.
        _host.StepSeconds(0.75);
        Assert.Equal(-385, _rect.AnchoredPosition.Y, 1);
        _host.StepSeconds(1.5);
        Assert.Equal(-385, _rect.AnchoredPosition.Y, 1);
    }

    [Fact]
    public void Disabling_stops_the_line_and_enabling_again_starts_from_the_top()
    {
        _obj.SetActive(true);
        _host.StepSeconds(0.5);
        _obj.SetActive(false);
        Vector2 stopped = _rect.AnchoredPosition;
        _host.StepSeconds(0.5);
        Assert.Equal(stopped, _rect.AnchoredPosition);

        _obj.SetActive(true);
        Assert.Equal(new Vector2(0, 430), _rect.AnchoredPosition);
        // Had the sweep gone on from where it stopped, 0.5 + 0.75 = 1.25 s would put the line near
        // -928 instead of -385.
        _host.StepSeconds(0.75);
        Assert.Equal(-385, _rect.AnchoredPosition.Y, 1);
    }
}
