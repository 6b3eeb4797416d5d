using System.Globalization;
using Tarvex.App.Shell;
using Tarvex.Engine;

namespace Tarvex.App.Server;

/// <summary>
/// The calls on the operator's API: sign-in by SMS code or password, the two code requests, the password reset
/// with its automatic sign-in, and the chapter lookup. Each returns at once; callbacks follow on the main thread.
/// Failures never leave as exceptions: a callback with nothing, the server's "msg" in the message box, or a log line.
/// </summary>
public static partial class DataHandler
{
    /// <summary>The reset's answer that means the new password is set.</summary>
    public const string ResetSucceeded = "修改密码成功";

    public const string TokenKey = "token";
    public const string TimeKey = "time";

    public static void LoginBySms(string code, string phone, Action<string?>? callback)
    {
        var form = ToolManager.CreateForm([new("code", code), new("phone", phone)]);
        Send(h => h.PostForm(URL_ForsmsLogin, form, result => DecodeLogin(result, callback)));
    }

    public static void LoginByPassWord(string phone, string password, Action<string?>? call) =>
        PostPasswordLogin(phone, ToolManager.AesEncrypt(password), call);

    /// <summary>The password sign-in with a password already encrypted (the reset's, sent as it was).</summary>
    private static void PostPasswordLogin(string phone, string encryptedPassword, Action<string?>? call)
    {
        var form = ToolManager.CreateForm([new("username", "C:" + phone), new("password", encryptedPassword)]);
        Send(h => h.PostForm(URL_ForpassWordLogin, form, result => DecodeLoginPassWord(result, call)));
    }

    public static void GetVerifiCode(string phone) =>
        // Escaped so a stray "&" or "#" cannot add to or cut the address; a checked number is unchanged by it.
        Send(h => h.GetRequest(URL_GetVerifiCode + Uri.EscapeDataString(phone), DecodeVerifiCode, null));

    /// <param name="refused">Told the server's message when it refused to send a code (an unregistered number).</param>
    public static void ForgetPasswordVerifiCode(string phone, Action<string>? refused = null) =>
        Send(h => h.PostJson(URL_ForgetPasswordVerifiCode, JsonBody.Object(("phone", phone)), result => DecodeForgetPassword(result, refused)));

    /// <summary><paramref name="password"/> arrives encrypted (the recovery screen encrypts it) and is sent as received.</summary>
    public static void ResetPassword(string code, string password, string phone) =>
        Send(h => h.PostJson(URL_ResetPassWord, JsonBody.Object(("code", code), ("password", password), ("phone", phone)),
            result => DecodeResetPassword(result, password, phone)));

    public static void GetARInfo(string id, Action<Rootobject?>? callback)
    {
        string json = JsonBody.Object(("recognitionImgId", id));
        Log.Info(json);
        Send(h => h.PostJson(URL_GetARInfo, json, result => DecodeARInfo(result, callback)));
    }

    // ---- decoders ----------------------------------------------------------------------------

    // Sign-in answers carry tokens: nothing of them is logged.
    public static void DecodeLogin(string? result, Action<string?>? callback) => DecodeSignIn(result, callback, "SMS sign-in");

    public static void DecodeLoginPassWord(string? result, Action<string?>? call) => DecodeSignIn(result, call, "password sign-in");

    private static void DecodeSignIn(string? result, Action<string?>? callback, string what)
    {
        string? msg = RecordReader.TextFormOf(result, "msg", out bool readable);
        if (!readable)
        {
            Log.Warning(what + ": the answer is not a JSON object");
            return;
        }
        // The server's contract: any mention of access_token in the answer marks a success.
        if (result!.Contains("access_token", StringComparison.Ordinal))
        {
            string? token = RecordReader.StringOf(result, "access_token");
            if (token is null)
            {
                Log.Warning(what + ": the answer has no access_token value");
                return;
            }
            callback?.Invoke(token);
            return;
        }
        if (msg is null)
        {
            Log.Warning(what + ": the answer has neither a token nor a message");
            return;
        }
        ShowError(msg);
    }

    public static void DecodeVerifiCode(string? result) => Log.Info(Redact.Answer(result));

    /// <summary>
    /// Logged; a refusal (a "code" other than 0 or 200, with a "msg") is also shown, as the other calls show theirs,
    /// and told to <paramref name="refused"/>: otherwise a person waits out a countdown for a code that never comes.
    /// An answer that cannot be read is only logged.
    /// </summary>
    public static void DecodeForgetPassword(string? result, Action<string>? refused = null)
    {
        Log.Info(Redact.Answer(result));
        if (RefusalMessage(result) is not { } msg) return;
        MessageBoxCtrl.Instance?.ShowError(msg);
        refused?.Invoke(msg);
    }

    /// <summary>The "msg" of an answer whose "code" says it was refused; null for a success or an unreadable answer.</summary>
    internal static string? RefusalMessage(string? result)
    {
        string? code = RecordReader.TextFormOf(result, "code", out bool readable);
        if (!readable || code is null || code is "0" or "200") return null;
        string? msg = RecordReader.TextFormOf(result, "msg", out _);
        return string.IsNullOrEmpty(msg) ? null : msg;
    }

    public static void DecodeResetPassword(string? result, string password, string phone)
    {
        Log.Info(Redact.Answer(result));
        string? msg = RecordReader.TextFormOf(result, "msg", out bool readable);
        if (!readable || msg is null)
        {
            Log.Warning("password reset: the answer has no message");
            return;
        }
        if (msg == ResetSucceeded)
        {
            PostPasswordLogin(phone, password, OnResetSignIn);
            return;
        }
        ShowError(msg);
    }

    private static void OnResetSignIn(string? token)
    {
        if (token is not null) IntoWeb(token);
    }

    /// <summary>
    /// What every sign-in ends with: the web application opens with the token and the native screens go; then the
    /// token and the local time of the sign-in are remembered. The token is never logged.
    /// </summary>
    public static void IntoWeb(string token)
    {
        string address = URL_LoginToken + "/?token=" + token;
        if (UIManager.instance is { } screens)
            screens.OnOpenClick(address);
        else
            Log.Warning("signed in, but no screen manager is there to open the web application");
        if (HttpUtility.Instance is { } http)
        {
            // "token" is a protected preference: kept encrypted on disk.
            http.Preferences.SetString(TokenKey, token);
            http.Preferences.SetString(TimeKey, DateTime.Now.ToString(CultureInfo.CurrentCulture));
        }
    }

    public static void DecodeARInfo(string? result, Action<Rootobject?>? callback) =>
        callback?.Invoke(Rootobject.FromJson(result));

    // ---- plumbing ----------------------------------------------------------------------------

    private static void Send(Action<HttpUtility> send)
    {
        if (HttpUtility.Instance is { } http)
            send(http);
        else
            Log.Error("no request layer in the scene; the request is not sent");
    }

    private static void ShowError(string text)
    {
        if (MessageBoxCtrl.Instance is { } box)
            box.ShowError(text);
        else
            Log.Warning("no message box to show: " + Redact.Answer(text));
    }
}
