/*
 * Checks the token endpoint and the login codes that feed it. The password grant needs valid
 * client credentials, a prefixed username and an encrypted password; the sms grant needs a code
 * issued to the same phone, still fresh and not yet used. Codes are requested over HTTP and read
 * back with LatestCode, while expiry is reached by moving the fixture's clock. Refused tokens
 * answer 401 for the client and 400 for the rest, but a refused code request answers 200 with code
 * 1.
 */
using System.Net.Http.Headers;
using System.Text;

namespace Tarvex.Sandbox.Tests;

public sealed class TokenEndpointTests(SandboxFixture sandbox) : IClassFixture<SandboxFixture>
{
    [Fact]
    public async Task Password_grant_with_the_published_credentials_answers_a_token_that_opens_the_share_record()
    {
        var token = await sandbox.PasswordLogin(SandboxFixture.Phone, SandboxFixture.Password);

        using var request = new HttpRequestMessage(HttpMethod.Get, "api/portal/v1/sessionMsg/mySessionInfo/1");
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        var (status, body) = await sandbox.Send(request);

        Assert.Equal(200, status);
        Assert.Equal(1, (int)body!["data"]!["id"]!);
        // Only the end is compared, since the host part depends on the port the sandbox got.
        Assert.EndsWith("/content/cover-1.png", (string)body["data"]!["playCoverImg"]!);
    }

    /// <summary>
    /// Names the header to send instead of holding it: the rows are static data, while the real
    /// credentials exist only once the fixture's server runs.
    /// </summary>
    public enum Credentials { Published, WrongSecret, None, Bearer }

    /// <summary>
    /// The first three rows carry a correct user and password, so only the client credentials can
    /// explain the 401. A wrong password, a username without "C:" and an unknown phone share one
    /// message, so the answer does not tell which part was wrong.
    /// </summary>
    public static TheoryData<string, Credentials, string, string?, int, string> Refusals => new()
    {
        // grant, client credentials, username, password (plain; null = send as is), status, msg
        { "password", Credentials.WrongSecret, "C:" + SandboxFixture.Phone, SandboxFixture.Password, 401, "客户端认证失败" },
        { "password", Credentials.None, "C:" + SandboxFixture.Phone, SandboxFixture.Password, 401, "客户端认证失败" },
        { "password", Credentials.Bearer, "C:" + SandboxFixture.Phone, SandboxFixture.Password, 401, "客户端认证失败" },
        { "password", Credentials.Published, "C:" + SandboxFixture.Phone, "wrong-password", 400, "用户名或密码错误" },
        { "password", Credentials.Published, SandboxFixture.Phone, SandboxFixture.Password, 400, "用户名或密码错误" },
        { "password", Credentials.Published, "C:13700000000", SandboxFixture.Password, 400, "用户名或密码错误" },
        { "password", Credentials.Published, "C:" + SandboxFixture.Phone, null, 400, "密码无法解密" },
        { "refresh_token", Credentials.Published, "C:" + SandboxFixture.Phone, SandboxFixture.Password, 400, "不支持的授权类型" },
    };

    [Theory, MemberData(nameof(Refusals))]
    public async Task Refusals_are_a_4xx_with_a_json_msg(string grant, Credentials credentials, string username, string? password, int status, string msg)
    {
        // WrongSecret keeps the real client id and changes only the secret; None falls to the
        // default arm and sends no header.
        var auth = credentials switch
        {
            Credentials.Published => sandbox.ClientAuth,
            Credentials.WrongSecret => new AuthenticationHeaderValue("Basic",
                Convert.ToBase64String(Encoding.UTF8.GetBytes(sandbox.Server.Development.ClientId + ":nope"))),
            Credentials.Bearer => new AuthenticationHeaderValue("Bearer", "abc"),
            _ => null,
        };
        // A plain-text password stands for a client with the wrong cipher key.
        var sent = password is null ? SandboxFixture.Password : sandbox.Cipher.Encrypt(password);

        var (answered, body) = await sandbox.PostToken(grant, auth, ("username", username), ("password", sent));

        Assert.Equal(status, answered);
        Assert.Equal(msg, (string)body!["msg"]!);
        Assert.Null(body["access_token"]);
    }

    [Fact]
    public async Task Sms_grant_accepts_the_inbox_code_once()
    {
        // Not a demo user, so the 200 below also shows that an sms login needs no seeded account.
        const string phone = "13912345678";
        var (_, sent) = await sandbox.Send(new HttpRequestMessage(HttpMethod.Get, "auth/open/sendRegisterCode?cellPhone=" + phone));
        Assert.Equal(0, (int)sent!["code"]!);
        var code = await sandbox.LatestCode(phone, "login");

        var first = await sandbox.PostToken("sms", sandbox.ClientAuth, ("code", code), ("phone", phone));
        // Identical to the request before it; the first use spends the code, so only the order
        // makes this one fail.
        var again = await sandbox.PostToken("sms", sandbox.ClientAuth, ("code", code), ("phone", phone));

        Assert.Equal(200, first.Status);
        Assert.False(string.IsNullOrEmpty((string?)first.Body!["access_token"]));
        Assert.Equal(400, again.Status);
        Assert.Equal("验证码错误或已过期", (string)again.Body!["msg"]!);
    }

    [Fact]
    public async Task Sms_code_expires_after_its_lifetime_and_is_bound_to_its_phone()
    {
        const string phone = "18812345678";
        await sandbox.Http.GetStringAsync("auth/open/sendRegisterCode?cellPhone=" + phone);
        var code = await sandbox.LatestCode(phone, "login");

        // Tried before the clock moves, while the code is still valid, so the refusal can only
        // come from the other phone number.
        var otherPhone = await sandbox.PostToken("sms", sandbox.ClientAuth, ("code", code), ("phone", "18812345679"));
        // One second past the lifetime, so the result does not hang on whether the exact limit
        // still counts as valid.
        sandbox.Time.Advance(sandbox.Options.CodeLifetime + TimeSpan.FromSeconds(1));
        var expired = await sandbox.PostToken("sms", sandbox.ClientAuth, ("code", code), ("phone", phone));

        Assert.Equal(400, otherPhone.Status);
        Assert.Equal(400, expired.Status);
    }

    /// <summary>
    /// In order: ten digits, eleven digits that are still refused, a number with spaces, and
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData("1380000000")]
    [InlineData("16500000000")]
    [InlineData("138 0000 0001")]
    [InlineData("")]
    public async Task Sms_code_request_for_a_bad_number_is_refused_and_issues_nothing(string phone)
    {
        // Other tests of the class fill the same inbox, so the count is compared with its earlier
        // value instead of zero.
        var before = sandbox.Server.Inbox.Count;
        // Escaping keeps the spaces of "138 0000 0001" in the value, so the server judges the
        // number exactly as written.
        var (status, body) = await sandbox.Send(new HttpRequestMessage(HttpMethod.Get,
            "auth/open/sendRegisterCode?cellPhone=" + Uri.EscapeDataString(phone)));

        Assert.Equal(200, status);
        Assert.Equal(1, (int)body!["code"]!);
        Assert.Equal(before, sandbox.Server.Inbox.Count);
    }
}
