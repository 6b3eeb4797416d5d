/*
 * Checks over HTTP what a running sandbox answers for chapter lookups, share records, the openapi
 * description and the inbox page. The tests share one SandboxFixture, and with it one server,
 * HttpClient and data folder. Requests go through its PostJson or Send, which give the status and
 * the parsed body, null when the body is empty. A test that needs a token or an issued code gets
 * it first in its own body, so none relies on another having run.
 */
using System.Net.Http.Headers;
using System.Text.Json.Nodes;

namespace Tarvex.Sandbox.Tests;

public sealed class PortalTests(SandboxFixture sandbox) : IClassFixture<SandboxFixture>
{
    private const string FindChapter = "api/open/portal/v1/chapter/findChapter";

    [Theory]
    [InlineData("1001", "1", "volumeVideoUrl")]
    [InlineData("1002", "2", "planeVideoUrl")]
    [InlineData("1003", "3", "threeVideoUrl")]
    [InlineData("1004", "1,2", "volumeVideoUrl,planeVideoUrl")]
    [InlineData("1005", "2,3", "planeVideoUrl,threeVideoUrl")]
    [InlineData("1006", "1,2,3", "volumeVideoUrl,planeVideoUrl,threeVideoUrl")]
    [InlineData("1007", "", "")]
    [InlineData("1008", null, "")]
    public async Task Chapter_lookup_answers_the_demo_record_with_content_on_the_sandbox(string id, string? types, string addressFields)
    {
        var (status, body) = await sandbox.PostJson(FindChapter, $"{{\"recognitionImgId\":\"{id}\"}}");

        Assert.Equal(200, status);
        var data = body!["data"]!.AsObject();
        Assert.Equal(id, (string)data["recognitionImgId"]!);
        // A null row wants the key itself gone, while "" wants an empty array, which joins to "".
        // For "1,2" the array must hold the strings "1" and "2"; the cast throws on JSON numbers.
        if (types is null)
            Assert.False(data.ContainsKey("typeList"));
        else
            Assert.Equal(types, string.Join(',', data["typeList"]!.AsArray().Select(t => (string)t!)));
        // Without RemoveEmptyEntries, "" would split into one empty name and the lookup below
        // would fail; with it, rows 1007 and 1008 skip the loop.
        foreach (var field in addressFields.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            var address = (string)data[field]!;
            Assert.StartsWith(sandbox.Server.BaseUrl + "/content/", address);
            using var response = await sandbox.Http.GetAsync(address);
            Assert.Equal(200, (int)response.StatusCode);
            Assert.Equal(response.Content.Headers.ContentLength, (await response.Content.ReadAsByteArrayAsync()).Length);
        }
    }

    [Theory]
    [InlineData("{\"recognitionImgId\":\"9999\"}")]
    [InlineData("{}")]
    public async Task Unknown_chapter_answers_code_1_and_null_data(string json)
    {
        var (status, body) = await sandbox.PostJson(FindChapter, json);

        Assert.Equal(200, status);
        // The miss is told by the body's code alone, as the HTTP status stays 200 for an unknown
        // id and for a missing one.
        Assert.Equal(1, (int)body!["code"]!);
        Assert.Null(body["data"]);
    }

    [Fact]
    public async Task Model_package_is_a_binary_gltf()
    {
        var (_, body) = await sandbox.PostJson(FindChapter, "{\"recognitionImgId\":\"1003\"}");
        var bytes = await sandbox.Http.GetByteArrayAsync((string)body!["data"]!["threeVideoUrl"]!);

        Assert.Equal("glTF"u8.ToArray(), bytes[..4]);
        // A binary glTF header is 12 bytes: magic, version, then the whole file's length as a
        // little-endian integer at offset 8.
        Assert.Equal(bytes.Length, BitConverter.ToInt32(bytes, 8));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("not-a-session")]
    public async Task Share_record_without_a_valid_bearer_token_is_a_401_with_msg(string? token)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "api/portal/v1/sessionMsg/mySessionInfo/1");
        // Null sends no header at all, and "" sends the scheme with nothing after it; adding
        // without validation keeps the header parser out of the way.
        if (token is not null) request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + token);

        var (status, body) = await sandbox.Send(request);

        Assert.Equal(401, status);
        Assert.Equal("未登录或登录已过期", (string)body!["msg"]!);
    }

    [Fact]
    public async Task Share_record_fields_are_those_the_share_sheet_reads()
    {
        var token = await sandbox.PasswordLogin(SandboxFixture.Phone, SandboxFixture.Password);
        using var request = new HttpRequestMessage(HttpMethod.Get, "api/portal/v1/sessionMsg/mySessionInfo/2");
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);

        var (_, body) = await sandbox.Send(request);

        var data = body!["data"]!.AsObject();
        // Order counts here: JsonObject enumerates its keys as they stood in the response, and the
        // arrays are compared element by element.
        Assert.Equal(["id", "lockPwd", "lockStatus", "playCoverImg", "playScriptName", "sessionApplyEndTime", "sessionDay"],
            data.Select(kv => kv.Key).ToArray());
        Assert.All(data.Where(kv => kv.Key != "id"), kv => Assert.Equal(System.Text.Json.JsonValueKind.String, kv.Value!.GetValueKind()));
    }

    [Fact]
    public async Task Openapi_description_lists_every_address_the_app_calls()
    {
        var doc = JsonNode.Parse(await sandbox.Http.GetStringAsync("openapi/v1.json"))!["paths"]!.AsObject();

        // Paths are matched exactly as the description writes them, with a leading slash and
        // parameter names in braces; further paths are allowed.
        foreach (var path in new[]
        {
            "/auth/oauth/token", "/auth/open/sendRegisterCode", "/api/open/portal/v1/member/forgotPassword",
            "/api/open/portal/v1/member/getForgotPasswordCode", "/api/open/portal/v1/chapter/findChapter",
            "/api/portal/v1/sessionMsg/mySessionInfo/{id}", "/content/{name}",
        })
            Assert.True(doc.ContainsKey(path), path);
    }

    [Fact]
    public async Task Inbox_page_shows_an_issued_code()
    {
        await sandbox.Http.GetStringAsync("auth/open/sendRegisterCode?cellPhone=13612345678");
        // The request above must come first, since LatestCode takes the first inbox entry for this
        // phone and purpose and throws when there is none.
        var code = await sandbox.LatestCode("13612345678", "login");

        var page = await sandbox.Http.GetStringAsync(sandbox.Server.InboxAddress);

        Assert.Contains("<b>" + code + "</b>", page);
    }
}
