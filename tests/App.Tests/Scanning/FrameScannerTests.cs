/*
 * Drives the scanner component in a headless host, with a fake camera whose picture the test
 * chooses. Stepping a frame with isPlaying on captures the picture and starts a decode job in the
 * background; a success is reported through e_QRScanFinished on a later frame. A test therefore
 * shows a picture, starts the camera, scans, waits for the jobs and steps again before it looks at
 * _reports. Where the order of jobs matters, the test replaces Jobs.Decode with a function that
 * waits on an event. The last test runs the UITest variant on a still picture.
 */
using System.Runtime.InteropServices;
using Tarvex.App.Scanning;
using Tarvex.Engine;
using Tarvex.Engine.Graphics;
using Tarvex.Engine.Hosting;
using Tarvex.Engine.Ui;
using Tarvex.Packages.Barcode;
using Tarvex.Tests.Pictures;

namespace Tarvex.App.Tests.Scanning;

public sealed class FrameScannerTests : IDisposable
{
    /// <summary>
    /// Size of both the screen and the usual picture; the scanner asks the camera for the screen
    /// size.
    /// </summary>
    private const int W = 240, H = 420;
    /// <summary>
    /// An upper limit for a slow machine. The waits end as soon as their condition holds, so a
    /// passing test does not spend this time.
    /// </summary>
    private static readonly TimeSpan Generous = TimeSpan.FromSeconds(60);

    private readonly HeadlessHost _host = new();
    private readonly FakeCameraBackend _cameras = new();
    private readonly List<string> _reports = new();
    private readonly NRealQRCodeCamera _scanner;

    public FrameScannerTests()
    {
        // Camera, permission and screen size are in place before the scanner is added, so it meets
        // them from its first frame.
        _host.Services.Media = _cameras;
        _host.Services.Permissions.Policy = PermissionPolicy.Allow;
        _host.Scene.Ui.ScreenSize = new System.Numerics.Vector2(W, H);
        _scanner = _host.Scene.CreateObject("Scanner").AddComponent<NRealQRCodeCamera>();
        _scanner.e_QRScanFinished += _reports.Add;
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Steps up to ten frames until a camera picture exists. Capture stays off meanwhile, so no job
    /// starts yet.
    /// </summary>
    private void StartCamera()
    {
        Assert.True(_host.StepUntil(() => _scanner.cameraTexture?.Texture is not null, 10));
    }

    private void ShowCode(string text) => _cameras.Show(CodePicture.Draw(text, W, H, scale: 5, left: 40, top: 120), W, H);

    /// <summary>Runs frames until the last job started has finished, so its result is published.</summary>
    private void FinishJobs()
    {
        // Two waits are needed: an earlier job may outlast the last one, and InFlight reaches 0
        // when none is left. No frame is stepped here, so a success found by a job is still
        // unreported afterwards.
        Assert.True(_scanner.Jobs.LastJob.Wait(Generous));
        Assert.True(SpinWait.SpinUntil(() => _scanner.Jobs.InFlight == 0, Generous));
    }

    /// <summary>Steps one frame with capture on, waits for its job, and steps once more so a success is reported.</summary>
    private void ScanOneFrame()
    {
        // Capture is on for exactly one frame, so at most one job starts and LastJob is the one to
        // wait for.
        _scanner.isPlaying = true;
        _host.StepFrames(1);
        _scanner.isPlaying = false;
        FinishJobs();
        _host.StepFrames(1);
    }

    [Fact]
    public void The_camera_runs_at_the_screen_size_and_nothing_is_captured_until_capture_is_switched_on()
    {
        ShowCode("EQ-1");
        StartCamera();
        FakeCameraBackend.FakeCamera camera = Assert.Single(_cameras.Opened);
        Assert.Equal((W, H, 60.0), camera.Requested);
        // Five frames with a readable code in view, so the empty results come from capture being
        // off and not from a missing picture.
        _host.StepFrames(5);
        Assert.Empty(_scanner.targetbyte);
        Assert.Empty(_reports);
    }

    [Fact]
    public void The_luminance_image_is_the_pixels_brightness_with_the_top_row_first()
    {
        // Grey rows with a level per row: brightness equals the level whatever the channel weights.
        var picture = new Color32[W * H];
        // The remainder by 251 keeps the level within a byte while neighbouring rows still differ;
        // row 296, for example, has level 45.
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++) picture[y * W + x] = new Color32((byte)(y % 251), (byte)(y % 251), (byte)(y % 251), 255);
        _cameras.Show(picture, W, H);
        StartCamera();
        // Decoding is switched off, since this test looks at the captured buffers and not at a
        // text.
        _scanner.Jobs.Decode = (_, _, _) => null;
        ScanOneFrame();

        Assert.Equal((W, H, W * H, W * H), (_scanner.W, _scanner.H, _scanner.WxH, _scanner.z));
        // Samples one pixel in every 37th row, enough to expose a flipped or shifted image. The
        // last row, 419, has level 168, which the check on orginalc expects at index 0.
        for (int y = 0; y < H; y += 37) Assert.Equal((byte)(y % 251), _scanner.targetbyte[y * W + 5]);
        // orginalc keeps the engine's order: bottom row first.
        Assert.Equal((byte)((H - 1) % 251), _scanner.orginalc[0].B);
    }

    public static TheoryData<string, Color32, Color32> ColourPairs => new()
    {
        // Ink and paper with the same blue: a blue channel alone sees a blank card.
        { "blue on cream", new Color32(40, 40, 200, 255), new Color32(250, 240, 200, 255) },
        { "orange on black", new Color32(240, 140, 10, 255), new Color32(15, 15, 10, 255) },
        { "dark blue on light grey", new Color32(20, 30, 120, 255), new Color32(220, 220, 220, 255) },
    };

    [Theory]
    [MemberData(nameof(ColourPairs))]
    public void A_coloured_code_is_read_whatever_channel_its_contrast_lies_in(string pair, Color32 ink, Color32 paper)
    {
        Color32[] grey = CodePicture.Draw("EQ-COLOUR-7", W, H, scale: 5, left: 30, top: 120);
        // Recolours the black and white drawing: dark pixels become ink and light ones paper, so
        // the shape of the code stays the same.
        _cameras.Show(grey.Select(p => p.R < 128 ? ink : paper).ToArray(), W, H);
        StartCamera();
        ScanOneFrame();
        // The pair's name is the message, so a failure tells which colours could not be read.
        Assert.True(_reports.SequenceEqual(["EQ-COLOUR-7"]), pair);
    }

    [Fact]
    public void A_code_read_only_after_the_quarter_turn_wins_over_an_upright_one_in_the_same_picture()
    {
        // Linear codes with the reader's own turning off: a lying code reads only after the turn, an upright one only
        // without. Linear readers look near the middle rows, so each code sits across the middle once it is upright.
        const int side = 700;
        Color32[] upright = CodePicture.Draw("UPRIGHT-1", side, 2 * side, scale: 4, left: 20, top: side - 40, format: BarcodeFormat.Code128);
        Color32[] lying = CodePicture.TurnClockwise(CodePicture.Draw("LYING-2", side, side, scale: 4, left: 20, top: side / 2 - 40, format: BarcodeFormat.Code128), side, side);
        // The lying picture covers the first 700 rows. Both pictures are 700 wide, so the same
        // index is the same pixel, and the darker one is kept so that neither code erases the
        // other.
        Color32[] both = upright.Select((p, i) => i < lying.Length && lying[i].B < p.B ? lying[i] : p).ToArray();
        // Set before the camera starts, because the camera is opened at the screen size.
        _host.Scene.Ui.ScreenSize = new System.Numerics.Vector2(side, 2 * side);
        _cameras.Show(upright, side, 2 * side);
        StartCamera();
        ScanOneFrame();
        // Shows that the upright code is readable by itself; otherwise the second half could pass
        // merely because that code had failed.
        Assert.Equal(["UPRIGHT-1"], _reports);

        // Without the reset a second success would not be reported.
        _scanner.Reset();
        _cameras.Show(both, side, 2 * side);
        // A frame with capture off lets the new picture reach the camera texture before the next
        // capture.
        _host.StepFrames(1);
        ScanOneFrame();
        Assert.Equal(["UPRIGHT-1", "LYING-2"], _reports);
    }

    [Fact]
    public void Two_successes_without_a_reset_report_once_and_keep_the_later_text()
    {
        ShowCode("EQ-FIRST");
        StartCamera();
        ScanOneFrame();
        Assert.Equal(["EQ-FIRST"], _reports);

        ShowCode("EQ-SECOND");
        _host.StepFrames(1);
        ScanOneFrame();
        Assert.Equal(["EQ-FIRST"], _reports);
        // The later success still replaces dataText, though listeners are not called again.
        Assert.Equal("EQ-SECOND", _scanner.dataText);
    }

    [Fact]
    public void After_a_reset_a_code_still_in_view_is_reported_again()
    {
        ShowCode("EQ-7");
        StartCamera();
        ScanOneFrame();
        _scanner.Reset();
        // The reset clears the success flag, and that lets the same text be reported a second
        // time.
        Assert.False(_scanner.decoding);
        ScanOneFrame();
        Assert.Equal(["EQ-7", "EQ-7"], _reports);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_failing_job_after_a_success_withdraws_it_before_it_is_reported(bool laterJobFails)
    {
        ShowCode("EQ-9");
        StartCamera();
        // The two events fix the order in which the jobs finish: the success first, then the
        // second job.
        using var first = new ManualResetEventSlim();
        using var second = new ManualResetEventSlim();
        int calls = 0;
        _scanner.Jobs.Decode = (_, _, _) =>
        {
            // The jobs may run on different threads, so the counter is raised atomically;
            // whichever call comes first becomes the success.
            if (Interlocked.Increment(ref calls) == 1)
            {
                first.Wait(Generous);
                return "EQ-9";
            }
            second.Wait(Generous);
            if (laterJobFails) throw new BarcodeException("decoder broke");
            return null;
        };
        _scanner.isPlaying = true;
        _host.StepFrames(2); // two jobs in flight, neither done
        _scanner.isPlaying = false;
        Assert.Equal(2, _scanner.Jobs.InFlight);

        first.Set();
        // Waits until the success is recorded. No frame is stepped between this and the end of the
        // second job, so the success is known but not yet reported.
        Assert.True(SpinWait.SpinUntil(() => _scanner.decoding, Generous));
        second.Set();
        FinishJobs();
        _host.StepFrames(1);

        // An exception in the later job withdraws the waiting success, while a null result,
        // meaning no code was found, leaves it in place.
        Assert.Equal(laterJobFails ? [] : ["EQ-9"], _reports);
    }

    [Fact]
    public void StopWork_before_any_success_reports_once_with_an_empty_text_and_stops_the_camera()
    {
        _cameras.ShowGrey(128);
        StartCamera();
        _scanner.StopWork();
        // Three frames, so that a report repeated on each frame would show up as more than one
        // entry.
        _host.StepFrames(3);
        Assert.Equal([""], _reports);
        Assert.True(_cameras.Opened[0].Disposed);
    }

    [Fact]
    public void Jobs_in_flight_stay_within_the_bound_and_busy_frames_are_not_captured()
    {
        _cameras.ShowGrey(128);
        StartCamera();
        using var release = new ManualResetEventSlim();
        int started = 0;
        _scanner.Jobs.Decode = (_, _, _) =>
        {
            Interlocked.Increment(ref started);
            release.Wait(Generous);
            return null;
        };
        // Capture stays on for ten frames while no job can finish. The first MaxInFlight frames
        // start jobs and the remaining ones are counted as skipped.
        _scanner.isPlaying = true;
        _host.StepFrames(10);
        Assert.Equal(QRDecodeJobs.MaxInFlight, _scanner.Jobs.InFlight);
        Assert.Equal(10 - QRDecodeJobs.MaxInFlight, _scanner.Jobs.Skipped);
        // No frame runs between releasing the jobs and switching capture off, so the freed places
        // are not taken by new jobs.
        release.Set();
        _scanner.isPlaying = false;
        FinishJobs();
        // Skipped frames were dropped, not queued: the number of decodes equals the bound even
        // after the jobs were released.
        Assert.Equal(QRDecodeJobs.MaxInFlight, started);
    }

    [Fact]
    public void Refused_camera_use_or_no_camera_leaves_the_scanner_without_a_picture()
    {
        _host.Services.Permissions.Policy = PermissionPolicy.Deny;
        var refused = _host.Scene.CreateObject("Refused").AddComponent<NRealQRCodeCamera>();
        // Capture is switched on in both cases, so the empty buffers come from the missing camera.
        refused.isPlaying = true;
        _host.StepFrames(5);
        Assert.Null(refused.cameraTexture);

        _host.Services.Permissions.Policy = PermissionPolicy.Allow;
        _cameras.Devices.Clear();
        var none = _host.Scene.CreateObject("None").AddComponent<NRealQRCodeCamera>();
        none.isPlaying = true;
        _host.StepFrames(5);
        Assert.Null(none.cameraTexture);
        Assert.Empty(refused.targetbyte);
        Assert.Empty(none.targetbyte);
    }

    [Fact]
    public void The_camera_starts_only_once_the_camera_question_is_answered_yes()
    {
        // The scanner already exists but no frame has run, so its request for the camera still
        // meets this policy and stays pending.
        _host.Services.Permissions.Policy = PermissionPolicy.Ask;
        _host.StepFrames(5);
        Assert.Null(_scanner.cameraTexture);
        Assert.NotNull(_host.Services.Permissions.Pending);

        _host.Services.Permissions.Answer(true);
        StartCamera();
        Assert.Single(_cameras.Opened);
    }

    [Fact]
    public void The_test_variant_decodes_its_still_picture_once_while_its_camera_runs_unread()
    {
        var picture = new Texture2D(W, H);
        // Copies the pixels as raw bytes, four to a pixel, into a texture of the same size; both
        // hold the top row first.
        MemoryMarshal.AsBytes(CodePicture.Draw("EQ-STILL", W, H, scale: 5, left: 40, top: 120).AsSpan()).CopyTo(picture.Pixels);
        var preview = _host.Scene.CreateObject("Preview").AddComponent<Image>();
        var test = _host.Scene.CreateObject("UITest").AddComponent<UITest>();
        test.cameraTexture = picture;
        test.cameraImage = preview;
        var reports = new List<string>();
        test.e_QRScanFinished += reports.Add;

        test.isPlaying = true;
        // Finished blocks until the latest job is done, so a slow decoder does not use up the
        // hundred frames.
        Assert.True(_host.StepUntil(() => Finished(test.Jobs) && reports.Count > 0, 100));
        // Capture stays on for three more frames, so a second decode of the same still would have
        // a chance to show itself.
        _host.StepFrames(3);
        test.isPlaying = false;
        Assert.True(Finished(test.Jobs));

        Assert.Equal(["EQ-STILL"], reports);
        Assert.Same(picture, preview.Texture);
        Assert.Equal("fake0", test.deviceName);
        Assert.NotNull(test.webCam);
        Assert.True(test.webCam!.IsPlaying);
    }

    private static bool Finished(QRDecodeJobs jobs) => jobs.LastJob.Wait(Generous);
}
