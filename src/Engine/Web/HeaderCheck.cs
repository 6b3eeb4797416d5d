namespace Tarvex.Engine.Web;

/// <summary>
/// Header names and values that would change the request's shape on the wire: a CR or LF ends the header and
/// starts another (or a second request), a NUL cuts it. The client sends values unchecked, so they are checked here.
/// </summary>
internal static class HeaderCheck
{
    /// <summary>The name of the first header that is unsafe to send, or null.</summary>
    public static string? FirstUnsafe(IReadOnlyList<KeyValuePair<string, string>> headers, string? contentType)
    {
        if (contentType is not null && !IsSafe(contentType)) return "Content-Type";
        foreach (var (name, value) in headers)
            if (!IsSafe(name) || !IsSafe(value)) return IsSafe(name) ? name : "(a header name)";
        return null;
    }

    private static bool IsSafe(string text) => text.AsSpan().IndexOfAny('\r', '\n', '\0') < 0;
}
