using Tarvex.App.Config;
using Tarvex.Engine;
using Tarvex.Engine.Web;

namespace Tarvex.App.Server;

/// <summary>
/// The one way the application talks to the operator's REST API: a GET, a form POST and a JSON POST, each run as a
/// routine of this component that hands the response body to a callback on the main thread. The three differ on
/// failure, and callers rely on it: the GET does not call back, the form POST hands over the error body (the
/// server's JSON error for the sign-in screens), the JSON POST hands over no text.
/// Nothing here writes a bearer token, the client credentials or a form-POST answer (it carries tokens) to the log.
/// </summary>
public sealed class HttpUtility : Component
{
    /// <summary>Preference holding a stored bearer token for POSTs.</summary>
    public const string StoredTokenKey = "TarvexUser_yp";

    public static HttpUtility? Instance { get; private set; }

    internal Preferences Preferences => Scene.Services.Preferences;

    protected override void OnCreate() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>GET <paramref name="url"/>; "Bearer " + <paramref name="token"/> when a token is given (even an empty one).</summary>
    public void GetRequest(string url, Action<string?> callBack, string? token)
    {
        var request = WebRequest.Get(url);
        Log.Info(Redact.Tokens(url));
        if (token is not null) request.SetHeader("Authorization", "Bearer " + token);
        Run(request, r =>
        {
            if (r.Result == WebResult.Success)
                callBack(r.Text);
            else
                Log.Error(Redact.Tokens(r.Error) + "\n" + Redact.Answer(r.Text));
        });
    }

    /// <summary>POST <paramref name="form"/> URL-encoded; the stored bearer token if any, else the client's Basic credentials.</summary>
    public void PostForm(string url, WebForm form, Action<string?>? callback)
    {
        var request = WebRequest.Post(url, form);
        request.SetHeader("accept", "*/*");
        request.SetHeader("connection", "Keep-Alive");
        request.SetHeader("user-agent", "Mozilla/4.0 (compatible; MSIE 6.0; Windows NT 5.1;SV1)");
        request.SetHeader("Content-Type", "application/x-www-form-urlencoded");
        request.SetHeader("Authorization", Preferences.HasKey(StoredTokenKey)
            ? "Bearer " + Preferences.GetString(StoredTokenKey)
            : "Basic " + AppSettings.Operator.ClientCredentials);
        Run(request, r =>
        {
            // The answer of a sign-in carries a token, so only the client's error text is logged.
            if (r.Result != WebResult.Success) Log.Error(Redact.Tokens(r.Error));
            // With no complete response there is no error document: the empty text, not a broken fragment.
            callback?.Invoke(r.Result is WebResult.Success or WebResult.ProtocolError ? r.Text : "");
        });
    }

    /// <summary>POST the UTF-8 bytes of <paramref name="jsonString"/> (no body when absent); the stored bearer token if any.</summary>
    public void PostJson(string url, string? jsonString, Action<string?>? callback)
    {
        var request = JsonRequest(url, jsonString);
        if (Preferences.HasKey(StoredTokenKey)) request.SetHeader("Authorization", "Bearer " + Preferences.GetString(StoredTokenKey));
        RunJson(request, callback);
    }

    /// <summary>As the three-argument form, with <paramref name="Header"/> as the whole "Authorization" value.</summary>
    public void PostJson(string url, string jsonString, Action<string?>? callback, string Header)
    {
        ArgumentNullException.ThrowIfNull(jsonString);
        var request = JsonRequest(url, jsonString);
        request.SetHeader("Authorization", Header);
        RunJson(request, callback);
    }

    private static WebRequest JsonRequest(string url, string? jsonString) =>
        WebRequest.Post(url, jsonString is null ? null : System.Text.Encoding.UTF8.GetBytes(jsonString), "application/json");

    private void RunJson(WebRequest request, Action<string?>? callback) => Run(request, r =>
    {
        if (r.Result == WebResult.Success)
        {
            callback?.Invoke(r.Text);
            return;
        }
        Log.Error(Redact.Tokens(r.Error) + "\n" + Redact.Answer(r.Text));
        callback?.Invoke(null);
    });

    private void Run(WebRequest request, Action<WebRequest> finish)
    {
        RequestSettings limits = AppSettings.Requests;
        request.IdleTimeout = limits.IdleTimeout;
        // API answers are small; a server that sends more is refused before it can fill the memory.
        request.Download = new MemoryDownload(limits.MaxAnswerBytes);
        if (!IsActiveAndEnabled)
        {
            // Requests belong to the component; an inactive one has nothing to run them on.
            Log.Warning("request layer is inactive; request to " + Redact.Tokens(request.Url) + " not sent");
            request.Dispose();
            return;
        }
        StartRoutine(Transfer(request, finish));
    }

    private IEnumerator<Wait> Transfer(WebRequest request, Action<WebRequest> finish)
    {
        // Stopping the routine (the component disabled or destroyed) disposes the iterator, which aborts the
        // transfer in the finally block and so ends it without a callback.
        try
        {
            request.Send(Scene.MainThread);
            yield return Wait.For(request);
            finish(request);
        }
        finally
        {
            request.Dispose();
        }
    }
}
