/*
 * Starts the app through AppStartup.StartAsync with made-up arguments, environment variables and
 * settings files, and checks which values win, which are refused and when the built-in sandbox
 * takes over. The command line goes before the environment and the environment before the file;
 * the result lands in static state such as AppSettings and DataHandler. With no operator settings
 * a sandbox starts in the process, while an incomplete set stops with a ConfigurationError.
 * Because that state is static, the class belongs to the server collection and Dispose puts the
 * fixture back in use.
 */
using Tarvex.App.Config;
using Tarvex.App.Server;
using Tarvex.Engine;

namespace Tarvex.App.Tests.Server;

/// <summary>
/// xunit runs the tests of one collection one after another, which keeps these start-ups from
/// overwriting static settings that another test of the collection is using.
/// </summary>
[Collection(ServerCollection.Name)]
public sealed class ConfigurationTests(ServerFixture server) : IDisposable
{
    /// <summary>
    /// xunit creates an instance for each test case, so each case has its own directory for the
    /// settings file and the data.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("tarvex-config-").FullName;

    /// <summary>
    /// Runs after the test has disposed its environment, so a sandbox with data under this
    /// directory has been disposed before the directory is deleted.
    /// </summary>
    public void Dispose()
    {
        server.Use();
        Directory.Delete(_dir, true);
    }

    /// <summary>
    /// A set that passes validation without a sandbox. Tests append an argument to it, and the
    /// later of two equal names wins, so one value turns bad while the rest stay good.
    /// </summary>
    private static readonly string[] Complete =
    [
        "--Operator:IPConfig=https://api.example.cn",
        "--Operator:H5Http=https://h5.example.cn",
        "--Operator:ClientId=abc",
        "--Operator:ClientSecret=xyz",
        "--Operator:CipherKey=0123456789abcdef",
    ];

    private EnginePaths Paths => new(Path.Combine(_dir, "data"), Path.Combine(_dir, "assets"), Path.Combine(_dir, "pics"));

    /// <summary>
    /// An absent env becomes an empty dictionary, and the last argument is the directory where the
    /// settings file is looked for.
    /// </summary>
    private Task<ServerEnvironment> Start(string[] args, Dictionary<string, string>? env = null) =>
        AppStartup.StartAsync(args, Paths, env ?? [], _dir);

    [Fact]
    public async Task Complete_settings_are_used_and_no_sandbox_starts()
    {
        await using var env = await Start(Complete);

        Assert.Null(env.Sandbox);
        Assert.Equal("https://api.example.cn/api/open/portal/v1/chapter/findChapter", DataHandler.URL_GetARInfo);
        Assert.Equal("YWJjOnh5eg==", AppSettings.Operator.ClientCredentials);
        // SharePageBase is not among the settings given, so the effective one falls back to
        // H5Http.
        Assert.Equal("https://h5.example.cn", AppSettings.Operator.EffectiveSharePageBase);
    }

    [Fact]
    public async Task The_command_line_beats_the_environment_which_beats_the_settings_file()
    {
        File.WriteAllText(Path.Combine(_dir, AppConfiguration.SettingsFileName), """
            { "Operator": { "IPConfig": "https://file.example.cn", "H5Http": "https://file-h5.example.cn",
                            "ClientId": "f", "ClientSecret": "s", "CipherKey": "ffffffffffffffff",
                            "WeChat": { "AppId": "wx0123456789abcdef" } }, "Paths": {}, "Requests": { } }
            """);
        // A name needs the TARVEX_ prefix, and a double underscore stands for the colon between
        // section and key. The ClientId under OTHER_ is therefore ignored, and the value f from
        // the file stays.
        var environment = new Dictionary<string, string>
        {
            ["TARVEX_Operator__H5Http"] = "https://env-h5.example.cn",
            ["TARVEX_Operator__CipherKey"] = "eeeeeeeeeeeeeeee",
            ["OTHER_Operator__ClientId"] = "ignored",
        };

        // --api is the short form of Operator:IPConfig. That key is set here and in the file,
        // H5Http and CipherKey in the environment and the file, and the AppId in the file alone,
        // so the assertions cover the layers in turn.
        await using var env = await Start(["--api", "https://cli.example.cn"], environment);

        Assert.Equal("https://cli.example.cn", env.Settings.IPConfig);
        Assert.Equal("https://env-h5.example.cn", env.Settings.H5Http);
        Assert.Equal("eeeeeeeeeeeeeeee", env.Settings.CipherKey);
        Assert.Equal("f", env.Settings.ClientId);
        Assert.Equal("wx0123456789abcdef", env.Settings.WeChat.AppId);
    }

    /// <summary>
    /// The first row gives one operator value without the rest: an incomplete set is refused, not
    /// filled up by the sandbox. An operator address has to end at the host, without even a closing
    /// slash, since paths that begin with a slash are appended to it. Plain http is refused for an
    /// outside host, although the sandbox's loopback address passes. Unknown names are errors, so a
    /// misspelling such as IpConfg is not silently dropped, and spaces around a value are refused
    /// instead of trimmed.
    /// </summary>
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
        { [.. Complete, "--Operatr:IPConfig=https://api.example.cn"], "Operatr" },
        { [.. Complete, "--Operator:IPConfig= https://api.example.cn"], "Operator:IPConfig" },
        { [.. Complete, "--Operator:ClientSecret=xyz "], "Operator:ClientSecret" },
        { [.. Complete, "--Operator:IPConfig"], "--Operator:IPConfig" },
        { ["--Operator:IPConfig", .. Complete], "--Operator:IPConfig" },
        { ["--api="], "--api" },
        { ["--Paths:Pictures=  "], "Paths:Pictures" },
        { ["--Requests:IdleTimeoutSeconds=0"], "Requests:IdleTimeoutSeconds" },
        { ["--Requests:ConnectTimeoutSeconds=soon"], "Requests" },
        { ["--Requests:MaxAnswerBytes=0"], "Requests:MaxAnswerBytes" },
        { ["--Requests:MaxAnswerByte=5"], "MaxAnswerByte" },
        { ["--settings", "/nonexistent/tarvex.json"], "--settings" },
        { ["--sandbox-port", "99999"], "Sandbox:Port" },
        { ["--Sandbox:ContentFaults:chapter-1001.mp4=slow=fast"], "Sandbox:ContentFaults:chapter-1001.mp4" },
    };

    [Theory, MemberData(nameof(BadSettings))]
    public async Task A_bad_setting_stops_start_up_with_a_message_naming_it(string[] args, string named)
    {
        // ThrowsAsync accepts just this exact type, so a stray parsing or file exception fails the
        // row.
        var e = await Assert.ThrowsAsync<ConfigurationError>(() => Start(args));

        Assert.Contains(named, e.Message);
        // The cipher key is among the arguments of the rows built on Complete; this checks that
        // the message does not repeat it.
        Assert.DoesNotContain("0123456789abcdef", e.Message);
    }

    public static TheoryData<string?, string, string> BadSources => new()
    {
        // settings file text (null: none), environment variable ("NAME=value", or ""), what the message names
        { """{ "Operater": { "IPConfig": "https://api.example.cn" } }""", "", "Operater" },
        { null, "TARVEX_Operater__IPConfig=https://api.example.cn", "Operater" },
        { """{ "Operator": { "IPConfig": "" } }""", "", "Operator:IPConfig" },
        { null, "TARVEX_Operator__H5Http=", "Operator:H5Http" },
        { """{ "Operator": { "IPConfig": " https://api.example.cn" } }""", "", "Operator:IPConfig" },
        { "{ \"Operator\": {\n  \"IPConfig\": \"https://api.example.cn\",,\n} }", "", "line 2, position 40" },
        { "{ \"Operator\": \n\n   [ }", "", "line 3, position 6" },
    };

    [Theory, MemberData(nameof(BadSources))]
    public async Task A_bad_setting_in_the_file_or_the_environment_names_it(string? file, string variable, string named)
    {
        if (file is not null) File.WriteAllText(Path.Combine(_dir, AppConfiguration.SettingsFileName), file);
        var env = new Dictionary<string, string>();
        // Split at the first equals sign, so a value may hold more of them; with nothing after it
        // the value is an empty string, as the H5Http row needs.
        if (variable.Length > 0) env[variable[..variable.IndexOf('=')]] = variable[(variable.IndexOf('=') + 1)..];

        var e = await Assert.ThrowsAsync<ConfigurationError>(() => Start([], env));

        // Assert.True takes the message as its failure text, so a failing row shows what was
        // reported instead of the name.
        Assert.True(e.Message.Contains(named, StringComparison.Ordinal), e.Message);
    }

    [Fact]
    public async Task Request_limits_come_from_the_settings_and_reach_the_request_layer()
    {
        try
        {
            await using var env = await Start([.. Complete, "--Requests:IdleTimeoutSeconds=2.5", "--Requests:MaxAnswerBytes=1000"]);

            Assert.Equal(TimeSpan.FromSeconds(2.5), AppSettings.Requests.IdleTimeout);
            Assert.Equal(1000, AppSettings.Requests.MaxAnswerBytes);
            // The connect timeout was not given and keeps its default of 15 s: setting some limits
            // leaves the others alone.
            Assert.Equal(TimeSpan.FromSeconds(15), Tarvex.Engine.Web.WebClient.ConnectTimeout);
            Assert.Equal(TimeSpan.FromSeconds(2.5), Tarvex.Engine.Web.WebRequest.DefaultIdleTimeout);
        }
        finally
        {
            // The limits are static. Resetting them in finally keeps the 1000-byte limit out of
            // later tests even when an assertion above fails.
            AppSettings.UseRequests(new RequestSettings());
        }
    }

    [Fact]
    public async Task Without_operator_settings_the_sandbox_starts_in_process_and_the_addresses_point_at_it()
    {
        // There are no arguments, variables or settings file here, so no operator value is set and
        // the sandbox supplies them.
        await using var env = await Start([]);

        Assert.NotNull(env.Sandbox);
        Assert.StartsWith("http://127.0.0.1:", DataHandler.IPConfig);
        Assert.Equal(env.Sandbox!.BaseUrl, DataHandler.H5Http);
        Assert.Equal(env.Sandbox.Development.ClientCredentials, AppSettings.Operator.ClientCredentials);
        Assert.True(Directory.Exists(Path.Combine(Paths.PersistentData, "sandbox")));
        using var http = new HttpClient();
        // A real request shows that the sandbox is already listening when StartAsync returns.
        Assert.Contains("ok", await http.GetStringAsync(DataHandler.IPConfig + "/health"));
        SettingsValidator.Validate(AppSettings.Operator); // the sandbox's own values pass the operator checks
    }

    [Fact]
    public async Task The_log_gives_the_built_in_sandboxs_inbox_with_its_key_and_that_address_is_the_only_way_in()
    {
        await using var env = await Start([]);

        // Earlier start-ups may have written the same line to the fixture's log file, so the last
        // one is taken.
        string line = File.ReadAllLines(server.LogFile).Last(l => l.Contains("using the built-in sandbox", StringComparison.Ordinal));
        // The pattern takes the unbroken text between "codes on" and the closing bracket. Without
        // a match the group is empty and the request below fails.
        string logged = System.Text.RegularExpressions.Regex.Match(line, @"codes on (\S+)\)").Groups[1].Value;
        using var http = new HttpClient();
        using var withKey = await http.GetAsync(logged);
        using var without = await http.GetAsync(env.Sandbox!.BaseUrl + "/dev/inbox");
        Assert.Equal(env.Sandbox.InboxAddress, logged);
        Assert.Equal((200, 404), ((int)withKey.StatusCode, (int)without.StatusCode));
    }

    [Fact]
    public async Task A_content_fault_in_the_settings_reaches_the_built_in_sandbox_for_that_file_only()
    {
        // The first equals sign ends the setting's name, and the value is itself a pair,
        // status=503, for the file named in the key.
        await using var env = await Start(["--Sandbox:ContentFaults:model-1003.lk=status=503"]);

        using var http = new HttpClient();
        using var broken = await http.GetAsync(DataHandler.IPConfig + "/content/model-1003.lk");
        // A second model file, fetched from the same sandbox, shows that the fault is bound to the
        // file name.
        using var whole = await http.GetAsync(DataHandler.IPConfig + "/content/model-1005.lk");
        Assert.Equal((503, 200), ((int)broken.StatusCode, (int)whole.StatusCode));
    }
}
