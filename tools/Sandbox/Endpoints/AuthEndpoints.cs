/*
 * Signs a phone in by password or SMS code, and issues the codes the second way needs. A token
 * request passes the client check, the form check and then the check of its one grant, which
 * yields a phone or null; a session is created only for a phone. Codes, users and sessions are
 * reached through the shared SandboxState, so a login code has to be issued before the sms grant
 * can consume it. Failed token requests answer with status 400 or 401, while the code request
 * reports refusals through SandboxJson.Answer.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;

namespace Tarvex.Sandbox.Endpoints;

/// <summary>The OAuth-style token endpoint (password and SMS grants) and the SMS code request.</summary>
internal static class AuthEndpoints
{
    public const string PasswordUserPrefix = "C:";

    public static void Map(WebApplication app)
    {
        app.MapPost("/auth/oauth/token", Token)
            .WithSummary("Sign in: grant_type=password (form username = \"C:\" + phone, password = AES cipher text) or grant_type=sms (form code, phone). Needs HTTP Basic client credentials. A code takes 5 wrong answers (Sandbox:CodeAttempts), then it is void; the token lasts Sandbox:SessionLifetime (expires_in).")
            .Accepts<IFormCollection>("application/x-www-form-urlencoded")
            .Produces(200).Produces(400).Produces(401);
        app.MapGet("/auth/open/sendRegisterCode", SendRegisterCode)
            .WithSummary("Send a sign-in SMS code to cellPhone; the code appears on the development inbox and replaces the phone's code before. Refused (code 1, Retry-After) within Sandbox:CodeResendInterval of the last one.")
            .Produces(200);
    }

    private static async Task Token(HttpContext ctx, SandboxState state)
    {
        // Checked before the body is read, so an unknown client gets 401 whatever its form holds.
        if (!ClientIsKnown(ctx.Request.Headers.Authorization.ToString(), state.Options))
        {
            await SandboxJson.Error(ctx, StatusCodes.Status401Unauthorized, "客户端认证失败");
            return;
        }
        // ReadFormAsync throws on a content type that is not a form; this turns that case into a
        // 400.
        if (!ctx.Request.HasFormContentType)
        {
            await SandboxJson.Error(ctx, StatusCodes.Status400BadRequest, "请求格式错误");
            return;
        }
        var form = await ctx.Request.ReadFormAsync(ctx.RequestAborted);
        var grant = ctx.Request.Query["grant_type"].ToString();
        // Each arm gives the phone, or the null of Refuse, which has written the 400 by then. So
        // null below means the response is finished and nothing more may be written. A missing
        // grant_type reads as "" and takes the last arm.
        string? phone = grant switch
        {
            "password" => CheckPassword(form, state, out var msg) ?? await Refuse(ctx, msg),
            "sms" => CheckSmsCode(form, state, out var msg) ?? await Refuse(ctx, msg),
            _ => await Refuse(ctx, "不支持的授权类型"),
        };
        if (phone is null) return;

        var token = state.Store.CreateSession(phone);
        await SandboxJson.Write(ctx, StatusCodes.Status200OK, new JsonObject
        {
            ["access_token"] = token,
            ["token_type"] = "bearer",
            ["refresh_token"] = Convert.ToHexString(RandomNumberGenerator.GetBytes(16)).ToLowerInvariant(),
            ["expires_in"] = (long)state.Options.SessionLifetime.TotalSeconds,
            ["scope"] = "server",
        });
    }

    private static async Task<string?> Refuse(HttpContext ctx, string msg)
    {
        await SandboxJson.Error(ctx, StatusCodes.Status400BadRequest, msg);
        return null;
    }

    private static string? CheckPassword(IFormCollection form, SandboxState state, out string msg)
    {
        // Stands for a missing prefix and a failed verification alike; only an undecryptable
        // password replaces it.
        msg = "用户名或密码错误";
        var username = form["username"].ToString();
        if (!username.StartsWith(PasswordUserPrefix, StringComparison.Ordinal)) return null;
        // "C:13800000000" leaves "13800000000".
        var phone = username[PasswordUserPrefix.Length..];
        var password = state.Cipher.TryDecrypt(form["password"].ToString());
        if (password is null)
        {
            msg = "密码无法解密";
            return null;
        }
        return state.Store.VerifyPassword(phone, password) ? phone : null;
    }

    private static string? CheckSmsCode(IFormCollection form, SandboxState state, out string msg)
    {
        msg = WrongCode;
        var phone = form["phone"].ToString();
        // The code is consumed before the user is ensured, so a wrong code creates no account.
        if (!state.Store.ConsumeCode(phone, CodePurpose.Login, form["code"].ToString())) return null;
        state.Store.EnsureUser(phone);
        return phone;
    }

    private static async Task SendRegisterCode(HttpContext ctx, SandboxState state)
    {
        var phone = ctx.Request.Query["cellPhone"].ToString();
        // Runs first, so a malformed number never reaches TryIssueCode.
        if (!PhoneNumbers.IsValid(phone))
        {
            await SandboxJson.Answer(ctx, SandboxJson.Refused, "手机号码格式错误");
            return;
        }
        if (!state.TryIssueCode(phone, CodePurpose.Login, out var wait))
        {
            await TooSoon(ctx, wait);
            return;
        }
        await SandboxJson.Answer(ctx, SandboxJson.Ok, CodeSent);
    }

    public const string CodeSent = "验证码发送成功";

    /// <summary>The answer to a wrong code, and to a used, expired, replaced or void one alike: which of them it
    /// was would tell a guesser when to stop.</summary>
    public const string WrongCode = "验证码错误或已过期";

    /// <summary>
    /// A code asked for again before the resend interval: refused in the shape of the other refusals of a send,
    /// which the app writes to its log while its countdown runs on. Retry-After says the same to other clients.
    /// </summary>
    internal static Task TooSoon(HttpContext ctx, int waitSeconds)
    {
        ctx.Response.Headers.RetryAfter = waitSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return SandboxJson.Answer(ctx, SandboxJson.Refused, $"验证码发送过于频繁，请{waitSeconds}秒后再试");
    }

    internal static bool ClientIsKnown(string authorization, SandboxOptions options)
    {
        const string scheme = "Basic ";
        if (!authorization.StartsWith(scheme, StringComparison.OrdinalIgnoreCase)) return false;
        // The expected credentials are encoded instead of the given ones decoded, so malformed
        // Base64 simply compares unequal and cannot throw.
        var expected = Encoding.UTF8.GetBytes(Convert.ToBase64String(
            Encoding.UTF8.GetBytes(options.ClientId + ":" + options.ClientSecret)));
        var given = Encoding.UTF8.GetBytes(authorization[scheme.Length..].Trim());
        // The time taken does not depend on where the bytes differ; unequal lengths give false.
        return CryptographicOperations.FixedTimeEquals(expected, given);
    }
}

/// <summary>
/// Issuing and consuming must name the same purpose: SendRegisterCode and CheckSmsCode both pass
/// Login.
/// </summary>
internal static class CodePurpose
{
    public const string Login = "login";
    public const string Reset = "reset";
}

internal static class PhoneNumbers
{
    /// <summary>
    /// A leading 1, two digits from the group, then eight more: eleven in all. 13800000000 passes
    /// as 1, 38, 00000000; 14200000000 fails because 42 is in no alternative, and a "+86" prefix
    /// fails at the first character.
    /// </summary>
    private static readonly System.Text.RegularExpressions.Regex Pattern =
        new("^1([3589][0-9]|4[1579]|66|7[0135678]|9[89])[0-9]{8}$", System.Text.RegularExpressions.RegexOptions.CultureInvariant);

    public static bool IsValid(string phone) => Pattern.IsMatch(phone);
}
