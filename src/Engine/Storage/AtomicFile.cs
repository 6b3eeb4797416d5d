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

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> contents)
    {
        string full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        string temp = full + ".tmp";
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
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
