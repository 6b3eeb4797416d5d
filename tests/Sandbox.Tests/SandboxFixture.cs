using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using Tarvex.Sandbox.Crypto;

namespace Tarvex.Sandbox.Tests;

/// <summary>Clock the tests move by hand so code expiry is exact.</summary>
public sealed class ManualTime : TimeProvider
{
    private DateTimeOffset _now = new(2024, 6, 1, 12, 0, 0, TimeSpan.Zero);
    public override DateTimeOffset GetUtcNow() => _now;
    /// <summary>
    /// A move stays in force for the later tests of the class, since they share the same clock.
    /// </summary>
    public void Advance(TimeSpan by) => _now += by;
}

/// <summary>One sandbox on a free loopback port with a fresh data folder, shared by a test class.</summary>
public sealed class SandboxFixture : IAsyncLifetime
{
    public const string Phone = "13800000001";
    public const string Password = "demo1234";

    /// <summary>
    /// Set once per fixture, so the name stays the same across reads of Options while two fixtures
    /// never share data.
    /// </summary>
    public string DataFolder { get; } = Path.Combine(Path.GetTempPath(), "tarvex-sandbox-tests", Guid.NewGuid().ToString("N"));
    public ManualTime Time { get; } = new();
    public SandboxServer Server { get; private set; } = null!;
    public HttpClient Http { get; private set; } = null!;
    public PasswordCipher Cipher { get; private set; } = null!;

    /// <summary>
    /// Builds a new object on each read, always with the same folder and users. A change to one
    /// copy is not seen in the next, but a second server started from it finds the first one's
    /// data.
    /// </summary>
    public SandboxOptions Options => new()
    {
        DataFolder = DataFolder,
        EchoCodesToConsole = false,
        ConsoleLogging = false,
        DemoUsers =
        [
            new() { Phone = Phone, Password = Password, Name = "demo" },
            new() { Phone = ResetPhone, Password = "before-reset", Name = "reset" },
        ],
    };

    /// <summary>The user whose password the reset tests change; no other test signs in with it.</summary>
    public const string ResetPhone = "15000000003";

    public async Task InitializeAsync()
    {
        Server = await SandboxServer.StartAsync(Options, Time, CancellationToken.None);
        // Tests read and replace the demo files in the folder, which the sandbox makes in the background.
        await Server.ContentReady;
        Http = new HttpClient { BaseAddress = Server.BaseAddress };
        Cipher = new PasswordCipher(Server.Development.CipherKey);
    }

    public async Task DisposeAsync()
    {
        Http.Dispose();
        await Server.DisposeAsync();
        // A folder that cannot be removed because of an IOException is left behind rather than
        // failing the tests.
        try { Directory.Delete(DataFolder, recursive: true); } catch (IOException) { }
    }

    public AuthenticationHeaderValue ClientAuth => new("Basic", Server.Development.ClientCredentials);

    public async Task<(int Status, JsonNode? Body)> PostToken(string grant, AuthenticationHeaderValue? auth, params (string, string)[] fields)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "auth/oauth/token?grant_type=" + grant)
        {
            Content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2))),
        };
        // Null sends the request without an Authorization header.
        request.Headers.Authorization = auth;
        return await Send(request);
    }

    public async Task<(int Status, JsonNode? Body)> PostJson(string path, string json)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path)
        {
            Content = new StringContent(json, Encoding.UTF8, "application/json"),
        };
        return await Send(request);
    }

    public async Task<(int Status, JsonNode? Body)> Send(HttpRequestMessage request)
    {
        using var response = await Http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        // An empty body becomes null because JsonNode.Parse throws on empty text. Text that is not
        // JSON still throws.
        return ((int)response.StatusCode, text.Length == 0 ? null : JsonNode.Parse(text));
    }

    public async Task<string> PasswordLogin(string phone, string password)
    {
        // The token endpoint expects the "C:" prefix on the phone and an encrypted password; a
        // failed login stops here with the server's msg.
        var (status, body) = await PostToken("password", ClientAuth, ("username", "C:" + phone), ("password", Cipher.Encrypt(password)));
        Assert.True(status == 200, $"login of {phone} answered {status}: {body?["msg"]}");
        return body!["access_token"]!.GetValue<string>();
    }

    /// <summary>The newest code the sandbox issued to the phone, read off the inbox page's JSON.</summary>
    public async Task<string> LatestCode(string phone, string purpose) =>
        (await Inbox(phone, purpose)).First()["code"]!.GetValue<string>();

    /// <summary>The inbox's entries for the phone and purpose, newest first, read with this run's key.</summary>
    public async Task<List<JsonNode>> Inbox(string phone, string purpose)
    {
        var inbox = JsonNode.Parse(await Http.GetStringAsync(Server.DevAddress("/dev/inbox.json")))!.AsArray();
        return inbox.Where(e => (string?)e!["phone"] == phone && (string?)e["purpose"] == purpose).Select(e => e!).ToList();
    }
}
