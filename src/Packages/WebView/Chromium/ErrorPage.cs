using System.Net;
using System.Text.Json;

namespace Tarvex.Packages.WebView.Chromium;

/// <summary>Our page for a load that failed, shown in place of the browser's own, with a retry button.</summary>
internal static class ErrorPage
{
    public static string Html(string url, string reason)
    {
        // The address goes into the script as a JSON string and into the text HTML-encoded: it is the page's, not ours.
        string target = JsonSerializer.Serialize(url).Replace("</", "<\\/", StringComparison.Ordinal);
        return "<!DOCTYPE html><html><head><meta charset=\"utf-8\"><meta name=\"viewport\" content=\"width=device-width\">" +
            "<title>无法打开页面</title><style>body{font-family:sans-serif;margin:0;padding:48px 24px;text-align:center;color:#333;background:#f5f6f8}" +
            "h1{font-size:20px}p{font-size:14px;color:#777;word-break:break-all}button{margin-top:24px;font-size:16px;padding:10px 32px;" +
            "border:0;border-radius:20px;background:#4080ff;color:#fff}</style></head><body><h1>无法打开页面</h1>" +
            $"<p id=\"reason\">{WebUtility.HtmlEncode(reason)}</p><p id=\"address\">{WebUtility.HtmlEncode(Engine.Redact.Tokens(url))}</p>" +
            $"<button id=\"retry\" onclick='location.replace({WebUtility.HtmlEncode(target)})'>重试</button></body></html>";
    }

    /// <summary>Plain words for the browser's error names and HTTP statuses.</summary>
    public static string Reason(string errorText) => errorText switch
    {
        "net::ERR_CONNECTION_REFUSED" => "服务器拒绝连接 (connection refused)",
        "net::ERR_NAME_NOT_RESOLVED" => "找不到服务器 (DNS)",
        "net::ERR_INTERNET_DISCONNECTED" => "网络未连接",
        "net::ERR_CONNECTION_TIMED_OUT" or "timeout" => "连接超时",
        _ when errorText.StartsWith("net::ERR_CERT", StringComparison.Ordinal) || errorText.Contains("SSL", StringComparison.Ordinal) => "安全连接失败 (TLS): " + errorText,
        _ => errorText,
    };
}
