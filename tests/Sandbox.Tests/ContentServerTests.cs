/*
 * Requests content from a running sandbox over HTTP and compares status, length headers and bytes
 * with what was asked for, for whole, partial, broken and slowed answers. Expected synthetic bytes
 * are worked out again by SyntheticStream.Fill from the same offset and seed, so the server and
 * the test must agree on that function. The tests share one fixture server and its content folder,
 * and one of them replaces a demo file there, so sizes are read from disk when needed. Two tests
 * also start a further server from the fixture's options.
 */
using System.Net;
using System.Net.Http.Headers;
using Tarvex.Sandbox.Content;

namespace Tarvex.Sandbox.Tests;

public sealed class ContentServerTests(SandboxFixture sandbox) : IClassFixture<SandboxFixture>
{
    /// <summary>
    /// Sets both the size asked for in the address and the base of the range rows: the last byte is
    /// 99,999, so changing it means working out those rows again.
    /// </summary>
    private const long Length = 100_000;

    [Theory]
    // Range header, expected status, first byte, bytes
    [InlineData(null, 200, 0, Length)]
    [InlineData("bytes=0-9", 206, 0, 10)]
    [InlineData("bytes=99990-", 206, 99_990, 10)]
    [InlineData("bytes=-5", 206, 99_995, 5)]
    [InlineData("bytes=50000-200000", 206, 50_000, 50_000)]
    [InlineData("bytes=99999-99999", 206, 99_999, 1)]
    public async Task Ranges_are_served_with_matching_length_and_bytes(string? range, int status, long first, long count)
    {
        // The seed in the address must equal the one given to Fill below, or the bytes differ
        // although the range is right.
        using var request = new HttpRequestMessage(HttpMethod.Get, $"content/synthetic/{Length}?seed=3");
        // Added without validation so that the header leaves as written and the server's own
        // reading of it is what gets tested.
        if (range is not null) request.Headers.TryAddWithoutValidation("Range", range);

        using var response = await sandbox.Http.SendAsync(request);
        var bytes = await response.Content.ReadAsByteArrayAsync();

        Assert.Equal(status, (int)response.StatusCode);
        Assert.Equal(count, response.Content.Headers.ContentLength);
        Assert.Equal(count, bytes.Length);
        var expected = new byte[count];
        // Fill starts at the range's first byte. "bytes=-5" asks for the last five, so it starts
        // at 100,000 - 5 = 99,995; "bytes=50000-200000" is cut at the end and leaves 50,000 bytes.
        SyntheticStream.Fill(expected, first, 3);
        Assert.Equal(expected, bytes);
        // Only a partial answer is held to a Content-Range. Its end is inclusive, hence the minus
        // one: ten bytes from 0 give 0-9 of 100,000.
        if (status == 206)
            Assert.Equal(new ContentRangeHeaderValue(first, first + count - 1, Length), response.Content.Headers.ContentRange);
    }

    [Theory]
    [InlineData("bytes=100000-")]
    [InlineData("bytes=200000-300000")]
    public async Task A_range_past_the_end_is_416_with_the_length(string range)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, $"content/synthetic/{Length}");
        request.Headers.TryAddWithoutValidation("Range", range);

        using var response = await sandbox.Http.SendAsync(request);

        // Byte 100,000 is already one past the last, so the first row is the nearest start that
        // must be refused.
        Assert.Equal(HttpStatusCode.RequestedRangeNotSatisfiable, response.StatusCode);
        Assert.Equal(Length, response.Content.Headers.ContentRange!.Length);
    }

    [Fact]
    public async Task Head_gives_the_length_without_a_body()
    {
        using var response = await sandbox.Http.SendAsync(new HttpRequestMessage(HttpMethod.Head, "content/chapter-1001.mp4"));

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        // Measured on disk rather than written as a number, because another test here replaces
        // this file with five bytes.
        Assert.Equal(new FileInfo(Path.Combine(sandbox.Server.ContentFolder, "chapter-1001.mp4")).Length, response.Content.Headers.ContentLength);
        Assert.Equal("video/mp4", response.Content.Headers.ContentType!.MediaType);
    }

    [Theory]
    [InlineData("content/..%2Fsandbox.db")]
    [InlineData("content/.hidden")]
    [InlineData("content/missing.mp4")]
    public async Task Names_outside_the_content_folder_or_missing_are_404(string path)
    {
        // The hidden file has to exist, or its 404 would only show that nothing was there. In the
        // first address the slash stays encoded, so the client does not fold the two dots away
        // before sending.
        File.WriteAllText(Path.Combine(sandbox.Server.ContentFolder, ".hidden"), "secret");

        using var response = await sandbox.Http.GetAsync(path);

        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    [Theory]
    [InlineData("drop")]
    [InlineData("drop=1000")]
    [InlineData("drop;slow=400000")]
    public async Task A_dropped_body_announces_the_full_length_then_breaks(string fault)
    {
        // Returns once the headers are in. With the default option the client would read the body
        // inside this call and throw here, before the announced length could be checked.
        using var response = await sandbox.Http.GetAsync($"content/synthetic/{Length}?_fault={fault}", HttpCompletionOption.ResponseHeadersRead);
        Assert.Equal(Length, response.Content.Headers.ContentLength);

        // Ended short, as a broken network ends it, rather than reset.
        var e = await Assert.ThrowsAsync<HttpRequestException>(() => response.Content.ReadAsByteArrayAsync());
        Assert.Equal(HttpRequestError.ResponseEnded, Assert.IsType<HttpIOException>(e.InnerException).HttpRequestError);
    }

    [Fact]
    public async Task A_slow_body_is_slowed_to_its_rate_and_still_arrives_whole()
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var bytes = await sandbox.Http.GetByteArrayAsync("content/synthetic/20000?_fault=slow=40000");

        // 20000 bytes at 40000 bytes a second cannot come sooner than half a second; only a lower bound, so a busy
        // machine cannot fail it, but a fault that does nothing does.
        Assert.True(clock.Elapsed >= TimeSpan.FromSeconds(0.45), $"arrived after {clock.Elapsed.TotalSeconds:0.000} s");

        var expected = new byte[20000];
        // Neither the address nor this call names a seed, so the two defaults have to agree as
        // well.
        SyntheticStream.Fill(expected, 0);
        Assert.Equal(expected, bytes);
    }

    [Fact]
    public async Task A_content_fault_it_was_started_with_breaks_that_file_unless_the_request_names_its_own()
    {
        var options = sandbox.Options;
        options.ContentFaults["chapter-1004.mp4"] = "drop=1000";
        await using var faulty = await SandboxServer.StartAsync(options);
        using var http = new HttpClient { BaseAddress = faulty.BaseAddress };
        // Demo files are made in the background, so the length below may only be measured once
        // they are finished.
        await faulty.ContentReady;
        long length = new FileInfo(Path.Combine(faulty.ContentFolder, "chapter-1004.mp4")).Length;

        using var response = await http.GetAsync("content/chapter-1004.mp4", HttpCompletionOption.ResponseHeadersRead);
        Assert.Equal(length, response.Content.Headers.ContentLength);
        await Assert.ThrowsAsync<HttpRequestException>(() => response.Content.ReadAsByteArrayAsync());
        // A request's own fault, even one that does nothing, replaces the file's; other files are served whole.
        Assert.Equal(length, (await http.GetByteArrayAsync("content/chapter-1004.mp4?_fault=delay=0")).Length);
        Assert.Equal(await File.ReadAllBytesAsync(Path.Combine(faulty.ContentFolder, "chapter-1006.mp4")),
            await http.GetByteArrayAsync("content/chapter-1006.mp4"));
    }

    [Fact]
    public async Task A_file_dropped_into_the_content_folder_is_served_and_demo_files_are_not_rewritten()
    {
        var path = Path.Combine(sandbox.Server.ContentFolder, "chapter-1001.mp4");
        // Five bytes that are no video: had the further start made the demo file again, the
        // comparison below would show it.
        var real = new byte[] { 1, 2, 3, 4, 5 };
        await File.WriteAllBytesAsync(path, real);
        // Starting and stopping is the whole step, so the block is empty; the server is gone
        // before the file is read.
        await using (await SandboxServer.StartAsync(sandbox.Options)) { }

        Assert.Equal(real, await File.ReadAllBytesAsync(path));
        Assert.Equal(real, await sandbox.Http.GetByteArrayAsync("content/chapter-1001.mp4"));
    }
}
