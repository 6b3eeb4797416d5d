/*
 * Checks that CameraInput asks for a camera image at the chosen frame interval and commits it to a
 * JpegRecorder when it arrives. Frames are stepped by hand on a headless host whose read-back is
 * replaced by a test pattern that counts requests and delivers a frame later. That delay is why
 * the tests step one frame to ask and another to receive.
 */
using Tarvex.Engine.Graphics;
using Tarvex.Engine.Hosting;
using Tarvex.Packages.FrameRecorder;

namespace Tarvex.Packages.Tests.FrameRecorder;

public sealed class CameraInputTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly Camera _camera;
    private readonly JpegRecorder _recorder;
    private readonly TestPatternReadback _readback = new();

    public CameraInputTests()
    {
        _host.Services.Readback = _readback;
        _camera = _host.Scene.CreateObject("ARCamera").AddComponent<Camera>();
        _camera.TargetWidth = 32;
        _camera.TargetHeight = 16;
        _recorder = new JpegRecorder(32, 16, _host.Services.Paths.PersistentData);
        // Steps one frame before an input exists, so the tests count from the input's own first
        // frame.
        _host.StepFrames(1);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// A constant time, as the assertions concern frame counts and not timestamps.
    /// </summary>
    private sealed class FixedClock : IClock
    {
        public long Timestamp => 42;
    }

    [Theory]
    [InlineData(1, 10, 10)]
    [InlineData(3, 10, 4)]   // counts 0, 3, 6, 9
    [InlineData(60, 59, 1)]  // only count 0
    [InlineData(60, 61, 2)]  // counts 0 and 60
    public void Every_frame_whose_count_is_a_multiple_of_the_interval_is_read_back(int interval, int frames, int expected)
    {
        int callbacks = 0;
        using var input = new CameraInput(_recorder, new FixedClock(), _camera) { FrameInterval = interval };
        input.OnFrameCommitted = () => callbacks++;
        _host.StepFrames(frames + 1); // the last read-back arrives a frame later
        // Stepping frames + 1 times covers counts 0 to frames, so one more request is due when
        // frames is itself a multiple. For (1, 10) that makes 11 requests; for (3, 10) it stays at
        // 4.
        Assert.Equal(expected + (frames % interval == 0 ? 1 : 0), _readback.RequestCount);
        // A request made in the last frame has not come back yet, so it is left out: 10 commits
        // for (1, 10), and 4 for (3, 10).
        Assert.Equal(_readback.RequestCount - 1 + (frames % interval == 0 ? 0 : 1), _recorder.FrameCount);
        Assert.Equal(_recorder.FrameCount, callbacks);
    }

    [Fact]
    public void The_first_frame_is_taken_at_once_and_its_callback_comes_after_the_commit()
    {
        // -1 means the callback has not run, which 0 could not express, as 0 is a possible frame
        // count.
        int committedAtCallback = -1;
        var input = new CameraInput(_recorder, new FixedClock(), _camera) { FrameInterval = 60 };
        input.OnFrameCommitted = () =>
        {
            committedAtCallback = _recorder.FrameCount;
            // Disposing from within the callback takes a single picture, so the input must survive
            // being disposed while it is delivering.
            input.Dispose();
        };
        _host.StepFrames(1);
        Assert.Equal(1, _readback.RequestCount);
        Assert.Equal(-1, committedAtCallback); // not back yet: asking did not stall the frame
        _host.StepFrames(1);
        Assert.Equal(1, committedAtCallback);
        // A live input would ask again at counts 60, 120 and 180; the count staying at 1 shows
        // that it has stopped.
        _host.StepFrames(200);
        Assert.Equal(1, _recorder.FrameCount);
    }

    [Fact]
    public void Disposing_stops_the_input_and_drops_an_image_still_on_its_way()
    {
        int callbacks = 0;
        var input = new CameraInput(_recorder, new FixedClock(), _camera) { OnFrameCommitted = () => callbacks++ };
        _host.StepFrames(1);
        // The image was requested in the frame before and is still on its way, so its late arrival
        // must neither commit nor call back.
        input.Dispose();
        _host.StepFrames(10);
        Assert.Equal(1, _readback.RequestCount);
        Assert.Equal(0, _recorder.FrameCount);
        Assert.Equal(0, callbacks);
        // Goes by the type name of the component on the camera's object, so the string has to
        // match that class's name for the check to mean anything.
        Assert.Null(_camera.Object.Components.FirstOrDefault(c => c.GetType().Name == "Driver"));
    }

    [Fact]
    public void An_interval_below_one_is_refused()
    {
        using var input = new CameraInput(_recorder, new FixedClock(), _camera);
        // No frame count is a multiple of zero, so the setter refuses it at once instead of
        // failing in a later frame.
        Assert.Throws<ArgumentOutOfRangeException>(() => input.FrameInterval = 0);
    }
}
