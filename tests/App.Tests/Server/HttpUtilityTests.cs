/*
 * Checks what HttpUtility puts on the wire for each kind of request and what its callback receives
 * when an answer is good, refused, cut short or missing. Most tests call the sandbox's echo page,
 * which returns the request's headers and body as JSON, and a _fault query makes the sandbox spoil
 * its answer. Await starts a request, pumps frames until it has ended and reports both the text
 * and whether the callback ran, because the kinds differ in exactly that. Send maps each Kind to
 * its HttpUtility call, so one table of cases can cover them all.
 */
using System.Text.Json.Nodes;
using Tarvex.App.Server;
using Tarvex.Engine;

namespace Tarvex.App.Tests.Server;

[Collection(ServerCollection.Name)]
public sealed class HttpUtilityTests(ServerFixture server) : ServerTest(server)
{
    private string Echo => EchoWith("");

    /// <summary>The echo with a query of its own; the run's key goes after it, as the development pages need.</summary>
    private string EchoWith(string query) => Server.Sandbox.DevAddress("/dev/echo/http" + query);

    private (bool Called, string? Text) Await(Action<Action<string?>> send)
    {
        (bool Called, string? Text) got = (false, null);
        // The callback runs during the pumping below, so the tuple may be read only after it;
        // Called stays false if the callback never ran.
        send(t => got = (true, t));
        PumpIdle();
        return got;
    }

    /// <summary>
    /// A header missing from the echo reads as null, so null here means it was not sent.
    /// </summary>
    private static string? Header(string? echo, string name) => (string?)JsonNode.Parse(echo!)!["headers"]![name];

    public enum Kind { Get, Form, Json, JsonWithHeader }

    /// <summary>
    /// Only the GET uses the token argument. The last kind passes a complete Authorization value,
    /// which goes out without a "Bearer" prefix.
    /// </summary>
    private void Send(Kind kind, string url, Action<string?> callback, string? token = null)
    {
        switch (kind)
        {
            case Kind.Get: Http.GetRequest(url, callback, token); break;
            case Kind.Form: Http.PostForm(url, ToolManager.CreateForm([new("a", "1")]), callback); break;
            case Kind.Json: Http.PostJson(url, "{\"a\":\"1\"}", callback); break;
            case Kind.JsonWithHeader: Http.PostJson(url, "{\"a\":\"1\"}", callback, "Custom xyz"); break;
        }
    }

    /// <summary>
    /// A GET follows its argument alone and ignores the stored token. Posts use the stored token;
    /// without one, a form falls back to Basic credentials and JSON sends nothing. An explicit
    /// header wins over both. The {credentials} mark is filled in by the test, because static data
    /// cannot reach the fixture.
    /// </summary>
    public static TheoryData<Kind, bool, string?, string?> Authorizations => new()
    {
        // kind, stored bearer token present, GET token, expected Authorization (null: none sent)
        { Kind.Get, false, null, null },
        { Kind.Get, true, null, null },
        { Kind.Get, false, "", "Bearer" }, // "Bearer " on the wire; HTTP drops the trailing space
        { Kind.Get, false, "tok-1", "Bearer tok-1" },
        { Kind.Form, false, null, "Basic {credentials}" },
        { Kind.Form, true, null, "Bearer stored-1" },
        { Kind.Json, false, null, null },
        { Kind.Json, true, null, "Bearer stored-1" },
        { Kind.JsonWithHeader, true, null, "Custom xyz" },
        { Kind.JsonWithHeader, false, null, "Custom xyz" },
    };

    [Theory, MemberData(nameof(Authorizations))]
    public void Authorization_follows_the_kind_and_the_stored_token(Kind kind, bool stored, string? token, string? expected)
    {
        if (stored) Prefs.SetString(HttpUtility.StoredTokenKey, Server.Secret("stored-1"));
        // An empty token is left out: every text contains the empty string, so registering it
        // would make the log check fail.
        if (token is { Length: > 0 }) Server.Secret(token);

        var (called, echo) = Await(cb => Send(kind, Echo, cb, token));

        Assert.True(called);
        Assert.Equal(expected?.Replace("{credentials}", Server.Settings.ClientCredentials), Header(echo, "Authorization"));
    }

    [Fact]
    public void Form_post_sends_the_fixed_headers_and_the_fields_in_order()
    {
        var form = ToolManager.CreateForm([new("username", "C:13800000001"), new("password", "p+w/=")]);
        string? echo = null;
        Http.PostForm(Echo, form, t => echo = t);
        PumpIdle();

        var body = JsonNode.Parse(echo!)!;
        // Reserved characters are escaped, so "p+w/=" arrives as p%2Bw%2F%3D; a bare '+' would be
        // read as a space.
        Assert.Equal("username=C%3A13800000001&password=p%2Bw%2F%3D", (string)body["body"]!);
        Assert.Equal("*/*", Header(echo, "Accept"));
        // The client manages this header itself and sends its own spelling of the same value.
        Assert.Equal("keep-alive", Header(echo, "Connection"), ignoreCase: true);
        Assert.Equal("Mozilla/4.0 (compatible; MSIE 6.0; Windows NT 5.1;SV1)", Header(echo, "User-Agent"));
        Assert.Equal("application/x-www-form-urlencoded", Header(echo, "Content-Type"));
    }

    [Fact]
    public void Json_post_sends_utf8_bytes_and_an_absent_text_as_an_empty_body()
    {
        var (_, withText) = Await(cb => Http.PostJson(Echo, "{\"k\":\"中文\"}", cb));
        // A null text still sends a POST, with a body of length zero.
        var (_, absent) = Await(cb => Http.PostJson(Echo, null, cb));

        Assert.Equal("{\"k\":\"中文\"}", (string)JsonNode.Parse(withText!)!["body"]!);
        Assert.Equal("application/json", Header(withText, "Content-Type"));
        Assert.Equal("", (string)JsonNode.Parse(absent!)!["body"]!);
        Assert.Equal("0", Header(absent, "Content-Length"));
    }

    /// <summary>
    /// On an error status a GET does not call back at all, a form hands over the error document,
    /// which lets a login show the server's msg, and JSON calls back with null and drops the
    /// document.
    /// </summary>
    public static TheoryData<Kind, bool, string?> Failures => new()
    {
        // kind, called back, text handed over ({body} = the server's error document)
        { Kind.Get, false, null },
        { Kind.Form, true, "{body}" },
        { Kind.Json, true, null },
        { Kind.JsonWithHeader, true, null },
    };

    [Theory, MemberData(nameof(Failures))]
    public void A_401_with_a_json_body_reaches_each_kind_differently(Kind kind, bool called, string? text)
    {
        // Opened before the request so that its error line cannot be missed, and on the thread
        // that pumps the frames, since lines from other threads are ignored.
        using var errors = new ThreadLog(LogLevel.Error);
        var (wasCalled, got) = Await(cb => Send(kind, EchoWith("?_fault=status=401"), cb));

        Assert.Equal(called, wasCalled);
        if (text is null)
            Assert.Null(got);
        else
            Assert.Equal("sandbox fault 401", (string)JsonNode.Parse(got!)!["msg"]!);
        // This call's own error line, written on this (the main) thread when the answer came in.
        Assert.Contains(errors.Lines, l => l.StartsWith("HTTP/1.1 401 Unauthorized", StringComparison.Ordinal));
    }

    /// <summary>The log lines of one level written on the current thread while it is open.</summary>
    private sealed class ThreadLog : ILogSink, IDisposable
    {
        /// <summary>
        /// Taken at construction, so the log must be created on the thread whose lines it should
        /// keep.
        /// </summary>
        private readonly int _thread = Environment.CurrentManagedThreadId;
        private readonly LogLevel _level;
        private readonly System.Collections.Concurrent.ConcurrentQueue<string> _lines = new();

        public ThreadLog(LogLevel level)
        {
            _level = level;
            // Done last, because from here on Write may be called, and it reads the level.
            Log.AddSink(this);
        }

        public IEnumerable<string> Lines => _lines;

        public void Write(LogLevel level, DateTimeOffset time, string message)
        {
            // The sink is offered lines from the whole process; this filter keeps those of
            // background work out of the test.
            if (level == _level && Environment.CurrentManagedThreadId == _thread) _lines.Enqueue(message);
        }

        private bool _removed;

        // Log.RemoveSink disposes the sink it removes, which calls here again.
        public void Dispose()
        {
            if (_removed) return;
            // Set before the removal, so the nested call finds it true and returns; set
            // afterwards, the two would call each other without end.
            _removed = true;
            Log.RemoveSink(this);
        }
    }

    [Theory]
    [InlineData(Kind.Get, false, null)]
    [InlineData(Kind.Form, true, "")]
    [InlineData(Kind.Json, true, null)]
    public void No_response_gives_the_kinds_failure_value(Kind kind, bool called, string? text)
    {
        // Port 0 makes the system pick a free port. Once the listener is stopped nothing answers
        // there, so the connection fails quickly instead of timing out.
        using var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        int port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();

        var (wasCalled, got) = Await(cb => Send(kind, $"http://127.0.0.1:{port}/x", cb));

        Assert.Equal(called, wasCalled);
        Assert.Equal(text, got);
    }

    [Theory]
    [InlineData(Kind.Form, true, "")]
    [InlineData(Kind.Json, true, null)]
    [InlineData(Kind.Get, false, null)]
    public void A_body_cut_short_is_no_response(Kind kind, bool called, string? text)
    {
        // The transfer breaks off before the body is complete, so the expected values equal those
        // for a refused connection: a partial text is not handed over.
        var (wasCalled, got) = Await(cb => Send(kind, EchoWith("?_fault=drop"), cb));

        Assert.Equal(called, wasCalled);
        Assert.Equal(text, got);
    }

    [Fact]
    public void A_302_then_200_is_success_with_the_final_body()
    {
        // The sandbox redirects once before the real answer; the callback sees only the final
        // body.
        var (called, text) = Await(cb => Http.GetRequest(Server.Sandbox.BaseUrl + "/health?_fault=redirect=1", cb, null));

        Assert.True(called);
        Assert.Equal("{\"status\":\"ok\"}", text);
    }

    [Fact]
    public void Requests_in_flight_end_without_a_callback_when_the_component_goes()
    {
        bool called = false;
        Http.PostJson(EchoWith("?_fault=delay=300"), "{}", _ => called = true);
        Http.GetRequest(EchoWith("?_fault=delay=300"), _ => called = true, null);
        // One frame lets both requests get under way, while the delay keeps their answers from
        // arriving before the object is switched off.
        Host.StepFrames(1);

        Http.Object.SetActive(false);
        // The aborted transfers still report their end to the main thread; let those reports run.
        SpinWait.SpinUntil(() => Host.Scene.MainThread.PendingCount >= 2, 10_000);
        // Runs the waiting reports on the main thread. A callback wrongly kept alive would fire
        // here, so the checks mean something only after these frames.
        Host.StepFrames(3);

        Assert.False(called);
        Assert.Equal(0, Host.Scene.RoutineCount);
    }

    [Fact]
    public void The_get_address_is_logged_with_its_token_masked_and_the_bearer_token_never()
    {
        string token = Server.Secret("t0ken-in-url");
        // Has no assertion of its own here: registering it makes the disposal check search the log
        // for it.
        string bearer = Server.Secret("bearer-secret-9");

        Await(cb => Http.GetRequest(EchoWith("?token=" + token + "&x=1"), cb, bearer));

        string log = File.ReadAllText(Server.LogFile);
        // Only the token's value is masked; the rest of the query stays readable.
        Assert.Contains("/dev/echo/http?token=***&x=1", log);
    }
}
