/*
 * Replaces a forgotten password in two calls: the first issues a code to a registered phone, the
 * second trades that code and an encrypted password for the change. The handlers hold no state;
 * what links the calls is the code, kept under the phone and CodePurpose.Reset, so a reset needs
 * an earlier code request. A body that cannot be read answers 400, while refusals of its content
 * go through SandboxJson.Answer with the Refused code.
 */
namespace Tarvex.Sandbox.Endpoints;

/// <summary>Password recovery: the recovery code request and the reset itself.</summary>
internal static class MemberEndpoints
{
    /// <summary>
    /// The route summary below repeats this text literally, so the two have to change together.
    /// </summary>
    public const string ResetDone = "修改密码成功";

    public static void Map(WebApplication app)
    {
        app.MapPost("/api/open/portal/v1/member/getForgotPasswordCode", ForgotPasswordCode)
            .WithSummary("Send a recovery code to a registered phone. Body {\"phone\"}. Replaces the phone's recovery code before; refused (code 1, Retry-After) within Sandbox:CodeResendInterval of the last one.")
            .Accepts<PhoneBody>("application/json").Produces(200).Produces(400);
        app.MapPost("/api/open/portal/v1/member/forgotPassword", ResetPassword)
            .WithSummary("Reset a password. Body {\"code\",\"password\",\"phone\"}, password as AES cipher text. Answers msg \"修改密码成功\" on success.")
            .Accepts<ResetBody>("application/json").Produces(200).Produces(400);
    }

    private static async Task ForgotPasswordCode(HttpContext ctx, SandboxState state)
    {
        var body = await SandboxJson.ReadObject(ctx);
        if (body is null)
        {
            await SandboxJson.Error(ctx, StatusCodes.Status400BadRequest, "请求格式错误");
            return;
        }
        // A missing phone becomes an empty string, so the checks below never meet null.
        var phone = SandboxJson.Text(body, "phone") ?? "";
        if (!PhoneNumbers.IsValid(phone))
        {
            await SandboxJson.Answer(ctx, SandboxJson.Refused, "手机号码格式错误");
            return;
        }
        // Checked before issuing, so an unregistered phone gets no code.
        if (!state.Store.UserExists(phone))
        {
            await SandboxJson.Answer(ctx, SandboxJson.Refused, "该手机号未注册");
            return;
        }
        if (!state.TryIssueCode(phone, CodePurpose.Reset, out var wait))
        {
            await AuthEndpoints.TooSoon(ctx, wait);
            return;
        }
        await SandboxJson.Answer(ctx, SandboxJson.Ok, AuthEndpoints.CodeSent);
    }

    private static async Task ResetPassword(HttpContext ctx, SandboxState state)
    {
        var body = await SandboxJson.ReadObject(ctx);
        if (body is null)
        {
            await SandboxJson.Error(ctx, StatusCodes.Status400BadRequest, "请求格式错误");
            return;
        }
        var phone = SandboxJson.Text(body, "phone") ?? "";
        var code = SandboxJson.Text(body, "code") ?? "";
        var password = state.Cipher.TryDecrypt(SandboxJson.Text(body, "password"));
        // Null means the cipher text could not be decrypted; an empty string means it decrypted to
        // an empty password. The two get different messages.
        if (password is null)
        {
            await SandboxJson.Answer(ctx, SandboxJson.Refused, "密码无法解密");
            return;
        }
        if (password.Length == 0)
        {
            await SandboxJson.Answer(ctx, SandboxJson.Refused, "密码不能为空");
            return;
        }
        // The code is consumed last, after the password checks, so an unusable password does not
        // cost the user the code. The short circuit keeps an unknown phone from reaching
        // ConsumeCode, and both failures give the same message.
        if (!state.Store.UserExists(phone) || !state.Store.ConsumeCode(phone, CodePurpose.Reset, code))
        {
            await SandboxJson.Answer(ctx, SandboxJson.Refused, AuthEndpoints.WrongCode);
            return;
        }
        state.Store.SetPassword(phone, password);
        await SandboxJson.Answer(ctx, SandboxJson.Ok, ResetDone);
    }

    // Shapes for the OpenAPI description only.
    internal sealed record PhoneBody(string phone);
    /// <summary>
    /// The handler reads the body by key and not through this record, so a renamed field has to
    /// change in both places.
    /// </summary>
    internal sealed record ResetBody(string code, string password, string phone);
}
