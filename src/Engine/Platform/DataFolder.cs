namespace Tarvex.Engine;

/// <summary>
/// The persistent data folder as one run holds it: made private (0700, everything in it 0600, what was wider
/// narrowed with one warning) and its log file open. The entry point opens it before anything writes there, the
/// embedded sandbox included, and disposes it last.
/// </summary>
public sealed class DataFolder : IDisposable
{
    private readonly FileLogSink _log;
    private bool _disposed;

    private DataFolder(EnginePaths paths, FileLogSink log)
    {
        Paths = paths;
        _log = log;
    }

    public EnginePaths Paths { get; }

    /// <summary>The log file of this run.</summary>
    public string LogFile => _log.Path;

    public static DataFolder Open(EnginePaths paths)
    {
        ArgumentNullException.ThrowIfNull(paths);
        PrivateFiles.CreateFolder(paths.PersistentData);
        PrivateFiles.CreateFolder(paths.Logs);
        var log = new FileLogSink(Path.Combine(paths.Logs, $"tarvex-{DateTime.Now:yyyy-MM-dd}.log"));
        Log.AddSink(log);
        Log.Info($"starting; data in {paths.PersistentData}");
        // After the log is open, so that the warning reaches the file that the user will look at.
        PrivateFiles.Narrow(paths.PersistentData, "the data folder " + paths.PersistentData);
        return new DataFolder(paths, log);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Log.Info("stopped");
        Log.RemoveSink(_log);
    }
}
