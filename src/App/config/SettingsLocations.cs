namespace Tarvex.App.Config;

/// <summary>
/// The settings files of an installed app, read before the one beside the program: the machine's (the operator's
/// values, set once by whoever installs a kiosk) and then the user's, as Linux software keeps them. A file that is
/// not there is skipped.
/// </summary>
public sealed record SettingsLocations(string? MachineFile, string? UserFile)
{
    public const string MachineFolder = "/etc/tarvex";

    /// <summary>No machine or user file: what tests get when they stand in for the process environment.</summary>
    public static SettingsLocations None { get; } = new(null, null);

    /// <summary>The files for this process: its environment, and /etc/tarvex (Windows: the common application data).</summary>
    public static SettingsLocations ForProcess() => OperatingSystem.IsWindows()
        ? new(Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.CommonApplicationData), "Tarvex", AppConfiguration.SettingsFileName),
              Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "Tarvex", AppConfiguration.SettingsFileName))
        : For(Environment.GetEnvironmentVariable, MachineFolder);

    /// <summary>
    /// The machine file in <paramref name="machineFolder"/>, the user file in $XDG_CONFIG_HOME/tarvex, or
    /// ~/.config/tarvex when that is unset. A relative XDG_CONFIG_HOME counts as unset, as desktop software on Linux
    /// treats it: taken as it is, it would read settings from wherever the app was started.
    /// </summary>
    public static SettingsLocations For(Func<string, string?> environment, string? machineFolder)
    {
        string? configHome = environment("XDG_CONFIG_HOME") is { Length: > 0 } xdg && Path.IsPathRooted(xdg) ? xdg
            : environment("HOME") is { Length: > 0 } home && Path.IsPathRooted(home) ? Path.Combine(home, ".config")
            : null;
        return new(machineFolder is null ? null : Path.Combine(machineFolder, AppConfiguration.SettingsFileName),
            configHome is null ? null : Path.Combine(configHome, "tarvex", AppConfiguration.SettingsFileName));
    }
}
