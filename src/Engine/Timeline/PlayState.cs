namespace Tarvex.Engine.Timeline;

public enum PlayState
{
    Paused,
    Playing,
}

/// <summary>What a behaviour is told with each call: whether the timeline as a whole plays, and the step.</summary>
/// <param name="EffectivePlayState">The director's state: a clip left while the timeline plays is told Playing.</param>
/// <param name="DeltaTime">Seconds of timeline time since the last evaluation.</param>
public readonly record struct FrameData(PlayState EffectivePlayState, double DeltaTime);
