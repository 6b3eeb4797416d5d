using System.Diagnostics.Tracing;

namespace Tarvex.Server.Bench;

/// <summary>
/// Counts the runtime's allocation samples (one about every 100 KB allocated) by the type they name, so the
/// counts are proportional to the bytes each type takes.
/// </summary>
internal sealed class AllocProfile : EventListener
{
    private const EventKeywords GcKeyword = (EventKeywords)0x1;

    public readonly Dictionary<string, long> Types = new();
    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, GcKeyword);
    }
    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.EventName != "GCAllocationTick_V4" || e.Payload is null) return;
        string type = e.Payload[e.PayloadNames!.IndexOf("TypeName")]?.ToString() ?? "?";
        lock (Types) Types[type] = Types.GetValueOrDefault(type) + 1;
    }
}
