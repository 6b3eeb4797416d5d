/*
 * Checks password recovery over HTTP: request a code, read it back from the inbox, then post it
 * with the new password encrypted. The successful reset lastingly changes ResetPhone's password on
 * the shared sandbox, so the refusal test uses Phone and proves afterwards that its password still
 * works. A refused code request answers 200 with code 1, while a body that is not a JSON object
 * answers 400.
 */
namespace Tarvex.Sandbox.Tests;

public sealed class RecoveryTests(SandboxFixture sandbox) : IClassFixture<SandboxFixture>
{
    private const string ForgotCode = "api/open/portal/v1/member/getForgotPasswordCode";
    private const string Reset = "api/open/portal/v1/member/forgotPassword";

    [Fact]
    public async Task Reset_with_the_recovery_code_answers_the_success_text_and_changes_the_password()
    {
        const string phone = SandboxFixture.ResetPhone;
        var (_, sent) = await sandbox.PostJson(ForgotCode, $"{{\"phone\":\"{phone}\"}}");
        Assert.Equal(0, (int)sent!["code"]!);
        var code = await sandbox.LatestCode(phone, "reset");
        var encrypted = sandbox.Cipher.Encrypt("新密码-after");

        var (status, body) = await sandbox.PostJson(Reset, $"{{\"code\":\"{code}\",\"password\":\"{encrypted}\",\"phone\":\"{phone}\"}}");

        Assert.Equal(200, status);
        Assert.Equal("修改密码成功", (string)body!["msg"]!);
        // The login that follows a reset sends the same cipher text the reset carried.
        var login = await sandbox.PostToken("password", sandbox.ClientAuth, ("username", "C:" + phone), ("password", encrypted));
        // The new password working is not enough: the seeded one must also stop working, hence the
        // 400 expected below.
        var old = await sandbox.PostToken("password", sandbox.ClientAuth, ("username", "C:" + phone), ("password", sandbox.Cipher.Encrypt("before-reset")));
        Assert.Equal(200, login.Status);
        Assert.Equal(400, old.Status);
    }

    /// <summary>
    /// The first number is well formed but has no account, the second is too short, and a missing
    /// phone gets the same message as a malformed one.
    /// </summary>
    [Theory]
    [InlineData("{\"phone\":\"13700000009\"}", "该手机号未注册")]
    [InlineData("{\"phone\":\"12345\"}", "手机号码格式错误")]
    [InlineData("{}", "手机号码格式错误")]
    public async Task Recovery_code_is_refused_for_an_unknown_or_bad_phone(string json, string msg)
    {
        var (status, body) = await sandbox.PostJson(ForgotCode, json);

        Assert.Equal(200, status);
        Assert.Equal(1, (int)body!["code"]!);
        Assert.Equal(msg, (string)body["msg"]!);
    }

    /// <summary>
    /// Each row spoils one thing. The first sends a wrong code with a properly encrypted password;
    /// in the second, null is replaced by the real code, so only the unencrypted password can cause
    /// the refusal.
    /// </summary>
    [Theory]
    [InlineData("000000", true, "验证码错误或已过期")]
    [InlineData(null, false, "密码无法解密")]
    public async Task Reset_is_refused_with_a_wrong_code_or_an_unreadable_password(string? code, bool encrypt, string msg)
    {
        const string phone = SandboxFixture.Phone;
        await sandbox.PostJson(ForgotCode, $"{{\"phone\":\"{phone}\"}}");
        var realCode = await sandbox.LatestCode(phone, "reset");
        var password = encrypt ? sandbox.Cipher.Encrypt("whatever1") : "plain-text";

        var (_, body) = await sandbox.PostJson(Reset, $"{{\"code\":\"{code ?? realCode}\",\"password\":\"{password}\",\"phone\":\"{phone}\"}}");

        Assert.Equal(msg, (string)body!["msg"]!);
        // A refused reset must leave the account untouched, so the seeded password still has to
        // log in.
        Assert.Equal(200, (await sandbox.PostToken("password", sandbox.ClientAuth,
            ("username", "C:" + phone), ("password", sandbox.Cipher.Encrypt(SandboxFixture.Password)))).Status);
    }

    [Theory]
    [InlineData(ForgotCode)]
    [InlineData(Reset)]
    public async Task A_body_that_is_not_a_json_object_is_a_400_with_msg(string path)
    {
        var (status, body) = await sandbox.PostJson(path, "[1,2");

        Assert.Equal(400, status);
        Assert.Equal("请求格式错误", (string)body!["msg"]!);
    }
}
