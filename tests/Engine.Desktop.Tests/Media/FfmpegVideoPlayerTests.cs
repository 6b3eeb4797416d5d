/*
 * Runs VideoPlayer in a headless host whose time moves only when a test steps it. The constructor
 * routes the player's events into _ready, _dropped and _error, and the tests judge playback from
 * these. Prepare opens a clip and runs the step that completes the open; Step then advances frame
 * by frame, waiting for the decoder each time. Every picture of a clip encodes its own index, so
 * the index announced can be compared with the one really shown.
 */
using Tarvex.Engine.Hosting;
using Tarvex.Engine.Media;

namespace Tarvex.Engine.Desktop.Tests.Media;

/// <summary>The engine's video player over the real decoder, on generated clips, in stepped time.</summary>
public sealed class FfmpegVideoPlayerTests : IClassFixture<Clips>, IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);
    private readonly Clips _clips;
    private readonly HeadlessHost _host = new();
    private readonly RecordingBackend _backend = new();
    private readonly VideoPlayer _player;
    /// <summary>
    /// Index is what the event announced and Shows is what the texture held at that moment; a stale
    /// or wrong picture makes the two differ.
    /// </summary>
    private readonly List<(long Index, long Shows)> _ready = new();
    private readonly List<long> _dropped = new();
    private string? _error;

    public FfmpegVideoPlayerTests(Clips clips)
    {
        _clips = clips;
        // The backend is in place before any clip is opened, so that _backend.Last is the source
        // the player reads from.
        _host.Services.Media = _backend;
        _player = _host.Scene.CreateObject("Video").AddComponent<VideoPlayer>();
        _player.SendFrameReadyEvents = true;
        // What the texture shows is read in the handler: that is when a consumer such as the mesh player copies it.
        _player.FrameReady += (p, i) => _ready.Add((i, Clips.CounterOf(p.Texture!.Pixels, p.Texture.Width, p.Texture.Height)));
        _player.FrameDropped += p => _dropped.Add(p.Frame);
        _player.ErrorReceived += (_, e) => _error = e;
    }

    public void Dispose() => _host.Dispose();

    private void Prepare(string url)
    {
        _player.Url = url;
        _player.Prepare();
        // The open ends by queuing work for the scene's main thread. That work runs only in a
        // step, so the test waits for it to be queued and then steps once; IsPrepared is checked
        // after that.
        Assert.True(SpinWait.SpinUntil(() => _host.Scene.MainThread.PendingCount > 0, Patience), "the open never finished");
        _host.StepFrames(1);
        Assert.True(_player.IsPrepared, _error);
    }

    /// <summary>Steps frames, each after the decoder has the next frame ready, so the test never races it.</summary>
    private void Step(int frames)
    {
        // Ends early once the player is no longer prepared, so a generous count is harmless.
        for (int i = 0; i < frames && _player.IsPrepared; i++)
        {
            _backend.Last!.WaitForFrame(Patience);
            _host.StepFrames(1);
        }
    }

    [Fact]
    public void TheClipsFactsComeFromTheFile()
    {
        Prepare(_clips.Counter);
        Assert.Equal((320, 240, 150L), (_player.Width, _player.Height, _player.FrameCount));
        Assert.Equal(30.0, _player.FrameRate, 6);
        Assert.Equal(5.0, _player.Length, 1);
    }

    [Theory]
    [MemberData(nameof(Clips.ShapeNames), MemberType = typeof(Clips))]
    public void AtNormalSpeedEveryFrameIsAnnouncedOnceInOrderWithItsOwnPicture(string shape)
    {
        Prepare(_clips.Shape(shape));
        Assert.Equal(150, _player.FrameCount);
        _player.Play();

        // At 60 steps a second this is ten seconds, twice the length of the clip, so playback has
        // ended by the checks below.
        Step(600);

        // A burst of frames 4 ms apart is more than a 60 Hz window shows: the ones the decoder has not caught up
        // with by the end of their slot are dropped, which is right. At a constant rate none may be.
        if (shape != "variable rate") Assert.Empty(_dropped);
        long[] all = _ready.Select(r => r.Index).Concat(_dropped).Order().ToArray();
        // Shown and dropped frames together must be exactly 0 to 149, which rules out both a
        // missing frame and one counted twice.
        Assert.Equal(Enumerable.Range(0, 150).Select(i => (long)i), all);
        Assert.Equal(_ready.Select(r => r.Index).Order(), _ready.Select(r => r.Index));
        Assert.All(_ready, r => Assert.Equal(r.Index, r.Shows));
        Assert.False(_player.IsPlaying);
        Assert.Null(_error);
    }

    [Fact]
    public void AClipWithSoundHandsOutItsSamples()
    {
        Prepare(_clips.Counter);
        Assert.Equal(1, _player.AudioTrackCount);
        // Room for 4096 sound frames of two interleaved channels. ReadAudio returns frames, not
        // floats, hence got * 2 below.
        var samples = new float[2 * 4096];
        int frames = 0;
        float peak = 0;
        var patience = System.Diagnostics.Stopwatch.StartNew();
        while (frames < 4800 && patience.Elapsed < Patience)
        {
            int got = _player.ReadAudio(samples);
            foreach (float s in samples.AsSpan(0, got * 2)) peak = Math.Max(peak, Math.Abs(s));
            frames += got;
            // Nothing decoded yet: wait briefly for the decoder instead of spinning. The outer
            // time limit still ends the loop if no sound ever comes.
            if (got == 0) _backend.Last!.WaitForFrame(TimeSpan.FromMilliseconds(10));
        }
        Assert.True(frames >= 4800, $"only {frames} sound frames arrived");
        // The lower bound tells the clip's tone from silence; the upper one is full scale.
        Assert.InRange(peak, 0.05f, 1f);
    }

    [Fact]
    public void APauseHeldForManyFramesResumesWithTheNextFrame()
    {
        Prepare(_clips.Counter);
        _player.Play();
        Step(40);
        _player.Pause();
        (long index, long shows) held = _ready[^1];
        int count = _ready.Count;

        // Ten seconds of stepping while paused: no frame may be announced, and the texture must
        // keep its picture.
        Step(600);
        Assert.Equal(count, _ready.Count);
        Assert.Equal(held.index, _player.Frame);
        Assert.Equal(held.shows, Clips.CounterOf(_player.Texture!.Pixels, 320, 240));

        _player.Play();
        Step(20);
        // The first entry after the pause is the direct successor of the held frame. Had the
        // paused time counted, frames would have been skipped and _dropped would not be empty.
        Assert.Equal((held.index + 1, held.index + 1), _ready[count]);
        Assert.Empty(_dropped);
        Assert.All(_ready, r => Assert.Equal(r.Index, r.Shows));
    }

    [Fact]
    public void WhenTheConsumerStallsTheLateFramesAreReportedDropped()
    {
        Prepare(_clips.Counter);
        _player.Play();
        Step(20);
        // Several frames must already be waiting, or the jump would find none to drop.
        Assert.True(SpinWait.SpinUntil(() => _backend.Last!.QueuedFrames >= 4, Patience));

        // A single frame one second long stands for the stall. The clip has 30 frames in a second,
        // which is the upper bound for the drops below.
        _host.Scene.RunFrame(FrameTime.ToTicks(1.0));
        Step(30);

        Assert.InRange(_dropped.Count, 3, 30);
        long[] all = _ready.Select(r => r.Index).Concat(_dropped).Order().ToArray();
        // Playback has not reached the end here, so the check is for an unbroken run from 0 up to
        // however many frames were handled.
        Assert.Equal(Enumerable.Range(0, all.Length).Select(i => (long)i), all);
        Assert.All(_ready, r => Assert.Equal(r.Index, r.Shows));
    }

    [Theory]
    [MemberData(nameof(Clips.ShapeNames), MemberType = typeof(Clips))]
    public void SettingTheFrameShowsExactlyThatFrameAndStepsShowTheFollowingOnes(string shape)
    {
        Prepare(_clips.Shape(shape));
        // A fixed seed gives the same targets on every run, so a failure can be repeated.
        var random = new Random(20);
        // The frame before each key frame: in an open GOP it is decoded after the key frame and needs the GOP before.
        long[] leading = Enumerable.Range(1, 12).Select(k => 12L * k - 1).ToArray();
        // The targets are 11, 23 and so on up to 143, then twenty random ones, so seeks go
        // backwards as well as forwards.
        foreach (long target in leading.Concat(Enumerable.Range(0, 20).Select(_ => (long)random.Next(150))))
        {
            _ready.Clear();
            _player.Frame = target;
            Step(1);
            // Exactly one event per seek: frames decoded only to reach the target must not be
            // announced.
            Assert.Equal((target, target), Assert.Single(_ready));
        }
        _ready.Clear();
        _player.Frame = 100;
        Step(1);
        _player.StepForward();
        Step(1);
        _player.StepForward();
        Step(1);
        Assert.Equal([(100L, 100L), (101, 101), (102, 102)], _ready);
    }

    [Theory]
    [InlineData("random bytes", "")]
    [InlineData("truncated", "truncated")]
    [InlineData("cut header", "truncated")] // 100 bytes: the header starts, no stream is described yet
    [InlineData("missing", "bad-missing.mp4")]
    public void ABadFileIsReportedAsAnErrorAndNeverPlays(string kind, string why)
    {
        // For "missing" no branch below writes a file, so the path, bad-missing.mp4, points at
        // nothing, and the error has to name it.
        string path = Path.Combine(_clips.Folder, $"bad-{kind.Replace(' ', '-')}.mp4");
        byte[] real = File.ReadAllBytes(_clips.Counter);
        if (kind == "random bytes")
        {
            var bytes = new byte[50_000];
            new Random(3).NextBytes(bytes);
            File.WriteAllBytes(path, bytes);
        }
        else if (kind == "truncated")
            File.WriteAllBytes(path, real[..(real.Length / 2)]);
        else if (kind == "cut header")
            File.WriteAllBytes(path, real[..100]);

        _player.Url = path;
        _player.Play();
        Assert.True(SpinWait.SpinUntil(() => _host.Scene.MainThread.PendingCount > 0, Patience));
        // A truncated clip may play its first frames before the damage is reached, so the test
        // keeps stepping until the error arrives.
        for (int i = 0; i < 400 && _error is null; i++)
        {
            // Last is still null when the open itself threw, because RecordingBackend sets it only
            // after a successful open.
            _backend.Last?.WaitForFrame(Patience);
            _host.StepFrames(1);
        }

        Assert.NotNull(_error);
        Assert.Contains(why, _error);
        Assert.False(_player.IsPlaying);
        Assert.True(_ready.Count < 150);
    }
}
