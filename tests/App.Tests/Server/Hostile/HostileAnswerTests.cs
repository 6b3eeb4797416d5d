/*
 * Runs the GET, form POST and JSON POST calls against scripted bad answers and checks what the
 * caller gets back. Register puts the script for a fault on the raw server and returns its
 * address; Call starts the request through Send, pumps the scene until no routine is left and
 * returns what the callback received. The main theory wraps Call in PeakMemory and compares the
 * result with FailureOf. The request limits are shared through AppSettings, so the constructor
 * shortens them and Dispose puts them back.
 */
using System.IO.Compression;
using Tarvex.App.Config;
using Tarvex.App.Server;

namespace Tarvex.App.Tests.Server.Hostile;

/// <summary>
/// Answers that a careless or hostile server gives, from a raw socket server on loopback. Each kind of call must
/// end with its own failure value (the GET: no callback; the form POST: the empty text; the JSON POST: no text)
/// within its time limit, and without taking memory on the server's word.
/// </summary>
[Collection(ServerCollection.Name)]
public sealed class HostileAnswerTests : ServerTest
{
    /// <summary>
    /// 209,715,200 bytes. The smallest of the oversized bodies, 400 MB, is about twice that, so a
    /// client that buffers it whole goes over the bound.
    /// </summary>
    private const long MemoryBound = 200L * 1024 * 1024;
    private readonly RawServer _raw = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the limits as they were
    /// before the constructor replaces them.
    /// </summary>
    private readonly RequestSettings _limits = AppSettings.Requests;

    public HostileAnswerTests(ServerFixture server) : base(server) =>
        AppSettings.UseRequests(new RequestSettings { IdleTimeoutSeconds = 1, ConnectTimeoutSeconds = 5 });

    public override void Dispose()
    {
        AppSettings.UseRequests(_limits);
        // Dispose is synchronous, so it blocks on the server's shutdown. Stopping cancels the
        // token behind HoldAsync, which releases connections still being held open.
        _raw.DisposeAsync().AsTask().GetAwaiter().GetResult();
        base.Dispose();
    }

    public enum Fault
    {
        BadGzip,
        RedirectToNowhere,
        RedirectWithoutAddress,
        RedirectLoop,
        RedirectToPlainHttpFromFtp,
        LengthJustUnder2GiB,
        Announces2GB,
        GzipBomb,
        EndlessChunked,
        Undeclared400MB,
        SilentAfterAccept,
        StallMidBody,
        StallAfterRedirect,
    }

    /// <summary>
    /// Ends with the blank line that closes the head, so whatever is written next is body. The
    /// close header matches the server, which serves one request per connection.
    /// </summary>
    private static string Head(string status, params string[] headers) =>
        $"HTTP/1.1 {status}\r\n" + string.Concat(headers.Select(h => h + "\r\n")) + "Connection: close\r\n\r\n";

    /// <summary>
    /// Add gives a fresh path per call, but RedirectLoop needs the fixed "/loop" because its
    /// Location has to name itself. StallAfterRedirect registers its silent target while answering
    /// the first request, before the Location that points to it is written.
    /// </summary>
    private string Register(Fault fault) => fault switch
    {
        Fault.BadGzip => _raw.Add(async x =>
        {
            // The 24 bytes are 4 of gzip header and 20 of text. WriteAsync encodes as Latin-1, so
            // \x8b stays one byte and the length is exact: the call fails on unpacking, not on a
            // short body.
            await x.WriteAsync(Head("200 OK", "Content-Encoding: gzip", "Content-Length: 24", "Content-Type: application/json"));
            await x.WriteAsync("\x1f\x8b\x08\x00 this is not deflate");
        }),
        Fault.RedirectToNowhere => _raw.Add(x => x.WriteAsync(Head("302 Found", "Location: //", "Content-Length: 0"))),
        Fault.RedirectWithoutAddress => _raw.Add(x => x.WriteAsync(Head("307 Temporary Redirect", "Content-Length: 0"))),
        Fault.RedirectLoop => _raw.Add("/loop", x => x.WriteAsync(Head("302 Found", "Location: /loop", "Content-Length: 0"))),
        Fault.RedirectToPlainHttpFromFtp => _raw.Add(x => x.WriteAsync(Head("308 Permanent Redirect", "Location: ftp://127.0.0.1/x", "Content-Length: 0"))),
        Fault.LengthJustUnder2GiB => _raw.Add(async x =>
        {
            // 2147483646 is int.MaxValue minus 1, so the length still fits an int. Seven bytes
            // follow and then silence, which leaves the idle limit to end a call that goes on
            // reading.
            await x.WriteAsync(Head("200 OK", "Content-Length: 2147483646"));
            await x.WriteAsync("{\"msg\":");
            await x.HoldAsync();
        }),
        Fault.Announces2GB => _raw.Add(async x =>
        {
            // An error status with a body that never completes. A form POST hands over the body of
            // a finished 401, but here the expected text is still empty.
            await x.WriteAsync(Head("401 Unauthorized", "Content-Length: 2000000000", "Content-Type: application/json"));
            await x.WriteAsync("{\"msg\":\"");
            await x.HoldAsync();
        }),
        Fault.GzipBomb => _raw.Add(async x =>
        {
            await x.WriteAsync(Head("200 OK", "Content-Encoding: gzip", "Content-Type: application/json"));
            // Disposing the gzip stream writes its trailer; leaveOpen keeps that from closing the
            // connection's stream, which belongs to the exchange.
            await using var gzip = new GZipStream(x.Stream, CompressionLevel.Fastest, leaveOpen: true);
            var zeros = new byte[1 << 20];
            for (int i = 0; i < 1536; i++) await gzip.WriteAsync(zeros, x.Stop); // 1.5 GB unpacked, about 1.5 MB on the wire
        }),
        Fault.EndlessChunked => _raw.Add(async x =>
        {
            await x.WriteAsync(Head("200 OK", "Transfer-Encoding: chunked"));
            // The chunk size is hexadecimal: 10000 is 65,536, the same as the 0x10000 letters
            // after it. The closing zero-size chunk is never sent, so the body has no proper end.
            byte[] chunk = System.Text.Encoding.ASCII.GetBytes("10000\r\n" + new string('a', 0x10000) + "\r\n");
            for (int i = 0; i < 32768; i++) await x.WriteAsync(chunk); // 2 GiB at most, then the server gives up
        }),
        Fault.Undeclared400MB => _raw.Add(async x =>
        {
            // With neither a length nor chunking, closing the connection is a valid end of the
            // body. The expected failure therefore cannot come from a cut transfer; it has to come
            // from the client refusing the size.
            await x.WriteAsync(Head("200 OK", "Content-Type: application/json"));
            var block = new byte[1 << 20];
            Array.Fill(block, (byte)' ');
            for (int i = 0; i < 400; i++) await x.WriteAsync(block);
        }),
        Fault.SilentAfterAccept => _raw.Add(x => x.HoldAsync()),
        Fault.StallMidBody => _raw.Add(async x =>
        {
            // 17 of the 1000 announced bytes arrive, breaking off inside a string value. The
            // partial text must not reach the callback.
            await x.WriteAsync(Head("200 OK", "Content-Length: 1000", "Content-Type: application/json"));
            await x.WriteAsync("{\"access_token\":\"");
            await x.HoldAsync();
        }),
        Fault.StallAfterRedirect => _raw.Add(x => x.WriteAsync(Head("307 Temporary Redirect", "Location: " + _raw.Add(y => y.HoldAsync()), "Content-Length: 0"))),
        _ => throw new ArgumentOutOfRangeException(nameof(fault)),
    };

    public static TheoryData<Fault, Kind> Cases()
    {
        var cases = new TheoryData<Fault, Kind>();
        // Gives 13 faults times 3 kinds, 39 cases. A new Fault member joins by itself, but
        // Register throws for it until it has a script.
        foreach (Fault fault in Enum.GetValues<Fault>())
            foreach (Kind kind in new[] { Kind.Get, Kind.Form, Kind.Json })
                cases.Add(fault, kind);
        return cases;
    }

    public enum Kind { Get, Form, Json }

    private void Send(Kind kind, string url, Action<string?> callback, string? token = null)
    {
        switch (kind)
        {
            case Kind.Get: Http.GetRequest(url, callback, token); break;
            case Kind.Form: Http.PostForm(url, ToolManager.CreateForm([new("username", "C:13800000001")]), callback); break;
            case Kind.Json: Http.PostJson(url, "{\"recognitionImgId\":\"1\"}", callback); break;
        }
    }

    /// <summary>What each kind hands over when the call fails: called or not, and the text.</summary>
    private static (bool Called, string? Text) FailureOf(Kind kind) => kind switch
    {
        Kind.Get => (false, null),
        Kind.Form => (true, ""),
        _ => (true, null),
    };

    /// <summary>
    /// Starts from "not called", which is also the GET's failure value; a callback during pumping
    /// overwrites it. The token reaches the GET alone, since Send drops it for the other kinds.
    /// </summary>
    private (bool Called, string? Text) Call(Kind kind, string url, string? token = null)
    {
        (bool Called, string? Text) got = (false, null);
        Send(kind, url, t => got = (true, t), token);
        // Generous next to the 1 s idle limit: a call that never ends fails here, one that ends is not timed.
        PumpUntil(() => Host.Scene.RoutineCount == 0, timeoutSeconds: 30);
        return got;
    }

    [Theory, MemberData(nameof(Cases))]
    public void Every_bad_answer_ends_the_call_with_its_failure_value_in_bounded_memory(Fault fault, Kind kind)
    {
        string url = Register(fault);
        (bool Called, string? Text) got = default;

        // The raw server runs in this same process, so its buffers count towards the rise. The
        // large scripts write one block repeatedly to keep their own share small.
        long rise = PeakMemory.RiseDuring(() => got = Call(kind, url));

        Assert.Equal(FailureOf(kind), got);
        Assert.True(rise < MemoryBound, $"memory rose by {rise / (1024 * 1024)} MB");
    }

    public static TheoryData<Kind> Kinds => new() { Kind.Get, Kind.Form, Kind.Json };

    [Theory, MemberData(nameof(Kinds))]
    public void A_charset_the_runtime_lacks_is_read_as_utf8(Kind kind)
    {
        // The length must count bytes: this text is 12 characters but 16 bytes in UTF-8. It goes
        // out through the byte overload because the string overload writes Latin-1, which has no
        // such characters.
        byte[] body = System.Text.Encoding.UTF8.GetBytes("{\"msg\":\"中文\"}");
        string url = _raw.Add(async x =>
        {
            await x.WriteAsync(Head("200 OK", "Content-Type: application/json; charset=utf-7", $"Content-Length: {body.Length}"));
            await x.WriteAsync(body);
        });

        Assert.Equal((true, "{\"msg\":\"中文\"}"), Call(kind, url));
    }

    public enum Injection { GetToken, StoredToken, JsonHeader }

    [Theory]
    [InlineData(Injection.GetToken)]
    [InlineData(Injection.StoredToken)]
    [InlineData(Injection.JsonHeader)]
    public void A_header_value_with_a_line_break_is_refused_and_nothing_is_sent(Injection where)
    {
        // A valid answer, so a request that did go out would succeed and hand "{}" to the callback
        // instead of the failure value.
        string url = _raw.Add(x => x.WriteAsync(Head("200 OK", "Content-Length: 2") + "{}"));
        string evil = Server.Secret("abc\r\nX-Injected: 1");
        (bool Called, string? Text) got = (false, null);

        switch (where)
        {
            case Injection.GetToken:
                Http.GetRequest(url, t => got = (true, t), evil);
                break;
            case Injection.StoredToken:
                // The form POST takes no token argument; it picks up the stored one, so the bad
                // value has to go in through the preferences.
                Prefs.SetString(HttpUtility.StoredTokenKey, evil);
                Http.PostForm(url, ToolManager.CreateForm([new("a", "1")]), t => got = (true, t));
                break;
            case Injection.JsonHeader:
                Http.PostJson(url, "{}", t => got = (true, t), "Bearer " + evil);
                break;
        }
        PumpUntil(() => Host.Scene.RoutineCount == 0);

        Assert.Equal(where switch { Injection.GetToken => (false, null), Injection.StoredToken => (true, ""), _ => (true, (string?)null) }, got);
        // The server records a request before it looks up an answer, so this also covers requests
        // to unregistered paths.
        Assert.Empty(_raw.Requests);
        Assert.DoesNotContain("X-Injected", File.ReadAllText(Server.LogFile));
    }
}
