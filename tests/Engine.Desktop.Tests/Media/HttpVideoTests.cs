using System.Net;
using System.Net.Sockets;
using Tarvex.Engine.Hosting;
using Tarvex.Engine.Media;

namespace Tarvex.Engine.Desktop.Tests.Media;

/// <summary>Playing over http from a local server, whole and with the connection dropped halfway through the body.</summary>
public sealed class HttpVideoTests : IClassFixture<Clips>, IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly byte[] _clip;
    private readonly string _base;

    public HttpVideoTests(Clips clips)
    {
        _clip = File.ReadAllBytes(clips.Counter);
        int port;
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            port = ((IPEndPoint)probe.LocalEndpoint).Port;
        }
        _base = $"http://127.0.0.1:{port}/";
        _listener.Prefixes.Add(_base);
        _listener.Start();
        _ = Task.Run(Serve);
    }

    public void Dispose() => _listener.Close();

    private async Task Serve()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException)
            {
                return;
            }
            HttpListenerResponse response = context.Response;
            response.ContentType = "video/mp4";
            response.ContentLength64 = _clip.Length;
            bool drop = context.Request.Url!.AbsolutePath == "/drop.mp4";
            try
            {
                int length = drop ? _clip.Length / 2 : _clip.Length;
                await response.OutputStream.WriteAsync(_clip.AsMemory(0, length));
                await response.OutputStream.FlushAsync();
                if (drop) response.Abort();
                else response.Close();
            }
            catch (HttpListenerException)
            {
                // The player went away first.
            }
        }
    }

    [Theory]
    [InlineData("clip.mp4", false)]
    [InlineData("drop.mp4", true)]
    public void AStreamPlaysToItsEndOrReportsTheDroppedConnection(string name, bool dropped)
    {
        using var host = new HeadlessHost();
        var backend = new RecordingBackend();
        host.Services.Media = backend;
        var player = host.Scene.CreateObject("Video").AddComponent<VideoPlayer>();
        player.SendFrameReadyEvents = true;
        var ready = new List<long>();
        string? error = null;
        int ends = 0;
        player.FrameReady += (_, i) => ready.Add(i);
        player.ErrorReceived += (_, e) => error = e;
        player.LoopPointReached += _ => ends++;
        player.Url = _base + name;
        player.Play();
        Assert.True(SpinWait.SpinUntil(() => host.Scene.MainThread.PendingCount > 0, TimeSpan.FromSeconds(10)));
        for (int i = 0; i < 400 && error is null && ends == 0; i++)
        {
            backend.Last?.WaitForFrame(TimeSpan.FromSeconds(10));
            host.StepFrames(1);
        }

        if (dropped)
        {
            Assert.NotNull(error);
            Assert.Contains("stream", error);
            Assert.Equal(0, ends);
            Assert.InRange(ready.Count, 1, 149);
        }
        else
        {
            Assert.Null(error);
            Assert.Equal(1, ends);
            Assert.Equal(150, ready.Count);
        }
        Assert.Equal(Enumerable.Range(0, ready.Count).Select(i => (long)i), ready);
    }
}
