/*
 * Checks the gate in front of the /dev addresses by sending the same requests with the right key,
 * with altered keys and with none. KeyText turns a Key case into text, Send puts it into the query
 * or the X-Sandbox-Key header, and the theory data crosses the listed pages with the Key values. A
 * refusal is expected to be a 404 with an empty body. The other tests cover respelled addresses,
 * the order of key check and fault, addresses that need no key, and a second server with its own
 * key.
 */
using System.Net.Http.Headers;

namespace Tarvex.Sandbox.Tests;

/// <summary>
/// The development pages (the inbox with every code, the demo sign-in that mints sessions, the echo and the test
/// pages) answer only to a request that carries this run's key; to any other they are not there.
/// </summary>
public sealed class DevKeyTests(SandboxFixture sandbox) : IClassFixture<SandboxFixture>
{
    /// <summary>
    /// A value added here is run against the listed pages by itself. It also needs an arm in
    /// KeyText, whose default is the right key, and a place in the test's idea of which keys are
    /// right.
    /// </summary>
    public enum Key { None, Wrong, Prefix, Uppercase, Empty, RightInQuery, RightInHeader }

    /// <summary>
    /// The wrong keys stay close to the real one: the same length, one character short, or the same
    /// letters in upper case. None falls to the default arm too, but Send never places its text.
    /// </summary>
    private string KeyText(Key key) => key switch
    {
        Key.Wrong => new string('0', sandbox.Server.DevKey.Length),
        Key.Prefix => sandbox.Server.DevKey[..^1],
        Key.Uppercase => sandbox.Server.DevKey.ToUpperInvariant(),
        Key.Empty => "",
        _ => sandbox.Server.DevKey,
    };

    private async Task<(int Status, string Body)> Send(string method, string path, Key key)
    {
        // An address that already has a query gets the key after an ampersand, so
        // "/dev/echo/any?x=1" ends in "?x=1&key=...". Empty still sends "key=" with nothing after
        // it, which None does not.
        var address = key switch
        {
            Key.None or Key.RightInHeader => path,
            _ => path + (path.Contains('?') ? "&" : "?") + "key=" + Uri.EscapeDataString(KeyText(key)),
        };
        using var request = new HttpRequestMessage(new HttpMethod(method), sandbox.Server.BaseUrl + address);
        if (key == Key.RightInHeader) request.Headers.Add("X-Sandbox-Key", KeyText(key));
        if (method == "POST") request.Content = new StringContent("");
        using var response = await sandbox.Http.SendAsync(request);
        return ((int)response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    public static TheoryData<string, string> DevPages => new()
    {
        { "GET", "/dev/inbox" },
        { "GET", "/dev/inbox.json" },
        { "POST", "/dev/demo-token" },
        { "GET", "/dev/demo-sign-in" },
        { "POST", "/dev/echo/any?x=1" },
        { "GET", "/dev/page/alerts" },
    };

    /// <summary>
    /// Six pages with seven keys give 42 cases, of which twelve expect a 200.
    /// </summary>
    public static TheoryData<string, string, Key> EveryPageWithEveryKey()
    {
        var data = new TheoryData<string, string, Key>();
        foreach (var row in DevPages)
            foreach (var key in Enum.GetValues<Key>())
                data.Add((string)row[0], (string)row[1], key);
        return data;
    }

    [Theory, MemberData(nameof(EveryPageWithEveryKey))]
    public async Task A_development_page_answers_with_the_runs_key_only(string method, string path, Key key)
    {
        var (status, body) = await Send(method, path, key);

        bool right = key is Key.RightInQuery or Key.RightInHeader;
        Assert.Equal(right ? 200 : 404, status);
        if (!right) Assert.Equal("", body);
    }

    [Theory]
    [InlineData("/DEV/inbox.json")]
    [InlineData("/Dev/Inbox.json")]
    [InlineData("/%64ev/inbox.json")]
    [InlineData("/dev/../dev/inbox.json")]
    [InlineData("/dev/inbox.json/")]
    [InlineData("/dev/nothing-here")]
    public async Task No_spelling_of_an_address_gets_past_without_the_key(string path)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(sandbox.Server.BaseUrl + path, UriKind.Absolute));

        using var response = await sandbox.Http.SendAsync(request);

        Assert.Equal(404, (int)response.StatusCode);
        // The last address names no page at all and must look the same as the others, so that a
        // refusal does not tell which pages exist.
        Assert.Equal("", await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task A_refused_request_neither_meets_its_fault_nor_reaches_the_journal()
    {
        var before = sandbox.Server.Journal.Entries.Count;

        // Carries a wrong key and a fault together: a 503 here would mean that the fault ran ahead
        // of the key check.
        var (status, _) = await Send("POST", "/dev/echo/refused?_fault=status=503", Key.Wrong);

        Assert.Equal(404, status);
        Assert.Equal(before, sandbox.Server.Journal.Entries.Count);
        // The same address with the right key does give the 503, which shows that the fault was a
        // working one and the 404 came from the key.
        Assert.Equal(503, (await Send("POST", "/dev/echo/refused?_fault=status=503", Key.RightInQuery)).Status);
    }

    [Fact]
    public async Task The_api_and_the_web_pages_need_no_key()
    {
        Assert.Equal(200, (await Send("GET", "/health", Key.None)).Status);
        Assert.Equal(200, (await Send("GET", "/index?type=app", Key.None)).Status);
        Assert.Equal(200, (await Send("GET", "/openapi/v1.json", Key.None)).Status);
    }

    [Fact]
    public async Task The_demo_token_opens_the_share_record_and_the_sign_in_page_holds_no_token()
    {
        var (_, json) = await Send("POST", "/dev/demo-token", Key.RightInHeader);
        var token = (string)System.Text.Json.Nodes.JsonNode.Parse(json)!["token"]!;
        using var share = new HttpRequestMessage(HttpMethod.Get, "api/portal/v1/sessionMsg/mySessionInfo/1");
        share.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);

        Assert.Equal(200, (await sandbox.Send(share)).Status);
        // The run's key is itself 32 hex digits, so it is taken out before the search; left in, it
        // would be mistaken for a token.
        var (_, page) = await Send("GET", "/dev/demo-sign-in", Key.RightInQuery);
        // The page fetches its token: one written into it would stay in the browser's history of pages.
        Assert.DoesNotMatch("[0-9a-f]{32}", page.Replace(sandbox.Server.DevKey, ""));
    }

    [Fact]
    public async Task Each_start_makes_a_new_key_and_an_earlier_runs_key_opens_nothing()
    {
        var earlier = sandbox.Server.DevKey;
        var folder = Path.Combine(Path.GetTempPath(), "tarvex-sandbox-tests", Guid.NewGuid().ToString("N"));
        try
        {
            // Declared inside the try so that the server is disposed, and lets go of its folder,
            // before the finally block deletes it.
            await using var next = await SandboxServer.StartAsync(new SandboxOptions { DataFolder = folder, ConsoleLogging = false, EchoCodesToConsole = false });
            using var http = new HttpClient();

            Assert.NotEqual(earlier, next.DevKey);
            Assert.Matches("^[0-9a-f]{32}$", next.DevKey);
            Assert.Equal(404, (int)(await http.GetAsync(next.BaseUrl + "/dev/inbox.json?key=" + earlier)).StatusCode);
            // Opened with nothing added, so the inbox address must already carry the new run's
            // key.
            Assert.Equal(200, (int)(await http.GetAsync(next.InboxAddress)).StatusCode);
        }
        finally
        {
            // A folder that cannot be removed is left behind rather than failing the test or
            // hiding its real error.
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }
}
