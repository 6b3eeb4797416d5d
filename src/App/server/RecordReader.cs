using System.Text.Json;
using Tarvex.Engine;

namespace Tarvex.App.Server;

/// <summary>Field-by-name reading of server answers; see the note in Records.cs.</summary>
internal static class RecordReader
{
    public static T? Read<T>(string? json, Func<JsonElement, T> map) where T : class
    {
        if (json is null) return null;
        try
        {
            using JsonDocument doc = JsonDocument.Parse(json);
            return doc.RootElement.ValueKind == JsonValueKind.Object ? map(doc.RootElement) : null;
        }
        catch (JsonException e)
        {
            Log.Warning($"{typeof(T).Name}: answer is not JSON ({e.Message})");
            return null;
        }
    }

    /// <summary>The text form of a field of a JSON object text, or null (absent, JSON null, or not an object).</summary>
    public static string? TextFormOf(string? json, string key, out bool readable)
    {
        readable = false;
        if (json is null) return null;
        try
        {
            using JsonDocument doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return null;
            readable = true;
            return doc.RootElement.TryGetProperty(key, out JsonElement v) ? JsonAny.From(v)?.Text : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>A field that must be a JSON string (else absent); used for values that are texts by nature.</summary>
    public static string? StringOf(string? json, string key)
    {
        if (json is null) return null;
        try
        {
            using JsonDocument doc = JsonDocument.Parse(json);
            return doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty(key, out JsonElement v)
                && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    public static int Int(JsonElement o, string key)
    {
        if (!o.TryGetProperty(key, out JsonElement v) || v.ValueKind == JsonValueKind.Null) return 0;
        if (v.ValueKind == JsonValueKind.Number)
        {
            if (v.TryGetInt32(out int n)) return n;
            // 1.0 and 1e0 are the integer 1 written another way.
            if (v.TryGetDouble(out double d) && d == Math.Floor(d) && d is >= int.MinValue and <= int.MaxValue) return (int)d;
        }
        return LeftEmpty(key, v, 0);
    }

    public static string? Text(JsonElement o, string key)
    {
        if (!o.TryGetProperty(key, out JsonElement v) || v.ValueKind == JsonValueKind.Null) return null;
        return v.ValueKind == JsonValueKind.String ? v.GetString() : LeftEmpty<string?>(key, v, null);
    }

    public static JsonAny? Any(JsonElement o, string key) =>
        o.TryGetProperty(key, out JsonElement v) ? JsonAny.From(v) : null;

    public static T? Object<T>(JsonElement o, string key, Func<JsonElement, T> map) where T : class
    {
        if (!o.TryGetProperty(key, out JsonElement v) || v.ValueKind == JsonValueKind.Null) return null;
        return v.ValueKind == JsonValueKind.Object ? map(v) : LeftEmpty<T?>(key, v, null);
    }

    public static string[]? TextArray(JsonElement o, string key)
    {
        if (!o.TryGetProperty(key, out JsonElement v) || v.ValueKind == JsonValueKind.Null) return null;
        if (v.ValueKind != JsonValueKind.Array) return LeftEmpty<string[]?>(key, v, null);
        var items = new string[v.GetArrayLength()];
        int i = 0;
        foreach (JsonElement item in v.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.String) return LeftEmpty<string[]?>(key, item, null);
            items[i++] = item.GetString()!;
        }
        return items;
    }

    /// <summary>A field holding the wrong kind of value is read as if it were missing; the rest of the record stands.</summary>
    private static T LeftEmpty<T>(string key, JsonElement value, T empty)
    {
        Log.Warning($"answer field \"{key}\" holds a {value.ValueKind.ToString().ToLowerInvariant()} of the wrong type; it is left empty");
        return empty;
    }
}
