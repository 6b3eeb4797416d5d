namespace zenthra;

/// <summary>The kind of source a player is set up for; playback does not depend on it.</summary>
public enum SOURCE_TYPE
{
    PLAYBACK = 0,
    RTMP = 2,
}
