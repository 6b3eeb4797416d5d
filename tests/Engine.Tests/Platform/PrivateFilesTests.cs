/*
 * Checks, on systems with Unix file modes, that existing entries in the data folder lose their
 * group and other permissions and that a new folder starts at 0700. The tests build a tree under a
 * temporary folder, widen chosen entries, run DataFolder.Open or PrivateFiles.Narrow, and compare
 * the modes afterwards. Log is shared by the whole process, so the constructor adds a capturing
 * sink and Dispose must remove it. On Windows the tests return before they touch a mode.
 */
using Tarvex.Engine.Tests.Logging;

namespace Tarvex.Engine.Tests.Platform;

/// <summary>The data folder kept to its user: made 0700, and what an older run left wider narrowed with one warning.</summary>
public sealed class PrivateFilesTests : IDisposable
{
    private const UnixFileMode Rw = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const UnixFileMode Rwx = Rw | UnixFileMode.UserExecute;
    private const UnixFileMode GroupOtherRead = UnixFileMode.GroupRead | UnixFileMode.OtherRead;

    private readonly string _temp = Directory.CreateTempSubdirectory("tarvex-private-").FullName;
    private readonly CapturingSink _log = new();

    public PrivateFilesTests() => Log.AddSink(_log);

    public void Dispose()
    {
        Log.RemoveSink(_log);
        Directory.Delete(_temp, recursive: true);
    }

    private string Data => Path.Combine(_temp, "Tarvex");

    /// <summary>
    /// The sink can also receive lines logged by other tests in the process. The data path lies
    /// under a uniquely named temporary folder, so filtering on it keeps only the warnings about
    /// this folder.
    /// </summary>
    private string[] Warnings => _log.Lines.Where(l => l.Level == LogLevel.Warning && l.Message.Contains(Data)).Select(l => l.Message).ToArray();

    /// <summary>A data folder as a run leaves it, everything its user's alone.</summary>
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private void MakeFolder()
    {
        // The empty name stands for the data folder itself, since Path.Combine then returns Data.
        // Modes are set explicitly because those given at creation depend on the process's mask.
        foreach (string folder in new[] { "", "logs", "sandbox", "a", "a/b" })
        {
            Directory.CreateDirectory(Path.Combine(Data, folder));
            File.SetUnixFileMode(Path.Combine(Data, folder), Rwx);
        }
        foreach (string file in new[] { "preferences.json", "preferences.key", "logs/tarvex.log", "sandbox/sandbox.db", "a/b/deep.bin", "tool" })
        {
            File.WriteAllText(Path.Combine(Data, file), "x");
            File.SetUnixFileMode(Path.Combine(Data, file), Rw);
        }
    }

    /// <summary>
    /// Each row holds an entry, its mode before and the mode expected after: the same bits without
    /// those of group and others. So 0644 becomes 0600 and 0711 becomes 0700, while 0400 stays 0400
    /// because narrowing grants the owner nothing new.
    /// </summary>
    public static TheoryData<string, UnixFileMode, UnixFileMode> Modes => new()
    {
        { ".", Rwx | GroupOtherRead | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute, Rwx },
        { ".", Rwx, Rwx },
        { "preferences.json", Rw | GroupOtherRead, Rw },
        { "preferences.json", Rw, Rw },
        { "preferences.json", UnixFileMode.UserRead, UnixFileMode.UserRead },
        { "preferences.key", Rw | UnixFileMode.GroupWrite, Rw },
        { "logs", Rwx | UnixFileMode.GroupWrite | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead, Rwx },
        { "logs/tarvex.log", Rw | GroupOtherRead, Rw },
        { "sandbox/sandbox.db", Rw | UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.OtherRead | UnixFileMode.OtherWrite, Rw },
        { "a/b/deep.bin", Rw | UnixFileMode.OtherRead, Rw },
        { "tool", Rwx | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute, Rwx },
    };

    [Theory, MemberData(nameof(Modes))]
    public void At_start_what_others_could_open_is_narrowed_with_one_warning(string entry, UnixFileMode before, UnixFileMode after)
    {
        if (OperatingSystem.IsWindows()) return;
        MakeFolder();
        string path = Path.Combine(Data, entry);
        // Only this entry departs from the private tree, so a second warning or another changed
        // mode would come from the code under test.
        File.SetUnixFileMode(path, before);

        using (DataFolder.Open(new EnginePaths(Data, _temp, _temp))) { }

        Assert.Equal(after, File.GetUnixFileMode(path));
        bool wider = before != after;
        Assert.Equal(wider ? 1 : 0, Warnings.Length);
        // The folder's own mode is reported as "(mode 755)" and an entry inside it as
        // "preferences.json 644". Base 8 gives the usual octal digits without a leading zero.
        if (wider) Assert.Contains(entry == "." ? $"(mode {Convert.ToString((int)before, 8)})" : $"{entry} {Convert.ToString((int)before, 8)}", Warnings[0]);
        // Everything else was private already and stays as it was.
        foreach (string other in Directory.EnumerateFileSystemEntries(Data, "*", SearchOption.AllDirectories).Where(p => p != path))
            Assert.Equal(0, (int)(File.GetUnixFileMode(other) & ~Rwx));
    }

    [Fact]
    public void Many_wide_entries_make_one_warning_that_names_the_first_and_counts_the_rest()
    {
        if (OperatingSystem.IsWindows()) return;
        // The folder is made private first, so the count covers the files alone. A wide folder
        // would have made it 13.
        PrivateFiles.CreateFolder(Data);
        for (int i = 0; i < 12; i++) File.WriteAllText(Path.Combine(Data, $"f{i}"), "x");
        foreach (string f in Directory.GetFiles(Data)) File.SetUnixFileMode(f, Rw | GroupOtherRead);

        Assert.Equal(12, PrivateFiles.Narrow(Data, "the data folder " + Data));

        string warning = Assert.Single(Warnings);
        Assert.Contains("12 entries", warning);
        // The warning names five of the twelve entries and counts the other seven.
        Assert.Contains("and 7 more", warning);
        foreach (string f in Directory.GetFiles(Data)) Assert.Equal(Rw, File.GetUnixFileMode(f));
    }

    [Fact]
    public void Links_are_not_followed_out_of_the_folder()
    {
        if (OperatingSystem.IsWindows()) return;
        MakeFolder();
        // The folder lies beside Data but still under the temporary folder, so Dispose removes it
        // too.
        string outside = Path.Combine(_temp, "shared");
        Directory.CreateDirectory(outside);
        File.WriteAllText(Path.Combine(outside, "readme.txt"), "for everyone");
        File.SetUnixFileMode(Path.Combine(outside, "readme.txt"), Rw | GroupOtherRead);
        File.SetUnixFileMode(outside, Rwx | GroupOtherRead | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute);
        // As the browser's profile holds them: a link to a file and one to a folder elsewhere.
        File.CreateSymbolicLink(Path.Combine(Data, "SingletonLock"), Path.Combine(outside, "readme.txt"));
        Directory.CreateSymbolicLink(Path.Combine(Data, "linked"), outside);

        // Both link targets are wide, 0644 and 0755, so following either link would raise the
        // count and change a mode. Assert.True is used so that a failure prints the warnings.
        Assert.True(0 == PrivateFiles.Narrow(Data, "the data folder " + Data), string.Join("\n", Warnings));

        Assert.Equal(Rw | GroupOtherRead, File.GetUnixFileMode(Path.Combine(outside, "readme.txt")));
        Assert.Equal(Rwx | GroupOtherRead | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute, File.GetUnixFileMode(outside));
        Assert.Empty(Warnings);
    }

    [Fact]
    public void A_new_data_folder_is_made_0700_whatever_the_creation_mask()
    {
        if (OperatingSystem.IsWindows()) return;
        // Neither this folder nor its parent exists yet, so Open has to create more than one
        // level.
        var paths = new EnginePaths(Path.Combine(Data, "deeper"), _temp, _temp);

        using (DataFolder folder = DataFolder.Open(paths))
        {
            Log.Info("a line for the file");
            Assert.True(File.Exists(folder.LogFile));
        }

        Assert.Equal(Rwx, File.GetUnixFileMode(paths.PersistentData));
        Assert.Equal(Rwx, File.GetUnixFileMode(paths.Logs));
        // What is made private from the start leaves the narrowing nothing to report.
        Assert.Empty(Warnings);
    }
}
