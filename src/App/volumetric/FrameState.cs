namespace zenthra;

/// <summary>Where the player is between a seek and showing frames.</summary>
public enum FrameState
{
    /// <summary>The video is being brought from a key frame up to the start frame; nothing is shown yet.</summary>
    preload = 0,

    /// <summary>Every ready video frame is shown with its mesh.</summary>
    play = 1,
}
