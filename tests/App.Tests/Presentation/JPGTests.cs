/*
 * Runs the photo component in a headless host and checks the folder, the JPEG file, the log lines
 * and the request to open the result. A capture has three stages that the tests wait for in turn:
 * frames are stepped until the recorder is let go, the writing task is waited for on its worker,
 * and further frames are stepped until the folder is opened. The system opener is replaced by one
 * that records its target, so a test can count the opens.
 */
using System.Collections.Concurrent;
using System.Numerics;
using Tarvex.App.Presentation;
using Tarvex.Engine;
using Tarvex.Engine.Graphics;
using Tarvex.Engine.Hosting;
using Tarvex.Engine.Ui;

namespace Tarvex.App.Tests.Presentation;

public sealed class JPGTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly Sink _log = new();
    private readonly List<string> _opened = new();
    private readonly Camera _camera;

    public JPGTests()
    {
        Log.AddSink(_log);
        // Returning true reports the open as successful, while the list keeps the targets in order
        // for the assertions.
        _host.Services.Application.OpenWithSystem = target =>
        {
            _opened.Add(target);
            return true;
        };
        _camera = _host.Scene.CreateObject("ARCamera").AddComponent<Camera>();
    }

    public void Dispose()
    {
        // Sinks are registered on the static Log, which outlives the test, so this one has to be
        // taken out by hand.
        Log.RemoveSink(_log);
        _host.Dispose();
    }

    /// <summary>
    /// The component reads the screen size when it is created, so a test that cares about the size
    /// must set it before calling this.
    /// </summary>
    private JPG Make()
    {
        JPG jpg = _host.Scene.CreateObject("Photo").AddComponent<JPG>();
        jpg.cam = _camera;
        return jpg;
    }

    /// <summary>Runs frames until the capture has been handed to the writer, then until its result was opened.</summary>
    private void RunUntilOpened(JPG jpg, int expectedOpens = 1)
    {
        // LastFinish alone is not enough to wait for, since it stays set from an earlier capture;
        // the null recorder shows that the current one has been handed over.
        Assert.True(_host.StepUntil(() => jpg.LastFinish is not null && jpg.recorder is null, 300));
        Assert.True(Written(jpg));
        Assert.True(_host.StepUntil(() => _opened.Count >= expectedOpens, 10));
    }

    /// <summary>Waits (on the worker, not on a clock) until the last stopped capture is written or has failed.</summary>
    private static bool Written(JPG jpg) => Done(jpg.LastFinish!);

    /// <summary>
    /// Wait returns false on a timeout but throws if the task faulted. A failed write must
    /// therefore end its task normally, which the failed-write test relies on.
    /// </summary>
    private static bool Done(Task writing) => writing.Wait(TimeSpan.FromSeconds(30));

    /// <summary>Width and height from a JPEG's frame header.</summary>
    private static (int Width, int Height) JpegSize(string file)
    {
        byte[] b = File.ReadAllBytes(file);
        // Starts after the two-byte start marker and walks from segment to segment. The bound
        // keeps the furthest read, b[i + 8], inside the array.
        for (int i = 2; i + 9 < b.Length;)
        {
            if (b[i] != 0xFF) throw new InvalidDataException("not a JPEG marker");
            byte marker = b[i + 1];
            int length = (b[i + 2] << 8) | b[i + 3];
            // Markers C0 to C3 are frame headers, with the height before the width, high byte
            // first. Bytes 09 24 give 9 * 256 + 36 = 2340.
            if (marker is >= 0xC0 and <= 0xC3) return ((b[i + 7] << 8) | b[i + 8], (b[i + 5] << 8) | b[i + 6]);
            // The stored length counts its own two bytes but not the marker's two, so a length of
            // 16 moves on by 18.
            i += 2 + length;
        }
        throw new InvalidDataException("no frame header");
    }

    [Fact]
    public void Two_starts_in_quick_succession_give_one_picture_opened_by_its_path_alone()
    {
        JPG jpg = Make();
        jpg.StartRecording();
        jpg.StartRecording();
        Assert.True(jpg.isPhoto);
        RunUntilOpened(jpg);
        // The extra frames give a wrongly started second capture time to show up as another open
        // or folder.
        _host.StepFrames(120);

        string path = Assert.Single(_opened);
        Assert.False(path.Contains("://", StringComparison.Ordinal));
        Assert.True(Directory.Exists(path));
        Assert.StartsWith(Path.Combine(_host.Services.Paths.PersistentData, "recording_"), path);
        Assert.Matches(@"recording_\d{4}_\d{2}_\d{2}_\d{2}_\d{2}_\d{2}_\d{3}$", path);
        Assert.Single(Directory.GetFiles(path, "*.jpg"));
        Assert.Single(Directory.GetDirectories(_host.Services.Paths.PersistentData, "recording_*"));
        Assert.False(jpg.isPhoto);
        Assert.Single(_log.Lines, l => l == " StartRecording ");
        Assert.Contains("Saved animated jpg image to: " + path, _log.Lines);
    }

    [Fact]
    public void The_picture_keeps_the_screen_size_from_when_the_component_was_made()
    {
        _host.Scene.Ui.ScreenSize = new Vector2(1080, 2340);
        JPG jpg = Make();
        _host.Scene.Ui.ScreenSize = new Vector2(2340, 1080); // rotated later
        jpg.StartRecording();
        RunUntilOpened(jpg);
        Assert.Equal((1080, 2340), (jpg.imageWidth, jpg.imageHeight));
        Assert.Equal((1080, 2340), JpegSize(Directory.GetFiles(_opened[0], "*.jpg").Single()));
    }

    [Fact]
    public void A_new_capture_may_start_while_the_previous_one_is_still_being_written()
    {
        JPG jpg = Make();
        jpg.StartRecording();
        Assert.True(_host.StepUntil(() => !jpg.isPhoto, 10));
        // The task is kept here because the next stop replaces LastFinish, and both writes have to
        // be waited for.
        Task first = jpg.LastFinish!;
        jpg.StartRecording();
        Assert.True(jpg.isPhoto);
        Assert.True(_host.StepUntil(() => !jpg.isPhoto, 10));
        // Both writes run on workers; the first may well finish after the second.
        Assert.True(Done(first));
        Assert.True(Written(jpg));
        Assert.True(_host.StepUntil(() => _opened.Count == 2, 10));
        // Two captures started close together must still get folders of their own.
        Assert.Equal(2, _opened.Distinct().Count());
    }

    /// <summary>
    /// No frame is stepped between start and stop, so there is no picture to write. The folder was
    /// already made at the start and is still opened, empty; one entry in the list shows that the
    /// second stop opened nothing more.
    /// </summary>
    [Fact]
    public void A_stop_before_the_first_frame_arrives_writes_nothing_and_a_second_stop_is_harmless()
    {
        JPG jpg = Make();
        jpg.StartRecording();
        jpg.StopRecording();
        jpg.StopRecording();
        Assert.True(Written(jpg));
        _host.StepFrames(5);
        string path = Assert.Single(_opened);
        Assert.Empty(Directory.GetFiles(path));
    }

    [Fact]
    public void A_failed_write_is_logged_and_nothing_is_opened()
    {
        JPG jpg = Make();
        jpg.StartRecording();
        // Something takes the folder's place before the picture is written.
        Directory.Delete(jpg.recorder!.OutputFolder);
        // A plain file now holds the folder's path, so no picture can be created beneath it.
        File.WriteAllText(jpg.recorder.OutputFolder, "");
        Assert.True(_host.StepUntil(() => jpg.LastFinish is not null, 10));
        Assert.True(Written(jpg));
        _host.StepFrames(5);
        Assert.Empty(_opened);
        Assert.Contains(_log.Lines, l => l.StartsWith("the picture could not be written", StringComparison.Ordinal));
    }

    [Fact]
    public void The_shutter_raises_its_events_on_press_and_release_and_drives_the_capture()
    {
        SceneObject canvas = _host.Scene.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<UiRect>().Stretch();
        SceneObject shutter = _host.Scene.CreateObject("Shutter", canvas);
        shutter.AddComponent<UiRect>().Place(new Vector2(0.5f, 0.1f), Vector2.Zero, new Vector2(200, 200));
        shutter.AddComponent<Image>();
        JPGButton button = shutter.AddComponent<JPGButton>();
        JPG jpg = Make();
        var events = new List<string>();
        button.onTouchDown.AddListener(() => events.Add("down"));
        button.onTouchUp.AddListener(() => events.Add("up"));
        button.onTouchDown.AddListener(jpg.StartRecording);
        _host.StepFrames(1);

        Vector2 at = _host.Ui.ScreenCenter(shutter);
        _host.Scene.Ui.Post(InputEvent.Down(at));
        _host.StepFrames(1);
        Assert.Equal(["down"], events);
        // The release lands 500 pixels to the side of a button 200 wide, yet must still reach the
        // button that took the press.
        _host.Scene.Ui.Post(InputEvent.Up(at + new Vector2(500, 0))); // lifted off the button
        _host.StepFrames(1);
        Assert.Equal(["down", "up"], events);
        RunUntilOpened(jpg);
    }

    /// <summary>
    /// Uses a concurrent queue because messages may arrive from the writing worker while the test
    /// thread reads; the order of arrival is kept.
    /// </summary>
    private sealed class Sink : ILogSink
    {
        public ConcurrentQueue<string> Queue { get; } = new();
        public IEnumerable<string> Lines => Queue;
        public void Write(LogLevel level, DateTimeOffset time, string message) => Queue.Enqueue(message);
    }
}
