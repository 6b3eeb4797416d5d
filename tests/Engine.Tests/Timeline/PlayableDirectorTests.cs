/*
 * Drives a PlayableDirector through a small timeline and compares the exact sequence of callbacks
 * its clips receive. Director builds one track with two clips, whose behaviours append a line to
 * the shared _calls list on play, pause and frame. The host runs at 10 frames per second, so a
 * step moves the director's clock by 0.1 seconds. Times in the log are local to the clip, not to
 * the timeline.
 */
using Tarvex.Engine.Hosting;
using Tarvex.Engine.Timeline;

namespace Tarvex.Engine.Tests.Timeline;

// The director's calls to clip behaviours as the clock runs, pauses, stops, and while authoring.
public sealed class PlayableDirectorTests : IDisposable
{
    private readonly HeadlessHost _host = new(new HeadlessOptions { FramesPerSecond = 10 });
    private readonly List<string> _calls = [];

    public void Dispose() => _host.Dispose();

    private sealed class Track : TrackAsset
    {
        /// <summary>
        /// AddClip checks clips against this type, which is why OtherClip is refused below.
        /// </summary>
        public override Type ClipAssetType => typeof(Clip);
        public override Type? BindingType => typeof(string);
    }

    private sealed class Clip(string name, List<string> calls) : PlayableAsset
    {
        public override Playable CreatePlayable(PlayableGraph graph, SceneObject owner) => graph.Create(new Behaviour(name, calls));
    }

    private sealed class Behaviour(string name, List<string> calls) : PlayableBehaviour
    {
        public override void OnBehaviourPlay(Playable playable, FrameData info) => calls.Add($"{name} play {playable.Time:0.0}");
        /// <summary>
        /// Logs the state so that a clip left behind by a running director (Playing) can be told
        /// from one halted with the director (Paused).
        /// </summary>
        public override void OnBehaviourPause(Playable playable, FrameData info) => calls.Add($"{name} pause {info.EffectivePlayState}");
        public override void ProcessFrame(Playable playable, FrameData info, object? playerData) => calls.Add($"{name} frame {playable.Time:0.0} {playerData}");
    }

    private PlayableDirector Director()
    {
        var track = new Track();
        // Clip a covers 0 to 0.25 and clip b covers 0.5 to 0.7, leaving a gap in which neither
        // behaviour is called.
        track.AddClip(new Clip("a", _calls), 0, 0.25);
        track.AddClip(new Clip("b", _calls), 0.5, 0.2);
        var asset = new TimelineAsset();
        asset.Tracks.Add(track);
        PlayableDirector director = _host.Scene.CreateObject("Director").AddComponent<PlayableDirector>();
        director.playableAsset = asset;
        director.SetGenericBinding(track, "bound");
        return director;
    }

    [Fact]
    public void ClipsArePlayedEvaluatedAndLeftAsTheClockPasses()
    {
        PlayableDirector director = Director();
        var events = new List<string>();
        director.paused += _ => events.Add("paused");
        director.stopped += _ => events.Add("stopped");
        director.Play();
        // Play evaluates time 0 at once, then steps follow at 0.1, 0.2 and so on. Clip a is left
        // at 0.3 while the director runs on; b starts at 0.5 with local time 0. Eight steps would
        // reach 0.8, past the end at 0.7, so the director stops by itself and its time returns to
        // 0.
        _host.StepFrames(8);
        Assert.Equal(["a play 0.0", "a frame 0.0 bound", "a frame 0.1 bound", "a frame 0.2 bound", "a pause Playing",
            "b play 0.0", "b frame 0.0 bound", "b frame 0.1 bound", "b pause Paused"], _calls);
        Assert.Equal(["paused", "stopped"], events);
        Assert.Equal(PlayState.Paused, director.state);
        Assert.Equal(0, director.time);
    }

    [Fact]
    public void PausingTellsTheClipAndPlayingResumesIt()
    {
        PlayableDirector director = Director();
        director.Play();
        _host.StepFrames(1);
        director.Pause();
        _host.StepFrames(3);
        director.Play();
        // The three frames stepped while paused add no calls and no time: the clip resumes at 0.1,
        // and Play evaluates it there without waiting for a step.
        Assert.Equal(["a play 0.0", "a frame 0.0 bound", "a frame 0.1 bound", "a pause Paused", "a play 0.1", "a frame 0.1 bound"], _calls);
    }

    [Fact]
    public void WhileAuthoringTheClockStandsAndEvaluateShowsTheSetTime()
    {
        _host.Services.Application.IsAuthoring = true;
        Assert.False(_host.Services.Application.IsPlaying);
        PlayableDirector director = Director();
        director.time = 0.55;
        director.Evaluate();
        _host.StepFrames(5);
        Assert.Equal(0.55, director.time);
        // Local time is 0.55 - 0.5 = 0.05, which the one-decimal format prints as 0.1. The single
        // entry shows that Evaluate sends no play call and that the five steps evaluate nothing.
        Assert.Equal(["b frame 0.1 bound"], _calls);
    }

    [Fact]
    public void AClipOfTheWrongTypeIsRefused()
    {
        var track = new Track();
        Assert.Throws<ArgumentException>(() => track.AddClip(new OtherClip(), 0, 1));
        // A clip of zero length is refused even when its type is right.
        Assert.Throws<ArgumentOutOfRangeException>(() => track.AddClip(new Clip("x", _calls), 0, 0));
    }

    private sealed class OtherClip : PlayableAsset
    {
        /// <summary>
        /// AddClip has to refuse this clip by its type; reaching this method would surface a
        /// different exception and fail the test.
        /// </summary>
        public override Playable CreatePlayable(PlayableGraph graph, SceneObject owner) => throw new NotSupportedException();
    }
}
