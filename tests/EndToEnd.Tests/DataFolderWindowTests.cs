/*
 * Runs the real app once, checks the permission bits it left on disk, widens some by hand, then
 * restarts from that run and checks them again. Both checks go through WiderThanUser, which lists
 * offending entries so that a failed assertion shows their paths and modes. The log of the second
 * run must then tell of the repair in one warning line.
 */
namespace Tarvex.EndToEnd.Tests;

/// <summary>
/// The real app's data folder is its user's alone: everything a run makes there (preferences and their key, the
/// log, the sandbox's database with its live codes, the browser's profile) is 0600 in folders of 0700, and what
/// was left wider is narrowed at the next start with one warning.
/// </summary>
public class DataFolderWindowTests
{
    /// <summary>
    /// 0700, used as a mask: a 0600 file lies within it, so one test serves files and folders.
    /// </summary>
    private const UnixFileMode UserOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    /// <summary>
    /// Checks the folder itself, shown as ".", and everything below it. Mode 0644 masked with ~0700
    /// leaves 0044, so that file is listed with "644"; 0600 leaves nothing. Setting
    /// AttributesToSkip replaces the default, which would pass over hidden dot files; links are
    /// skipped instead.
    /// </summary>
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private static List<string> WiderThanUser(string data) =>
        new[] { data }.Concat(Directory.EnumerateFileSystemEntries(data, "*", new EnumerationOptions
            {
                RecurseSubdirectories = true,
                AttributesToSkip = FileAttributes.ReparsePoint,
                IgnoreInaccessible = true,
            }))
            .Where(p => (File.GetUnixFileMode(p) & ~UserOnly) != 0)
            .Select(p => $"{Path.GetRelativePath(data, p)} {Convert.ToString((int)File.GetUnixFileMode(p), 8)}")
            .ToList();

    [Fact]
    public void What_a_run_writes_is_private_and_what_was_left_wider_is_narrowed_at_the_next_start()
    {
        // Unix modes can't be read on Windows, so the test passes there without checking anything.
        if (OperatingSystem.IsWindows()) return;
        AppRun first = AppRun.Start("data-folder-private", """
            wait 3 frames
            click Canvas/Screens/PassWordLogin/PhoneNumber_Input
            type 13800000001
            press Tab
            type demo1234
            click Canvas/Screens/PassWordLogin/Agreement/Agree_Toggle
            click Canvas/Screens/PassWordLogin/Login_Btn
            wait 5s
            expect-hidden Canvas/Screens/PassWordLogin
            quit
            """, "--Permissions:Camera=deny");

        Assert.True(first.ExitCode == 0, $"exit code {first.ExitCode}:\n{first.Output}");
        // Without these checks a run that wrote nothing would also give an empty list below.
        foreach (string made in new[] { "preferences.json", "preferences.key", "sandbox/sandbox.db" })
            Assert.True(File.Exists(Path.Combine(first.Data, made)), $"{made} was not written");
        Assert.NotEmpty(Directory.GetFiles(Path.Combine(first.Data, "logs")));
        Assert.Empty(WiderThanUser(first.Data));

        // As a run before the data folder was kept private left it.
        const UnixFileMode wideFolder = UserOnly | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute;
        const UnixFileMode wideFile = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead;
        // Two folders, three files and at least one log are widened, which makes six entries or
        // more; the logs folder keeps its mode.
        File.SetUnixFileMode(first.Data, wideFolder);
        File.SetUnixFileMode(Path.Combine(first.Data, "sandbox"), wideFolder);
        foreach (string file in new[] { "preferences.json", "preferences.key", "sandbox/sandbox.db" })
            File.SetUnixFileMode(Path.Combine(first.Data, file), wideFile);
        foreach (string log in Directory.GetFiles(Path.Combine(first.Data, "logs"))) File.SetUnixFileMode(log, wideFile);

        AppRun second = AppRun.Restart(first, "data-folder-narrowed", "wait 3 frames\nquit", "--Permissions:Camera=deny");

        Assert.True(second.ExitCode == 0, $"exit code {second.ExitCode}:\n{second.Output}");
        Assert.Empty(WiderThanUser(second.Data));
        // Single fails on a second matching line, so a warning for each entry would not pass.
        string warning = Assert.Single(second.Log.Split('\n'), l => l.Contains("[warning] the data folder", StringComparison.Ordinal));
        Assert.Contains("could be read by others", warning);
        // Accepts 6 and upwards, since the number of log files can vary.
        Assert.Matches(@"could be read by others \((6|7|8|9|\d\d+) entries: ", warning);
        Assert.Contains(second.Data, warning);
    }
}
