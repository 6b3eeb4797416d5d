namespace Tarvex.Engine.Desktop;

/// <summary>
/// A stop asked of the window from outside its frame loop: set from any thread (signals arrive on one of the
/// runtime's), read by the loop before each frame. The first reason wins, so a later request can tell that a stop
/// is already under way.
/// </summary>
public sealed class StopRequest
{
    private string? _reason;

    /// <summary>Why the run stops, or null while it goes on.</summary>
    public string? Reason => Volatile.Read(ref _reason);

    public bool IsRequested => Reason is not null;

    /// <summary>Asks for the stop; true when this call was the first to ask.</summary>
    public bool Request(string reason) => Interlocked.CompareExchange(ref _reason, reason, null) is null;
}
