/*
 * Queues each line's level and message, without its time, so tests can read them back even when
 * several threads write.
 */
using System.Collections.Concurrent;

namespace Tarvex.Engine.Tests.Logging;

internal sealed class CapturingSink : ILogSink
{
    public ConcurrentQueue<(LogLevel Level, string Message)> Lines { get; } = new();

    public void Write(LogLevel level, DateTimeOffset time, string message) => Lines.Enqueue((level, message));
}
