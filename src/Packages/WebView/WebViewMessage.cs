namespace Tarvex.Packages.WebView;

/// <summary>
/// What a page sent by navigating to the message scheme: the address exactly as the page wrote it, and the
/// arguments of its query. The address is never loaded.
/// </summary>
public sealed class WebViewMessage
{
    public WebViewMessage(string rawMessage, IReadOnlyDictionary<string, string> args)
    {
        RawMessage = rawMessage;
        Args = args;
    }

    public string RawMessage { get; }

    /// <summary>Query arguments, percent-decoded as UTF-8; of a name given twice, the last value counts.</summary>
    public IReadOnlyDictionary<string, string> Args { get; }

    /// <summary>
    /// Reads the query of a message address. '+' is a space, as in a submitted form; a malformed escape is kept
    /// as written rather than dropping the argument.
    /// </summary>
    public static WebViewMessage Parse(string address)
    {
        var args = new Dictionary<string, string>(StringComparer.Ordinal);
        int query = address.IndexOf('?');
        if (query >= 0)
        {
            int end = address.IndexOf('#', query);
            string text = end < 0 ? address[(query + 1)..] : address[(query + 1)..end];
            foreach (string pair in text.Split('&', StringSplitOptions.RemoveEmptyEntries))
            {
                int eq = pair.IndexOf('=');
                string name = Decode(eq < 0 ? pair : pair[..eq]);
                string value = eq < 0 ? "" : Decode(pair[(eq + 1)..]);
                if (name.Length > 0) args[name] = value;
            }
        }
        return new WebViewMessage(address, args);
    }

    private static string Decode(string text)
    {
        string spaced = text.Replace('+', ' ');
        try
        {
            return Uri.UnescapeDataString(spaced);
        }
        catch (UriFormatException)
        {
            return spaced;
        }
    }
}
