using System.Text.Json;

namespace Tarvex.App.Server;

/// <summary>
/// A record field the server fills with whatever JSON it likes (text, number, boolean, object, array). Users take
/// its text form: a JSON string gives its characters, anything else its compact JSON text ("12", "true").
/// </summary>
public sealed class JsonAny
{
    private JsonAny(string text) => Text = text;

    /// <summary>The text form.</summary>
    public string Text { get; }

    internal static JsonAny? From(JsonElement element) => element.ValueKind switch
    {
        JsonValueKind.Null or JsonValueKind.Undefined => null,
        JsonValueKind.String => new JsonAny(element.GetString()!),
        _ => new JsonAny(element.GetRawText()),
    };

    public override string ToString() => Text;
}
