/*
 * Sends ordinary API requests that carry a fault, written as name=value parts joined by
 * semicolons, and checks what the client then sees. Some faults replace the answer (a status or a
 * body), some only come before the real one (a delay or redirects), and a drop breaks the
 * connection. PostChapter sends most of the requests, with the fault in the query or in the
 * X-Sandbox-Fault header, so both ways in are covered. The redirect chain test uses a client of
 * its own that does not follow redirects.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tarvex.Sandbox.Tests;

public sealed class FaultInjectionTests(SandboxFixture sandbox) : IClassFixture<SandboxFixture>
{
    private const string FindChapter = "api/open/portal/v1/chapter/findChapter";

    /// <summary>
    /// In the query the fault goes in unescaped, so a text holding an ampersand or a hash has to go
    /// by header. The caller disposes the response.
    /// </summary>
    private async Task<HttpResponseMessage> PostChapter(string fault, bool byHeader)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, byHeader ? FindChapter : FindChapter + "?_fault=" + fault)
        {
            Content = new StringContent("{\"recognitionImgId\":\"1001\"}", Encoding.UTF8, "application/json"),
        };
        if (byHeader) request.Headers.Add("X-Sandbox-Fault", fault);
        // Reads the whole body before it returns, so a broken body throws from this call and not
        // from a later read.
        return await sandbox.Http.SendAsync(request);
    }

    [Theory]
    [InlineData(401, true)]
    [InlineData(500, false)]
    [InlineData(503, true)]
    public async Task Status_fault_answers_that_status_with_a_json_msg(int status, bool byHeader)
    {
        using var response = await PostChapter("status=" + status, byHeader);
        var body = JsonNode.Parse(await response.Content.ReadAsStringAsync())!;

        Assert.Equal(status, (int)response.StatusCode);
        Assert.Equal("sandbox fault " + status, (string)body["msg"]!);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public async Task Redirect_chain_ends_in_the_real_answer(int hops)
    {
        var seen = new List<HttpStatusCode>();
        // Following is switched off so that each hop comes back as its own 302 and can be counted.
        using var client = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false }) { BaseAddress = sandbox.Server.BaseAddress };
        // A phone per case: a phone gets one code per resend interval.
        var address = "auth/open/sendRegisterCode?cellPhone=1380000000" + hops + "&_fault=redirect=" + hops;
        HttpResponseMessage response;
        while (true)
        {
            response = await client.GetAsync(address);
            seen.Add(response.StatusCode);
            if (response.StatusCode != HttpStatusCode.Found) break;
            // The next request is built from Location alone, so the count of hops still to go has
            // to come from the server. With three hops the statuses seen are 302, 302, 302, 200.
            address = response.Headers.Location!.ToString();
        }

        Assert.Equal(Enumerable.Repeat(HttpStatusCode.Found, hops).Append(HttpStatusCode.OK), seen);
        Assert.Equal("验证码发送成功", (string)JsonNode.Parse(await response.Content.ReadAsStringAsync())!["msg"]!);
    }

    [Fact]
    public async Task Redirect_by_header_is_followed_by_a_plain_client_to_the_real_answer()
    {
        // A 307 keeps the method and the body, where a 302 would turn the POST into a GET and lose
        // the chapter id. The client repeats the fault header on each hop, so the chain must end
        // even though the header still asks for two redirects.
        using var response = await PostChapter("redirect=2;redirectstatus=307", byHeader: true);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("1001", (string)JsonNode.Parse(await response.Content.ReadAsStringAsync())!["data"]!["recognitionImgId"]!);
    }

    [Theory]
    [InlineData("body=null", "null")]
    [InlineData("body=array", "[{\"code\":0,\"msg\":\"ok\"}]")]
    [InlineData("body=empty", "")]
    public async Task Literal_bad_bodies(string fault, string expected)
    {
        using var response = await PostChapter(fault, byHeader: false);

        Assert.Equal(expected, await response.Content.ReadAsStringAsync());
    }

    [Theory]
    [InlineData("body=malformed")]
    [InlineData("body=nonjson")]
    [InlineData("body=nested")]
    public async Task Unreadable_bodies_fail_a_json_reader(string fault)
    {
        using var response = await PostChapter(fault, byHeader: true);
        var text = await response.Content.ReadAsStringAsync();

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        // ThrowsAny, because the parser throws a type derived from JsonException. Nesting deeper
        // than its default limit of 64 fails as well, even where the brackets match.
        Assert.ThrowsAny<JsonException>(() => JsonDocument.Parse(text));
    }

    [Fact]
    public async Task Wrong_types_body_is_an_object_whose_known_keys_hold_other_kinds()
    {
        using var response = await PostChapter("body=wrongtypes", byHeader: false);
        var body = JsonNode.Parse(await response.Content.ReadAsStringAsync())!.AsObject();

        Assert.Equal(JsonValueKind.String, body["code"]!.GetValueKind());
        // data itself must still be an object here, or the lookup of typeList would throw before
        // its kind could be compared.
        Assert.Equal(JsonValueKind.String, body["data"]!["typeList"]!.GetValueKind());
    }

    [Theory]
    [InlineData(null, 10 * 1024 * 1024)]
    [InlineData(1000, 1000)]
    public async Task Huge_body_is_a_valid_object_of_the_asked_size(int? size, int expected)
    {
        // Without a size the default applies, 10 × 1024 × 1024 = 10,485,760 bytes. The size counts
        // the whole document, braces and quotes included, so the lengths must match exactly.
        using var response = await PostChapter("body=huge" + (size is null ? "" : ";size=" + size), byHeader: true);
        var bytes = await response.Content.ReadAsByteArrayAsync();

        Assert.Equal(expected, bytes.Length);
        Assert.Equal(JsonValueKind.Object, JsonDocument.Parse(bytes).RootElement.ValueKind);
    }

    [Fact]
    public async Task Dropped_api_answer_breaks_after_the_headers()
    {
        // The exception comes out of PostChapter itself, since the client is still reading the
        // body there.
        var e = await Assert.ThrowsAsync<HttpRequestException>(() => PostChapter("drop", byHeader: true));

        // The reason sits on the inner exception; ResponseEnded means that the connection closed
        // before the announced end.
        Assert.Equal(HttpRequestError.ResponseEnded, Assert.IsType<HttpIOException>(e.InnerException).HttpRequestError);
    }

    [Fact]
    public async Task Delay_then_the_real_answer()
    {
        // Started before the request, so connecting counts too, which can only lengthen the time.
        // The bound sits 10 ms under the delay to leave room for timer rounding.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        using var response = await PostChapter("delay=300", byHeader: false);

        // A lower bound only: a busy machine cannot fail it, a delay that does nothing does.
        Assert.True(clock.Elapsed >= TimeSpan.FromMilliseconds(290), $"answered after {clock.Elapsed.TotalMilliseconds:0} ms");

        Assert.Equal("1001", (string)JsonNode.Parse(await response.Content.ReadAsStringAsync())!["data"]!["recognitionImgId"]!);
    }

    [Theory]
    [InlineData("explode")]
    [InlineData("status=abc")]
    [InlineData("body=weird")]
    public async Task An_unknown_fault_is_a_400_naming_it(string fault)
    {
        using var response = await PostChapter(fault, byHeader: true);

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        // Only the part before the equals sign has to be named: "status=abc" needs "status" in the
        // message, while "explode" has no equals sign and is looked for whole.
        Assert.Contains(fault.Split('=')[0], (string)JsonNode.Parse(await response.Content.ReadAsStringAsync())!["msg"]!);
    }
}
