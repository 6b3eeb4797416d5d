using System.Net.Sockets;
using Microsoft.AspNetCore.Connections.Features;

namespace Tarvex.Sandbox.Faults;

/// <summary>
/// Ends a connection in the middle of a body the way a broken network does for the client: what
/// was sent arrives, then the stream ends short of the announced length. A plain abort resets the
/// connection instead, and a reset can throw away the headers the client has not read yet.
/// </summary>
internal static class ConnectionDrop
{
    private static readonly TimeSpan HoldOpen = TimeSpan.FromSeconds(30);

    public static async Task AfterFlush(HttpContext ctx)
    {
        await ctx.Response.Body.FlushAsync(ctx.RequestAborted);
        var socket = ctx.Features.Get<IConnectionSocketFeature>()?.Socket;
        if (socket is null)
        {
            ctx.Abort();
            return;
        }
        // Give the transport a moment to put the flushed bytes on the wire before the FIN.
        await Task.Delay(20, ctx.RequestAborted);
        try
        {
            socket.Shutdown(SocketShutdown.Send);
        }
        catch (SocketException)
        {
            ctx.Abort();
            return;
        }
        // Returning now would let the server notice the short body and reset the connection, so
        // wait for the client to hang up (it will, having seen the early end).
        try
        {
            await Task.Delay(HoldOpen, ctx.RequestAborted);
        }
        catch (OperationCanceledException)
        {
        }
        ctx.Abort();
    }
}
