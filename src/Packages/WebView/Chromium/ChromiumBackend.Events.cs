using System.Text.Json.Nodes;
using Tarvex.Engine;

namespace Tarvex.Packages.WebView.Chromium;

public sealed partial class ChromiumBackend
{
    /// <summary>Every browser event, on the connection's reading thread, in the browser's order.</summary>
    private void OnEvent(BrowserSession session, string method, string? sessionId, JsonObject p)
    {
        switch (method)
        {
            case "Page.screencastFrame":
                // A page wider than the phone is shown zoomed out; input is given in the page's own pixels.
                if (p["metadata"] is JsonObject meta && (double?)meta["pageScaleFactor"] is double pageScale and > 0) _input.PageScale = pageScale;
                if (_visible && (string?)p["data"] is { } data && (int?)p["sessionId"] is { } frame)
                    _decoder.Offer(data, () => session.Post("Page.screencastFrameAck", new JsonObject { ["sessionId"] = frame }, sessionId));
                break;
            case "Page.frameRequestedNavigation":
                // The one event a message navigation reliably gives, from links, scripts, forms, iframes and meta refresh alike.
                if ((string?)p["url"] is { } url && _options.Gate.IsMessage(url)) Deliver(session, url, (string?)p["frameId"]);
                break;
            case "Page.windowOpen":
                if ((string?)p["url"] is { } opened)
                {
                    session.PendingOpens.Enqueue(opened);
                    PairOpens(session);
                }
                break;
            case "Target.targetCreated":
                if (p["targetInfo"] is JsonObject created && (string?)created["type"] == "page" && !string.IsNullOrEmpty((string?)created["openerId"]))
                {
                    // A new window: its address is taken into this view, and the window itself goes.
                    session.PendingOpeners.Enqueue((string?)created["openerFrameId"] ?? "");
                    session.Connection.Post("Target.closeTarget", new JsonObject { ["targetId"] = (string?)created["targetId"] });
                    PairOpens(session);
                }
                break;
            case "Target.attachedToTarget":
                // Our own attach to the page is reported at the browser level; children come on their parent's session.
                if (sessionId is not null) OnAttached(session, p);
                break;
            case "Runtime.executionContextCreated":
                if (p["context"] is JsonObject context && context["auxData"] is JsonObject aux && (bool?)aux["isDefault"] == true && (string?)aux["frameId"] is { } frameId)
                    session.FrameContext(frameId, (string?)context["origin"] ?? "");
                break;
            case "Page.frameAttached":
                if ((string?)p["frameId"] is { } attached) session.FrameParent(attached, (string?)p["parentFrameId"]);
                break;
            case "Page.frameNavigated":
                OnFrameNavigated(session, p["frame"] as JsonObject);
                break;
            case "Page.navigatedWithinDocument":
                if ((string?)p["frameId"] == session.TargetId && (string?)p["url"] is { } within)
                {
                    _url = within;
                    _committedUrl = within;
                    _ = UpdateHistoryAsync(session);
                }
                break;
            case "Page.frameStartedLoading":
                if ((string?)p["frameId"] == session.TargetId)
                {
                    _loading = true;
                    Volatile.Write(ref _progress, 0.1f);
                }
                break;
            case "Page.lifecycleEvent":
                if ((string?)p["frameId"] == session.TargetId && (string?)p["name"] == "DOMContentLoaded") Volatile.Write(ref _progress, 0.7f);
                break;
            case "Page.frameStoppedLoading":
                if ((string?)p["frameId"] == session.TargetId) OnTopFrameLoaded(session);
                break;
            case "Network.responseReceived":
                if ((string?)p["type"] == "Document" && (string?)p["frameId"] == session.TargetId && p["response"] is JsonObject response
                    && (int?)response["status"] is int status and >= 400)
                    session.DocumentError = (status, (string?)response["url"] ?? "");
                break;
            case "Page.javascriptDialogOpening":
                OnDialog(session, sessionId, p);
                break;
            case "Page.javascriptDialogClosed":
                session.DialogSession = null;
                break;
            case "Page.downloadWillBegin":
            case "Browser.downloadWillBegin":
                Log.Info("web view: a download was refused: " + Redact.Tokens((string?)p["url"]));
                break;
            case "Inspector.targetCrashed":
                OnCrashed(session, sessionId);
                break;
        }
    }

    /// <summary>
    /// A crashed renderer gets the view's page loaded again: the one asked for last, which a navigation under way when
    /// the renderer went down never brought (a reload would bring back the page before it). One that crashes again
    /// straight away gets our error page instead of a loop.
    /// </summary>
    private void OnCrashed(BrowserSession session, string? sessionId)
    {
        DateTime now = DateTime.UtcNow;
        bool again = now - session.LastCrash < TimeSpan.FromSeconds(10);
        session.LastCrash = now;
        string url = _url ?? "";
        if (!again)
        {
            Log.Error("web view: the page's renderer crashed; loading its page again: " + Redact.Tokens(url));
            if (url.Length > 0) Load(url);
            else session.Post("Page.reload", null, sessionId);
            return;
        }
        Log.Error("web view: the page's renderer crashed again; showing an error page: " + Redact.Tokens(url));
        session.Post("Page.navigate", new JsonObject { ["url"] = "data:text/html;charset=utf-8," + Uri.EscapeDataString(ErrorPage.Html(url, "页面崩溃 (the page crashed)")) }, sessionId);
    }

    private void Deliver(BrowserSession session, string url, string? frameId)
    {
        string? origin = session.OriginOf(frameId);
        if (!_options.Gate.Allows(origin))
        {
            Log.Warning($"web view: a message from {origin ?? "an unknown origin"} was dropped: {Redact.Tokens(url)}");
            return;
        }
        MessageReceived?.Invoke(WebViewMessage.Parse(url));
    }

    /// <summary>
    /// Matches each new-window address with the frame that opened it: the page reports the address, the browser
    /// the new window with its opener frame, in the same order.
    /// </summary>
    private void PairOpens(BrowserSession session)
    {
        while (session.PendingOpens.Count > 0 && session.PendingOpeners.Count > 0)
        {
            string url = session.PendingOpens.Dequeue();
            string opener = session.PendingOpeners.Dequeue();
            if (_options.Gate.IsMessage(url)) Deliver(session, url, opener.Length > 0 ? opener : session.TargetId);
            else if (url.Length > 0 && url != "about:blank") Load(url);
        }
    }

    private void OnAttached(BrowserSession session, JsonObject p)
    {
        string? child = (string?)p["sessionId"];
        if (child is null || p["targetInfo"] is not JsonObject info) return;
        switch ((string?)info["type"])
        {
            case "iframe":
                // A frame of another site runs in its own process; its messages come through its own session.
                _ = EnableChildAsync(session, child);
                break;
            case "page":
                // A popup: resumed before it is closed, or its opener can freeze.
                session.Connection.Post("Runtime.runIfWaitingForDebugger", null, child);
                session.Connection.Post("Target.closeTarget", new JsonObject { ["targetId"] = (string?)info["targetId"] });
                break;
            default:
                session.Connection.Post("Runtime.runIfWaitingForDebugger", null, child);
                break;
        }
    }

    private static async Task EnableChildAsync(BrowserSession session, string child)
    {
        try
        {
            await EnableFramesAsync(session.Connection, child);
        }
        catch (CdpException e)
        {
            Log.Warning("web view: a frame could not be watched: " + e.Message);
        }
        session.Connection.Post("Runtime.runIfWaitingForDebugger", null, child);
    }

    private void OnFrameNavigated(BrowserSession session, JsonObject? frame)
    {
        if (frame is null || (string?)frame["id"] is not { } id) return;
        session.FrameParent(id, (string?)frame["parentId"]);
        if (id != session.TargetId) return;
        string? url = (string?)frame["url"];
        // The browser's error document and the blank page under our own error page are not the page the view stands for.
        if (url is not null && url != "about:blank" && !url.StartsWith("chrome-error:", StringComparison.Ordinal))
        {
            _url = url + (string?)frame["urlFragment"];
            _committedUrl = _url;
        }
        _ = UpdateHistoryAsync(session);
    }

    private void OnTopFrameLoaded(BrowserSession session)
    {
        // Pages restored from the back-forward cache report no navigation; their load ends all the same.
        _ = UpdateHistoryAsync(session);
        _loading = false;
        Volatile.Write(ref _progress, 1);
        if (session.DocumentError is { } error)
        {
            session.DocumentError = null;
            ShowError(session, error.Url, $"HTTP {error.Status}");
        }
    }

    /// <summary>The history entry before the current one, passing over the blank page every new browser starts on.</summary>
    private static int? PreviousEntry(JsonObject history)
    {
        int current = (int?)history["currentIndex"] ?? 0;
        if (history["entries"] is not JsonArray entries) return null;
        for (int i = Math.Min(current, entries.Count) - 1; i >= 0; i--)
            if ((string?)entries[i]?["url"] is { } url && url != "about:blank") return (int?)entries[i]?["id"];
        return null;
    }

    private async Task UpdateHistoryAsync(BrowserSession session)
    {
        try
        {
            JsonObject history = await session.Page("Page.getNavigationHistory");
            _canGoBack = PreviousEntry(history) is not null;
        }
        catch (CdpException)
        {
            // The next navigation asks again.
        }
    }

    /// <summary>
    /// An alert is answered at once and its text handed on; a confirm or prompt waits for the user's answer, but
    /// only the page waits: nothing on our side is held. Leaving a page is never asked about.
    /// </summary>
    private void OnDialog(BrowserSession session, string? sessionId, JsonObject p)
    {
        string kind = (string?)p["type"] ?? "alert";
        var dialog = new WebViewDialog(kind, (string?)p["message"] ?? "", (string?)p["defaultPrompt"] ?? "");
        if (!dialog.NeedsAnswer)
        {
            session.Post("Page.handleJavaScriptDialog", new JsonObject { ["accept"] = true }, sessionId);
            if (kind == "beforeunload") return;
        }
        else
        {
            session.DialogSession = sessionId ?? session.PageSession;
        }
        DialogOpened?.Invoke(dialog);
    }
}
