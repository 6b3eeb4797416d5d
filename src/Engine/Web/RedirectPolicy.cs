namespace Tarvex.Engine.Web;

/// <summary>
/// How a request follows a redirect. Credentials go only where the caller sent them: once a redirect leaves the
/// first address's origin (scheme, host and port), "Authorization" and "Cookie" are not sent again. A 307 or 308
/// repeats the method and body; a 301 or 302 after a POST, and any 303, continue as a GET without a body, as
/// browsers do. A redirect from https to http, or to an address that is not http(s), is not followed.
/// </summary>
internal static class RedirectPolicy
{
    public static bool IsRedirect(int status) => status is 301 or 302 or 303 or 307 or 308;

    /// <summary>The next address, or null with <paramref name="why"/> when it cannot be followed.</summary>
    public static Uri? Next(Uri current, HttpResponseMessage response, out string? why)
    {
        why = null;
        string? location = response.Headers.NonValidated.TryGetValues("Location", out var values) ? values.FirstOrDefault() : null;
        if (string.IsNullOrWhiteSpace(location))
        {
            why = "a redirect without an address";
            return null;
        }
        if (!Uri.TryCreate(current, location.Trim(), out Uri? next) || next.Host.Length == 0
            || (next.Scheme != Uri.UriSchemeHttp && next.Scheme != Uri.UriSchemeHttps))
        {
            why = "a redirect to an address that cannot be followed";
            return null;
        }
        if (current.Scheme == Uri.UriSchemeHttps && next.Scheme == Uri.UriSchemeHttp)
        {
            why = "a redirect from https to plain http";
            return null;
        }
        return next;
    }

    /// <summary>The method after a redirect of <paramref name="status"/>; a change to GET also drops the body.</summary>
    public static string MethodAfter(int status, string method) =>
        (status == 303 && method != "HEAD") || (status is 301 or 302 && method == "POST") ? "GET" : method;

    public static bool SameOrigin(Uri a, Uri b) =>
        a.Scheme == b.Scheme && string.Equals(a.IdnHost, b.IdnHost, StringComparison.OrdinalIgnoreCase) && a.Port == b.Port;

    public static bool IsCredential(string header) =>
        header.Equals("Authorization", StringComparison.OrdinalIgnoreCase) || header.Equals("Cookie", StringComparison.OrdinalIgnoreCase);
}
