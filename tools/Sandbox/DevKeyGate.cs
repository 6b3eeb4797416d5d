using System.Security.Cryptography;
using System.Text;

namespace Tarvex.Sandbox;

/// <summary>
/// Lets a request under "/dev" through only with the run's development key, as the "key" query parameter or the
/// "X-Sandbox-Key" header. The inbox shows every code and the demo sign-in mints sessions, and a loopback port is
/// open to every local user and to any web page the machine's browsers show: without the key the pages are not
/// there at all (404), so nothing tells a prober they exist. It runs before the journal and the faults, so a refused
/// request leaves no trace and cannot ask for a fault. The endpoints are marked as well as their path checked, so
/// that no spelling of an address routing would still take to one of them gets past.
/// </summary>
internal sealed class DevKeyGate(RequestDelegate next, SandboxState state)
{
    public const string QueryName = "key";
    public const string HeaderName = "X-Sandbox-Key";

    /// <summary>The group every development endpoint is mapped in.</summary>
    public static RouteGroupBuilder Group(WebApplication app) => app.MapGroup("/dev").WithMetadata(DevOnly.Instance);

    public Task InvokeAsync(HttpContext ctx)
    {
        bool guarded = ctx.Request.Path.StartsWithSegments("/dev") || ctx.GetEndpoint()?.Metadata.GetMetadata<DevOnly>() is not null;
        if (!guarded || Holds(ctx.Request)) return next(ctx);
        ctx.Response.StatusCode = StatusCodes.Status404NotFound;
        return Task.CompletedTask;
    }

    private bool Holds(HttpRequest request)
    {
        var given = request.Query.TryGetValue(QueryName, out var q) ? q.ToString()
                  : request.Headers.TryGetValue(HeaderName, out var h) ? h.ToString()
                  : "";
        return CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(given), Encoding.UTF8.GetBytes(state.DevKey));
    }
}

internal sealed class DevOnly
{
    public static readonly DevOnly Instance = new();
}
