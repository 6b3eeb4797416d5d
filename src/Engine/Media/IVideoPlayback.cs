namespace Tarvex.Engine.Media;

/// <summary>
/// The part of a video player that progress displays need: whether it plays, where it is, how long the clip is,
/// starting it, and letting go of the picture it draws into. The engine's video player offers it; tests use a
/// stand-in with a hand-set clock.
/// </summary>
public interface IVideoPlayback
{
    bool IsPlaying { get; }

    /// <summary>Seconds from the clip's start to the frame being shown.</summary>
    double PlaybackTime { get; }

    /// <summary>The clip's length in seconds; 0 while unknown.</summary>
    double Length { get; }

    /// <summary>Starts (or resumes) playing; prepares the clip first if it is not prepared yet.</summary>
    void Play();

    /// <summary>Frees the texture the player draws frames into; the next frame makes a new one.</summary>
    void ReleaseTexture();
}
