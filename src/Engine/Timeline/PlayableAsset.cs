namespace Tarvex.Engine.Timeline;

/// <summary>What a clip can do beyond playing once from its start.</summary>
[Flags]
public enum ClipCaps
{
    None = 0,
    Looping = 1,
    Extrapolation = 2,
    ClipIn = 4,
    SpeedMultiplier = 8,
    Blending = 16,
}

/// <summary>A clip's asset: it makes the clip's running instance when the director builds its graph.</summary>
public abstract class PlayableAsset
{
    public virtual ClipCaps clipCaps => ClipCaps.None;

    public abstract Playable CreatePlayable(PlayableGraph graph, SceneObject owner);
}
