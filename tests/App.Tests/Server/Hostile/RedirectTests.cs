/*
 * Sends a call to a redirecting path on one raw server and inspects the request that arrives at
 * the target. The target sits on the same server or on a second one, depending on the case, and
 * the raw server's request record shows the method, body and headers that came through. Both
 * servers belong to the test and are stopped in Dispose before the base class cleans up.
 */
using Tarvex.App.Config;
using Tarvex.App.Server;

namespace Tarvex.App.Tests.Server.Hostile;

/// <summary>
/// Where a redirected call goes and what it carries: credentials only within the origin first addressed, the
/// method and body kept on 307 and 308, a POST continued as a GET on 301, 302 and 303.
/// </summary>
[Collection(ServerCollection.Name)]
public sealed class RedirectTests(ServerFixture server) : ServerTest(server)
{
    private readonly RawServer _first = new();
    private readonly RawServer _other = new();

    public override void Dispose()
    {
        _first.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _other.DisposeAsync().AsTask().GetAwaiter().GetResult();
        base.Dispose();
    }

    public enum Kind { Get, Form, JsonWithHeader }

    public static TheoryData<Kind, int, bool, string, bool, bool> Cases => new()
    {
        // kind, redirect status, to another origin, method at the target, body kept, Authorization kept
        { Kind.Form, 307, false, "POST", true, true },
        { Kind.Form, 308, false, "POST", true, true },
        { Kind.Form, 307, true, "POST", true, false },
        { Kind.Form, 308, true, "POST", true, false },
        { Kind.Form, 302, false, "GET", false, true },
        { Kind.Form, 302, true, "GET", false, false },
        { Kind.Form, 303, false, "GET", false, true },
        { Kind.Form, 301, true, "GET", false, false },
        { Kind.Get, 302, false, "GET", false, true },
        { Kind.Get, 301, true, "GET", false, false },
        { Kind.JsonWithHeader, 308, false, "POST", true, true },
        { Kind.JsonWithHeader, 307, true, "POST", true, false },
    };

    /// <summary>
    /// For example, Form, 302, true: _first answers 302 with an address on _other, where a GET
    /// arrives with an empty body and no Authorization.
    /// </summary>
    [Theory, MemberData(nameof(Cases))]
    public void Credentials_stay_on_their_origin_and_307_308_keep_the_method(
        Kind kind, int status, bool otherOrigin, string method, bool bodyKept, bool authorizationKept)
    {
        RawServer target = otherOrigin ? _other : _first;
        string final = target.Add("/final", x => x.WriteAsync("HTTP/1.1 200 OK\r\nContent-Length: 8\r\nConnection: close\r\n\r\n{\"ok\":1}"));
        string start = _first.Add(x => x.WriteAsync($"HTTP/1.1 {status} Moved\r\nLocation: {final}\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"));
        string? got = null;

        switch (kind)
        {
            case Kind.Get: Http.GetRequest(start, t => got = t, Server.Secret("get-token-7")); break;
            case Kind.Form: Http.PostForm(start, ToolManager.CreateForm([new("username", "C:13800000001")]), t => got = t); break;
            case Kind.JsonWithHeader: Http.PostJson(start, "{\"a\":\"1\"}", t => got = t, "Custom " + Server.Secret("header-secret-7")); break;
        }
        PumpUntil(() => Host.Scene.RoutineCount == 0);

        Assert.Equal("{\"ok\":1}", got);
        // Exactly one request may reach the target, so a repeated send fails here too.
        RawRequest seen = Assert.Single(target.RequestsTo("/final"));
        Assert.Equal(method, seen.Method);
        // The raw server reads a body by Content-Length and takes a missing one as zero, so a GET
        // without a body shows as empty text.
        Assert.Equal(bodyKept, seen.Body.Length > 0);
        Assert.Equal(authorizationKept, seen.Headers.ContainsKey("Authorization"));
        // With no stored token the form POST signs in with the client credentials; the same value
        // must survive the redirect, not just some header of that name.
        if (authorizationKept && kind == Kind.Form)
            Assert.Equal("Basic " + AppSettings.Operator.ClientCredentials, seen.Headers["Authorization"]);
    }
}
