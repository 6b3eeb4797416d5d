namespace Tarvex.Engine;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>Where log lines go: the console, a file, a test's capture.</summary>
public interface ILogSink
{
    void Write(LogLevel level, DateTimeOffset time, string message);
}

/// <summary>
/// The process-wide log. Safe from any thread. Texts that may carry a token (addresses, raw page messages) are
/// passed through <see cref="Redact.Tokens"/> by the caller before they get here. Control characters are escaped
/// here, for every sink: a scanned code or a page message with a line break must not write a line of its own that
/// passes for one of ours.
/// </summary>
public static class Log
{
    private static readonly object s_gate = new();
    private static ILogSink[] s_sinks = [new ConsoleLogSink()];

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        ILogSink[] sinks = Volatile.Read(ref s_sinks);
        DateTimeOffset now = DateTimeOffset.Now;
        message = EscapeControls(message);
        foreach (ILogSink sink in sinks)
        {
            try
            {
                sink.Write(level, now, message);
            }
            catch (IOException)
            {
                // A full disk or a closed console must not take the application down with it.
            }
        }
    }

    public static void AddSink(ILogSink sink)
    {
        lock (s_gate) s_sinks = [.. s_sinks, sink];
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (s_gate) s_sinks = s_sinks.Where(s => s != sink).ToArray();
        (sink as IDisposable)?.Dispose();
    }

    /// <summary>
    /// The text with every control character (C0, DEL, C1) and the Unicode line and paragraph separators written as
    /// an escape: "\r", "\n" and "\t" by name, the rest as "\uXXXX". One message stays one line.
    /// </summary>
    public static string EscapeControls(string message)
    {
        int first = message.AsSpan().IndexOfAny(s_controls);
        if (first < 0) return message;
        var escaped = new System.Text.StringBuilder(message.Length + 16);
        escaped.Append(message, 0, first);
        for (int i = first; i < message.Length; i++)
        {
            char c = message[i];
            switch (c)
            {
                case '\r': escaped.Append("\\r"); break;
                case '\n': escaped.Append("\\n"); break;
                case '\t': escaped.Append("\\t"); break;
                default:
                    if (IsControl(c)) escaped.Append("\\u").Append(((int)c).ToString("X4", System.Globalization.CultureInfo.InvariantCulture));
                    else escaped.Append(c);
                    break;
            }
        }
        return escaped.ToString();
    }

    private static bool IsControl(char c) => char.IsControl(c) || c is '\u2028' or '\u2029';

    private static readonly System.Buffers.SearchValues<char> s_controls = System.Buffers.SearchValues.Create(
        Enumerable.Range(0, 0x10000).Select(i => (char)i).Where(IsControl).ToArray());

    // Escaped again for a sink written to directly rather than through Write; an escaped text has nothing left to escape.
    internal static string Format(LogLevel level, DateTimeOffset time, string message) =>
        $"{time:yyyy-MM-dd HH:mm:ss.fff} [{LevelName(level)}] {EscapeControls(message)}";

    private static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Info => "info",
        LogLevel.Warning => "warning",
        _ => "error",
    };
}

/// <summary>Errors to the standard error stream, the rest to the standard output (or the writers given, in tests).</summary>
public sealed class ConsoleLogSink(TextWriter? output = null, TextWriter? errors = null) : ILogSink
{
    public void Write(LogLevel level, DateTimeOffset time, string message)
    {
        // Looked up at each line: the console's writers can be replaced while the sink lives.
        TextWriter writer = level == LogLevel.Error ? errors ?? Console.Error : output ?? Console.Out;
        writer.WriteLine(Log.Format(level, time, message));
    }
}

/// <summary>
/// Appends log lines to a file, flushing each so a crash keeps everything written before it. When the file
/// passes its size limit it is renamed with ".1" added (replacing the one before) and a new file is started, so
/// the log of a long run takes at most about twice the limit.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    /// <summary>10 MiB.</summary>
    public const long DefaultMaxBytes = 10L * 1024 * 1024;

    private readonly object _gate = new();
    private readonly long _maxBytes;
    private StreamWriter _writer;
    private bool _closed;

    public FileLogSink(string path) : this(path, DefaultMaxBytes) { }

    public FileLogSink(string path, long maxBytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxBytes);
        Path = path;
        _maxBytes = maxBytes;
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
        _writer = Open(path);
    }

    public string Path { get; }

    /// <summary>Where the previous file goes when this one is full.</summary>
    public string PreviousPath => Path + ".1";

    public void Write(LogLevel level, DateTimeOffset time, string message)
    {
        // Another thread may still hold the sink list this sink was just removed from: its late lines are dropped.
        lock (_gate)
        {
            if (_closed) return;
            _writer.WriteLine(Log.Format(level, time, message));
            if (_writer.BaseStream.Length >= _maxBytes) Rotate();
        }
    }

    private void Rotate()
    {
        _writer.Dispose();
        File.Move(Path, PreviousPath, overwrite: true);
        _writer = Open(Path);
    }

    // A new log file is its user's alone whatever the process's creation mask: it is where a leak would be read.
    private static StreamWriter Open(string path)
    {
        var options = new FileStreamOptions { Mode = FileMode.Append, Access = FileAccess.Write, Share = FileShare.ReadWrite | FileShare.Delete };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = PrivateFiles.FileMode;
        return new StreamWriter(new FileStream(path, options)) { AutoFlush = true };
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _closed = true;
            _writer.Dispose();
        }
    }
}
