/*
 * Plays and scrubs clips on a director and checks which frame the volumetric player is sent to.
 * Each test gets its player from Fixture; most then open a stream with Enable, and those that need
 * a director have Timeline build the track, clip and adapter. Results are read from the adapter's
 * currentFrame, the player's state and the pair log, which tells the video and mesh frames that
 * were really shown. Autoplay is mostly off, so that only the timeline can start the player.
 * Previews work only while authoring, which is switched on before the object becomes active.
 */
using Tarvex.Engine;
using Tarvex.Engine.Timeline;
using zenthra;

namespace Tarvex.App.Tests.Volumetric;

// The timeline classes on the engine's director, over the real plugin and tool-made streams.
public sealed class TimelineZTRTests : IDisposable
{
    private readonly LogCapture _log = new();
    /// <summary>
    /// Null until Fixture is called. A test calls it once, since Dispose closes only the fixture
    /// held here.
    /// </summary>
    private PlayerFixture? _fixture;

    public void Dispose()
    {
        _fixture?.Dispose();
        _log.Dispose();
    }

    private PlayerFixture Fixture(int frames, bool authoring = false)
    {
        _fixture = new PlayerFixture(frames);
        _fixture.Host.Services.Application.IsAuthoring = authoring;
        return _fixture;
    }

    /// <summary>A director playing one volumetric clip on a track bound to the object's adapter.</summary>
    private static (PlayableDirector Director, PlayableAssetZTR Clip, MeshTimelineZTR Adapter) Timeline(
        PlayerFixture f, double start, double length, float firstFrame, float lastFrame = -1)
    {
        // The adapter is reused if the object already has one, so clip and track drive the same
        // component.
        MeshTimelineZTR adapter = f.Object.GetComponent<MeshTimelineZTR>() ?? f.Object.AddComponent<MeshTimelineZTR>();
        var track = new TrackZTR();
        // The clip finds its adapter by this name in the director's reference table, so it must
        // match the name given to SetReferenceValue below. The track is bound to the adapter
        // separately.
        var clip = new PlayableAssetZTR { meshTimelineZTR = new ExposedReference<MeshTimelineZTR> { exposedName = "figure" } };
        clip.kavriPlayableBehaviour.firstFrame = firstFrame;
        clip.kavriPlayableBehaviour.lastFrame = lastFrame;
        track.AddClip(clip, start, length);
        var asset = new TimelineAsset();
        asset.Tracks.Add(track);
        PlayableDirector director = f.Host.Scene.CreateObject("Director").AddComponent<PlayableDirector>();
        director.playableAsset = asset;
        director.SetReferenceValue("figure", adapter);
        director.SetGenericBinding(track, adapter);
        return (director, clip, adapter);
    }

    /// <summary>
    /// Speed is the seconds of stream in the range divided by the clip's length: frames 30 to 90 at
    /// 30 fps are 2 s, which over 4 s gives 0.5. A range that is empty, runs backwards or has a
    /// negative end gives 1.
    /// </summary>
    public static TheoryData<float, float, double, float> SpeedCases => new()
    {
        { 30, 90, 4, 0.5f },
        { 30, -1, 4, 1 },
        { 90, 90, 4, 1 },
        { 90, 30, 4, 1 },
        { -5, 90, 4, 1 },
        { 0, 120, 2, 2 },
    };

    [Theory]
    [MemberData(nameof(SpeedCases))]
    public void AClipsFrameRangeFillsItsLength(float first, float last, double length, float expected)
    {
        PlayerFixture f = Fixture(40);
        // No stream is opened here, so the rate is set by hand.
        f.Player.sourceFPS = 30;
        f.Object.AddComponent<MeshTimelineZTR>();
        var behaviour = new PlayableBehaviourZTR { firstFrame = first, lastFrame = last, meshTimelineZTR = f.Object.GetComponent<MeshTimelineZTR>() };
        Assert.Equal(expected, behaviour.CalculateSpeed(length), 5);
    }

    /// <summary>
    /// With no last frame the speed is 1, so half a second at 30 fps adds 15 frames to the first,
    /// 10.
    /// </summary>
    [Fact]
    public void AClipEnteredHalfASecondInStartsThePlayerAtItsFrame()
    {
        PlayerFixture f = Fixture(40);
        f.Enable(VolumetricContent.Stream(40, 10), autoPlay: false);
        (PlayableDirector director, _, MeshTimelineZTR adapter) = Timeline(f, 0, 1, firstFrame: 10);
        director.time = 0.5;
        director.Play();
        // Checked without stepping the host: Play enters the clip at once.
        Assert.Equal(25, adapter.currentFrame);
        Assert.Equal(25, f.Player.targetStartIndex);
        // Pairs are recorded as frames are shown, so the host has to step before the first one can
        // be read.
        Assert.True(f.StepUntil(() => f.Pairs.Recorded > 0));
        Assert.Equal(25, f.Pairs.Pairs[0].VideoFrame);
        Assert.Empty(f.Pairs.Mismatches());
    }

    // A clip paused part way in and played again goes on from the frame its own speed had reached: the clip's
    // local time counts its frames at that speed, not at the stream's rate (which ran past the end of short streams).
    public static TheoryData<float, float, double, double, int> ResumeCases => new()
    {
        { 0, 30, 2, 1.0, 15 },
        { 20, 38, 2, 1.5, 33 },
        { 0, 36, 0.6, 0.3, 18 },
        { 10, -1, 1, 0.5, 25 },
    };

    /// <summary>
    /// Frames 0 to 30 over 2 s run at speed 0.5, so 1 s in the clip is at frame 15. Frames 20 to 38
    /// over 2 s run at 0.3, so 1.5 s adds 13.5 frames and the half is dropped: 33.
    /// </summary>
    [Theory]
    [MemberData(nameof(ResumeCases))]
    public void PlayAfterPauseResumesTheClipAtTheFrameItsSpeedReached(float first, float last, double length, double pausedAt, int expected)
    {
        PlayerFixture f = Fixture(40);
        f.Enable(VolumetricContent.Stream(40, 10), autoPlay: false);
        (PlayableDirector director, _, MeshTimelineZTR adapter) = Timeline(f, 0, length, first, last);
        director.Play();
        Assert.True(f.StepUntil(() => director.time >= pausedAt));
        director.Pause();
        Assert.False(f.Player.isPlaying);
        // Stepping stops at the first frame at or past the wanted time, so the clock is set back
        // to the exact value the expected frame is worked out from.
        director.time = pausedAt;
        director.Play();
        Assert.Equal(expected, adapter.currentFrame);
        Assert.True(f.Player.isPlaying, "the player did not resume");
        // Drops the pairs of the first run, so that Pairs[0] is the first frame after the resume.
        f.Pairs.Clear();
        Assert.True(f.StepUntil(() => f.Pairs.Recorded > 0));
        Assert.Equal(expected, f.Pairs.Pairs[0].VideoFrame);
        Assert.Empty(f.Pairs.Mismatches());
    }

    [Fact]
    public void AClipStartOnAClosedPlayerOpensItThere()
    {
        PlayerFixture f = Fixture(40);
        // Enabling opens the stream itself; uninitialising closes it again, leaving the video prepared.
        f.Enable(VolumetricContent.Stream(40, 10), autoPlay: false);
        f.Player.Uninitialize();
        Assert.False(f.Player.isOpened);
        (PlayableDirector director, _, _) = Timeline(f, 0, 1, firstFrame: 12);
        director.Play();
        // The stream is open as soon as Play returns, with no step in between.
        Assert.True(f.Player.isOpened);
        Assert.Contains("OpenSource", _log.Texts(LogLevel.Warning));
        Assert.True(f.StepUntil(() => f.Pairs.Recorded > 0));
        Assert.Equal(12, f.Pairs.Pairs[0].VideoFrame);
    }

    /// <summary>
    /// StartPlay must not make a running player jump: the adapter notes frame 30, but the player's
    /// start index stays as it was.
    /// </summary>
    [Fact]
    public void StartPlayOnAPlayingPlayerOnlyRecordsTheFrame()
    {
        PlayerFixture f = Fixture(40);
        f.Enable(VolumetricContent.Stream(40, 10));
        Assert.True(f.StepUntil(() => f.Pairs.Recorded >= 2));
        MeshTimelineZTR adapter = f.Object.AddComponent<MeshTimelineZTR>();
        int target = f.Player.targetStartIndex;
        adapter.StartPlay(30);
        Assert.Equal(30, adapter.currentFrame);
        Assert.Equal(target, f.Player.targetStartIndex);
        Assert.True(f.Player.isPlaying);
    }

    /// <summary>
    /// The clips cover 0 to 0.5 s and 2 to 3 s. In the gap the player is paused while the director
    /// keeps playing.
    /// </summary>
    [Fact]
    public void LeavingTheClipPausesThePlayerAndPausingTheTimelineStopsIt()
    {
        PlayerFixture f = Fixture(40);
        f.Enable(VolumetricContent.Stream(40, 10), autoPlay: false);
        (PlayableDirector director, _, MeshTimelineZTR adapter) = Timeline(f, 0, 0.5, firstFrame: 0);
        // A second, later clip keeps the timeline running after the first one ends.
        var later = new PlayableAssetZTR { meshTimelineZTR = new ExposedReference<MeshTimelineZTR> { exposedName = "figure" } };
        later.kavriPlayableBehaviour.firstFrame = 20;
        later.kavriPlayableBehaviour.lastFrame = -1;
        director.playableAsset!.Tracks[0].AddClip(later, 2, 1);
        director.Play();
        Assert.True(f.Player.isPlaying);
        Assert.True(f.StepUntil(() => director.time >= 0.5));
        Assert.False(f.Player.isPlaying);
        Assert.Equal(PlayState.Playing, director.state);

        Assert.True(f.StepUntil(() => director.time >= 2.1));
        Assert.True(f.Player.isPlaying);
        // Still the clip's first frame although 0.1 s has passed: in real playback the adapter
        // keeps the frame it started from.
        Assert.Equal(20, adapter.currentFrame);
        director.Pause();
        Assert.False(f.Player.isPlaying);
        // Pausing inside a clip also sets the adapter's frame back to 0. The resume test shows
        // that a later Play works the frame out anew from the clip's time.
        Assert.Equal(0, adapter.currentFrame);
    }

    [Fact]
    public void ScrubbingWhileAuthoringPreviewsTheFrameUnderTheClock()
    {
        PlayerFixture f = Fixture(120, authoring: true);
        f.Enable(VolumetricContent.Stream(120, 30), autoPlay: false);
        (PlayableDirector director, PlayableAssetZTR clip, MeshTimelineZTR adapter) = Timeline(f, 0, 5, firstFrame: 15);
        clip.kavriPlayableBehaviour.speed = 1;
        f.Host.StepFrames(1);
        director.time = 2;
        // Evaluate applies the time just set without starting the director.
        director.Evaluate();
        // 2 s × speed 1 + 15 frames at the preview's 15 fps = 3 s, frame 90 of a 30 fps stream.
        Assert.Equal(90, adapter.currentFrame);
        // The preview arrives some frames later and others may be recorded before it, so the
        // newest pair is the one to watch.
        Assert.True(f.StepUntil(() => f.Pairs.Recorded > 0 && f.Pairs.Pairs[^1].MeshFrame == 90), "frame 90 was never shown");
        Assert.Equal(new AvPair(90, 90, 90), f.Pairs.Pairs[^1]);
        Assert.True(adapter.hadInit);

        // Outside authoring a clip start is a real start; while authoring it does nothing.
        adapter.StartPlay(5);
        Assert.Equal(90, adapter.currentFrame);
    }

    [Fact]
    public void TheAuthoringPreviewComponentShowsAskedFramesAndStopsThePlayerWhenDisabled()
    {
        PlayerFixture f = Fixture(40, authoring: true);
        f.Enable(VolumetricContent.Stream(40, 10), autoPlay: false);
        MeshPreviewZTR preview = f.Object.AddComponent<MeshPreviewZTR>();
        // The component gets a frame to initialise in; hadInit is false without authoring, as the
        // last test shows.
        f.Host.StepFrames(1);
        Assert.True(preview.hadInit);
        Assert.Equal(40, preview.sourceFrameCount);

        preview.PreviewFrame(33);
        Assert.True(f.StepUntil(() => f.Pairs.Recorded > 0 && f.Pairs.Pairs[^1].MeshFrame == 33), "frame 33 was never shown");
        Assert.Equal(new AvPair(33, 33, 33), f.Pairs.Pairs[^1]);
        Assert.Equal(33, preview.previewFrame);

        // Disabling uninitialises the player and takes the frame handler off it, but hadInit stays
        // true.
        preview.Enabled = false;
        Assert.False(f.Player.isInitialized);
        Assert.Null(f.Player.currentFrameReadyEventHandler);
        Assert.True(preview.hadInit);
    }

    /// <summary>
    /// The same preview calls as above with authoring off. The step gives both components their
    /// chance to initialise, and the player's preview index must stay at 0.
    /// </summary>
    [Fact]
    public void OutsideAuthoringThePreviewsDoNothing()
    {
        PlayerFixture f = Fixture(40);
        f.Enable(VolumetricContent.Stream(40, 10), autoPlay: false);
        MeshPreviewZTR preview = f.Object.AddComponent<MeshPreviewZTR>();
        MeshTimelineZTR adapter = f.Object.AddComponent<MeshTimelineZTR>();
        f.Host.StepFrames(1);
        preview.PreviewFrame(20);
        adapter.PreviewFrame(20);
        Assert.False(preview.hadInit);
        Assert.False(adapter.hadInit);
        Assert.Equal(0, f.Player.targetPreviewIndex);
    }
}
