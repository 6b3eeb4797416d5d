using System.Text;
using System.Text.Json;

namespace Tarvex.Engine;

/// <summary>
/// The JSON half of <see cref="Redact"/>: reads a text that is a JSON document and masks the values of secret
/// members in place, so the rest of the text stays byte for byte as it was. A secret member holding an object or
/// an array has every string and number inside it masked.
/// </summary>
internal static class RedactJson
{
    private static readonly JsonReaderOptions s_options = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
        MaxDepth = 256,
    };

    /// <summary>The masked text, or null when the text is not one whole JSON object or array (the caller reads it lexically then).</summary>
    public static string? TryMask(string text)
    {
        ReadOnlySpan<char> trimmed = text.AsSpan().TrimStart();
        if (trimmed.IsEmpty || trimmed[0] is not ('{' or '[')) return null;
        byte[] utf8 = Encoding.UTF8.GetBytes(text);
        List<(int Start, int End, bool Quoted)> masks;
        try
        {
            masks = FindSecretValues(utf8);
        }
        catch (JsonException)
        {
            // Truncated (an answer cut for the log) or not JSON after all.
            return null;
        }
        if (masks.Count == 0) return text;
        var output = new StringBuilder(text.Length);
        int copied = 0;
        foreach ((int start, int end, bool quoted) in masks)
        {
            output.Append(Encoding.UTF8.GetString(utf8, copied, start - copied));
            output.Append(quoted ? "\"" + Redact.Mask + "\"" : Redact.Mask);
            copied = end;
        }
        return output.Append(Encoding.UTF8.GetString(utf8, copied, utf8.Length - copied)).ToString();
    }

    private static List<(int Start, int End, bool Quoted)> FindSecretValues(byte[] utf8)
    {
        var masks = new List<(int, int, bool)>();
        var reader = new Utf8JsonReader(utf8, s_options);
        Redact.KeyKind pending = Redact.KeyKind.Plain;
        // Depth of the object or array under a secret key while inside it; everything in it is masked.
        int secretDepth = -1;
        while (reader.Read())
        {
            switch (reader.TokenType)
            {
                case JsonTokenType.PropertyName:
                    pending = secretDepth >= 0 ? Redact.KeyKind.Plain : Redact.Classify(reader.GetString());
                    break;
                case JsonTokenType.StartObject or JsonTokenType.StartArray:
                    if (pending != Redact.KeyKind.Plain && secretDepth < 0) secretDepth = reader.CurrentDepth;
                    pending = Redact.KeyKind.Plain;
                    break;
                case JsonTokenType.EndObject or JsonTokenType.EndArray:
                    if (reader.CurrentDepth == secretDepth) secretDepth = -1;
                    break;
                case JsonTokenType.String:
                    if (pending != Redact.KeyKind.Plain || secretDepth >= 0)
                        masks.Add(((int)reader.TokenStartIndex, (int)reader.TokenStartIndex + reader.ValueSpan.Length + 2, true));
                    pending = Redact.KeyKind.Plain;
                    break;
                case JsonTokenType.Number:
                    // A number under "code" is the answer's status; a number under any other secret key is a secret.
                    if (pending == Redact.KeyKind.Secret || secretDepth >= 0)
                        masks.Add(((int)reader.TokenStartIndex, (int)reader.TokenStartIndex + reader.ValueSpan.Length, false));
                    pending = Redact.KeyKind.Plain;
                    break;
                default:
                    pending = Redact.KeyKind.Plain;
                    break;
            }
        }
        return masks;
    }
}
