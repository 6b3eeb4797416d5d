/*
 * Builds configurations from real files in a temporary folder, plus environment and arguments
 * passed in as values, and looks at which source supplied a key. Write creates the files, and
 * Locations points the build at the machine's and the user's file whether or not they exist. Other
 * tests cover how the user file's path is found, which shared files holding a secret are refused,
 * and how a broken or misspelt machine file is reported.
 */
using Tarvex.App.Config;

namespace Tarvex.App.Tests.Config;

/// <summary>
/// Where a setting comes from when several sources give it: the machine's file, the user's, the file beside the
/// program (or --settings), the environment, the command line, each later one winning.
/// </summary>
public sealed class SettingsLayeringTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tarvex-layers-").FullName;
    /// <summary>
    /// The key the sources compete for; each source gives it a different path, so the value tells
    /// which one won.
    /// </summary>
    private const string Key = "Paths:Pictures";

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// These four properties compute paths and create nothing; a file exists once a test has passed
    /// its path to Write.
    /// </summary>
    private string Machine => Path.Combine(_dir, "etc", AppConfiguration.SettingsFileName);
    private string User => Path.Combine(_dir, "xdg", "tarvex", AppConfiguration.SettingsFileName);
    private string Beside => Path.Combine(_dir, "app", AppConfiguration.SettingsFileName);
    private string Named => Path.Combine(_dir, "named.json");

    /// <summary>
    /// Creates the parent folder first, since the paths lie in subfolders that do not exist yet.
    /// The default mode, owner read and write, keeps a file acceptable even when it holds the
    /// secret; on Windows the mode is ignored.
    /// </summary>
    private static void Write(string file, string json, UnixFileMode mode = UnixFileMode.UserRead | UnixFileMode.UserWrite)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, json);
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(file, mode);
    }

    /// <summary>
    /// With two dollar signs a doubled brace marks the inserted value and single braces stay JSON,
    /// so "user" gives a Pictures path of "/user".
    /// </summary>
    private static string Pictures(string value) => $$"""{ "Paths": { "Pictures": "/{{value}}" } }""";

    /// <summary>
    /// Both paths are given even when a test writes one file or none, so a missing file has to
    /// count as no settings and not as an error.
    /// </summary>
    private SettingsLocations Locations => new(Machine, User);

    private static Dictionary<string, string> NoEnvironment => [];

    /// <summary>
    /// The first array lists the sources that are present, the second value the one expected to
    /// win. Rows with gaps, such as machine and args, show that a source need not have its
    /// neighbours.
    /// </summary>
    public static TheoryData<string[], string> Sources => new()
    {
        { ["machine"], "machine" },
        { ["machine", "user"], "user" },
        { ["machine", "user", "beside"], "beside" },
        { ["machine", "beside"], "beside" },
        { ["user", "named"], "named" },
        { ["machine", "user", "beside", "env"], "env" },
        { ["machine", "user", "beside", "env", "args"], "args" },
        { ["machine", "args"], "args" },
    };

    [Theory]
    [MemberData(nameof(Sources))]
    public void A_later_source_wins_over_an_earlier_one(string[] sources, string winner)
    {
        var args = new List<string>();
        var env = new Dictionary<string, string>();
        foreach (string source in sources)
            switch (source)
            {
                case "machine": Write(Machine, Pictures(source)); break;
                case "user": Write(User, Pictures(source)); break;
                case "beside": Write(Beside, Pictures(source)); break;
                // This source needs both steps: the file itself and the option that points to it.
                case "named": Write(Named, Pictures(source)); args.Add($"--settings={Named}"); break;
                // A double underscore in a variable name stands for the colon in a key, as usual
                // in .NET configuration, so this sets Paths:Pictures once the TARVEX_ prefix is
                // removed.
                case "env": env["TARVEX_Paths__Pictures"] = "/env"; break;
                case "args": args.Add("--Paths:Pictures=/args"); break;
            }

        // The folder of the Beside file is passed as base directory in every row, though it exists
        // just in the rows that write that file.
        var config = AppConfiguration.Build(args.ToArray(), env, Path.GetDirectoryName(Beside), Locations);
        Assert.Equal("/" + winner, config[Key]);
    }

    [Fact]
    public void Each_file_adds_its_own_keys_to_those_of_the_files_before_it()
    {
        // The sources merge key by key: the user's file replaces Pictures, and the machine's
        // Camera:Virtual survives because the user's file does not mention it.
        Write(Machine, """{ "Paths": { "Pictures": "/machine" }, "Camera": { "Virtual": "/machine.png" } }""");
        Write(User, """{ "Paths": { "Pictures": "/user" } }""");

        var config = AppConfiguration.Build([], NoEnvironment, _dir, Locations);
        Assert.Equal(("/user", "/machine.png"), (config[Key], config["Camera:Virtual"]));
    }

    /// <summary>
    /// Columns are XDG_CONFIG_HOME, HOME and the expected file. An empty variable counts as unset,
    /// and with neither variable there is no user file at all.
    /// </summary>
    public static TheoryData<string?, string?, string?> UserFolders => new()
    {
        { "/cfg", "/home/kiosk", "/cfg/tarvex/tarvex.settings.json" },
        { null, "/home/kiosk", "/home/kiosk/.config/tarvex/tarvex.settings.json" },
        { "", "/home/kiosk", "/home/kiosk/.config/tarvex/tarvex.settings.json" },
        // relative: counts as unset, or the settings would depend on the folder the app was started in
        { "cfg", "/home/kiosk", "/home/kiosk/.config/tarvex/tarvex.settings.json" },
        { null, null, null },
    };

    [Theory]
    [MemberData(nameof(UserFolders))]
    public void The_user_file_is_under_XDG_CONFIG_HOME_else_under_the_home_folder(string? xdg, string? home, string? expected)
    {
        // The variables come from a lookup function, so the test need not change the environment
        // of the whole process; a name missing from the dictionary gives null.
        var env = new Dictionary<string, string?> { ["XDG_CONFIG_HOME"] = xdg, ["HOME"] = home };
        SettingsLocations locations = SettingsLocations.For(name => env.GetValueOrDefault(name), "/etc/tarvex");
        Assert.Equal(("/etc/tarvex/tarvex.settings.json", expected), (locations.MachineFile, locations.UserFile));
    }

    [Fact]
    public void A_user_file_under_a_dot_folder_is_read()
    {
        // PhysicalFileProvider by default hides files and folders whose names begin with a dot, so
        // a file under .config could be taken for missing. This test guards the reading itself,
        // not just the path.
        string home = Path.Combine(_dir, "home");
        Write(Path.Combine(home, ".config", "tarvex", AppConfiguration.SettingsFileName), Pictures("dot"));
        SettingsLocations locations = SettingsLocations.For(name => name == "HOME" ? home : null, machineFolder: null);

        Assert.Equal("/dot", AppConfiguration.Build([], NoEnvironment, _dir, locations)[Key]);
    }

    /// <summary>
    /// A full operator section, so that in the accepted rows nothing else about the operator can
    /// make the build fail.
    /// </summary>
    private const string WithSecret = """{ "Operator": { "IPConfig": "https://api.example.cn", "H5Http": "https://h5.example.cn", "ClientId": "abc", "ClientSecret": "xyz", "CipherKey": "0123456789abcdef" } }""";
    private const UnixFileMode Owner = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    /// <summary>
    /// The modes build on one another: Owner is 600, Group 640 and Everyone 644 in octal.
    /// </summary>
    private const UnixFileMode Group = Owner | UnixFileMode.GroupRead;
    private const UnixFileMode Everyone = Group | UnixFileMode.OtherRead;

    /// <summary>
    /// A file is refused when it holds the secret and every account can read it; either condition
    /// alone is accepted, and so is reading by the group.
    /// </summary>
    public static TheoryData<bool, bool, UnixFileMode, bool> SharedFiles => new()
    {
        // machine file?, holds a secret?, mode, refused?
        { true, true, Everyone, true },
        { true, true, Group, false },
        { true, true, Owner, false },
        { true, false, Everyone, false },
        { false, true, Everyone, true },
        { false, true, Owner, false },
        { false, false, Everyone, false },
    };

    [Theory]
    [MemberData(nameof(SharedFiles))]
    public void A_machine_or_user_file_with_the_client_secret_that_every_account_can_read_is_refused(bool machine, bool secret, UnixFileMode mode, bool refused)
    {
        if (OperatingSystem.IsWindows()) return;
        string file = machine ? Machine : User;
        Write(file, secret ? WithSecret : Pictures("plain"), mode);

        if (!refused)
        {
            // There is nothing to assert: an exception from Build would fail the test.
            AppConfiguration.Build([], NoEnvironment, _dir, Locations);
            return;
        }
        var error = Assert.Throws<ConfigurationError>(() => AppConfiguration.Build([], NoEnvironment, _dir, Locations));
        // Here Setting holds the path of the file, since the fault lies in its mode and not in a
        // key.
        Assert.Equal(file, error.Setting);
        // The message carries a command that cures the fault: a machine file gets a new owner and
        // group, a user file is narrowed to its owner.
        Assert.Contains(machine ? "chown root:tarvex " + file : "chmod 600 " + file, error.Message);
    }

    [Fact]
    public void A_machine_file_that_is_not_JSON_is_named_with_the_place_of_the_fault()
    {
        // Both closing braces are missing, so the parser runs into the end of the text.
        Write(Machine, "{\n  \"Paths\": { \"Pictures\": \"/x\" \n");
        var error = Assert.Throws<ConfigurationError>(() => AppConfiguration.Build([], NoEnvironment, _dir, Locations));
        Assert.Equal(Machine, error.Setting);
        Assert.Contains("at line", error.Message);
    }

    [Fact]
    public void A_misspelt_section_in_the_machine_file_stops_the_start_as_anywhere_else()
    {
        Write(Machine, """{ "Operater": { "IPConfig": "https://api.example.cn" } }""");
        Assert.Equal("Operater", Assert.Throws<ConfigurationError>(() => AppConfiguration.Build([], NoEnvironment, _dir, Locations)).Setting);
    }
}
