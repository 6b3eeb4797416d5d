namespace Tarvex.Engine.Timeline;

/// <summary>
/// What a clip does while the timeline runs. The director calls <see cref="OnBehaviourPlay"/> when the timeline
/// enters the clip playing (or resumes inside it), <see cref="OnBehaviourPause"/> when it leaves the clip or
/// pauses or stops, and <see cref="PrepareFrame"/> then <see cref="ProcessFrame"/> at every evaluation inside it.
/// </summary>
public abstract class PlayableBehaviour
{
    public virtual void OnGraphStart(Playable playable) { }
    public virtual void OnGraphStop(Playable playable) { }
    public virtual void OnBehaviourPlay(Playable playable, FrameData info) { }
    public virtual void OnBehaviourPause(Playable playable, FrameData info) { }
    public virtual void PrepareFrame(Playable playable, FrameData info) { }

    /// <param name="playerData">The object bound to the clip's track, if any.</param>
    public virtual void ProcessFrame(Playable playable, FrameData info, object? playerData) { }
}
