using System.Net;
using System.Text.Json.Nodes;
using Tarvex.Sandbox.Content;

namespace Tarvex.Sandbox.Tests;

/// <summary>
/// The demo files are made in the background while the sandbox already answers: a request for one still being made
/// waits for the whole of it, a file that could not be made is a clear error (told once), and however many ask, each
/// is made once.
/// </summary>
public sealed class DemoContentTests : IAsyncLifetime
{
    private const string Name = "late.mp4";
    private readonly string _data = Path.Combine(Path.GetTempPath(), "tarvex-sandbox-tests", Guid.NewGuid().ToString("N"));
    private readonly List<string> _warnings = [];
    private readonly TaskCompletionSource _release = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly byte[] _body = new byte[300_000];
    private int _makes;
    private SandboxServer _server = null!;
    private HttpClient _http = null!;

    public Task InitializeAsync()
    {
        SyntheticStream.Fill(_body, 0, seed: 5);
        return Task.CompletedTask;
    }

    private async Task Start(Func<string, Task> make)
    {
        var options = new SandboxOptions { DataFolder = _data, EchoCodesToConsole = false, ConsoleLogging = false };
        _server = await SandboxServer.StartAsync(options, (folder, warn) => new DemoContent(
            [(Name, () => make(folder))],
            message =>
            {
                lock (_warnings) _warnings.Add(message);
                warn(message);
            }));
        _http = new HttpClient { BaseAddress = _server.BaseAddress };
    }

    // Written in pieces, as a tool writes its output: a request served before the end would get a part.
    private async Task MakeSlowly(string folder)
    {
        Interlocked.Increment(ref _makes);
        await _release.Task;
        await using var file = File.Create(Path.Combine(folder, Name));
        for (int at = 0; at < _body.Length; at += 50_000)
        {
            await file.WriteAsync(_body.AsMemory(at, Math.Min(50_000, _body.Length - at)));
            await file.FlushAsync();
            await Task.Delay(5);
        }
    }

    public async Task DisposeAsync()
    {
        _release.TrySetResult();
        _http?.Dispose();
        if (_server is not null) await _server.DisposeAsync();
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public async Task A_request_for_a_file_still_being_made_waits_and_gets_all_of_it()
    {
        await Start(MakeSlowly);

        Task<HttpResponseMessage> get = _http.GetAsync("content/" + Name);
        Assert.NotSame(get, await Task.WhenAny(get, Task.Delay(300)));
        _release.SetResult();
        using HttpResponseMessage response = await get;

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(_body, await response.Content.ReadAsByteArrayAsync());
        // A name that is none of the demo files does not wait for anything.
        Assert.Equal(HttpStatusCode.NotFound, (await _http.GetAsync("content/other.mp4")).StatusCode);
    }

    [Fact]
    public async Task Requests_at_once_for_the_same_file_have_it_made_once()
    {
        await Start(MakeSlowly);

        Task<byte[]>[] gets = Enumerable.Range(0, 8).Select(_ => _http.GetByteArrayAsync("content/" + Name)).ToArray();
        await Task.Delay(100);
        _release.SetResult();

        foreach (byte[] body in await Task.WhenAll(gets)) Assert.Equal(_body, body);
        Assert.Equal(1, _makes);
    }

    [Fact]
    public async Task A_file_that_could_not_be_made_is_a_clear_error_told_once()
    {
        await Start(async _ =>
        {
            await _release.Task;
            throw new IOException("No space left on device");
        });

        Task<HttpResponseMessage>[] gets = [_http.GetAsync("content/" + Name), _http.GetAsync("content/" + Name)];
        _release.SetResult();
        foreach (HttpResponseMessage response in await Task.WhenAll(gets))
        {
            Assert.Equal(HttpStatusCode.InternalServerError, response.StatusCode);
            var answer = JsonNode.Parse(await response.Content.ReadAsStringAsync())!;
            Assert.Equal($"the demo content {Name} could not be made: No space left on device", (string?)answer["msg"]);
        }
        // And later requests are told the same, without making it again or telling it again.
        Assert.Equal(HttpStatusCode.InternalServerError, (await _http.GetAsync("content/" + Name)).StatusCode);
        Assert.Equal([$"the demo content {Name} could not be made: No space left on device"], _warnings);
    }
}
