/*
 * Runs the settings check as the command line would and compares its exit code, output and error
 * text. The Check helper captures both writers and supplies an empty environment, the test's own
 * folder and no machine or user file unless a test names one, so the outcome rests on what the
 * test provides. The bad-setting test also runs the underlying check directly, which ties the
 * command's message to the exception's message.
 */
using Tarvex.App.Config;

namespace Tarvex.App.Tests.Config;

/// <summary>--check-settings: the start's checks and messages, with no window and no sandbox.</summary>
public sealed class SettingsCheckTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tarvex-check-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Leaving out locations means SettingsLocations.None, so a settings file installed on the
    /// machine running the tests is not read.
    /// </summary>
    private (int Code, string Output, string Errors) Check(string[] args, SettingsLocations? locations = null)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        int code = SettingsCheck.Run(args, output, errors, new Dictionary<string, string>(), _dir, locations ?? SettingsLocations.None);
        return (code, output.ToString(), errors.ToString());
    }

    /// <summary>
    /// The second value is the start of the name in the message. Port 70000 lies above 65535, the
    /// highest TCP port, and an option without a value is reported with its dashes, since it never
    /// became a key.
    /// </summary>
    public static TheoryData<string[], string> Faults => new()
    {
        { ["--Permissions:Camera=maybe"], "Permissions:Camera" },
        { ["--Video:MaxFrameSize=0x10"], "Video:MaxFrameSize" },
        { ["--WebView:StatusLabel=yes"], "WebView:StatusLabel" },
        { ["--Window:Fullscreen=on"], "Window:Fullscreen" },
        { ["--Camera:Virtual=/nowhere/at/all.mp4"], "Camera:Virtual" },
        { ["--Requests:IdleTimeoutSeconds=0"], "Requests:IdleTimeoutSeconds" },
        { ["--Sandbox:Port=70000"], "Sandbox:Port" },
        { ["--Operator:IPConfig=http://api.example.cn"], "Operator" },
        { ["--Operater:IPConfig=https://api.example.cn"], "Operater" },
        { ["--Paths:Pictures"], "--Paths:Pictures" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_bad_setting_exits_with_bad_input_and_the_message_the_start_gives(string[] args, string setting)
    {
        var (code, output, errors) = Check(args);

        Assert.Equal(Tarvex.Engine.Desktop.ExitCodes.BadInput, code);
        Assert.Equal("", output);
        // Build and Check sit in one lambda because either may throw: the misspelt section fails
        // while building, a bad value such as the port while checking.
        var start = Assert.Throws<ConfigurationError>(() => SettingsCheck.Check(AppConfiguration.Build(args, new Dictionary<string, string>(), _dir, SettingsLocations.None)));
        // The expected text has no closing quote, so "Operator" also matches a message naming a
        // longer key in that section.
        Assert.StartsWith($"setting \"{setting}", start.Message);
        Assert.Equal(start.Message + Environment.NewLine, errors);
    }

    [Fact]
    public void Good_settings_exit_with_0_and_say_which_operator_they_name()
    {
        Assert.Equal((0, "settings are valid; no operator is set, so the built-in sandbox stands in" + Environment.NewLine, ""), Check([]));

        string machine = Path.Combine(_dir, "machine.json");
        File.WriteAllText(machine, """{ "Operator": { "IPConfig": "https://api.example.cn", "H5Http": "https://h5.example.cn", "ClientId": "abc", "ClientSecret": "xyz", "CipherKey": "0123456789abcdef" } }""");
        // The file holds the client secret, so it must not be readable by everyone or the check
        // would refuse it. Windows has no Unix file modes, and setting one there throws.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(machine, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        var (code, output, _) = Check([], new SettingsLocations(machine, null));
        Assert.Equal((0, "settings are valid; operator API https://api.example.cn" + Environment.NewLine), (code, output));
    }

    [Fact]
    public void A_machine_file_readable_by_everyone_with_the_secret_fails_the_check()
    {
        // On Windows the test passes without checking anything, because the rule rests on Unix
        // file modes.
        if (OperatingSystem.IsWindows()) return;
        string machine = Path.Combine(_dir, "machine.json");
        File.WriteAllText(machine, """{ "Operator": { "ClientSecret": "xyz" } }""");
        File.SetUnixFileMode(machine, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);

        var (code, _, errors) = Check([], new SettingsLocations(machine, null));
        Assert.Equal(Tarvex.Engine.Desktop.ExitCodes.BadInput, code);
        Assert.Contains("every account can read it", errors);
        // The message may end up in a log or on a screen, so it must not repeat the secret.
        Assert.DoesNotContain("xyz", errors);
    }
}
