using System.Text;

namespace Tarvex.App.Server;

/// <summary>
/// Request bodies as the operator's server expects them: a compact object of string values, keys in the given
/// order, and every character outside printable ASCII written as \uXXXX with uppercase hex. The general JSON
/// writers also escape "+", "&lt;" and the like, which would change the password cipher text on the wire.
/// </summary>
public static class JsonBody
{
    public static string Object(params (string Key, string Value)[] fields)
    {
        var json = new StringBuilder("{");
        for (int i = 0; i < fields.Length; i++)
        {
            if (i > 0) json.Append(',');
            AppendString(json, fields[i].Key);
            json.Append(':');
            AppendString(json, fields[i].Value);
        }
        return json.Append('}').ToString();
    }

    private static void AppendString(StringBuilder json, string? text)
    {
        json.Append('"');
        foreach (char c in text ?? "")
        {
            if (c == '"') json.Append("\\\"");
            else if (c == '\\') json.Append("\\\\");
            else if (c is >= ' ' and <= '~') json.Append(c);
            else json.Append("\\u").Append(((int)c).ToString("X4", System.Globalization.CultureInfo.InvariantCulture));
        }
        json.Append('"');
    }
}
