using System.Runtime.InteropServices;

namespace Tarvex.Engine;

/// <summary>
/// Files and folders only their user may open: the data folder holds sign-in state, logs and the sandbox's live
/// codes. New files are kept private by the process's file-creation mask; what an older run (or another program)
/// left wider is narrowed at start with one warning.
/// </summary>
public static partial class PrivateFiles
{
    /// <summary>0600.</summary>
    public const UnixFileMode FileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>0700.</summary>
    public const UnixFileMode FolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    private const UnixFileMode OthersBits =
        UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute |
        UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;

    /// <summary>Entries named in the warning; the rest are counted.</summary>
    private const int NamedInWarning = 5;

    /// <summary>
    /// Sets the process's file-creation mask to 077, so every file and folder this process and its children
    /// (the sandbox's database, the browser's profile) create is its user's alone. Returns the mask before, or
    /// null where there are no masks (Windows).
    /// </summary>
    public static int? RestrictNewFiles() => SetCreationMask(0b000_111_111);

    /// <summary>Sets the file-creation mask; the one before comes back (tests put it back).</summary>
    public static int? SetCreationMask(int mask) => OperatingSystem.IsWindows() ? null : umask(mask);

    [LibraryImport("libc", EntryPoint = "umask")]
    private static partial int umask(int mask);

    /// <summary>Creates a folder, and any missing above it, as 0700 whatever the creation mask.</summary>
    public static void CreateFolder(string path)
    {
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(path);
        else Directory.CreateDirectory(path, FolderMode);
    }

    /// <summary>
    /// Takes the group's and others' rights off <paramref name="path"/> and, for a folder, off everything under it.
    /// Links are neither followed nor changed: what they point at is not ours to narrow. When anything was wider,
    /// one warning names <paramref name="what"/>, the old modes and how many entries; returns that number.
    /// </summary>
    public static int Narrow(string path, string what)
    {
        if (OperatingSystem.IsWindows()) return 0;
        var root = new DirectoryInfo(path);
        FileSystemInfo? top = root.Exists ? root : File.Exists(path) ? new FileInfo(path) : null;
        if (top is null) return 0;
        var narrowed = new List<(string Name, UnixFileMode Mode)>();
        var failed = new List<string>();
        NarrowOne(top, ".", narrowed, failed);
        if (top is DirectoryInfo folder)
        {
            var walk = new EnumerationOptions
            {
                RecurseSubdirectories = true,
                AttributesToSkip = FileAttributes.ReparsePoint,
                IgnoreInaccessible = true,
            };
            foreach (FileSystemInfo entry in folder.EnumerateFileSystemInfos("*", walk))
                NarrowOne(entry, Path.GetRelativePath(folder.FullName, entry.FullName), narrowed, failed);
        }
        if (narrowed.Count == 0 && failed.Count == 0) return 0;
        Log.Warning(Describe(what, narrowed, failed));
        return narrowed.Count;
    }

    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private static void NarrowOne(FileSystemInfo entry, string name, List<(string, UnixFileMode)> narrowed, List<string> failed)
    {
        try
        {
            UnixFileMode mode = entry.UnixFileMode;
            if ((mode & OthersBits) == 0) return;
            entry.UnixFileMode = mode & ~OthersBits;
            narrowed.Add((name, mode));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Another user's file in our folder, or gone since it was listed.
            failed.Add(name);
        }
    }

    private static string Describe(string what, List<(string Name, UnixFileMode Mode)> narrowed, List<string> failed)
    {
        var parts = new List<string>();
        if (narrowed is [(".", UnixFileMode mode)])
            parts.Add($"{what} could be read by others (mode {Octal(mode)}); it is now readable only by its user");
        else if (narrowed.Count > 0)
            parts.Add($"{what} could be read by others ({Entries(narrowed.Count)}: {Names(narrowed.Select(n => $"{n.Name} {Octal(n.Mode)}"), narrowed.Count)}); " +
                "they are now readable only by its user");
        if (failed.Count > 0)
            parts.Add($"{Entries(failed.Count)} of {what} that others may read could not be narrowed ({Names(failed, failed.Count)})");
        return string.Join("; ", parts);
    }

    private static string Entries(int count) => count == 1 ? "1 entry" : $"{count} entries";

    private static string Names(IEnumerable<string> names, int count) =>
        string.Join(", ", names.Take(NamedInWarning)) + (count > NamedInWarning ? $", and {count - NamedInWarning} more" : "");

    private static string Octal(UnixFileMode mode) => Convert.ToString((int)mode, 8);
}
