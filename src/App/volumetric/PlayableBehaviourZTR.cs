using Tarvex.Engine.Timeline;

namespace zenthra;

/// <summary>
/// A volumetric clip while the timeline runs: starting or resuming it starts the player at the clip's frame with a
/// speed that fits the clip's frame range into its length; leaving it pauses the player; pausing or stopping the
/// timeline stops it; while authoring with the timeline paused, each evaluation previews the frame under the clock.
/// </summary>
public sealed class PlayableBehaviourZTR : PlayableBehaviour
{
    // Authoring previews turn firstFrame into seconds at this rate, whatever the stream's own.
    private const double PreviewFramesPerSecond = 15.0;

    public float firstFrame;
    public float lastFrame;
    public MeshTimelineZTR? meshTimelineZTR;
    public float speed;
    public bool isEditorMode;
    public bool RealPause;
    public PlayableDirector? director;

    public PlayableBehaviourZTR Copy() => (PlayableBehaviourZTR)MemberwiseClone();

    private float SourceFps => meshTimelineZTR?.GetMeshPlayComp()?.sourceFPS ?? 0;

    public float CalculateSpeed(double duration)
    {
        if (lastFrame != -1 && lastFrame > firstFrame && firstFrame >= 0)
            return (float)((lastFrame - firstFrame) / (SourceFps * duration));
        return 1;
    }

    public override void OnBehaviourPlay(Playable playable, FrameData info)
    {
        if (meshTimelineZTR is null) return;
        if (RealPause) meshTimelineZTR.GetMeshPlayComp()?.Play();
        speed = CalculateSpeed(playable.Duration);
        meshTimelineZTR.SetSpeed(speed);
        // The clip plays its frames at its own speed, so a clip entered (or resumed) part way in is that many of
        // its frames in, not that many of the stream's seconds.
        meshTimelineZTR.StartPlay((int)Math.Truncate(firstFrame) + (int)Math.Truncate(playable.Time * SourceFps * speed));
    }

    public override void OnBehaviourPause(Playable playable, FrameData info)
    {
        if (meshTimelineZTR is null) return;
        if (info.EffectivePlayState == PlayState.Playing)
        {
            RealPause = true;
            meshTimelineZTR.GetMeshPlayComp()?.Pause();
        }
        else
        {
            RealPause = false;
            meshTimelineZTR.StopPlaying();
        }
    }

    public override void ProcessFrame(Playable playable, FrameData info, object? playerData)
    {
        CheckIsEditorMode(playable);
        meshTimelineZTR ??= playerData as MeshTimelineZTR;
        if (isEditorMode && meshTimelineZTR is not null)
        {
            meshTimelineZTR.SetSpeed(speed);
            meshTimelineZTR.TimelinePreview(playable.Time * speed + firstFrame / PreviewFramesPerSecond);
        }
        base.ProcessFrame(playable, info, playerData);
    }

    public void CheckIsEditorMode(Playable playable)
    {
        director ??= playable.Graph.Resolver as PlayableDirector;
        isEditorMode = director is not null && !director.Scene.Services.Application.IsPlaying && director.state == PlayState.Paused;
    }
}
