/*
 * Builds small web pages as HTML strings and serves them. Map ties each address to a builder; most
 * builders compose a body, often with Button, and pass it to Page, which adds the style and the
 * send() script, after which Send writes the result with its cache header. In the browser the
 * pages are linked by the token in localStorage: the entry and demo sign-in pages store it, and
 * send() puts it into messages. Query text enters the markup through Html, and a token in the
 * query is only tested for presence.
 */
using System.Net;
using System.Text.Json;

namespace Tarvex.Sandbox.Endpoints;

/// <summary>
/// The sandbox's web application: small mobile pages that message the shell the way the operator's web app
/// does, by setting location.href to the message scheme. The token they send is the one in the page's own
/// storage (kept from the entry address after a sign-in, or from the demo sign-in page under "/dev"). No page
/// echoes a token back; pages say only whether one came.
/// </summary>
internal static class WebPages
{
    public static void Map(WebApplication app)
    {
        // The entry page may be kept by the browser, as a web application's static pages usually are: its address
        // carries the token, so this is what shows whether the shell keeps such addresses out of the disk.
        app.MapGet("/index", (HttpContext ctx, SandboxState s) => Send(ctx, IndexPage(ctx, s), "private, max-age=600"))
            .WithSummary("Web application entry page (\"/index?type=app\", \"&status=0\" on a first visit, \"/?token=...\" after a sign-in).");
        // The nullable parameters make the query values optional; a missing non-nullable one would
        // be answered with 400 before the handler ran.
        app.MapGet("/manuallyCommit", (HttpContext ctx, SandboxState s, string? id, string? title, string? token) =>
            Send(ctx, EquipmentPage(s, title ?? "设备", id, token)))
            .WithSummary("Equipment page opened after a scan (rent, add, repair).");
        app.MapGet("/my", (HttpContext ctx, SandboxState s, string? equipment, string? token) => Send(ctx, EquipmentPage(s, "我的设备", equipment, token)))
            .WithSummary("My equipment page opened after a scan.");
        app.MapGet("/setting", (HttpContext ctx, SandboxState s, string? data, string? token, string? type) => Send(ctx, SettingsPage(s, data, token, type)))
            .WithSummary("Settings page with the app's cache size (\"?data=SIZE&token=...\" or \"&type=true\" after clearing).");
        app.MapGet("/version", (HttpContext ctx, SandboxState s, string? data, string? system) =>
            Send(ctx, Page(s, "版本信息", $"<p id='version'>版本 {Html(data)}</p><p id='system'>系统 {Html(system)}</p>" + Button("back", "返回首页", "location.href='/index?type=app'"))))
            .WithSummary("Version page (\"/version?data=VERSION&system=2\").");
        // The page tells whether a password came, without showing it.
        app.MapGet("/share", (HttpContext ctx, SandboxState s, string? id, string? pwd) =>
            Send(ctx, Page(s, "分享", $"<p id='share'>分享场次 {Html(id)}</p><p id='pwd'>{(string.IsNullOrEmpty(pwd) ? "无密码" : "带密码")}</p>")))
            .WithSummary("Share page that shared links open (\"/share?id=..&pwd=..\").");
        app.MapGet("/foreign", (HttpContext ctx, SandboxState s) => Send(ctx, ForeignPage(s)))
            .WithSummary("A page meant to be opened from a second origin (\"localhost\" instead of \"127.0.0.1\"); it tries to message the shell.");
        var dev = DevKeyGate.Group(app);
        MapHostilePages(dev);
        // Each call creates a session, hence a POST: merely opening or prefetching an address does
        // not sign anyone in.
        dev.MapPost("/demo-token", (SandboxState s) =>
        {
            // Needs at least one demo user; an empty list throws here.
            string phone = s.Options.EffectiveDemoUsers[0].Phone;
            return Results.Json(new { token = s.Store.CreateSession(phone) });
        }).WithSummary("Signs the first demo user in and gives the token (development only, with the run's key).");
        // The key is in the page because only a holder of the key is served it; the token comes by the request.
        dev.MapGet("/demo-sign-in", (HttpContext ctx, SandboxState s) => Send(ctx, Page(s, "演示登录",
            "<p id='signed'>登录中…</p><script>" +
            $"fetch('/dev/demo-token',{{method:'POST',headers:{{{JsonSerializer.Serialize(DevKeyGate.HeaderName)}:{JsonSerializer.Serialize(s.DevKey)}}}}})" +
            ".then(r=>r.json()).then(j=>{localStorage.setItem('token',j.token);location.replace('/index?type=app')})" +
            ".catch(()=>{document.getElementById('signed').textContent='登录失败'})</script>")))
            .WithSummary("A page that signs the first demo user in for the web pages (the token kept in their storage), then opens the entry page.");
    }

    /// <summary>Pages that misbehave, for checking that the shell stays responsive whatever a page does.</summary>
    private static void MapHostilePages(RouteGroupBuilder dev)
    {
        dev.MapGet("/page/never", async (HttpContext ctx) =>
        {
            ctx.Response.ContentType = "text/html; charset=utf-8";
            await ctx.Response.WriteAsync("<!DOCTYPE html><meta charset='utf-8'><h1>加载中…</h1>", ctx.RequestAborted);
            // Flushing sends the heading now, so the browser has content to show while the load
            // stays unfinished.
            await ctx.Response.Body.FlushAsync(ctx.RequestAborted);
            try
            {
                // Ends only when the client disconnects. That cancellation is the expected way
                // out, so it is swallowed below.
                await Task.Delay(Timeout.Infinite, ctx.RequestAborted);
            }
            catch (OperationCanceledException)
            {
            }
        }).WithSummary("A page whose body never ends.");
        dev.MapGet("/page/alerts", (HttpContext ctx, SandboxState s) => Send(ctx, Page(s, "弹窗",
            "<script>setInterval(function(){alert('又一个弹窗')},20)</script>"))).WithSummary("A page that alerts in a loop.");
        dev.MapGet("/page/flood", (HttpContext ctx, SandboxState s) => Send(ctx, Page(s, "消息洪水",
            "<p id='sent'>0</p><script>var n=0;setInterval(function(){location.href='tarvex://app?action=flood&n='+(++n);if(n%100==0)document.getElementById('sent').textContent=n},1)</script>")))
            .WithSummary("A page that sends about a thousand messages a second.");
        dev.MapGet("/page/huge", async (HttpContext ctx) =>
        {
            ctx.Response.ContentType = "text/html; charset=utf-8";
            await ctx.Response.WriteAsync("<!DOCTYPE html><meta charset='utf-8'><h1>50 MB</h1><div>", ctx.RequestAborted);
            string chunk = string.Concat(Enumerable.Repeat("<p>大页面 a fifty megabyte page, line after line of text.</p>", 1000));
            // Counted in UTF-8 bytes, because the Chinese characters take three each: a paragraph
            // is 58 characters but 64 bytes, so a chunk is 64,000 bytes.
            int chunkBytes = System.Text.Encoding.UTF8.GetByteCount(chunk);
            // The limit is 52,428,800 bytes, reached after 820 chunks. Writing chunk by chunk
            // avoids building the whole page in memory.
            for (long written = 0; written < 50L << 20; written += chunkBytes) await ctx.Response.WriteAsync(chunk, ctx.RequestAborted);
            await ctx.Response.WriteAsync("</div>", ctx.RequestAborted);
        }).WithSummary("A 50 MB page.");
    }

    private static string IndexPage(HttpContext ctx, SandboxState s)
    {
        string host = ctx.Request.Host.Port is { } port ? $"http://localhost:{port}/foreign" : "/foreign";
        (string Id, string Label, string Action)[] actions =
        [
            ("rent", "扫码租赁", "openCamera&title=rentalEquipment&token=@"),
            ("add", "添加设备", "openCamera&title=addEquipment&token=@"),
            ("repair", "设备维修", "openCamera&title=repairEquipment&token=@"),
            ("my", "我的设备", "openCamera&title=my&token=@"),
            ("settings", "设置", "getCache&token=@"),
            ("version", "版本信息", "getVersion&title=version"),
            ("clear", "清除缓存", "clearCache"),
            ("visited", "记住首次访问", "firstVisit&type=1"),
            ("friends", "分享给好友", "share&id=1&type=1&token=@"),
            ("moments", "分享到朋友圈", "share&id=2&type=2&token=@"),
            ("ar", "AR 体验", "openAR"),
            ("logout", "退出登录", "loginOut"),
            ("quit", "退出应用", "out"),
        ];
        // An action sits inside a single-quoted script string, so it must not contain an
        // apostrophe; HTML encoding would not help, as the browser decodes the attribute before
        // running it.
        string buttons = string.Concat(actions.Select(a => Button(a.Id, a.Label, $"send('{a.Action}')")));
        // The script runs as soon as it is parsed, so the elements it looks up have to stand
        // before it. The token is read up to the next "&" or "#", and it is stored before
        // showSigned runs, so a fresh sign-in shows at once. An address without a token, or with
        // an empty one, leaves the stored token in place.
        string body =
            "<p id='first' style='display:none;color:#e06000'>首次访问 (first visit)</p>" +
            "<p id='signed'></p>" +
            $"<div class='grid'>{buttons}</div><p><a id='foreign' href='{Html(host)}'>打开外部页面</a></p>" +
            "<script>" +
            // The entry address carries the token after a native sign-in, in the shell's own form "...type=app/?token=...".
            "var m=/[?&\\/]token=([^&#]*)/.exec(location.href);if(m&&m[1])localStorage.setItem('token',decodeURIComponent(m[1]));" +
            "if(/[?&]status=0/.test(location.search))document.getElementById('first').style.display='block';" +
            "function token(){return localStorage.getItem('token')||''}" +
            "function showSigned(){document.getElementById('signed').textContent=token()?'已登录':'未登录'}showSigned();" +
            "</script>";
        return Page(s, "首页", body);
    }

    /// <summary>
    /// The token from the address decides only which text is shown; it is not stored.
    /// </summary>
    private static string EquipmentPage(SandboxState s, string title, string? id, string? token) => Page(s, title,
        $"<p id='scanned'>设备编号 {Html(id)}</p><p id='token'>{(string.IsNullOrEmpty(token) ? "无令牌" : "已带令牌")}</p>" +
        Button("again", "再扫一次", "send('openCamera')") + Button("back", "返回首页", "location.href='/index?type=app'"));

    /// <summary>
    /// The cleared note needs type to be exactly "true"; any other value, or none, leaves it out.
    /// </summary>
    private static string SettingsPage(SandboxState s, string? size, string? token, string? type) => Page(s, "设置",
        $"<p id='size'>缓存大小 {Html(size)}</p><p id='token'>{(string.IsNullOrEmpty(token) ? "无令牌" : "已带令牌")}</p>" +
        (type == "true" ? "<p id='cleared'>缓存已清除</p>" : "") +
        Button("clear", "清除缓存", "send('clearCache')") + Button("version", "版本信息", "send('getVersion&title=version')") +
        Button("back", "返回首页", "location.href='/index?type=app'"));

    /// <summary>
    /// send() is defined in the script that Page appends after this body, so calling it directly
    /// here would fail. The timer calls it 300 ms later, without any click.
    /// </summary>
    private static string ForeignPage(SandboxState s) => Page(s, "外部页面",
        "<p id='note'>这是另一个来源的页面</p>" + Button("quit", "退出应用", "send('out')") +
        "<script>setTimeout(function(){send('loginOut')},300)</script>");

    /// <summary>
    /// The id goes in unencoded, so it has to be a plain literal. The script is encoded because it
    /// sits in a double-quoted attribute: the "&amp;" in "openCamera&amp;title=my" becomes
    /// "&amp;amp;", which the browser turns back before running it.
    /// </summary>
    private static string Button(string id, string label, string onclick) =>
        $"<button id='{id}' onclick=\"{Html(onclick)}\">{Html(label)}</button>";

    /// <summary>A phone-width page with the message helper: "@" in an action stands for the stored token.</summary>
    private static string Page(SandboxState s, string title, string body)
    {
        // Serialized to a quoted script literal, to which send() adds the action. replace() with a
        // plain string changes only the first "@", so an action can carry one token; a stored
        // "a+b" turns "getCache&token=@" into "getCache&token=a%2Bb".
        string scheme = JsonSerializer.Serialize(s.Options.WebMessageScheme + "app?action=");
        return "<!DOCTYPE html><html lang='zh'><head><meta charset='utf-8'>" +
            "<meta name='viewport' content='width=device-width,initial-scale=1'>" +
            $"<title>{Html(title)}</title><style>" +
            "body{font-family:'Droid Sans Fallback',sans-serif;margin:0;padding:16px;background:#f5f6f8;color:#222}" +
            "h1{font-size:22px;margin:8px 0 16px}.grid{display:grid;grid-template-columns:1fr 1fr;gap:10px}" +
            "button{font-size:16px;padding:12px 8px;border:0;border-radius:10px;background:#4080ff;color:#fff;margin:4px 0;width:100%}" +
            "p{font-size:15px}a{color:#2060c0}</style></head><body>" +
            $"<h1 id='title'>{Html(title)}</h1>{body}" +
            "<script>function send(a){var t=localStorage.getItem('token')||'';" +
            $"location.href={scheme}+a.replace('@',encodeURIComponent(t))}}window.ready=true</script></body></html>";
    }

    /// <summary>
    /// Null becomes an empty string, so a missing query value leaves a gap in the page instead of
    /// failing.
    /// </summary>
    private static string Html(string? text) => WebUtility.HtmlEncode(text ?? "");

    private static Task Send(HttpContext ctx, string html, string caching = "no-store")
    {
        // Headers have to be set before WriteAsync, which starts the response and freezes them.
        ctx.Response.ContentType = "text/html; charset=utf-8";
        ctx.Response.Headers.CacheControl = caching;
        return ctx.Response.WriteAsync(html, ctx.RequestAborted);
    }
}
