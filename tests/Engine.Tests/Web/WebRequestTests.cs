/*
 * Tests web requests end to end against a sandbox server on loopback, shared by the class, with a
 * new headless host for each test. Transfers run on other threads and post to the host's main
 * thread, so a request becomes done only when a frame is stepped. Run sends and steps frames until
 * then, while tests that look at the time between call Send and StepFrames themselves. A "_fault"
 * in the address makes the server misbehave. ConnectTimeoutTests changes a static limit, so it
 * runs apart from the others and restores it.
 */
using System.Text;
using System.Text.Json.Nodes;
using Tarvex.Engine.Hosting;
using Tarvex.Engine.Web;
using Tarvex.Sandbox.Content;

namespace Tarvex.Engine.Tests.Web;

public sealed class WebRequestTests(SandboxPeer peer) : IClassFixture<SandboxPeer>, IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The echo address answers with JSON describing the request as the server received it, so
    /// assertions on it check what was really sent and not what the request object holds.
    /// </summary>
    private static JsonNode Echo(WebRequest r) => JsonNode.Parse(r.Text)!;

    [Fact]
    public void Get_delivers_status_body_and_headers_and_completes_on_the_main_thread_during_a_frame()
    {
        var request = WebRequest.Get(peer.Base + "/health");
        // The starting values cannot match a real thread or frame, so a handler that never runs
        // fails the assertions below.
        int? completedOn = null;
        long frame = -1;
        request.Completed += _ => { completedOn = Environment.CurrentManagedThreadId; frame = _host.Time.FrameCount; };

        request.Send(_host.Scene.MainThread);
        // The wait steps no frames. The result is therefore already posted while IsDone is still
        // false, and the single frame after it delivers the completion.
        SpinWait.SpinUntil(() => _host.Scene.MainThread.PendingCount > 0, 10_000);
        Assert.False(request.IsDone);
        _host.StepFrames(1);

        Assert.True(request.IsDone);
        Assert.Equal(Environment.CurrentManagedThreadId, completedOn);
        // The handler noted the frame count while it ran. Equality with the count now shows that
        // it ran inside the stepped frame.
        Assert.Equal(_host.Time.FrameCount, frame);
        Assert.Equal(WebResult.Success, request.Result);
        Assert.Equal(200, request.StatusCode);
        Assert.Null(request.Error);
        Assert.Equal("{\"status\":\"ok\"}", request.Text);
        Assert.StartsWith("application/json", request.ResponseHeaders["Content-Type"]);
        Assert.True(request.WhenDone.IsCompletedSuccessfully);
    }

    [Fact]
    public void Post_sends_the_body_its_type_and_the_headers_set()
    {
        // The body has 9 characters but 11 bytes in UTF-8, since 中 takes three. The upload count
        // below is therefore checked in bytes.
        var request = WebRequest.Post(peer.Server.DevAddress("/dev/echo/x"), Encoding.UTF8.GetBytes("{\"a\":\"中\"}"), "application/json");
        request.SetHeader("accept", "*/*");
        request.SetHeader("user-agent", "Mozilla/4.0 (compatible; MSIE 6.0; Windows NT 5.1;SV1)");
        request.SetHeader("Authorization", "Bearer first");
        // Setting a header again replaces its value, so the server must see only the second one.
        request.SetHeader("Authorization", "Bearer second");

        var echo = Echo(_host.Run(request));

        Assert.Equal("POST", (string)echo["method"]!);
        Assert.Equal("{\"a\":\"中\"}", (string)echo["body"]!);
        Assert.Equal("application/json", (string)echo["headers"]!["Content-Type"]!);
        Assert.Equal("*/*", (string)echo["headers"]!["Accept"]!);
        Assert.Equal("Mozilla/4.0 (compatible; MSIE 6.0; Windows NT 5.1;SV1)", (string)echo["headers"]!["User-Agent"]!);
        Assert.Equal("Bearer second", (string)echo["headers"]!["Authorization"]!);
        Assert.Equal(request.Body!.Length, request.UploadedBytes);
        Assert.Equal(1f, request.UploadProgress);
    }

    [Fact]
    public void A_form_is_url_encoded_in_field_order()
    {
        var form = new WebForm();
        form.AddField("username", "C:13800000001");
        form.AddField("password", "a+b/c==");
        form.AddField("note", "中 文&x");

        var echo = Echo(_host.Run(WebRequest.Post(peer.Server.DevAddress("/dev/echo/form"), form)));

        // Fields keep the order in which they were added. A space becomes "+", so a real plus has
        // to become %2B, and "&" becomes %26 so that it does not end the field. 中 is written as
        // its UTF-8 bytes E4 B8 AD.
        Assert.Equal("username=C%3A13800000001&password=a%2Bb%2Fc%3D%3D&note=%E4%B8%AD+%E6%96%87%26x", (string)echo["body"]!);
        Assert.Equal("application/x-www-form-urlencoded", (string)echo["headers"]!["Content-Type"]!);
    }

    [Fact]
    public void A_content_type_without_a_body_goes_out_on_an_empty_body()
    {
        // Content-Type belongs to the content, so a null body still has to go out as content of
        // zero length for the header to be sent.
        var echo = Echo(_host.Run(WebRequest.Post(peer.Server.DevAddress("/dev/echo/empty"), null, "application/json")));

        Assert.Equal("", (string)echo["body"]!);
        Assert.Equal("application/json", (string)echo["headers"]!["Content-Type"]!);
        Assert.Equal("0", (string)echo["headers"]!["Content-Length"]!);
    }

    /// <summary>
    /// A 4xx or 5xx answer is a ProtocolError, with the status line as its Error. Redirects are
    /// followed, so that case ends with 200 and a null Error, not with a 3xx status.
    /// </summary>
    [Theory]
    [InlineData("/health?_fault=status=401", WebResult.ProtocolError, 401, "HTTP/1.1 401 Unauthorized")]
    [InlineData("/health?_fault=status=503", WebResult.ProtocolError, 503, "HTTP/1.1 503 Service Unavailable")]
    [InlineData("/health?_fault=redirect=3", WebResult.Success, 200, null)]
    [InlineData("/content/missing.mp4", WebResult.ProtocolError, 404, "HTTP/1.1 404 Not Found")]
    public void Statuses_and_redirects_give_the_final_response(string path, WebResult result, int status, string? error)
    {
        var request = _host.Run(WebRequest.Get(peer.Base + path));

        Assert.Equal(result, request.Result);
        Assert.Equal(status, request.StatusCode);
        Assert.Equal(error, request.Error);
        Assert.NotEqual("", request.Text); // the error document stays readable
    }

    /// <summary>
    /// The second case breaks off within a body of 100000 bytes. The status is 0 there as well, so
    /// a caller learns of the failure from Result and not from StatusCode.
    /// </summary>
    [Theory]
    [InlineData("/health?_fault=drop")]
    [InlineData("/content/synthetic/100000?_fault=drop=5000")]
    public void A_dropped_body_is_a_connection_error(string path)
    {
        var request = _host.Run(WebRequest.Get(peer.Base + path));

        Assert.Equal(WebResult.ConnectionError, request.Result);
        Assert.Equal(0, request.StatusCode);
        Assert.False(string.IsNullOrEmpty(request.Error));
    }

    [Fact]
    public void No_listener_is_a_connection_error()
    {
        // Port 0 lets the system pick a free port. It has to be read while the listener runs;
        // stopping the listener then leaves a port where connections are refused.
        using var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        int port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();

        var request = _host.Run(WebRequest.Get($"http://127.0.0.1:{port}/"));

        Assert.Equal(WebResult.ConnectionError, request.Result);
        Assert.Contains("refused", request.Error, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// One text is no absolute address and the other has a scheme that requests do not support.
    /// Both must still complete as requests, or Run would wait until its timeout.
    /// </summary>
    [Theory]
    [InlineData("not an address")]
    [InlineData("ftp://127.0.0.1/x")]
    public void An_unusable_address_fails_without_throwing(string url)
    {
        Assert.Equal(WebResult.ConnectionError, _host.Run(WebRequest.Get(url)).Result);
    }

    [Fact]
    public void A_file_download_lands_whole_and_leaves_no_temporary_file()
    {
        // Nothing in the test creates the folder "c", so the download has to make it.
        string path = Path.Combine(_host.Services.Paths.PersistentData, "c", "x.bin");
        var request = WebRequest.Get(peer.Base + "/content/synthetic/300000?seed=5");
        request.Download = new FileDownload(path);

        _host.Run(request);

        var expected = new byte[300000];
        // The server's synthetic content comes from the same generator, and the 5 is the seed in
        // the address, so the file can be compared byte by byte.
        SyntheticStream.Fill(expected, 0, 5);
        Assert.Equal(WebResult.Success, request.Result);
        Assert.Equal(expected, File.ReadAllBytes(path));
        // The folder may hold only the target. A leftover temporary file would make it two.
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!));
    }

    /// <summary>
    /// The cases are a body that breaks off, a 404 and a 500. The last two do send a body, but an
    /// error document must not be stored as the file asked for.
    /// </summary>
    [Theory]
    [InlineData("/content/synthetic/300000?_fault=drop=100000")]
    [InlineData("/content/missing.mp4")]
    [InlineData("/content/synthetic/300000?_fault=status=500")]
    public void A_failed_file_download_leaves_nothing_behind(string path)
    {
        string folder = Path.Combine(_host.Services.Paths.PersistentData, "f");
        string target = Path.Combine(folder, "x.bin");
        var request = WebRequest.Get(peer.Base + path);
        request.Download = new FileDownload(target);

        _host.Run(request);

        Assert.NotEqual(WebResult.Success, request.Result);
        // A missing folder and an empty one both pass, but a partial file under any name fails.
        Assert.False(Directory.Exists(folder) && Directory.EnumerateFileSystemEntries(folder).Any());
    }

    public enum Blocked { ParentIsAFile, TargetIsAFolder }

    [Theory]
    [InlineData(Blocked.ParentIsAFile)]
    [InlineData(Blocked.TargetIsAFolder)]
    public void A_file_download_that_cannot_be_written_or_moved_into_place_is_the_handlers_failure(Blocked how)
    {
        string root = Path.Combine(_host.Services.Paths.PersistentData, "blocked-" + how);
        Directory.CreateDirectory(root);
        string target;
        if (how == Blocked.ParentIsAFile)
        {
            // A regular file stands where the target's folder should be, so the download cannot
            // even create its temporary file.
            File.WriteAllText(Path.Combine(root, "file"), "x");
            target = Path.Combine(root, "file", "x.bin");
        }
        else
        {
            target = Path.Combine(root, "x.bin");
            // The target is a folder that is not empty. The body can be written beside it, and
            // only the final move into place fails.
            Directory.CreateDirectory(Path.Combine(target, "inside"));
        }
        var request = WebRequest.Get(peer.Base + "/content/synthetic/1000");
        request.Download = new FileDownload(target);

        _host.Run(request);

        // The peer answered properly here, so the failure is reported as one of processing and not
        // of the connection.
        Assert.Equal(WebResult.DataProcessingError, request.Result);
        Assert.StartsWith("the download handler failed", request.Error);
        Assert.False(File.Exists(target + ".download"));
    }

    [Fact]
    public void Progress_rises_during_a_slow_body_and_abort_ends_it_and_removes_the_file()
    {
        string target = Path.Combine(_host.Services.Paths.PersistentData, "slow.bin");
        // At 200000 bytes a second the body takes about five seconds, which leaves time to look at
        // the progress and abort midway.
        var request = WebRequest.Get(peer.Base + "/content/synthetic/1000000?_fault=slow=200000");
        request.Download = new FileDownload(target);
        request.Send(_host.Scene.MainThread);

        // The byte count rises on the transfer's thread without a frame. Waiting for it ensures
        // that the progress read next is above zero.
        SpinWait.SpinUntil(() => request.DownloadedBytes > 0, 10_000);
        _host.StepFrames(1);
        float midway = request.DownloadProgress;
        request.Abort();
        // The request still has to complete through the main thread after Abort, so frames are
        // stepped before the files are checked.
        _host.PumpUntil(() => request.IsDone);

        // InRange includes its bounds. float.Epsilon is the smallest positive float, so a progress
        // of zero fails.
        Assert.InRange(midway, float.Epsilon, 0.99f);
        Assert.Equal(WebResult.Aborted, request.Result);
        Assert.False(File.Exists(target));
        Assert.False(File.Exists(target + ".download"));
    }

    [Fact]
    public void A_file_address_is_read_from_disk()
    {
        string path = Path.Combine(_host.Services.Paths.PersistentData, "local.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, "本地");

        var found = _host.Run(WebRequest.Get(new Uri(path).AbsoluteUri));
        // A missing local file has no HTTP status to report, so it counts as a ConnectionError and
        // not as the ProtocolError that a 404 gives.
        var missing = _host.Run(WebRequest.Get(new Uri(path + ".nope").AbsoluteUri));

        Assert.Equal(WebResult.Success, found.Result);
        Assert.Equal("本地", found.Text);
        Assert.Equal(WebResult.ConnectionError, missing.Result);
    }

    [Fact]
    public void A_routine_waiting_for_a_request_resumes_once_it_is_done()
    {
        var owner = _host.Scene.CreateObject("o").AddComponent<Owner>();
        _host.StepFrames(1);
        var request = WebRequest.Get(peer.Base + "/health").Send(_host.Scene.MainThread);
        string? seen = null;
        owner.StartRoutine(Await(request, t => seen = t));

        _host.PumpUntil(() => seen is not null);

        Assert.Equal("{\"status\":\"ok\"}", seen);
    }

    private static IEnumerator<Wait> Await(WebRequest request, Action<string> then)
    {
        // The routine goes past this yield only when the request is done, so the text passed on is
        // complete.
        yield return Wait.For(request);
        then(request.Text);
    }

    private sealed class Owner : Component;

    /// <summary>
    /// An unknown character set falls back to UTF-8, and so does utf-7, which would not turn these
    /// three bytes into 中. In the last row the byte order mark EF BB BF is dropped and only "A"
    /// remains.
    /// </summary>
    [Theory]
    [InlineData("text/plain; charset=utf-8", new byte[] { 0xE4, 0xB8, 0xAD }, "中")]
    [InlineData("text/plain; charset=iso-8859-1", new byte[] { 0xE9 }, "é")]
    [InlineData("text/plain; charset=nonsense", new byte[] { 0x41 }, "A")]
    [InlineData("text/plain; charset=utf-7", new byte[] { 0xE4, 0xB8, 0xAD }, "中")]
    [InlineData(null, new byte[] { 0xEF, 0xBB, 0xBF, 0x41 }, "A")]
    public void Text_is_decoded_in_the_named_character_set(string? contentType, byte[] body, string text)
    {
        var download = new MemoryDownload();
        // The handler is driven here without a request. Begin comes before Receive because it
        // brings the content type that decides how the bytes are decoded.
        download.Begin(body.Length, contentType, 200);
        download.Receive(body);

        Assert.Equal(text, download.Text);
    }

    [Fact]
    public void The_idle_limit_ends_a_silent_peer_but_not_a_slow_download_that_keeps_moving()
    {
        var silent = WebRequest.Get(peer.Base + "/health?_fault=delay=5000");
        silent.IdleTimeout = TimeSpan.FromSeconds(0.3);
        // 100000 bytes at 100000 bytes a second: a second in all, a piece every twentieth of a second.
        var moving = WebRequest.Get(peer.Base + "/content/synthetic/100000?_fault=slow=100000");
        // The whole transfer lasts about a second, twice this limit. It succeeds only because each
        // piece, some 0.05 s after the one before, starts the idle count again.
        moving.IdleTimeout = TimeSpan.FromSeconds(0.5);
        moving.Download = new FileDownload(Path.Combine(_host.Services.Paths.PersistentData, "moving.bin"));

        // The silent request is sent first and not waited for. The frames stepped for the moving
        // one serve both, so they run side by side.
        silent.Send(_host.Scene.MainThread);
        _host.Run(moving);
        _host.PumpUntil(() => silent.IsDone);

        Assert.Equal(WebResult.ConnectionError, silent.Result);
        Assert.Contains("nothing received", silent.Error);
        Assert.Equal(WebResult.Success, moving.Result);
        Assert.Equal(100000, new FileInfo(Path.Combine(_host.Services.Paths.PersistentData, "moving.bin")).Length);
    }

    public static TheoryData<string, long, WebResult> Limits => new()
    {
        // address, memory limit, result: the limit counts the body after decompression, announced or not
        { "/content/synthetic/300000", 300000, WebResult.Success },
        { "/content/synthetic/300001", 300000, WebResult.DataProcessingError },
        { "/health?_fault=body=huge;size=2000000", 1000000, WebResult.DataProcessingError },
    };

    /// <summary>
    /// The limit itself is still allowed: 300000 bytes pass under a limit of 300000, and 300001
    /// fail.
    /// </summary>
    [Theory, MemberData(nameof(Limits))]
    public void A_memory_download_takes_at_most_its_limit(string path, long limit, WebResult result)
    {
        var request = WebRequest.Get(peer.Base + path);
        request.Download = new MemoryDownload(limit);

        _host.Run(request);

        Assert.Equal(result, request.Result);
        if (result != WebResult.Success) Assert.Contains("more than this request takes", request.Error);
    }

    [Fact]
    public void A_file_download_has_no_size_limit_and_a_file_address_keeps_the_memory_limit()
    {
        string path = Path.Combine(_host.Services.Paths.PersistentData, "big.bin");
        var toFile = WebRequest.Get(peer.Base + "/content/synthetic/3000000");
        toFile.Download = new FileDownload(path);
        // This request has to finish first, because the file it writes is what the second one
        // reads.
        _host.Run(toFile);
        var fromFile = WebRequest.Get(new Uri(path).AbsoluteUri);
        // The file has 3000000 bytes against a limit of 1000, so reading from disk must be stopped
        // by the same check as a body from the network.
        fromFile.Download = new MemoryDownload(1000);
        _host.Run(fromFile);

        Assert.Null(new FileDownload(path).MaxBytes);
        Assert.Equal(WebResult.Success, toFile.Result);
        Assert.Equal(WebResult.DataProcessingError, fromFile.Result);
    }
}

/// <summary>The connection limit is process-wide, so its test changes it alone.</summary>
[CollectionDefinition(nameof(ConnectTimeoutTests), DisableParallelization = true)]
public sealed class ConnectTimeoutCollection;

/// <summary>
/// Joins the collection defined above, which does not run in parallel with others. Requests in
/// other tests would otherwise get the shortened limit too.
/// </summary>
[Collection(nameof(ConnectTimeoutTests))]
public sealed class ConnectTimeoutTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    /// <summary>
    /// Read when the test object is built, before the test changes the limit, so that Dispose can
    /// restore it even after a failure.
    /// </summary>
    private readonly TimeSpan _before = WebClient.ConnectTimeout;

    public void Dispose()
    {
        WebClient.ConnectTimeout = _before;
        _host.Dispose();
    }

    [Fact]
    public async Task A_listener_that_takes_no_more_connections_ends_the_request_at_the_connect_limit()
    {
        // A listener that never accepts, its queue filled: the kernel drops further handshakes, as a peer that
        // is down or behind a black hole does.
        using var listener = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
        listener.Bind(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        // Even with a backlog of 0 the system may queue some connections, and how many depends on
        // the platform. The loop below therefore fills the queue by trial.
        listener.Listen(0);
        var endPoint = (System.Net.IPEndPoint)listener.LocalEndPoint!;
        var fillers = new List<System.Net.Sockets.Socket>();
        using var stopFilling = new CancellationTokenSource();
        // Connections join the queue at once while it has room; the first that does not within 3 s found it full.
        while (fillers.Count < 64)
        {
            var filler = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
            // Added to the list before it connects, so that the socket left waiting at the end is
            // disposed with the others.
            fillers.Add(filler);
            Task connect = filler.ConnectAsync(endPoint, stopFilling.Token).AsTask();
            // WhenAny returns the task that finished first. If that is the delay, the queue is
            // full and the loop ends with this connection still pending.
            if (await Task.WhenAny(connect, Task.Delay(TimeSpan.FromSeconds(3))) != connect) break;
        }
        // The fillers are plain sockets, so this limit governs only the request that follows.
        WebClient.ConnectTimeout = TimeSpan.FromSeconds(0.5);

        var request = _host.Run(WebRequest.Get($"http://127.0.0.1:{endPoint.Port}/"));

        // The last filler may still be trying to connect, so its attempt is cancelled before the
        // sockets are disposed.
        stopFilling.Cancel();
        fillers.ForEach(f => f.Dispose());
        Assert.Equal(WebResult.ConnectionError, request.Result);
        // The text tells this limit apart from a refused connection and from the idle limit, which
        // give the same Result.
        Assert.Contains("no connection within 0.5 s", request.Error);
    }
}
