/*
 * Makes requests go wrong on demand. InvokeAsync takes the fault text from the query, the header
 * or the start options, parses it, and leaves the plan in ctx.Items, where PlanOf finds it for
 * later code. The faults then apply in a fixed order: delay, redirect, status, bad body, drop.
 * Apart from the delay, the first that applies writes the answer and ends the request without
 * calling next. A drop under /content, or a plan that merely delays or slows, goes on to the
 * endpoint.
 */
using System.Text;
using Microsoft.AspNetCore.Http.Extensions;

namespace Tarvex.Sandbox.Faults;

/// <summary>
/// Applies a request's fault plan before its endpoint runs: the one the request names, or for a
/// content file that names none, the one the sandbox was started with for that file. Plans that
/// replace the answer are handled here; slow and dropped bodies of content files are left to the
/// content server, which knows the real length.
/// </summary>
internal sealed class FaultMiddleware(RequestDelegate next)
{
    /// <summary>
    /// Shared by all requests, so it must only be read. Plain letters keep it valid inside a JSON
    /// string.
    /// </summary>
    private static readonly byte[] Filler = Encoding.ASCII.GetBytes(new string('x', 64 * 1024));

    public async Task InvokeAsync(HttpContext ctx)
    {
        // Presence decides, not content: an empty "_fault=" parses to no fault and still hides the
        // header and the configured fault.
        var text = ctx.Request.Query.TryGetValue(FaultPlan.QueryName, out var q) ? q.ToString()
                 : ctx.Request.Headers.TryGetValue(FaultPlan.HeaderName, out var h) ? h.ToString()
                 : ContentFault(ctx);
        FaultPlan plan;
        try
        {
            plan = FaultPlan.Parse(text);
        }
        catch (FormatException e)
        {
            // Parse's message names the bad key and value, so a mistyped fault shows up instead of
            // passing unnoticed.
            await SandboxJson.Error(ctx, StatusCodes.Status400BadRequest, e.Message);
            return;
        }
        ctx.Items[typeof(FaultPlan)] = plan;
        // Records compare by value, so "delay=0" or a chain's final "redirect=0" also counts as no
        // fault.
        if (plan.IsNone)
        {
            await next(ctx);
            return;
        }

        if (plan.DelayMs > 0) await Task.Delay(plan.DelayMs, ctx.RequestAborted);

        // Redirects go before the other answers, so "redirect=2;status=503" redirects twice and
        // then gives the 503.
        if (plan.Redirects > 0)
        {
            ctx.Response.StatusCode = plan.RedirectStatus;
            // text is not null here, since null parses to None and has already returned.
            // NextHopText removes the delay, so a chain waits on its first request alone.
            ctx.Response.Headers.Location = NextHop(ctx.Request, plan.NextHopText(text!));
            return;
        }
        if (plan.Status is { } status)
        {
            await SandboxJson.Error(ctx, status, $"sandbox fault {status}");
            return;
        }
        if (plan.Body is { } body)
        {
            await WriteBadBody(ctx, body, plan);
            return;
        }
        if (plan.Drop && !ctx.Request.Path.StartsWithSegments("/content"))
        {
            await DropMidBody(ctx, plan);
            return;
        }
        await next(ctx);
    }

    private static string? ContentFault(HttpContext ctx)
    {
        // "/content/a.mp4" looks up "a.mp4"; "/content" and "/content/" name no file and give
        // null.
        if (!ctx.Request.Path.StartsWithSegments("/content", out var rest) || rest.Value is not { Length: > 1 } name) return null;
        var faults = ctx.RequestServices.GetRequiredService<SandboxState>().Options.ContentFaults;
        return faults.TryGetValue(name[1..], out var fault) ? fault : null;
    }

    internal static FaultPlan PlanOf(HttpContext ctx) =>
        ctx.Items.TryGetValue(typeof(FaultPlan), out var p) && p is FaultPlan plan ? plan : FaultPlan.None;

    private static string NextHop(HttpRequest request, string faultText)
    {
        // The old fault is left out and the lowered one added, while repeated keys keep all their
        // values: "?id=7&_fault=redirect=2" becomes "?id=7&_fault=redirect%3D1". The count has to
        // travel in the query, which outranks a header the client may send again.
        var query = new QueryBuilder(request.Query.Where(kv => kv.Key != FaultPlan.QueryName)
            .SelectMany(kv => kv.Value.Select(v => new KeyValuePair<string, string>(kv.Key, v ?? ""))));
        query.Add(FaultPlan.QueryName, faultText);
        return request.PathBase + request.Path + query.ToQueryString();
    }

    private static async Task DropMidBody(HttpContext ctx, FaultPlan plan)
    {
        const int promised = 4096;
        // Stays below the promised length so the body ends early: unset gives 2048, 10000 is cut
        // to 4095, and 0 sends headers alone.
        var sent = plan.DropAfter < 0 ? promised / 2 : (int)Math.Min(plan.DropAfter, promised - 1);
        ctx.Response.StatusCode = StatusCodes.Status200OK;
        ctx.Response.ContentType = "application/json; charset=utf-8";
        ctx.Response.ContentLength = promised;
        var head = Encoding.ASCII.GetBytes("{\"code\":0,\"msg\":\"");
        var chunk = head.Concat(Filler).Take(sent).ToArray();
        await ctx.Response.Body.WriteAsync(chunk, ctx.RequestAborted);
        await ConnectionDrop.AfterFlush(ctx);
    }

    private static async Task WriteBadBody(HttpContext ctx, BadBody body, FaultPlan plan)
    {
        var response = ctx.Response;
        response.StatusCode = StatusCodes.Status200OK;
        response.ContentType = body == BadBody.NonJson ? "text/html; charset=utf-8" : "application/json; charset=utf-8";
        switch (body)
        {
            case BadBody.Malformed:
                await response.WriteAsync("{\"code\":0,\"msg\":\"ok\",\"access_token\":\"abc", ctx.RequestAborted);
                break;
            case BadBody.Null:
                await response.WriteAsync("null", ctx.RequestAborted);
                break;
            case BadBody.NonJson:
                await response.WriteAsync("<html><body><h1>502 Bad Gateway</h1></body></html>", ctx.RequestAborted);
                break;
            case BadBody.Empty:
                // Nothing is written, so the zero length is stated outright.
                response.ContentLength = 0;
                break;
            case BadBody.WrongTypes:
                await response.WriteAsync(
                    "{\"code\":\"zero\",\"msg\":[1,2],\"data\":{\"id\":\"x\",\"chapterId\":true,\"materialName\":5," +
                    "\"typeList\":\"1\",\"volumeVideoUrl\":{}},\"access_token\":7}", ctx.RequestAborted);
                break;
            case BadBody.Array:
                await response.WriteAsync("[{\"code\":0,\"msg\":\"ok\"}]", ctx.RequestAborted);
                break;
            case BadBody.Huge:
                await WriteHuge(ctx, plan.HugeBytes);
                break;
            case BadBody.Nested:
                // Equal runs of opening and closing brackets make valid JSON whose one difficulty
                // is depth; depth 10,000 gives 20,000 bytes.
                await WriteRepeated(ctx, (byte)'[', plan.NestingDepth);
                await WriteRepeated(ctx, (byte)']', plan.NestingDepth);
                break;
        }
    }

    private static async Task WriteHuge(HttpContext ctx, int size)
    {
        var head = Encoding.ASCII.GetBytes("{\"code\":0,\"msg\":\"");
        var tail = Encoding.ASCII.GetBytes("\"}");
        // The frame takes 19 bytes, so a size of 100 gets 81 of filler. Smaller sizes than 19
        // still produce the 19-byte object.
        var fill = Math.Max(0, size - head.Length - tail.Length);
        // The announced length must equal what is written below, or the server treats the response
        // as faulty.
        ctx.Response.ContentLength = head.Length + fill + tail.Length;
        await ctx.Response.Body.WriteAsync(head, ctx.RequestAborted);
        for (var left = fill; left > 0; left -= Filler.Length)
            await ctx.Response.Body.WriteAsync(Filler.AsMemory(0, Math.Min(left, Filler.Length)), ctx.RequestAborted);
        await ctx.Response.Body.WriteAsync(tail, ctx.RequestAborted);
    }

    private static async Task WriteRepeated(HttpContext ctx, byte b, int count)
    {
        // The block is capped at 64 KB so a deep nesting needs no buffer of its full size. A count
        // of 100,000 is written as 65,536 and then 34,464 bytes.
        var block = new byte[Math.Min(count, 64 * 1024)];
        Array.Fill(block, b);
        for (var left = count; left > 0; left -= block.Length)
            await ctx.Response.Body.WriteAsync(block.AsMemory(0, Math.Min(left, block.Length)), ctx.RequestAborted);
    }
}
