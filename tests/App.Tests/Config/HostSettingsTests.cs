/*
 * Exercises how HostSettings turns configuration text into typed values: folders, virtual camera,
 * frame size, camera permission and two switches. A test builds a configuration from command-line
 * options through Config, passes it to one reader, and compares the result or the Setting named by
 * the ConfigurationError. Errors arise at two points: a bad value is thrown by its reader, while
 * an unknown key is already thrown as the configuration is built. Tests of misspelt keys therefore
 * call no reader.
 */
using Microsoft.Extensions.Configuration;
using Tarvex.App.Config;
using Tarvex.Engine;

namespace Tarvex.App.Tests.Config;

public sealed class HostSettingsTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so cases do not share this
    /// folder, and Dispose removes it with whatever the case put in it.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("tarvex-host-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// The empty dictionary takes the place of the environment, so variables set on the machine
    /// running the tests cannot change a result. The base directory is where a settings file beside
    /// the program is looked for.
    /// </summary>
    private static IConfiguration Config(params string[] args) =>
        AppConfiguration.Build(args, new Dictionary<string, string>(), baseDirectory: Path.GetTempPath());

    [Fact]
    public void Each_folder_is_taken_from_its_setting_and_the_data_option_wins()
    {
        // Three different folders, so that a reader returning the wrong one fails the comparison.
        string data = Path.Combine(_dir, "data"), assets = Path.Combine(_dir, "assets"), pictures = Path.Combine(_dir, "pics");
        IConfiguration config = Config($"--Paths:PersistentData={data}", $"--Paths:PackagedAssets={assets}", $"--Paths:Pictures={pictures}");

        var paths = HostSettings.Paths(config);
        Assert.Equal((data, assets, pictures), (paths.PersistentData, paths.PackagedAssets, paths.Pictures));
        // The second argument is the data option: it replaces PersistentData although the same
        // configuration also sets that folder.
        Assert.Equal(Path.Combine(_dir, "other"), HostSettings.Paths(config, Path.Combine(_dir, "other")).PersistentData);
    }

    [Fact]
    public void The_virtual_camera_must_name_something_that_exists()
    {
        string picture = Path.Combine(_dir, "marker.png");
        // Three bytes are no real PNG, yet the path is accepted: the reader asks whether the path
        // exists and leaves the contents unjudged here.
        File.WriteAllBytes(picture, [1, 2, 3]);
        Assert.Equal(picture, HostSettings.VirtualCamera(Config($"--Camera:Virtual={picture}")));
        Assert.Equal(_dir, HostSettings.VirtualCamera(Config($"--Camera:Virtual={_dir}")));
        Assert.Null(HostSettings.VirtualCamera(Config()));

        // The folder exists and the file in it does not, so an existing parent is not enough.
        var error = Assert.Throws<ConfigurationError>(() => HostSettings.VirtualCamera(Config($"--Camera:Virtual={_dir}/missing.mp4")));
        Assert.Equal("Camera:Virtual", error.Setting);
    }

    /// <summary>
    /// The last row covers three rules at once: surrounding spaces are dropped, a capital X
    /// separates as well as a small one, and a side may be 16384 long while the other is 1.
    /// </summary>
    public static TheoryData<string?, int, int> FrameSizes => new()
    {
        { null, 8192, 8192 },
        { "1920x1080", 1920, 1080 },
        { " 16384X1 ", 16384, 1 },
    };

    [Theory]
    [MemberData(nameof(FrameSizes))]
    public void The_largest_video_frame_is_width_by_height_with_8192_square_by_default(string? setting, int width, int height)
    {
        // Null leaves the option out altogether, which is what brings the default; it is not the
        // same as passing an empty value.
        IConfiguration config = setting is null ? Config() : Config($"--Video:MaxFrameSize={setting}");
        Assert.Equal((width, height), HostSettings.MaxVideoFrameSize(config));
    }

    /// <summary>
    /// Either side can spoil the value: "0x100" reads as width 0 by height 100, and 16385 is one
    /// above the largest accepted side. Signs, exponents and a third part are refused too, even
    /// where a lenient number parser would take "+5".
    /// </summary>
    [Theory]
    [InlineData("8192")]
    [InlineData("0x100")]
    [InlineData("100x16385")]
    [InlineData("-5x10")]
    [InlineData("+5x10")]
    [InlineData("1e3x10")]
    [InlineData("10x10x10")]
    public void A_bad_largest_video_frame_stops_the_start_naming_the_setting(string setting)
    {
        var error = Assert.Throws<ConfigurationError>(() => HostSettings.MaxVideoFrameSize(Config($"--Video:MaxFrameSize={setting}")));
        Assert.Equal("Video:MaxFrameSize", error.Setting);
    }

    /// <summary>
    /// Without the setting the answer is Remembered, which no row reaches by name. Case and
    /// surrounding spaces do not matter.
    /// </summary>
    [Theory]
    [InlineData(null, PermissionPolicy.Remembered)]
    [InlineData("allow", PermissionPolicy.Allow)]
    [InlineData("Deny", PermissionPolicy.Deny)]
    [InlineData(" ask ", PermissionPolicy.Ask)]
    public void The_camera_permission_setting_names_its_answer(string? value, PermissionPolicy expected) =>
        Assert.Equal(expected, HostSettings.CameraPermission(value is null ? Config() : Config($"--Permissions:Camera={value}")));

    [Fact]
    public void An_unknown_camera_permission_answer_stops_the_start_naming_the_setting()
    {
        var error = Assert.Throws<ConfigurationError>(() => HostSettings.CameraPermission(Config("--Permissions:Camera=yes")));
        Assert.Equal("Permissions:Camera", error.Setting);
    }

    [Theory]
    [InlineData(null, false)]
    [InlineData("true", true)]
    [InlineData("True", true)]
    [InlineData("false", false)]
    public void The_status_label_is_off_unless_the_development_setting_turns_it_on(string? value, bool expected) =>
        Assert.Equal(expected, HostSettings.StatusLabel(value is null ? Config() : Config($"--WebView:StatusLabel={value}")));

    [Fact]
    public void A_status_label_setting_that_is_not_true_or_false_stops_the_start()
    {
        // A word that is neither true nor false raises an error instead of quietly counting as
        // false.
        var error = Assert.Throws<ConfigurationError>(() => HostSettings.StatusLabel(Config("--WebView:StatusLabel=yes")));
        Assert.Equal("WebView:StatusLabel", error.Setting);
    }

    [Theory]
    [InlineData(null, false)]
    [InlineData("true", true)]
    [InlineData(" TRUE ", true)]
    [InlineData("false", false)]
    public void Kiosk_mode_is_off_unless_the_window_setting_turns_it_on(string? value, bool expected) =>
        Assert.Equal(expected, HostSettings.Fullscreen(value is null ? Config() : Config($"--Window:Fullscreen={value}")));

    /// <summary>
    /// Common spellings of "on" such as "yes" and "1" are refused, so a kiosk does not start in a
    /// window because of a value nobody noticed.
    /// </summary>
    [Theory]
    [InlineData("yes")]
    [InlineData("1")]
    [InlineData("fullscreen")]
    public void A_fullscreen_setting_that_is_not_true_or_false_stops_the_start(string value)
    {
        var error = Assert.Throws<ConfigurationError>(() => HostSettings.Fullscreen(Config($"--Window:Fullscreen={value}")));
        Assert.Equal("Window:Fullscreen", error.Setting);
    }

    /// <summary>
    /// Configuration keys ignore case, so the first row is wrong for its third "e" and not for its
    /// capital S. In the last row Camera:Virtual is a known key that holds a value, so a key
    /// beneath it is refused and the error names the parent.
    /// </summary>
    public static TheoryData<string, string> MisspeltKeys => new()
    {
        { "--Window:FullScreeen=true", "Window:FullScreeen" },
        { "--Window:Size=800x600", "Window:Size" },
        { "--WebView:StatusLable=true", "WebView:StatusLable" },
        { "--Permissions:Camra=deny", "Permissions:Camra" },
        { "--Paths:Data=/tmp", "Paths:Data" },
        { "--Camera:Virtual:Extra=x", "Camera:Virtual" },
    };

    // A misspelt key would otherwise be dropped without a word and its setting silently not take effect.
    [Theory]
    [MemberData(nameof(MisspeltKeys))]
    public void A_key_a_host_section_does_not_know_stops_the_start_naming_it(string option, string setting)
    {
        // Config itself throws here, before a reader is involved, so a misspelt key is caught even
        // if nothing would have read it.
        var error = Assert.Throws<ConfigurationError>(() => Config(option));
        Assert.Equal(setting, error.Setting);
    }

    [Fact]
    public void Every_known_host_key_is_accepted()
    {
        // Building would throw on a key it does not know, so getting past this statement is the
        // main check. The last option ends in a file name, which shows that names under
        // Sandbox:ContentFaults are free.
        IConfiguration config = Config($"--Paths:PersistentData={_dir}", $"--Paths:PackagedAssets={_dir}", $"--Paths:Pictures={_dir}",
            $"--Camera:Virtual={_dir}", "--Video:MaxFrameSize=64x64", "--Permissions:Camera=ask", "--WebView:Browser=/bin/true",
            "--WebView:StatusLabel=true", "--Window:Fullscreen=true", "--Sandbox:ContentFaults:a.mp4=drop");
        Assert.True(HostSettings.StatusLabel(config));
        Assert.True(HostSettings.Fullscreen(config));
    }
}
