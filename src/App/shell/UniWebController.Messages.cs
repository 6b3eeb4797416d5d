/*
 * Carries out the requests that web pages send as messages, each picked by its "action" argument.
 * A message may store its title, token or share id in fields shared with the rest of the class,
 * which later page loads and scan handling read. Sharing runs in two stages: a request for the
 * share record goes out, and its answer is decoded and handed to the Java helper. An unknown or
 * missing action is logged and otherwise does nothing.
 */
using Tarvex.App.AR;
using Tarvex.App.Config;
using Tarvex.App.Server;
using Tarvex.Engine;
using Tarvex.Packages.WebView;

namespace Tarvex.App.Shell;

public sealed partial class UniWebController
{
    /// <summary>One page message: logged (token masked), its action shown in <see cref="B"/>, then carried out.</summary>
    internal void OnMessage(WebViewMessage message)
    {
        Log.Info(Redact.Tokens(message.RawMessage));
        IReadOnlyDictionary<string, string> args = message.Args;
        args.TryGetValue("action", out string? action);
        if (B is not null) B.Text = action ?? "";
        switch (action)
        {
            case "openCamera":
                // Title and token are optional here: an absent one leaves the earlier value, which
                // OpenCamera later uses to build the equipment address.
                if (args.TryGetValue("title", out string? scanTitle)) title = scanTitle;
                if (args.TryGetValue("token", out string? scanToken)) token = scanToken;
                HideWebCanvas();
                // Forgets the last refused code, so the same unusable code is reported again in a
                // new scan.
                refusedScan = null;
                QRCanvas?.SetActive(true);
                Log.Info("StartCamera");
                break;
            case "clearCache":
                ClearPackageCache();
                // Runs after the deletion because SetCache asks for the size at once and puts it
                // in the settings address; a failed deletion still reloads that page.
                SetCache(true);
                break;
            case "loginOut":
                if (UIManager.instance is { } ui) ui.OnEixtLogin();
                else Log.Error("no screens to log out to");
                break;
            case "getCache":
                if (!Require(args, action, "token", out string? cacheToken)) return;
                token = cacheToken;
                SetCache(false);
                break;
            case "getVersion":
                if (!Require(args, action, "title", out string? page)) return;
                title = page;
                ShowVersion(page);
                break;
            case "out":
                Scene.Services.Application.Quit();
                break;
            case "firstVisit":
                if (!Require(args, action, "type", out string? visit)) return;
                FristVisit(visit);
                break;
            case "share":
                // The checks stop at the first missing argument, before shareId changes.
                if (!Require(args, action, "id", out string? id) || !Require(args, action, "type", out string? type) || !Require(args, action, "token", out string? shareToken)) return;
                shareId = id;
                if (type == "1") GetShareInfo(true, shareToken);
                else if (type == "2") GetShareInfo(false, shareToken);
                break;
            case "openAR":
                HideWebCanvas();
                if (ARModuleManager.instance?.ARModule is { } ar) ar.SetActive(true);
                else Log.Error("there is no AR view to open");
                break;
        }
    }

    /// <summary>
    /// Tests presence only: an argument sent as empty text passes. On false the value is "" and the
    /// caller must return.
    /// </summary>
    private static bool Require(IReadOnlyDictionary<string, string> args, string action, string name, out string value)
    {
        if (args.TryGetValue(name, out string? found))
        {
            value = found;
            return true;
        }
        Log.Warning($"the page message \"{action}\" has no \"{name}\"; ignored");
        value = "";
        return false;
    }

    /// <summary>The engine's cache of downloaded content packages; the chapter folders beside it stay.</summary>
    private void ClearPackageCache()
    {
        string cache = Scene.Services.Paths.ContentPackageCache;
        try
        {
            if (Directory.Exists(cache)) Directory.Delete(cache, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("the content package cache could not be cleared: " + e.Message);
        }
    }

    /// <summary>
    /// Set shareId first: both this request and the later share address read it from the field. The
    /// flag passes unchanged to the helper's last argument.
    /// </summary>
    public void GetShareInfo(bool flag, string token)
    {
        Log.Info("Start Data");
        if (HttpUtility.Instance is not { } http)
        {
            Log.Error("no request layer to ask for the share record");
            return;
        }
        http.GetRequest(DataHandler.URL_GetShare + shareId, body => DecodeShareInfo(body, flag), token);
    }

    public void DecodeShareInfo(string? result, bool flag)
    {
        // The share lock's password is a secret like any other: it goes to the share address, not the log.
        Log.Info(Redact.Answer(result));
        if (Session.FromJson(result)?.data is { } data) WXShare(flag, data);
        else Log.Warning("the share record has no data; nothing shared");
    }

    public void WXShare(bool flag, SessionData data)
    {
        string url = AppSettings.Operator.EffectiveSharePageBase + "/share?id=" + shareId;
        // A record without a password gets no pwd part; id 12 with password 34 ends in
        // "/share?id=12&pwd=34".
        if (!string.IsNullOrEmpty(data.lockPwd)) url += "&pwd=" + data.lockPwd;
        jmethod?.Call("shareWeb", jo, appId, url, data.playScriptName, ShareDescription, data.playCoverImg, flag);
    }
}
