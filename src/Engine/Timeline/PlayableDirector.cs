namespace Tarvex.Engine.Timeline;

/// <summary>
/// Plays a <see cref="TimelineAsset"/>: its clock runs on scaled time while playing, and every frame each clip
/// under the clock is evaluated with the object bound to its track. Entering a clip while playing (or resuming in
/// one) tells its behaviour play; leaving it, pausing or stopping tells it pause. The timeline stops at its end.
/// Outside the running application (authoring) the clock stands still and <see cref="Evaluate"/> shows a time.
/// </summary>
public sealed class PlayableDirector : Component, IExposedPropertyTable
{
    private readonly Dictionary<TrackAsset, object> _bindings = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<string, object> _references = new(StringComparer.Ordinal);
    private readonly List<Entry> _entries = [];
    private PlayableGraph? _graph;

    private sealed class Entry(Playable playable, TimelineClip clip, TrackAsset track)
    {
        public readonly Playable Playable = playable;
        public readonly TimelineClip Clip = clip;
        public readonly TrackAsset Track = track;
        public bool Told;
    }

    public TimelineAsset? playableAsset { get; set; }

    public PlayState state { get; private set; } = PlayState.Paused;

    /// <summary>The timeline's clock in seconds; setting it moves the clock without evaluating.</summary>
    public double time { get; set; }

    public double duration => playableAsset?.Duration ?? 0;

    /// <summary>The graph while the timeline has been started and not stopped.</summary>
    public PlayableGraph? playableGraph => _graph;

    public event Action<PlayableDirector>? played;
    public event Action<PlayableDirector>? paused;
    public event Action<PlayableDirector>? stopped;

    public void SetGenericBinding(TrackAsset track, object? value)
    {
        if (value is null) _bindings.Remove(track);
        else _bindings[track] = value;
    }

    public object? GetGenericBinding(TrackAsset track) => _bindings.GetValueOrDefault(track);

    public void SetReferenceValue(string name, object? value)
    {
        if (value is null) _references.Remove(name);
        else _references[name] = value;
    }

    public object? GetReferenceValue(string name) => _references.GetValueOrDefault(name);

    public void Play()
    {
        Build();
        state = PlayState.Playing;
        played?.Invoke(this);
        Evaluate(0);
    }

    public void Pause()
    {
        if (state == PlayState.Paused) return;
        state = PlayState.Paused;
        TellPause(new FrameData(PlayState.Paused, 0));
        paused?.Invoke(this);
    }

    public void Stop()
    {
        bool wasPlaying = state == PlayState.Playing;
        state = PlayState.Paused;
        TellPause(new FrameData(PlayState.Paused, 0));
        if (_graph is not null)
            foreach (Entry e in _entries) e.Playable.Behaviour.OnGraphStop(e.Playable);
        _entries.Clear();
        _graph = null;
        time = 0;
        if (wasPlaying) paused?.Invoke(this);
        stopped?.Invoke(this);
    }

    /// <summary>Evaluates the clips at <see cref="time"/> without moving the clock (an authoring scrub, for one).</summary>
    public void Evaluate() => Evaluate(0);

    protected override void OnUpdate()
    {
        if (state != PlayState.Playing || !Scene.Services.Application.IsPlaying) return;
        double delta = Time.Delta;
        time += delta;
        // Reaching the end stops the timeline: clips still running are told the timeline stopped, not left.
        if (time >= duration)
        {
            Stop();
            return;
        }
        Evaluate(delta);
    }

    protected override void OnDisable()
    {
        if (_graph is not null) Stop();
    }

    private void Build()
    {
        if (_graph is not null || playableAsset is null) return;
        _graph = new PlayableGraph(this);
        foreach (TrackAsset track in playableAsset.Tracks)
            foreach (TimelineClip clip in track.Clips)
            {
                Playable playable = clip.Asset.CreatePlayable(_graph, Object);
                playable.Duration = clip.Duration;
                _entries.Add(new Entry(playable, clip, track));
            }
        foreach (Entry e in _entries) e.Playable.Behaviour.OnGraphStart(e.Playable);
    }

    private void Evaluate(double delta)
    {
        Build();
        var info = new FrameData(state, delta);
        foreach (Entry e in _entries)
        {
            bool inside = time >= e.Clip.Start && time < e.Clip.End;
            Playable p = e.Playable;
            if (!inside)
            {
                if (!e.Told) continue;
                e.Told = false;
                p.Behaviour.OnBehaviourPause(p, info);
                continue;
            }
            p.Time = time - e.Clip.Start;
            if (state == PlayState.Playing && !e.Told)
            {
                e.Told = true;
                p.Behaviour.OnBehaviourPlay(p, info);
            }
            p.Behaviour.PrepareFrame(p, info);
            p.Behaviour.ProcessFrame(p, info, GetGenericBinding(e.Track));
        }
    }

    private void TellPause(FrameData info)
    {
        foreach (Entry e in _entries)
        {
            if (!e.Told) continue;
            e.Told = false;
            e.Playable.Behaviour.OnBehaviourPause(e.Playable, info);
        }
    }
}
