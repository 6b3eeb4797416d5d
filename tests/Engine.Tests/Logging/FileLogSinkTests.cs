namespace Tarvex.Engine.Tests.Logging;

public sealed class FileLogSinkTests
{
    // Log.Write walks the sink list it read before a RemoveSink on another thread closed the sink.
    [Fact]
    public void ALineForAClosedSinkIsDroppedNotThrown()
    {
        string path = Path.Combine(Directory.CreateTempSubdirectory("tarvex-log-").FullName, "a.log");
        var sink = new FileLogSink(path);
        sink.Write(LogLevel.Info, DateTimeOffset.Now, "kept");
        sink.Dispose();
        sink.Write(LogLevel.Info, DateTimeOffset.Now, "after close");
        Assert.Contains("kept", File.ReadAllText(path));
        Assert.DoesNotContain("after close", File.ReadAllText(path));
    }
}
