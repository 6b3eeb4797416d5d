using System.Text;

namespace Tarvex.Engine.Web;

/// <summary>An ordered list of text fields sent as application/x-www-form-urlencoded.</summary>
public sealed class WebForm
{
    private readonly List<KeyValuePair<string, string>> _fields = [];

    public IReadOnlyList<KeyValuePair<string, string>> Fields => _fields;

    public void AddField(string name, string value) => _fields.Add(new(name, value));

    /// <summary>The body: UTF-8 values, percent-encoded, in the order the fields were added.</summary>
    public byte[] Encode()
    {
        var text = new StringBuilder();
        foreach (var (name, value) in _fields)
        {
            if (text.Length > 0) text.Append('&');
            text.Append(Escape(name)).Append('=').Append(Escape(value));
        }
        return Encoding.ASCII.GetBytes(text.ToString());
    }

    // The form encoding: space as "+", everything outside the unreserved set percent-encoded.
    private static string Escape(string s) => Uri.EscapeDataString(s).Replace("%20", "+", StringComparison.Ordinal);
}
