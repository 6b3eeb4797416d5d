using System.Diagnostics;
using System.Numerics;
using System.Text.Json.Nodes;
using System.Threading.Channels;
using Tarvex.Engine;

namespace Tarvex.Packages.WebView.Chromium;

/// <summary>
/// A web view backed by a headless Chromium over the DevTools protocol. The browser starts when the view is first
/// used; every call from the main thread is queued for one worker, so the main thread never waits for the
/// browser. If the browser dies or stops answering it is started again on the same profile and the last address
/// is loaded again.
/// </summary>
public sealed partial class ChromiumBackend : IWebViewBackend
{
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(20);

    /// <summary>How long a dispose waits for the run loop to end the browser it holds.</summary>
    private static readonly TimeSpan EndTimeout = TimeSpan.FromSeconds(5);

    /// <summary>How long a clear of stored data may take, its browser's orderly close included.</summary>
    private static readonly TimeSpan ClearTimeout = TimeSpan.FromSeconds(5);

    // Results keep their characters as they are (a Chinese text stays readable); it is JSON for our side, not HTML.
    private static readonly System.Text.Json.JsonSerializerOptions ResultJson = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private readonly ChromiumOptions _options;
    private readonly Channel<Action<BrowserSession>> _work = Channel.CreateUnbounded<Action<BrowserSession>>(new UnboundedChannelOptions { SingleReader = true });
    private readonly CancellationTokenSource _disposed = new();
    private readonly ScreencastDecoder _decoder = new();
    private readonly InputQueue _input;
    private readonly object _viewportLock = new();
    private WebViewport _viewport;
    private volatile BrowserSession? _session;
    private readonly Task _run;
    private volatile string? _url;
    // The page whose document is up, as opposed to the one asked for last, which may not have arrived yet.
    private volatile string? _committedUrl;
    private volatile bool _loading;
    private volatile bool _visible = true;
    private volatile bool _canGoBack;
    private float _progress;
    private int _navigation;
    // The page that hung the browser last, until the restart reads it (null: none, or none was up).
    private string? _hungUrl;
    // The navigation that was the latest when the page storage was cleared: unless another comes before the
    // browser is back, it comes back with no page (-1: no clear waiting).
    private int _forgetPageAt = -1;
    private volatile Task? _clearing;

    private static readonly List<WeakReference<ChromiumBackend>> s_live = new();

    public ChromiumBackend(ChromiumOptions options)
    {
        _options = options;
        lock (s_live) s_live.Add(new WeakReference<ChromiumBackend>(this));
        _input = new InputQueue(() => _session);
        _run = Task.Run(RunAsync);
        _ = Task.Run(WatchAsync);
    }

    public string? Url => _url;
    public bool IsLoading => _loading;
    public float Progress => Volatile.Read(ref _progress);

    /// <summary>How many times the browser was started; more than one means it was recovered.</summary>
    public int Starts { get; private set; }

    /// <summary>The page's zoom as the newest picture showed it.</summary>
    internal double PageScale => _input.PageScale;

    /// <summary>Process id of the running browser, or 0.</summary>
    public int BrowserProcessId => _session?.Process.Id ?? 0;

    public event Action<WebViewMessage>? MessageReceived;
    public event Action<WebViewDialog>? DialogOpened;

    public void Load(string url)
    {
        _url = url;
        int navigation = Interlocked.Increment(ref _navigation);
        Queue(s => _ = NavigateAsync(s, url, navigation));
    }

    public void Reload() => Queue(s => s.Post("Page.reload", new JsonObject { ["ignoreCache"] = false }));

    public bool CanGoBack => _canGoBack;

    public bool GoBack()
    {
        if (!_canGoBack) return false;
        Queue(s => _ = GoBackAsync(s));
        return true;
    }

    public void SetVisible(bool visible)
    {
        _visible = visible;
        Queue(ApplyScreencast);
    }

    public void SetViewport(WebViewport viewport)
    {
        lock (_viewportLock)
        {
            if (viewport == _viewport) return;
            _viewport = viewport;
        }
        Queue(s =>
        {
            ApplyViewport(s);
            ApplyScreencast(s);
        });
    }

    public Task<string?> EvaluateAsync(string script)
    {
        var result = new TaskCompletionSource<string?>(TaskCreationOptions.RunContinuationsAsynchronously);
        Queue(s => _ = EvaluateOn(s, script, result));
        return result.Task;
    }

    public WebViewFrame? TakeFrame() => _decoder.Take();

    public void AnswerDialog(bool accept, string? text) => Queue(s =>
    {
        if (s.DialogSession is not { } waiting) return;
        s.DialogSession = null;
        s.Post("Page.handleJavaScriptDialog", new JsonObject { ["accept"] = accept, ["promptText"] = text ?? "" }, waiting);
    });

    public void Touch(WebTouchKind kind, Vector2 cssPoint) => _input.Touch(kind, cssPoint);
    public void Wheel(Vector2 cssPoint, Vector2 delta) => _input.Wheel(cssPoint, delta);
    public void Key(WebKey key) => _input.Key(key);
    public void Text(string text) => _input.Text(text);

    public void ClearSiteData(string origin)
    {
        string? site = MessageGate.NormalizeOrigin(origin);
        if (site is null)
        {
            Log.Warning("web view: no stored data cleared for an address that is not a web origin: " + Redact.Tokens(origin));
            return;
        }
        // Noted on disk first, so that even a run killed before the browser got to it leaves no page storage behind.
        PageStorage.AskToPurge(_options.ProfileFolder);
        int navigation = Volatile.Read(ref _navigation);
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _clearing = done.Task;
        Queue(s => _ = ClearAsync(s, site, navigation, done));
    }

    internal static void KillAllBrowsers()
    {
        lock (s_live)
            foreach (WeakReference<ChromiumBackend> live in s_live)
                if (live.TryGetTarget(out ChromiumBackend? backend)) backend.KillBrowser();
    }

    /// <summary>Kills this view's browser as a crash would; the view notices and starts it again.</summary>
    internal void KillBrowser()
    {
        if (_session is not { } session) return;
        Log.Warning($"web view: killing the browser (process {session.Process.Id}) on request");
        session.Process.Kill();
    }

    public void Dispose()
    {
        if (_disposed.IsCancellationRequested) return;
        // A clear asked for just before the end (a logout, then quit) is let finish: its browser has to close by
        // itself for the cookie store to keep the deletion. Waited for before the end is signalled, or the run loop
        // may stop before it has even taken the clear from its queue.
        if (_clearing is { IsCompleted: false } clearing && _session is not null) clearing.Wait(ClearTimeout);
        _disposed.Cancel();
        _work.Writer.TryComplete();
        _input.Dispose();
        _decoder.Dispose();
        _session?.Dispose();
        _session = null;
        // The run loop may have taken the session first and be ending the browser on its own thread, or be starting
        // one: a process that quits without waiting for it leaves a browser running for good.
        try
        {
            _run.Wait(EndTimeout);
        }
        catch (AggregateException)
        {
            // A start cut short by the dispose; the loop has ended its browser on the way out.
        }
    }

    private void Queue(Action<BrowserSession> work) => _work.Writer.TryWrite(work);

    /// <summary>Starts the browser, replays the view's state into it and runs queued work until it ends; then again.</summary>
    private async Task RunAsync()
    {
        int failures = 0;
        while (!_disposed.IsCancellationRequested)
        {
            BrowserSession session;
            try
            {
                session = await StartAsync();
                failures = 0;
            }
            catch (Exception e) when (e is IOException or CdpException or PlatformNotSupportedException)
            {
                failures++;
                Log.Error($"the web view's browser could not start ({failures}): {e.Message}");
                await Delay(TimeSpan.FromSeconds(Math.Min(30, failures * 2)));
                continue;
            }
            _session = session;
            ApplyViewport(session);
            ApplyScreencast(session);
            if (Interlocked.Exchange(ref _forgetPageAt, -1) is var forget and >= 0 && forget == Volatile.Read(ref _navigation))
            {
                // The page stood for the user whose data went (its address may even carry the token it would
                // store again): none is shown until the next load.
                _url = null;
                _committedUrl = null;
                _canGoBack = false;
                Log.Info("the web view's browser was restarted without the page storage; no page is loaded");
            }
            else if (_url is { } last && Starts > 1)
            {
                if (Interlocked.Exchange(ref _hungUrl, null) == last)
                {
                    // Loading it again would hang the new browser the same way; the user can retry.
                    Log.Info("the web view's browser was restarted; the page that hung is not loaded again: " + Redact.Tokens(last));
                    _ = ShowErrorOnBlankAsync(session, last);
                }
                else
                {
                    Log.Info("the web view's browser was restarted; loading the last page again: " + Redact.Tokens(last));
                    _ = NavigateAsync(session, last, Volatile.Read(ref _navigation));
                }
            }
            await RunWorkAsync(session);
            _session = null;
            session.Dispose();
            if (_disposed.IsCancellationRequested) continue;
            if (session.ClosedOnPurpose) Log.Info("the web view's browser was closed; starting it again");
            else Log.Warning("the web view's browser stopped; starting it again");
        }
    }

    private async Task RunWorkAsync(BrowserSession session)
    {
        ChannelReader<Action<BrowserSession>> reader = _work.Reader;
        while (!_disposed.IsCancellationRequested)
        {
            Task<bool> ready = reader.WaitToReadAsync().AsTask();
            if (await Task.WhenAny(ready, session.Lost) != ready || !await ready) return;
            while (reader.TryRead(out Action<BrowserSession>? work))
            {
                try
                {
                    work(session);
                }
                catch (CdpException e)
                {
                    Log.Warning("web view: " + e.Message);
                }
            }
        }
    }

    private async Task<BrowserSession> StartAsync()
    {
        string binary = BrowserLocator.Find(_options.BrowserPath)
            ?? throw new IOException(_options.BrowserPath is null
                ? "no chromium-headless-shell found (install the Debian package of that name, or set WebView:Browser)"
                : "the browser binary is missing: " + _options.BrowserPath);
        var clock = Stopwatch.StartNew();
        BrowserProcess process = BrowserProcess.Start(binary, _options.ProfileFolder);
        var connection = new CdpConnection(process.Commands, process.Answers);
        var session = new BrowserSession(process, connection);
        connection.EventReceived += (method, sessionId, p) => OnEvent(session, method, sessionId, p);
        try
        {
            await FirstAnswerAsync(session);
            await connection.SendAsync("Browser.setDownloadBehavior", new JsonObject { ["behavior"] = "deny" });
            await connection.SendAsync("Target.setDiscoverTargets", new JsonObject { ["discover"] = true });
            session.TargetId = await NewPageAsync(connection);
            JsonObject attached = await connection.SendAsync("Target.attachToTarget", new JsonObject { ["targetId"] = session.TargetId, ["flatten"] = true });
            session.PageSession = (string?)attached["sessionId"] ?? throw new CdpException("no page session");
            await EnableFramesAsync(connection, session.PageSession);
            await session.Page("Network.enable");
            await session.Page("Emulation.setTouchEmulationEnabled", new JsonObject { ["enabled"] = true, ["maxTouchPoints"] = 1 });
        }
        catch
        {
            session.Dispose();
            throw;
        }
        Starts++;
        Log.Info($"web view: browser started in {clock.ElapsedMilliseconds} ms (process {process.Id})");
        return session;
    }

    /// <summary>The browser reads its pipe once it is up: its first answer says it started, its stderr why not.</summary>
    private static async Task FirstAnswerAsync(BrowserSession session)
    {
        try
        {
            await session.Connection.SendAsync("Browser.getVersion", timeout: StartTimeout);
        }
        catch (CdpException e)
        {
            // Its last words may still be on their way through the pipe.
            session.Process.WaitForExit(TimeSpan.FromMilliseconds(200));
            string said = session.Process.RecentErrors;
            throw new IOException(session.Process.HasExited
                ? "the browser ended as it started" + (said.Length > 0 ? ": " + said : "")
                : $"the browser did not answer in {StartTimeout.TotalSeconds:0} s ({e.Message})");
        }
    }

    /// <summary>The page events, script contexts and child frames of one session: what messages and origins need.</summary>
    private static async Task EnableFramesAsync(CdpConnection connection, string sessionId)
    {
        await connection.SendAsync("Page.enable", null, sessionId);
        await connection.SendAsync("Page.setLifecycleEventsEnabled", new JsonObject { ["enabled"] = true }, sessionId);
        await connection.SendAsync("Runtime.enable", null, sessionId);
        await connection.SendAsync("Target.setAutoAttach", new JsonObject { ["autoAttach"] = true, ["waitForDebuggerOnStart"] = true, ["flatten"] = true }, sessionId);
    }

    /// <summary>
    /// Forgets what pages of <paramref name="site"/> stored, in the browser (so the page shown sees it gone at once)
    /// and on disk: the browser closes so that its local storage can be removed from the profile, and starts again.
    /// </summary>
    private async Task ClearAsync(BrowserSession session, string site, int navigation, TaskCompletionSource done)
    {
        try
        {
            // On the page's session: the browser's own answers this command with an internal error.
            await session.Page("Storage.clearDataForOrigin", new JsonObject { ["origin"] = site, ["storageTypes"] = "all" });
            // Cookies the site set for its parent domain are not the origin's; a logout forgets them all.
            await session.Page("Network.clearBrowserCookies");
            await session.Page("Network.clearBrowserCache");
            Log.Info("web view: the stored data of " + site + " was cleared");
        }
        catch (CdpException e)
        {
            Log.Warning("web view: the stored data of " + site + " could not be cleared in the browser: " + e.Message);
        }
        try
        {
            Volatile.Write(ref _forgetPageAt, navigation);
            // Again: a restart that ended just as the clear was asked for may have taken the first note with it.
            PageStorage.AskToPurge(_options.ProfileFolder);
            session.ClosedOnPurpose = true;
            try
            {
                await session.Connection.SendAsync("Browser.close", timeout: TimeSpan.FromSeconds(2));
            }
            catch (CdpException)
            {
                // It closes its pipe as it goes, often before the answer.
            }
            await Task.Run(() => session.Process.WaitForExit(ClearTimeout));
            session.Dispose();
        }
        finally
        {
            done.TrySetResult();
        }
    }

    private static async Task<string> NewPageAsync(CdpConnection connection)
    {
        JsonObject created = await connection.SendAsync("Target.createTarget", new JsonObject { ["url"] = "about:blank" });
        return (string?)created["targetId"] ?? throw new CdpException("no page target");
    }

    private async Task NavigateAsync(BrowserSession session, string url, int navigation)
    {
        try
        {
            JsonObject result = await session.Page("Page.navigate", new JsonObject { ["url"] = url }, _options.LoadTimeout);
            if (navigation != Volatile.Read(ref _navigation)) return;
            string? error = (string?)result["errorText"];
            // Aborted: another load or a refused download took its place; nothing to show.
            if (!string.IsNullOrEmpty(error) && error != "net::ERR_ABORTED") ShowError(session, url, ErrorPage.Reason(error));
        }
        catch (CdpException) when (session.Connection.IsOpen && navigation == Volatile.Read(ref _navigation))
        {
            // A server that never answers keeps the navigation pending until it is stopped.
            session.Post("Page.stopLoading");
            ShowError(session, url, ErrorPage.Reason("timeout"));
        }
        catch (CdpException)
        {
            // The browser went away; the restart loads the address again.
        }
    }

    private void ShowError(BrowserSession session, string url, string reason)
    {
        Log.Warning($"web view: {Redact.Tokens(url)} could not be loaded: {reason}");
        _loading = false;
        Volatile.Write(ref _progress, 1);
        session.Post("Page.setDocumentContent", new JsonObject { ["frameId"] = session.TargetId, ["html"] = ErrorPage.Html(url, reason) });
    }

    private async Task ShowErrorOnBlankAsync(BrowserSession session, string url)
    {
        try
        {
            await session.Page("Page.navigate", new JsonObject { ["url"] = "about:blank" });
            // The view still stands for the page that hung: its address is the one a retry loads.
            _url = url;
            ShowError(session, url, "页面无响应 (the page stopped responding)");
        }
        catch (CdpException)
        {
        }
    }

    private async Task GoBackAsync(BrowserSession session)
    {
        try
        {
            JsonObject history = await session.Page("Page.getNavigationHistory");
            if (PreviousEntry(history) is { } entry) await session.Page("Page.navigateToHistoryEntry", new JsonObject { ["entryId"] = entry });
            await UpdateHistoryAsync(session);
        }
        catch (CdpException e)
        {
            Log.Warning("web view: going back failed: " + e.Message);
        }
    }

    private void ApplyViewport(BrowserSession session)
    {
        WebViewport v;
        lock (_viewportLock) v = _viewport;
        if (v.CssWidth <= 0 || v.CssHeight <= 0) return;
        session.Post("Emulation.setDeviceMetricsOverride", new JsonObject
        {
            ["width"] = v.CssWidth, ["height"] = v.CssHeight, ["deviceScaleFactor"] = v.DeviceScale, ["mobile"] = true,
        });
    }

    /// <summary>Pictures stream only while the view is shown; a hidden page keeps running but costs no encoding.</summary>
    private void ApplyScreencast(BrowserSession session)
    {
        WebViewport v;
        lock (_viewportLock) v = _viewport;
        if (!_visible || v.CssWidth <= 0)
        {
            session.Post("Page.stopScreencast");
            return;
        }
        session.Post("Page.startScreencast", new JsonObject
        {
            ["format"] = "jpeg", ["quality"] = _options.FrameQuality,
            ["maxWidth"] = v.DeviceWidth, ["maxHeight"] = v.DeviceHeight, ["everyNthFrame"] = Math.Max(1, _options.EveryNthFrame),
        });
    }

    private static async Task EvaluateOn(BrowserSession session, string script, TaskCompletionSource<string?> result)
    {
        try
        {
            JsonObject answer = await session.Page("Runtime.evaluate", new JsonObject
            {
                ["expression"] = script, ["returnByValue"] = true, ["awaitPromise"] = true, ["userGesture"] = true,
            }, TimeSpan.FromSeconds(5));
            if (answer["exceptionDetails"] is not null)
            {
                result.TrySetResult(null);
                return;
            }
            JsonNode? value = answer["result"]?["value"];
            result.TrySetResult(value?.ToJsonString(ResultJson) ?? "null");
        }
        catch (CdpException)
        {
            result.TrySetResult(null);
        }
    }

    /// <summary>
    /// Restarts a browser that stopped answering; a dead one is noticed by its closed connection. A page that keeps
    /// its renderer busy (a huge document being laid out) gets a few chances before it counts as hung.
    /// </summary>
    private async Task WatchAsync()
    {
        const int BusyChecksBeforeRestart = 3;
        int busy = 0;
        string? busyUrl = null;
        while (!_disposed.IsCancellationRequested)
        {
            await Delay(TimeSpan.FromSeconds(2));
            if (_session is not { } session || !session.Connection.IsOpen)
            {
                busy = 0;
                continue;
            }
            try
            {
                await session.Connection.SendAsync("Browser.getVersion", timeout: _options.HangTimeout);
            }
            catch (CdpException e) when (session.Connection.IsOpen && !_disposed.IsCancellationRequested)
            {
                Log.Error("web view: the browser does not answer (" + e.Message + "); restarting it");
                session.Dispose();
                continue;
            }
            // A page waiting on the user's answer to a dialog is not hung.
            if (session.DialogSession is not null)
            {
                busy = 0;
                continue;
            }
            try
            {
                await session.Page("Runtime.evaluate", new JsonObject { ["expression"] = "1" }, _options.HangTimeout);
                busy = 0;
            }
            catch (CdpException) when (session.Connection.IsOpen && !_disposed.IsCancellationRequested)
            {
                // The page that was up when the renderer first stopped answering is the one that hung; an address
                // asked for since (which the busy renderer never got to) is loaded after the restart.
                if (busy == 0) busyUrl = _committedUrl;
                if (++busy < BusyChecksBeforeRestart)
                {
                    Log.Warning("web view: the page is busy and does not answer yet");
                    continue;
                }
                Log.Error("web view: the page has not answered for a long time; restarting the browser");
                busy = 0;
                Volatile.Write(ref _hungUrl, busyUrl);
                session.Dispose();
            }
        }
    }

    private async Task Delay(TimeSpan time)
    {
        try
        {
            await Task.Delay(time, _disposed.Token);
        }
        catch (OperationCanceledException)
        {
        }
    }
}
