/*
 * Serves bytes over HTTP from two sources, files in the content folder and generated streams,
 * through one shared body writer. Each handler checks its input, opens a seekable stream and hands
 * it to Serve, which disposes it, settles the range, sets status and length and then copies the
 * body in chunks. The request's fault plan is read only after the length is announced, so pacing
 * and cutting shape the body while the headers still promise all of it. A dropped body ends in
 * ConnectionDrop.
 */
using System.Text.RegularExpressions;
using Microsoft.Net.Http.Headers;
using Tarvex.Sandbox.Content;
using Tarvex.Sandbox.Faults;

namespace Tarvex.Sandbox.Endpoints;

/// <summary>
/// The content server: chapter files from the content folder and synthetic bodies of any length.
/// Written by hand rather than with the framework's file results because a slow or dropped body
/// has to be cut at a byte count the test chose.
/// </summary>
internal static partial class ContentEndpoints
{
    /// <summary>
    /// 4 GiB, or 4,294,967,296 bytes. The L suffix makes the product a long, because it does not
    /// fit an int.
    /// </summary>
    private const long MaxSynthetic = 4L * 1024 * 1024 * 1024;

    /// <summary>
    /// The first character may not be a dot and no separator is allowed, so "a.mp4" matches while
    /// ".." and "a/b" do not.
    /// </summary>
    [GeneratedRegex("^[A-Za-z0-9_-][A-Za-z0-9._-]*$")]
    private static partial Regex SafeName();

    public static void Map(WebApplication app)
    {
        app.MapMethods("/content/synthetic/{length:long}", ["GET", "HEAD"], Synthetic)
            .WithSummary("length deterministic bytes (byte i is a function of i and ?seed); Range, slow and drop faults apply.");
        app.MapMethods("/content/{name}", ["GET", "HEAD"], File)
            .WithSummary("A file of the content folder, with Content-Length and single-range support.");
    }

    private static Task Synthetic(HttpContext ctx, long length, long? seed)
    {
        // The route's long constraint lets negative numbers through, so they are refused here.
        // Zero is allowed and gives an empty body.
        if (length < 0 || length > MaxSynthetic) return SandboxJson.Error(ctx, StatusCodes.Status400BadRequest, "length out of range");
        return Serve(ctx, new SyntheticStream(length, seed ?? 0), "application/octet-stream");
    }

    /// <summary>The longest a request waits for a demo file still being made (the tools take a second or two).</summary>
    internal static readonly TimeSpan MakingWait = TimeSpan.FromSeconds(60);

    private static async Task File(HttpContext ctx, SandboxState state, string name)
    {
        // Names come from the request: only plain file names, and only inside the content folder.
        var folder = Path.GetFullPath(state.ContentFolder) + Path.DirectorySeparatorChar;
        // Path.Combine drops the folder when the name is rooted, and GetFullPath folds ".." away,
        // so the prefix test has to look at this result and not at the name.
        var path = Path.GetFullPath(Path.Combine(folder, name));
        if (!SafeName().IsMatch(name) || !path.StartsWith(folder, StringComparison.Ordinal))
        {
            await SandboxJson.Error(ctx, StatusCodes.Status404NotFound, "文件不存在");
            return;
        }
        // Null or a successfully finished task skips the wait. A task that has already failed
        // still enters, so that the await rethrows its error and the client gets the reason.
        if (state.Content.Making(name) is { IsCompletedSuccessfully: false } making)
        {
            try
            {
                // The timeout and the abort end only this request's wait. The making task itself
                // runs on, so a later retry can find it done.
                await making.WaitAsync(MakingWait, ctx.RequestAborted);
            }
            catch (TimeoutException)
            {
                ctx.Response.Headers.RetryAfter = "5";
                await SandboxJson.Error(ctx, StatusCodes.Status503ServiceUnavailable, $"the demo content {name} is still being made");
                return;
            }
            catch (OperationCanceledException) when (ctx.RequestAborted.IsCancellationRequested)
            {
                // The client has gone, so nothing is written. The filter leaves a cancellation of
                // the making task itself to the next handler, which answers 500.
                return;
            }
            catch (Exception e)
            {
                await SandboxJson.Error(ctx, StatusCodes.Status500InternalServerError, $"the demo content {name} could not be made: {e.Message}");
                return;
            }
        }
        if (!System.IO.File.Exists(path))
        {
            await SandboxJson.Error(ctx, StatusCodes.Status404NotFound, "文件不存在");
            return;
        }
        await Serve(ctx, new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 64 * 1024, useAsync: true),
            ContentTypeOf(name));
    }

    private static string ContentTypeOf(string name) => Path.GetExtension(name).ToLowerInvariant() switch
    {
        ".mp4" => "video/mp4",
        ".png" => "image/png",
        ".jpg" or ".jpeg" => "image/jpeg",
        ".lk" => "model/gltf-binary",
        _ => "application/octet-stream",
    };

    private static async Task Serve(HttpContext ctx, Stream source, string contentType)
    {
        await using var _ = source;
        var response = ctx.Response;
        var total = source.Length;
        // Both ends are inclusive, so an empty source gives end = -1 and a length of 0.
        long start = 0, end = total - 1;
        response.Headers.AcceptRanges = "bytes";
        response.ContentType = contentType;

        var range = ctx.Request.GetTypedHeaders().Range;
        // Another unit or several ranges fall through to the whole body with status 200.
        if (range is { Unit.Value: "bytes" } && range.Ranges.Count == 1)
        {
            var r = range.Ranges.First();
            if (r.From is { } from)
            {
                start = from;
                // An end past the last byte is clamped: "bytes=900-5000" of 1000 bytes gives 900
                // to 999.
                end = r.To is { } to ? Math.Min(to, total - 1) : total - 1;
            }
            else if (r.To is { } suffix)
            {
                // A suffix counts from the end: "bytes=-200" of 1000 bytes gives 800 to 999, and
                // one longer than the source starts at 0.
                start = Math.Max(0, total - suffix);
            }
            if (start >= total || start > end)
            {
                response.StatusCode = StatusCodes.Status416RangeNotSatisfiable;
                response.Headers.ContentRange = new ContentRangeHeaderValue(total).ToString();
                return;
            }
            response.StatusCode = StatusCodes.Status206PartialContent;
            response.Headers.ContentRange = new ContentRangeHeaderValue(start, end, total).ToString();
        }
        var length = Math.Max(0, end - start + 1);
        response.ContentLength = length;
        // HEAD leaves with the same headers as GET, before slow or drop can apply.
        if (HttpMethods.IsHead(ctx.Request.Method) || length == 0) return;

        var plan = FaultMiddleware.PlanOf(ctx);
        // A drop has to leave at least one byte unsent: with 1000 bytes, the default cuts at 500
        // and a DropAfter of 5000 cuts at 999.
        var cutAt = plan.Drop ? (plan.DropAfter < 0 ? length / 2 : Math.Min(plan.DropAfter, length - 1)) : length;
        // A slow body goes out in twentieths of a second's worth.
        var chunkSize = plan.SlowBytesPerSecond > 0 ? Math.Clamp(plan.SlowBytesPerSecond / 20, 1, 64 * 1024) : 64 * 1024;
        // At 100,000 bytes per second the chunk is 5000 bytes, followed by a 50 ms pause. Rates
        // below 40 go out one byte at a time.
        var buffer = new byte[chunkSize];
        source.Seek(start, SeekOrigin.Begin);
        for (long sent = 0; sent < cutAt;)
        {
            var want = (int)Math.Min(buffer.Length, cutAt - sent);
            var read = await source.ReadAsync(buffer.AsMemory(0, want), ctx.RequestAborted);
            // The source ended before the cut; without this the loop would spin forever.
            if (read == 0) break;
            await response.Body.WriteAsync(buffer.AsMemory(0, read), ctx.RequestAborted);
            sent += read;
            if (plan.SlowBytesPerSecond > 0)
            {
                // Without the flush the slices could gather in the response buffer and arrive in
                // bursts.
                await response.Body.FlushAsync(ctx.RequestAborted);
                await Task.Delay(TimeSpan.FromSeconds((double)read / plan.SlowBytesPerSecond), ctx.RequestAborted);
            }
        }
        if (plan.Drop) await ConnectionDrop.AfterFlush(ctx);
    }

}
