using System.Text;

namespace Tarvex.Engine.Web;

/// <summary>
/// Takes a response body as it arrives. <see cref="Begin"/>, <see cref="Receive"/> and <see cref="End"/> run on the
/// transfer's thread, never on the main thread, so a handler must not touch scene objects there; what it exposes is
/// read on the main thread once the request is done.
/// </summary>
public abstract class DownloadHandler : IDisposable
{
    /// <summary>The body starts; <paramref name="length"/> is the announced length if any.</summary>
    protected internal virtual void Begin(long? length, string? contentType, int statusCode) { }

    protected internal abstract void Receive(ReadOnlySpan<byte> data);

    /// <summary>The transfer is over; <paramref name="success"/> is false when the request failed in any way.</summary>
    protected internal virtual void End(bool success) { }

    public virtual void Dispose() => GC.SuppressFinalize(this);

    /// <summary>
    /// The most body bytes this handler takes, counted after decompression; a longer body, or one that announces
    /// more, ends the request as <see cref="WebResult.DataProcessingError"/>. Null: no limit.
    /// </summary>
    public virtual long? MaxBytes => null;

    /// <summary>The character set named by a content type, UTF-8 when none is named or it is unknown.</summary>
    public static Encoding EncodingOf(string? contentType)
    {
        if (contentType is null) return Encoding.UTF8;
        int at = contentType.IndexOf("charset=", StringComparison.OrdinalIgnoreCase);
        if (at < 0) return Encoding.UTF8;
        ReadOnlySpan<char> name = contentType.AsSpan(at + 8);
        if (name.IndexOf(';') is var end and >= 0) name = name[..end];
        name = name.Trim().Trim('"');
        // Nearly every answer: no need to make a text of the name to look it up.
        if (name.Equals("utf-8", StringComparison.OrdinalIgnoreCase)) return Encoding.UTF8;
        try
        {
            return Encoding.GetEncoding(name.ToString());
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException)
        {
            // Names the runtime does not know, and ones it knows but will not use ("utf-7").
            return Encoding.UTF8;
        }
    }
}

/// <summary>
/// Keeps the body in memory, as bytes and as text in the response's character set, up to a limit
/// (<see cref="DefaultMaxBytes"/> unless given). The buffer grows as bytes arrive, whatever length the answer announces.
/// </summary>
public sealed class MemoryDownload : DownloadHandler
{
    /// <summary>64 MiB: more than any answer kept in memory needs; content goes to files.</summary>
    public const long DefaultMaxBytes = 64L * 1024 * 1024;

    private const int MostReservedUpFront = 64 * 1024;

    private readonly long _maxBytes;
    private MemoryStream? _buffer;
    private string? _contentType;
    private string? _text;

    public MemoryDownload() : this(DefaultMaxBytes) { }

    public MemoryDownload(long maxBytes)
    {
        // A MemoryStream holds at most int.MaxValue bytes.
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxBytes);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(maxBytes, (long)int.MaxValue);
        _maxBytes = maxBytes;
    }

    public override long? MaxBytes => _maxBytes;

    protected internal override void Begin(long? length, string? contentType, int statusCode)
    {
        _contentType = contentType;
        _buffer = new MemoryStream(length is > 0 ? (int)Math.Min(length.Value, MostReservedUpFront) : 0);
    }

    protected internal override void Receive(ReadOnlySpan<byte> data) => (_buffer ??= new MemoryStream()).Write(data);

    public byte[] Data => _buffer?.ToArray() ?? [];

    /// <summary>The body where it lies, without a copy; valid until the next <see cref="Begin"/> or <see cref="Receive"/>.</summary>
    internal ReadOnlySpan<byte> Body => _buffer is null ? [] : _buffer.GetBuffer().AsSpan(0, (int)_buffer.Length);

    /// <summary>The body decoded with the character set the response named (UTF-8 otherwise).</summary>
    public string Text => _text ??= DecodeText();

    private string DecodeText()
    {
        ReadOnlySpan<byte> bytes = Body;
        Encoding encoding = EncodingOf(_contentType);
        // A UTF-8 byte-order mark is not part of the text.
        if (encoding.CodePage == Encoding.UTF8.CodePage && bytes.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) bytes = bytes[3..];
        return encoding.GetString(bytes);
    }
}

/// <summary>
/// Streams the body to a file. It is written under a temporary name beside the target (same folder, so the final
/// move is a rename), flushed to the disk and moved into place only when the whole body arrived with a success
/// status, so a failed or killed download never leaves a file at the target that looks complete. On failure the
/// temporary file is removed; what a killed process left behind goes with <see cref="RemoveLeftovers"/>.
/// </summary>
public sealed class FileDownload(string path) : DownloadHandler
{
    /// <summary>Added to the target's name while the body is being written.</summary>
    public const string TempSuffix = ".download";

    private FileStream? _file;

    public string Path { get; } = System.IO.Path.GetFullPath(path);

    private string TempPath => Path + TempSuffix;

    /// <summary>Free bytes on the disk that holds a folder; replaced by tests that play a full disk.</summary>
    internal static Func<string, long> FreeSpace { get; set; } = folder => new DriveInfo(folder).AvailableFreeSpace;

    protected internal override void Begin(long? length, string? contentType, int statusCode)
    {
        string folder = System.IO.Path.GetDirectoryName(Path)!;
        Directory.CreateDirectory(folder);
        // A body that cannot fit fails now rather than after filling the disk for everyone else.
        if (length is > 0 && statusCode < 400 && FreeSpace(folder) is var free && free < length)
            throw new IOException($"not enough free space for {length} bytes in {folder} ({free} free)");
        _file = new FileStream(TempPath, FileMode.Create, FileAccess.Write, FileShare.None, 64 * 1024);
    }

    /// <summary>
    /// Removes the temporary files of downloads that never ended (the process was killed) under
    /// <paramref name="folder"/> and its subfolders; run at start, before any download. Returns how many went.
    /// </summary>
    public static int RemoveLeftovers(string folder)
    {
        if (!Directory.Exists(folder)) return 0;
        int removed = 0;
        var options = new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true, AttributesToSkip = FileAttributes.ReparsePoint };
        foreach (string file in Directory.EnumerateFiles(folder, "*" + TempSuffix, options))
        {
            if (TryDelete(file)) removed++;
        }
        return removed;
    }

    protected internal override void Receive(ReadOnlySpan<byte> data) => _file!.Write(data);

    protected internal override void End(bool success)
    {
        bool opened = _file is not null;
        // On the disk before the rename: after a power cut the target holds the whole body or does not exist.
        if (success) _file?.Flush(flushToDisk: true);
        _file?.Dispose();
        _file = null;
        if (!opened) return;
        if (success)
        {
            try
            {
                File.Move(TempPath, Path, overwrite: true);
                return;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Not moved into place: the download failed after all, and its temporary file goes like any other.
                TryDelete(TempPath);
                throw;
            }
        }
        TryDelete(TempPath);
    }

    private static bool TryDelete(string path)
    {
        try
        {
            File.Delete(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left for the next download of the same file to overwrite.
            return false;
        }
    }

    public override void Dispose()
    {
        End(success: false);
        base.Dispose();
    }
}
