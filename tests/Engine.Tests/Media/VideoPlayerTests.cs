/*
 * Drives a VideoPlayer on a headless clock against a fake decoder and records the indices of
 * frames shown in _ready and of frames skipped in _dropped. The open runs in the background and
 * its result waits on the scene's main-thread queue. A test must therefore wait for that entry and
 * then step a frame before the player is prepared; Prepare does this for most of them. After that,
 * time moves only when the test steps it, so frame counts are predictable.
 */
using Tarvex.Engine.Hosting;
using Tarvex.Engine.Media;

namespace Tarvex.Engine.Tests.Media;

public sealed class VideoPlayerTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly FakeMediaBackend _backend = new();
    private readonly List<long> _ready = new();
    private readonly List<long> _dropped = new();
    private readonly VideoPlayer _player;

    /// <summary>
    /// The handlers are attached before any test opens the clip, so the lists hold events from the
    /// very first frame.
    /// </summary>
    public VideoPlayerTests()
    {
        _host.Services.Media = _backend;
        _player = _host.Scene.CreateObject("Video").AddComponent<VideoPlayer>();
        _player.Url = "clip.mp4";
        _player.SendFrameReadyEvents = true;
        _player.FrameReady += (_, i) => _ready.Add(i);
        _player.FrameDropped += p => _dropped.Add(p.Frame);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Single throws unless exactly one source was opened, so using this also checks that the
    /// player didn't open the clip twice.
    /// </summary>
    private FakeVideoSource Source => (FakeVideoSource)_backend.Opened.Single();

    /// <summary>Prepares and lets the background open reach the main thread, without stepping the clock for it.</summary>
    private void Prepare()
    {
        _player.Prepare();
        // The open finishes on another thread in real time, which the stepped clock doesn't move.
        // Stepping at once could run the frame before there is a result to pick up.
        Assert.True(SpinWait.SpinUntil(() => _host.Scene.MainThread.PendingCount > 0, TimeSpan.FromSeconds(5)), "the open never finished");
        _host.StepFrames(1);
        Assert.True(_player.IsPrepared);
    }

    /// <summary>
    /// In none of these cases does the 30 fps clip need more than one new picture per host frame,
    /// so nothing may be dropped. The tightest are 30 fps at speed 1 and 60 fps at speed 2, with
    /// one picture per host frame.
    /// </summary>
    [Theory]
    [InlineData(60, 1.0)]
    [InlineData(30, 1.0)]
    [InlineData(60, 2.0)]
    [InlineData(144, 0.5)]
    public void FrameReadyIndicesAreContiguousWhenTheConsumerKeepsUp(int hostFps, double speed)
    {
        using var host = new HeadlessHost(new HeadlessOptions { FramesPerSecond = hostFps });
        host.Services.Media = _backend;
        var player = host.Scene.CreateObject("Video").AddComponent<VideoPlayer>();
        player.Url = "clip.mp4";
        player.PlaybackSpeed = speed;
        player.SendFrameReadyEvents = true;
        var ready = new List<long>();
        int dropped = 0;
        player.FrameReady += (_, i) => ready.Add(i);
        player.FrameDropped += _ => dropped++;
        player.Play();
        Assert.True(SpinWait.SpinUntil(() => host.Scene.MainThread.PendingCount > 0, TimeSpan.FromSeconds(5)));

        // Dividing by the speed plays 4 seconds of the clip in each case, about 120 pictures; the
        // range below allows for the first and last.
        host.StepSeconds(4 / speed);

        Assert.Equal(0, dropped);
        Assert.InRange(ready.Count, 118, 121);
        Assert.Equal(Enumerable.Range(0, ready.Count).Select(i => (long)i), ready);
        Assert.Equal(ready[^1], player.Frame);
        // The fake writes the index into the first pixel byte, so this proves that the texture
        // holds the announced frame.
        Assert.Equal((byte)ready[^1], player.Texture!.Pixels[0]);
    }

    [Fact]
    public void APauseHoldsTheFrameForAsLongAsItLastsAndPlayResumesWithTheNextFrame()
    {
        Prepare();
        _player.Play();
        _host.StepSeconds(1);
        _player.Pause();
        long held = _player.Frame;
        int shown = _ready.Count;

        _host.StepFrames(2000);

        Assert.Equal(held, _player.Frame);
        Assert.Equal(shown, _ready.Count);
        Assert.Equal((byte)held, _player.Texture!.Pixels[0]);

        _player.Play();
        _host.StepSeconds(0.5);
        // _ready held "shown" entries at the pause, so this one is the first after it: time spent
        // paused skips no pictures.
        Assert.Equal(held + 1, _ready[shown]);
        Assert.Equal(Enumerable.Range(0, _ready.Count).Select(i => (long)i), _ready);
        Assert.Empty(_dropped);
    }

    [Fact]
    public void FramesLateForTheirSlotAreReportedDroppedAndEveryIndexIsShownOrDroppedOnce()
    {
        Prepare();
        _player.Play();
        _host.StepSeconds(0.5);
        // The consumer stalls: one frame lasts half a second.
        _host.Scene.RunFrame(FrameTime.ToTicks(0.5));
        // Half a second covers 15 pictures at 30 fps. The newest is shown and the others, about
        // 14, are dropped.
        Assert.InRange(_dropped.Count, 13, 15);
        _host.StepSeconds(0.5);

        long[] all = _ready.Concat(_dropped).Order().ToArray();
        // Shown and dropped indices merged and sorted give 0, 1, 2 and so on: a gap would be a
        // lost frame, a repeat one reported twice.
        Assert.Equal(Enumerable.Range(0, all.Length).Select(i => (long)i), all);
        Assert.Empty(_ready.Intersect(_dropped));
        Assert.Equal(_ready.Order(), _ready);
    }

    [Fact]
    public void ALateFrameWithNothingNewerDecodedIsShownLateRatherThanDropped()
    {
        // Manual keeps the queue empty until the test calls Decode, like a decoder that can't keep
        // up.
        _backend.Open = (_, o) => new FakeVideoSource(new VideoInfo(4, 2, 30, 300, 10, 0), o) { Manual = true };
        Prepare();
        _player.Play();
        _host.StepSeconds(0.5);
        Assert.Empty(_ready);

        Source.Decode(1);
        _host.StepFrames(1);

        // Frame 0 is half a second late, but dropping it would leave nothing to show.
        Assert.Equal([0L], _ready);
        Assert.Empty(_dropped);
    }

    [Fact]
    public void SettingTheFrameWhilePausedShowsAndAnnouncesItAndStepsFollowOneByOne()
    {
        Prepare();
        _player.Frame = 48;
        // The new index reads back at once; the picture and its event come with the next host
        // frame.
        Assert.Equal(48, _player.Frame);
        _host.StepFrames(1);
        Assert.Equal([48L], _ready);
        Assert.False(_player.IsPlaying);

        _player.StepForward();
        _player.StepForward();
        _host.StepFrames(1);
        // Both steps were asked for before one host frame, and each still gets its own event.
        Assert.Equal([48L, 49, 50], _ready);
        _host.StepFrames(100);
        Assert.Equal(3, _ready.Count);
        Assert.Equal(50, _player.Frame);
        Assert.Equal(50.0 / 30, _player.PlaybackTime, 9);
    }

    [Fact]
    public void AHandlerCanStepFromAKeyFrameUpToAStartFrameAsTheMeshPlayerDoes()
    {
        Prepare();
        _player.FrameReady += (p, i) =>
        {
            // Steps from inside the event: the seek shows 24, and six steps bring 25 to 30 within
            // the same host frame. Normal playback then goes on from 31.
            if (i < 30) p.StepForward();
        };
        _player.Frame = 24;
        _player.Play();
        _host.StepFrames(1);

        Assert.Equal([24L, 25, 26, 27, 28, 29, 30], _ready);
        _host.StepSeconds(0.2);
        Assert.Equal(Enumerable.Range(24, _ready.Count).Select(i => (long)i), _ready);
        Assert.True(_ready.Count > 7);
    }

    [Fact]
    public void SeekingFromAHandlerDoesNotLoseTheTargetFrame()
    {
        Prepare();
        bool jumped = false;
        _player.FrameReady += (p, i) =>
        {
            // Without the flag, frame 200 and those after it would seek again.
            if (jumped) return;
            jumped = true;
            p.Frame = 200;
        };
        _player.Play();
        _host.StepFrames(2);

        // The seek is made while frame 0 is being announced, so it must win over the player's own
        // move to frame 1.
        Assert.Equal([0L, 200], _ready.Take(2));
    }

    /// <summary>
    /// Valid indices run from 0 to 299; these are the nearest ones outside.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(300)]
    public void AFrameOutsideTheClipIsIgnored(long frame)
    {
        Prepare();
        _player.Frame = frame;
        // -1 is what the player reports before it has shown a picture.
        Assert.Equal(-1, _player.Frame);
        Assert.Empty(Source.Seeks);
    }

    [Fact]
    public void AFrameSetBeforeTheSourceIsOpenIsSoughtOnceItIs()
    {
        _player.Frame = 90;
        Prepare();
        // The index set earlier is kept and passed to the source once during Prepare; the picture
        // follows in the next frame.
        Assert.Equal([90L], Source.Seeks);
        _host.StepFrames(1);
        Assert.Equal([90L], _ready);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheEndOfTheClipStopsOrLoopsAsTheSettingSays(bool loop)
    {
        // Ten pictures last a third of a second, so the half second stepped below passes the end
        // once and, when looping, stops partway through the second round.
        _backend.Open = (_, o) => new FakeVideoSource(new VideoInfo(4, 2, 30, 10, 1.0 / 3, 0), o);
        int ends = 0;
        _player.LoopPointReached += _ => ends++;
        _player.IsLooping = loop;
        Prepare();
        _player.Play();
        _host.StepSeconds(0.5);

        Assert.Equal(1, ends);
        if (loop)
        {
            Assert.True(_player.IsPlaying);
            Assert.Equal(Enumerable.Range(0, 10).Concat(Enumerable.Range(0, _ready.Count - 10)).Select(i => (long)i), _ready);
        }
        else
        {
            Assert.False(_player.IsPlaying);
            Assert.Equal(Enumerable.Range(0, 10).Select(i => (long)i), _ready);
            // The last picture stays up after the end, and more frames don't raise the event
            // again.
            Assert.Equal(9, _player.Frame);
            _host.StepFrames(30);
            Assert.Equal(1, ends);
            _player.Play();
            _host.StepFrames(1);
            // Play after the end starts over from the first picture.
            Assert.Equal(0, _ready[^1]);
        }
    }

    [Fact]
    public void ADecodingFailureStopsThePlayerAndIsReported()
    {
        string? error = null;
        _player.ErrorReceived += (_, e) => error = e;
        Prepare();
        Source.FailAt = 20;
        _player.Play();
        _host.StepSeconds(2);

        Assert.Equal("connection dropped", error);
        Assert.False(_player.IsPlaying);
        Assert.False(_player.IsPrepared);
        // Frames 0 to 19 were decoded before the failure and are still shown.
        Assert.Equal(20, _ready.Count);
        Assert.True(Source.Disposed);
    }

    [Fact]
    public void AnOpenThatFailsIsReportedAndAStopDuringTheOpenDiscardsItsSource()
    {
        string? error = null;
        _player.ErrorReceived += (_, e) => error = e;
        _backend.Open = (url, _) => throw new MediaException("cannot open " + url);
        _player.Play();
        Assert.True(SpinWait.SpinUntil(() => _host.Scene.MainThread.PendingCount > 0, TimeSpan.FromSeconds(5)));
        _host.StepFrames(1);
        Assert.Equal("cannot open clip.mp4", error);
        Assert.False(_player.IsPlaying);

        _backend.Open = (_, o) => new FakeVideoSource(new VideoInfo(4, 2, 30, 300, 10, 0), o);
        _player.Prepare();
        // The open may already be done on its thread, but no frame has been stepped, so the player
        // hasn't received the source yet.
        _player.Stop();
        Assert.True(SpinWait.SpinUntil(() => _host.Scene.MainThread.PendingCount > 0, TimeSpan.FromSeconds(5)));
        _host.StepFrames(1);
        Assert.False(_player.IsPrepared);
        // The first open threw before the backend listed a source, so the single entry belongs to
        // the stopped open, and the player has to dispose it.
        Assert.True(((FakeVideoSource)_backend.Opened.Single()).Disposed);
    }

    [Fact]
    public void AudioIsScaledByTheDirectOutputVolume()
    {
        Prepare();
        Assert.Equal(1, _player.AudioTrackCount);
        _player.SetDirectAudioVolume(0, 0.5f);
        // Eight floats are four stereo frames, and ReadAudio returns frames, not samples. The fake
        // decodes 0.5, so a volume of 0.5 gives 0.25.
        var pcm = new float[8];
        Assert.Equal(4, _player.ReadAudio(pcm));
        Assert.All(pcm, s => Assert.Equal(0.25f, s));
        _player.SetDirectAudioVolume(0, 0f);
        _player.ReadAudio(pcm);
        Assert.All(pcm, s => Assert.Equal(0f, s));
    }

    [Fact]
    public void WithoutABackendPreparingReportsAnError()
    {
        using var host = new HeadlessHost();
        var player = host.Scene.CreateObject("Video").AddComponent<VideoPlayer>();
        string? error = null;
        player.ErrorReceived += (_, e) => error = e;
        player.Url = "clip.mp4";
        player.Play();
        // No frame is stepped first, so the error must arrive inside Play itself.
        Assert.NotNull(error);
        Assert.False(player.IsPlaying);
    }
}
