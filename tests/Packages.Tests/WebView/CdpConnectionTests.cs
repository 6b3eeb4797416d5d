/*
 * Drives a CdpConnection against the test's own hand-written answers, with two anonymous pipes in
 * place of a real browser. Each test sends commands through the connection, takes them off the
 * command pipe with Receive to learn their ids, and writes NUL-ended JSON back as raw bytes. The
 * ids have to come from the pipe because the connection chooses them and matches answers by them.
 * Closing either pipe stands for one side going away. xUnit builds a new instance for each test,
 * so pipes, connection and half-read commands are not shared between tests.
 */
using System.IO.Pipes;
using System.Text;
using System.Text.Json.Nodes;
using Tarvex.Packages.WebView.Chromium;

namespace Tarvex.Packages.Tests.WebView;

/// <summary>The DevTools connection against a scripted browser on a pair of in-process pipes.</summary>
public sealed class CdpConnectionTests : IDisposable
{
    /// <summary>
    /// Both pipes are named from the browser's side: commands come in on this one, answers and
    /// events go out on the other.
    /// </summary>
    private readonly AnonymousPipeServerStream _browserReads = new(PipeDirection.In);
    private readonly AnonymousPipeServerStream _browserWrites = new(PipeDirection.Out);
    private readonly CdpConnection _connection;
    /// <summary>
    /// Kept across Receive calls, so a command cut by one read is completed by the next.
    /// </summary>
    private readonly NulFrames _commands = new(1 << 20);

    public CdpConnectionTests()
    {
        // The connection gets the opposite ends: it writes where the browser reads and reads where
        // the browser writes.
        _connection = new CdpConnection(
            new AnonymousPipeClientStream(PipeDirection.Out, _browserReads.ClientSafePipeHandle),
            new AnonymousPipeClientStream(PipeDirection.In, _browserWrites.ClientSafePipeHandle));
    }

    public void Dispose()
    {
        // Tests that dispose the connection themselves cause a second call here, so its Dispose
        // has to tolerate being repeated.
        _connection.Dispose();
        _browserReads.Dispose();
        _browserWrites.Dispose();
    }

    /// <summary>The next commands the browser got, as (id, method).</summary>
    private List<(int Id, string Method)> Receive(int count)
    {
        var got = new List<(int, string)>();
        var buffer = new byte[4096];
        // One read may bring several commands or only part of one, so the loop counts parsed
        // messages, not reads. It blocks until enough have come, and may return more than count if
        // they arrive together.
        while (got.Count < count)
        {
            int read = _browserReads.Read(buffer);
            Assert.True(read > 0, "the command pipe closed");
            _commands.Push(buffer.AsSpan(0, read), m =>
            {
                var node = JsonNode.Parse(m)!;
                got.Add(((int)node["id"]!, (string)node["method"]!));
            });
        }
        return got;
    }

    [Fact]
    public async Task Answers_in_any_order_and_pieces_reach_their_commands_and_events_come_in_between()
    {
        var events = new List<string>();
        _connection.EventReceived += (method, session, p) => events.Add(method + " " + session + " " + (string?)p["n"]);
        Task<JsonObject> first = _connection.SendAsync("Page.enable");
        Task<JsonObject> second = _connection.SendAsync("Runtime.evaluate", new JsonObject { ["expression"] = "1" }, "S1");
        var commands = Receive(2);
        Assert.Equal(["Page.enable", "Runtime.evaluate"], commands.Select(c => c.Method));

        // Far larger than the first write of 1000 bytes, so the answer must be put together from
        // several reads.
        string big = new('x', 300_000);
        // The second command is answered first, then the event, then the first command, so
        // matching by order of sending would give each task the wrong result.
        byte[] reply = Encoding.UTF8.GetBytes(
            $"{{\"id\":{commands[1].Id},\"result\":{{\"value\":\"{big}\"}},\"sessionId\":\"S1\"}}\0" +
            "{\"method\":\"Page.loadEventFired\",\"sessionId\":\"S1\",\"params\":{\"n\":\"一\"}}\0" +
            $"{{\"id\":{commands[0].Id},\"result\":{{}}}}\0");
        // Cut inside the big answer and inside the event's character.
        int cut = reply.Length - 60;
        _browserWrites.Write(reply, 0, 1000);
        _browserWrites.Write(reply, 1000, cut - 1000);
        _browserWrites.Write(reply, cut, reply.Length - cut);

        Assert.Equal(big, (string?)(await second.WaitAsync(TimeSpan.FromSeconds(10)))["value"]);
        Assert.Empty(await first.WaitAsync(TimeSpan.FromSeconds(10)));
        // No wait is needed for the event: it precedes the first command's answer in the stream,
        // and that answer has already been awaited.
        Assert.Equal(["Page.loadEventFired S1 一"], events);
    }

    [Fact]
    public async Task An_error_answer_and_a_missing_answer_fail_their_command()
    {
        Task<JsonObject> refused = _connection.SendAsync("Storage.clearDataForOrigin");
        Task<JsonObject> unanswered = _connection.SendAsync("Browser.getVersion", timeout: TimeSpan.FromMilliseconds(200));
        // Taking both commands off the pipe yields the id to refuse and shows that the second was
        // really sent, so its failure comes from the missing answer alone.
        var commands = Receive(2);
        _browserWrites.Write(Encoding.UTF8.GetBytes($"{{\"id\":{commands[0].Id},\"error\":{{\"code\":-32603,\"message\":\"Internal error\"}}}}\0"));
        Assert.Equal("Internal error", (await Assert.ThrowsAsync<CdpException>(() => refused)).Message);
        Assert.Contains("no answer", (await Assert.ThrowsAsync<CdpException>(() => unanswered)).Message);
        // A failed command costs only itself; the connection stays usable for others.
        Assert.True(_connection.IsOpen);
    }

    [Fact]
    public async Task The_browser_closing_its_pipe_fails_what_waits_and_is_reported_once()
    {
        int closed = 0;
        _connection.Closed += () => Interlocked.Increment(ref closed);
        Task<JsonObject> waiting = _connection.SendAsync("Page.navigate", timeout: TimeSpan.FromSeconds(30));
        // The command must have reached the browser before the pipe closes, so that it is failed
        // while waiting and not while being sent.
        Receive(1);
        _browserWrites.Dispose();
        await Assert.ThrowsAsync<CdpException>(() => waiting.WaitAsync(TimeSpan.FromSeconds(10)));
        Assert.True(BrowserFixture.WaitFor(() => !_connection.IsOpen, 5));
        await Assert.ThrowsAsync<CdpException>(() => _connection.SendAsync("Page.reload"));
        // Disposing after the browser has already closed must not raise Closed again; the count
        // below would be 2.
        _connection.Dispose();
        // The reader thread reports the close after it has failed the waiting commands, so it can come a moment
        // after this test saw them fail; once is what counts.
        Assert.True(BrowserFixture.WaitFor(() => Volatile.Read(ref closed) > 0, 5));
        Assert.Equal(1, Volatile.Read(ref closed));
    }

    [Fact]
    public async Task Disposing_closes_our_command_pipe_so_the_browser_reads_its_end()
    {
        _connection.Dispose();
        var buffer = new byte[16];
        // A read of 0 bytes means every write end is closed. The read blocks, so it runs on
        // another thread where the ten-second limit can end the wait.
        int read = await Task.Run(() => _browserReads.Read(buffer)).WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(0, read);
    }
}
