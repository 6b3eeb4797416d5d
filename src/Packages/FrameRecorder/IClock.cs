using System.Diagnostics;

namespace Tarvex.Packages.FrameRecorder;

/// <summary>Stamps recorded frames.</summary>
public interface IClock
{
    /// <summary>Nanoseconds since the clock was made.</summary>
    long Timestamp { get; }
}

/// <summary>Wall-clock time from the moment it is made, independent of the frame rate and the time scale.</summary>
public sealed class RealtimeClock : IClock
{
    private readonly long _start = Stopwatch.GetTimestamp();

    public long Timestamp => (long)(Stopwatch.GetElapsedTime(_start).Ticks * 100L);
}
