using Tarvex.Engine.Hosting;
using Tarvex.Engine.Web;
using Tarvex.Sandbox;

namespace Tarvex.Engine.Tests.Web;

/// <summary>The sandbox on a loopback port, shared by the web request tests as their HTTP peer.</summary>
public sealed class SandboxPeer : IAsyncLifetime
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tarvex-web-tests", Guid.NewGuid().ToString("N"));
    public SandboxServer Server { get; private set; } = null!;
    public string Base => Server.BaseUrl;

    public async Task InitializeAsync() =>
        Server = await SandboxServer.StartAsync(new SandboxOptions { DataFolder = _folder, ConsoleLogging = false, EchoCodesToConsole = false });

    public async Task DisposeAsync()
    {
        await Server.DisposeAsync();
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }
}

internal static class HostPump
{
    /// <summary>
    /// Runs frames until <paramref name="done"/> holds. Between frames it waits for the transfer threads to post
    /// to the main thread rather than spinning frames, so the frame count stays small and meaningful.
    /// </summary>
    public static void PumpUntil(this HeadlessHost host, Func<bool> done, double timeoutSeconds = 20)
    {
        var deadline = DateTime.UtcNow.AddSeconds(timeoutSeconds);
        while (!done())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("the request did not finish");
            SpinWait.SpinUntil(() => host.Scene.MainThread.PendingCount > 0, 50);
            host.StepFrames(1);
        }
    }

    public static WebRequest Run(this HeadlessHost host, WebRequest request)
    {
        request.Send(host.Scene.MainThread);
        host.PumpUntil(() => request.IsDone);
        return request;
    }
}
