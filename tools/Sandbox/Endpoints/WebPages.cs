using System.Net;

namespace Tarvex.Sandbox.Endpoints;

/// <summary>
/// A few stand-in pages of the operator's web application, enough for the shell to load something
/// real. They message the shell by navigating to the message scheme, as the real pages do.
/// The token in an address is never echoed back into a page.
/// </summary>
internal static class WebPages
{
    public static void Map(WebApplication app)
    {
        app.MapGet("/index", (HttpContext ctx, SandboxState s) => Page(ctx, "首页", s.Options.WebMessageScheme,
            ("扫一扫", "openCamera&title=rent"), ("AR 体验", "openAR"), ("设置", "getCache"), ("分享", "share&id=1"), ("退出登录", "loginOut")))
            .WithSummary("Web application entry page (\"/index?type=app/?token=...\").");
        app.MapGet("/setting", (HttpContext ctx, SandboxState s) => Page(ctx, "设置", s.Options.WebMessageScheme,
            ("清除缓存", "clearCache"), ("版本信息", "getVersion&page=version"), ("返回", "out")))
            .WithSummary("Settings page.");
        app.MapGet("/manuallyCommit", (HttpContext ctx, SandboxState s) => Page(ctx, "设备", s.Options.WebMessageScheme))
            .WithSummary("Equipment page opened after a scan.");
        app.MapGet("/my", (HttpContext ctx, SandboxState s) => Page(ctx, "我的设备", s.Options.WebMessageScheme))
            .WithSummary("My equipment page.");
        app.MapGet("/share", (HttpContext ctx, SandboxState s, string? id) => Page(ctx, "分享 " + id, s.Options.WebMessageScheme))
            .WithSummary("Share page (\"/share?id=...&pwd=...\").");
        app.MapGet("/version", (HttpContext ctx, SandboxState s) => Page(ctx, "版本", s.Options.WebMessageScheme))
            .WithSummary("Version page.");
    }

    private static Task Page(HttpContext ctx, string title, string scheme, params (string Label, string Action)[] links)
    {
        var items = string.Concat(links.Select(l =>
            $"<li><a href=\"{WebUtility.HtmlEncode(scheme)}?action={WebUtility.HtmlEncode(l.Action)}\">{WebUtility.HtmlEncode(l.Label)}</a></li>"));
        title = WebUtility.HtmlEncode(title);
        ctx.Response.ContentType = "text/html; charset=utf-8";
        return ctx.Response.WriteAsync(
            $"<!DOCTYPE html><html><head><meta charset=\"utf-8\"><title>{title}</title></head><body><h1>{title}</h1>" +
            $"<p>Sandbox page.</p><ul>{items}</ul></body></html>", ctx.RequestAborted);
    }
}
