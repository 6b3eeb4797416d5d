/*
 * Shows what the sandbox has sent and received: the recently issued codes as an HTML table or as
 * JSON, and an echo of the request that reaches it. Map puts the liveness probe on the application
 * itself and the other routes on the group from DevKeyGate. Both inbox handlers read RecentCodes
 * afresh on each request and keep nothing themselves, so they show the store as it stands at that
 * moment.
 */
using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using Tarvex.Sandbox.Store;

namespace Tarvex.Sandbox.Endpoints;

/// <summary>Development pages: the inbox of issued codes, and an echo for checking what a client sends. Everything
/// under "/dev" answers only with the run's key (<see cref="DevKeyGate"/>).</summary>
internal static class DevEndpoints
{
    /// <summary>
    /// Counted in decoded characters, not bytes. Text in three-byte UTF-8 characters can therefore
    /// reach 3 MiB before the echo stops reading.
    /// </summary>
    private const int MaxEchoBody = 1024 * 1024;

    public static void Map(WebApplication app)
    {
        app.MapGet("/health", () => Results.Json(new { status = "ok" })).WithSummary("Liveness probe.");
        var dev = DevKeyGate.Group(app);
        dev.MapGet("/inbox", InboxPage).WithSummary("The SMS and recovery codes issued lately, newest first (HTML). Needs the run's key (?key= or X-Sandbox-Key), as all of /dev.");
        dev.MapGet("/inbox.json", InboxJson).WithSummary("The SMS and recovery codes issued lately, newest first (JSON).");
        // Map without a verb list accepts any method, and the catch-all also matches an empty
        // rest, so "/dev/echo" itself answers too.
        dev.Map("/echo/{**rest}", Echo)
            .WithSummary("Answers any method with the request's own method, path, query, headers and body as JSON.");
    }

    private static Task InboxJson(HttpContext ctx, SandboxState state)
    {
        var list = new JsonArray();
        // The order is the store's own; neither inbox handler sorts, so a change of order there
        // shows in both.
        foreach (var c in state.Store.RecentCodes())
            list.Add(new JsonObject
            {
                ["phone"] = c.Phone, ["purpose"] = c.Purpose, ["code"] = c.Code,
                ["issued"] = c.Issued.ToString("O"), ["expires"] = c.Expires.ToString("O"), ["used"] = c.Used,
                ["state"] = StateText(c.State),
            });
        return SandboxJson.Write(ctx, StatusCodes.Status200OK, list);
    }

    private static Task InboxPage(HttpContext ctx, SandboxState state)
    {
        var html = new StringBuilder("<!DOCTYPE html><html><head><meta charset=\"utf-8\"><title>Sandbox inbox</title></head><body>")
            .Append("<h1>Development inbox</h1><p>Codes the sandbox has sent, newest first.</p><table border=\"1\">")
            .Append("<tr><th>Phone</th><th>Purpose</th><th>Code</th><th>Issued (UTC)</th><th>State</th></tr>");
        foreach (var c in state.Store.RecentCodes())
            html.Append("<tr><td>").Append(WebUtility.HtmlEncode(c.Phone)).Append("</td><td>").Append(c.Purpose)
                .Append("</td><td><b>").Append(c.Code).Append("</b></td><td>").Append(c.Issued.ToString("yyyy-MM-dd HH:mm:ss"))
                .Append("</td><td>").Append(StateText(c.State)).Append("</td></tr>");
        html.Append("</table></body></html>");
        ctx.Response.ContentType = "text/html; charset=utf-8";
        return ctx.Response.WriteAsync(html.ToString(), ctx.RequestAborted);
    }

    private static string StateText(CodeState state) => state.ToString().ToLowerInvariant();

    private static async Task Echo(HttpContext ctx)
    {
        using var reader = new StreamReader(ctx.Request.Body, Encoding.UTF8);
        var buffer = new char[MaxEchoBody];
        // ReadBlockAsync goes on until the buffer is full or the body ends, where a single
        // ReadAsync could return after the first piece to arrive.
        var read = await reader.ReadBlockAsync(buffer, ctx.RequestAborted);
        var headers = new JsonObject();
        // A header sent several times becomes one string, its values joined by commas.
        foreach (var (name, value) in ctx.Request.Headers) headers[name] = value.ToString();
        // hasBody also looks at Content-Length, because a body can decode to no characters: one
        // holding just a byte order mark reads as 0 but still counts as a body.
        await SandboxJson.Write(ctx, StatusCodes.Status200OK, new JsonObject
        {
            ["method"] = ctx.Request.Method,
            ["path"] = ctx.Request.Path.Value,
            ["query"] = ctx.Request.QueryString.Value,
            ["headers"] = headers,
            ["hasBody"] = read > 0 || ctx.Request.ContentLength > 0,
            ["body"] = new string(buffer, 0, read),
        });
    }
}
