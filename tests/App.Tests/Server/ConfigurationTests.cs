using Tarvex.App.Config;
using Tarvex.App.Server;
using Tarvex.Engine;

namespace Tarvex.App.Tests.Server;

[Collection(ServerCollection.Name)]
public sealed class ConfigurationTests(ServerFixture server) : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tarvex-config-").FullName;

    public void Dispose()
    {
        server.Use();
        Directory.Delete(_dir, true);
    }

    private static readonly string[] Complete =
    [
        "--Operator:IPConfig=https://api.example.cn",
        "--Operator:H5Http=https://h5.example.cn",
        "--Operator:ClientId=abc",
        "--Operator:ClientSecret=xyz",
        "--Operator:CipherKey=0123456789abcdef",
    ];

    private EnginePaths Paths => new(Path.Combine(_dir, "data"), Path.Combine(_dir, "assets"), Path.Combine(_dir, "pics"));

    private Task<ServerEnvironment> Start(string[] args, Dictionary<string, string>? env = null) =>
        AppStartup.StartAsync(args, Paths, env ?? [], _dir);

    [Fact]
    public async Task Complete_settings_are_used_and_no_sandbox_starts()
    {
        await using var env = await Start(Complete);

        Assert.Null(env.Sandbox);
        Assert.Equal("https://api.example.cn/api/open/portal/v1/chapter/findChapter", DataHandler.URL_GetARInfo);
        Assert.Equal("YWJjOnh5eg==", AppSettings.Operator.ClientCredentials);
        Assert.Equal("https://h5.example.cn", AppSettings.Operator.EffectiveSharePageBase);
    }

    [Fact]
    public async Task The_command_line_beats_the_environment_which_beats_the_settings_file()
    {
        File.WriteAllText(Path.Combine(_dir, AppConfiguration.SettingsFileName), """
            { "Operator": { "IPConfig": "https://file.example.cn", "H5Http": "https://file-h5.example.cn",
                            "ClientId": "f", "ClientSecret": "s", "CipherKey": "ffffffffffffffff",
                            "WeChat": { "AppId": "wx0123456789abcdef" } } }
            """);
        var environment = new Dictionary<string, string>
        {
            ["TARVEX_Operator__H5Http"] = "https://env-h5.example.cn",
            ["TARVEX_Operator__CipherKey"] = "eeeeeeeeeeeeeeee",
            ["OTHER_Operator__ClientId"] = "ignored",
        };

        await using var env = await Start(["--api", "https://cli.example.cn"], environment);

        Assert.Equal("https://cli.example.cn", env.Settings.IPConfig);
        Assert.Equal("https://env-h5.example.cn", env.Settings.H5Http);
        Assert.Equal("eeeeeeeeeeeeeeee", env.Settings.CipherKey);
        Assert.Equal("f", env.Settings.ClientId);
        Assert.Equal("wx0123456789abcdef", env.Settings.WeChat.AppId);
    }

    public static TheoryData<string[], string> BadSettings => new()
    {
        { ["--Operator:IPConfig=https://api.example.cn"], "Operator:H5Http" },
        { [.. Complete, "--Operator:IPConfig=http://api.example.cn"], "Operator:IPConfig" },
        { [.. Complete, "--Operator:IPConfig=https://api.example.cn/"], "Operator:IPConfig" },
        { [.. Complete, "--Operator:H5Http=https://h5.example.cn/app"], "Operator:H5Http" },
        { [.. Complete, "--Operator:H5Http=not an address"], "Operator:H5Http" },
        { [.. Complete, "--Operator:SharePageBase=ftp://x"], "Operator:SharePageBase" },
        { [.. Complete, "--Operator:CipherKey=short"], "Operator:CipherKey" },
        { [.. Complete, "--Operator:ClientId=a:b"], "Operator:ClientId" },
        { [.. Complete, "--Operator:ClientSecret="], "Operator:ClientSecret" },
        { [.. Complete, "--Operator:WebMessageScheme=tarvex"], "Operator:WebMessageScheme" },
        { [.. Complete, "--Operator:WeChat:AppId=wx123"], "Operator:WeChat:AppId" },
        { [.. Complete, "--Operator:WeChat:PartnerId=12345"], "Operator:WeChat:PartnerId" },
        { [.. Complete, "--Operator:WeChat:PackageValue=Sign=Other"], "Operator:WeChat:PackageValue" },
        { [.. Complete, "--Operator:WeChat:Sign=abc"], "Operator:WeChat:Sign" },
        { [.. Complete, "--Operator:IpConfg=https://typo.example.cn"], "IpConfg" },
        { ["--settings", "/nonexistent/tarvex.json"], "--settings" },
        { ["--sandbox-port", "99999"], "Sandbox:Port" },
    };

    [Theory, MemberData(nameof(BadSettings))]
    public async Task A_bad_setting_stops_start_up_with_a_message_naming_it(string[] args, string named)
    {
        var e = await Assert.ThrowsAsync<ConfigurationError>(() => Start(args));

        Assert.Contains(named, e.Message);
        Assert.DoesNotContain("0123456789abcdef", e.Message);
    }

    [Fact]
    public async Task Without_operator_settings_the_sandbox_starts_in_process_and_the_addresses_point_at_it()
    {
        await using var env = await Start([]);

        Assert.NotNull(env.Sandbox);
        Assert.StartsWith("http://127.0.0.1:", DataHandler.IPConfig);
        Assert.Equal(env.Sandbox!.BaseUrl, DataHandler.H5Http);
        Assert.Equal(env.Sandbox.Development.ClientCredentials, AppSettings.Operator.ClientCredentials);
        Assert.True(Directory.Exists(Path.Combine(Paths.PersistentData, "sandbox")));
        using var http = new HttpClient();
        Assert.Contains("ok", await http.GetStringAsync(DataHandler.IPConfig + "/health"));
        SettingsValidator.Validate(AppSettings.Operator); // the sandbox's own values pass the operator checks
    }
}
