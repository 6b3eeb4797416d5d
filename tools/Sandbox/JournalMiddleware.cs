using System.Text;

namespace Tarvex.Sandbox;

/// <summary>Copies each API and content request into the in-memory journal before the endpoint reads it.</summary>
internal sealed class JournalMiddleware(RequestDelegate next, SandboxState state)
{
    private const int MaxBody = 64 * 1024;

    public async Task InvokeAsync(HttpContext ctx)
    {
        var path = ctx.Request.Path;
        if (path.StartsWithSegments("/auth") || path.StartsWithSegments("/api") || path.StartsWithSegments("/dev/echo"))
        {
            ctx.Request.EnableBuffering(MaxBody);
            // Pooled: the benchmarks measure allocations process-wide, the sandbox's included.
            var buffer = System.Buffers.ArrayPool<byte>.Shared.Rent(MaxBody);
            try
            {
                var read = 0;
                int n;
                while (read < MaxBody && (n = await ctx.Request.Body.ReadAsync(buffer.AsMemory(read, MaxBody - read), ctx.RequestAborted)) > 0)
                    read += n;
                ctx.Request.Body.Position = 0;
                state.Journal.Add(new JournalEntry(
                    ctx.Request.Method,
                    path.Value ?? "",
                    ctx.Request.QueryString.Value ?? "",
                    ctx.Request.Headers.ToDictionary(h => h.Key, h => h.Value.ToString(), StringComparer.OrdinalIgnoreCase),
                    Encoding.UTF8.GetString(buffer, 0, read)));
            }
            finally
            {
                System.Buffers.ArrayPool<byte>.Shared.Return(buffer);
            }
        }
        else if (path.StartsWithSegments("/content"))
        {
            // Content requests carry no body worth keeping; tests count them to see requests joined or served locally.
            state.Journal.Add(new JournalEntry(ctx.Request.Method, path.Value ?? "", ctx.Request.QueryString.Value ?? "",
                ctx.Request.Headers.ToDictionary(h => h.Key, h => h.Value.ToString(), StringComparer.OrdinalIgnoreCase), ""));
        }
        await next(ctx);
    }
}
