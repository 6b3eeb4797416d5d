/*
 * Checks what happens when a sandbox starts: bad options are refused by name, users survive a
 * restart on the same data folder, and the development values reflect the options. No fixture is
 * shared, because each test needs a start of its own. The restart test drives a SandboxFixture by
 * hand, so it calls InitializeAsync itself and does its own cleanup.
 */
using System.Text.Json.Nodes;

namespace Tarvex.Sandbox.Tests;

public sealed class StartupTests
{
    /// <summary>
    /// Each row spoils one value of otherwise default options and gives the name the error must
    /// contain. The second long CipherKey has 16 characters but 19 bytes in UTF-8 (13 + 3 * 2), so
    /// a check on characters alone would let it pass. A colon in ClientId would blur the id:secret
    /// split of Basic credentials. Faults are named down to the content file.
    /// </summary>
    public static TheoryData<Action<SandboxOptions>, string> BadOptions => new()
    {
        { o => o.Host = "0.0.0.0", "Sandbox:Host" },
        { o => o.Host = "example.org", "Sandbox:Host" },
        { o => o.Port = 70000, "Sandbox:Port" },
        { o => o.CipherKey = "short", "Sandbox:CipherKey" },
        { o => o.CipherKey = "sixteen chars\u00e9\u00e9\u00e9", "Sandbox:CipherKey" },
        { o => o.ClientId = "a:b", "Sandbox:ClientId" },
        { o => o.ClientSecret = "", "Sandbox:ClientSecret" },
        { o => o.CodeLifetime = TimeSpan.Zero, "Sandbox:CodeLifetime" },
        { o => o.ContentFaults["chapter-1001.mp4"] = "slow=0", "Sandbox:ContentFaults:chapter-1001.mp4" },
        { o => o.ContentFaults["model-1003.lk"] = "explode", "Sandbox:ContentFaults:model-1003.lk" },
    };

    [Theory, MemberData(nameof(BadOptions))]
    public async Task Bad_settings_are_refused_naming_the_setting(Action<SandboxOptions> spoil, string setting)
    {
        var options = new SandboxOptions { DataFolder = Path.Combine(Path.GetTempPath(), Guid.NewGuid().ToString("N")) };
        spoil(options);

        var e = await Assert.ThrowsAsync<ArgumentException>(() => SandboxServer.StartAsync(options));

        Assert.Contains(setting, e.Message);
    }

    [Fact]
    public async Task Users_and_passwords_persist_across_restarts_and_seeding_runs_once()
    {
        // The order carries the proof: change the password on the first server, stop it, then
        // start a second from options that still list the original password. Seeding again could
        // bring that one back, and the login with the changed password would fail.
        var fixture = new SandboxFixture();
        await fixture.InitializeAsync();
        var folder = fixture.DataFolder;
        try
        {
            await fixture.PostJson("api/open/portal/v1/member/getForgotPasswordCode", $"{{\"phone\":\"{SandboxFixture.Phone}\"}}");
            var code = await fixture.LatestCode(SandboxFixture.Phone, "reset");
            var encrypted = fixture.Cipher.Encrypt("changed-1");
            await fixture.PostJson("api/open/portal/v1/member/forgotPassword",
                $"{{\"code\":\"{code}\",\"password\":\"{encrypted}\",\"phone\":\"{SandboxFixture.Phone}\"}}");
            await fixture.Server.DisposeAsync();

            await using var again = await SandboxServer.StartAsync(fixture.Options);
            // The second server has its own address, so the fixture's client cannot be used for
            // it.
            using var http = new HttpClient { BaseAddress = again.BaseAddress };
            using var login = new FormUrlEncodedContent([new("username", "C:" + SandboxFixture.Phone), new("password", encrypted)]);
            using var request = new HttpRequestMessage(HttpMethod.Post, "auth/oauth/token?grant_type=password") { Content = login };
            // Both this header and the encrypted password come from the first server's values, so
            // the login also needs client credentials and cipher key to be the same after the
            // restart.
            request.Headers.Authorization = fixture.ClientAuth;
            using var response = await http.SendAsync(request);

            Assert.Equal(200, (int)response.StatusCode);
            Assert.NotNull(JsonNode.Parse(await response.Content.ReadAsStringAsync())!["access_token"]);
        }
        finally
        {
            // The server was already disposed above, so only the client and the folder remain, and
            // DisposeAsync of the fixture is not called.
            fixture.Http.Dispose();
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task Development_values_are_the_settings_and_never_print()
    {
        var options = new SandboxOptions
        {
            DataFolder = Path.Combine(Path.GetTempPath(), Guid.NewGuid().ToString("N")),
            ClientId = "abc", ClientSecret = "xyz", CipherKey = "0123456789abcdef", ConsoleLogging = false,
        };
        await using var server = await SandboxServer.StartAsync(options);

        // This is the Base64 form of "abc:xyz", the id and secret joined by a colon as Basic
        // authentication wants.
        Assert.Equal("YWJjOnh5eg==", server.Development.ClientCredentials);
        Assert.Equal("0123456789abcdef", server.Development.CipherKey);
        Assert.Equal(server.BaseUrl, server.Development.ApiBase);
        Assert.StartsWith("http://127.0.0.1:", server.BaseUrl);
        // ToString must leave out the secret and the cipher key, or printing the object would put
        // them in a log.
        Assert.DoesNotContain("xyz", server.Development.ToString());
        Assert.DoesNotContain("0123456789abcdef", server.Development.ToString());
    }
}
