namespace Tarvex.Engine;

/// <summary>
/// Replaces a file so that readers see either the old or the new contents, never a mix: write a temporary file
/// beside it, flush it to the disk, then rename it over the old one.
/// </summary>
public static class AtomicFile
{
    private static readonly AsyncLocal<Action<string>?> s_afterPartialWrite = new();

    /// <summary>
    /// Test seam: called with the temporary file's path once half of the contents are written. It holds only for
    /// the flow that set it, so tests running beside it write their files undisturbed.
    /// </summary>
    internal static Action<string>? AfterPartialWriteForTests
    {
        get => s_afterPartialWrite.Value;
        set => s_afterPartialWrite.Value = value;
    }

    /// <param name="path">The file to replace.</param>
    /// <param name="contents">Its new contents.</param>
    /// <param name="createMode">
    /// The new file's mode where the file system has modes; null leaves it to the process's creation mask. The
    /// file under its final name has it from its first byte, since it is the temporary file renamed.
    /// </param>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> contents, UnixFileMode? createMode = null)
    {
        string full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        string temp = TemporaryPath(full);
        try
        {
            // What a killed run left under the temporary name goes first: opened as it is, it would keep its own
            // (possibly wider) mode, and the mode asked for applies only to a file this call creates.
            File.Delete(temp);
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
            if (createMode is { } mode && !OperatingSystem.IsWindows()) options.UnixCreateMode = mode;
            using (var stream = new FileStream(temp, options))
            {
                int half = contents.Length / 2;
                stream.Write(contents[..half]);
                AfterPartialWriteForTests?.Invoke(temp);
                stream.Write(contents[half..]);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>Where the new contents of <paramref name="path"/> are written before they replace it.</summary>
    public static string TemporaryPath(string path) => Path.GetFullPath(path) + ".tmp";

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
