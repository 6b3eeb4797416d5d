using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tarvex.Engine.Assets;

/// <summary>
/// One JSON object of a package's description, read strictly: a key it does not know, a value of the wrong kind
/// or out of its range refuses the package with an <see cref="InvalidDataException"/> that names where it is.
/// Packages come from the network, so nothing here is trusted as it stands.
/// </summary>
public sealed class PackageSettings
{
    /// <summary>The longest name (of a state, clip, parameter, behaviour or sound) a description may give.</summary>
    public const int MaxNameLength = 128;

    private readonly JsonObject _json;

    internal PackageSettings(JsonNode? node, string where)
    {
        Where = where;
        _json = node as JsonObject ?? throw new InvalidDataException($"{where} is not a JSON object");
    }

    /// <summary>Where this object sits in the description, for messages ("stateMachine.states[1]").</summary>
    public string Where { get; }

    public InvalidDataException Refuse(string what) => new($"{Where}: {what}");

    /// <summary>Refuses any key but <paramref name="keys"/>: a misspelt key would otherwise be silently ignored.</summary>
    public void Only(params string[] keys)
    {
        foreach (var (key, _) in _json)
            if (Array.IndexOf(keys, key) < 0) throw Refuse($"unknown key \"{Clip(key)}\" (known: {string.Join(", ", keys)})");
    }

    /// <summary>True when the key is there with a value other than null.</summary>
    public bool Has(string key) => _json[key] is not null;

    /// <summary>A required name.</summary>
    public string Name(string key) => OptionalName(key) ?? throw Refuse($"\"{key}\" is missing");

    /// <summary>A name, or null when the key is absent or null.</summary>
    public string? OptionalName(string key)
    {
        JsonNode? node = _json[key];
        if (node is null) return null;
        if (node.GetValueKind() != JsonValueKind.String) throw Refuse($"\"{key}\" is not a text");
        string name = node.GetValue<string>();
        if (name.Length is 0 or > MaxNameLength) throw Refuse($"\"{key}\" must have 1 to {MaxNameLength} characters");
        if (name.Any(char.IsControl)) throw Refuse($"\"{key}\" holds a control character");
        return name;
    }

    /// <summary>A number within [<paramref name="min"/>, <paramref name="max"/>]; <paramref name="fallback"/> when absent.</summary>
    public double Number(string key, double min, double max, double fallback)
    {
        JsonNode? node = _json[key];
        if (node is null) return fallback;
        if (node.GetValueKind() != JsonValueKind.Number || !node.AsValue().TryGetValue(out double value))
            throw Refuse($"\"{key}\" is not a number");
        if (!(value >= min && value <= max)) throw Refuse($"\"{key}\" is {value}, outside {min}..{max}");
        return value;
    }

    public bool Flag(string key, bool fallback)
    {
        JsonNode? node = _json[key];
        if (node is null) return fallback;
        return node.GetValueKind() switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw Refuse($"\"{key}\" is not true or false"),
        };
    }

    /// <summary>One of <paramref name="choices"/>, given by its name or its index; <paramref name="fallback"/> when absent.</summary>
    public int Choice(string key, IReadOnlyList<string> choices, int fallback)
    {
        JsonNode? node = _json[key];
        if (node is null) return fallback;
        if (node.GetValueKind() == JsonValueKind.String)
        {
            int found = choices.ToList().IndexOf(node.GetValue<string>());
            return found >= 0 ? found : throw Refuse($"\"{key}\" is none of {string.Join(", ", choices)}");
        }
        double index = Number(key, 0, choices.Count - 1, fallback);
        return index == Math.Floor(index) ? (int)index : throw Refuse($"\"{key}\" is not a whole number");
    }

    /// <summary>An object under <paramref name="key"/>, or null when absent.</summary>
    public PackageSettings? Object(string key) => _json[key] is { } node ? new PackageSettings(node, Where + "." + key) : null;

    /// <summary>The objects of an array under <paramref name="key"/> (none when absent), at most <paramref name="max"/>.</summary>
    public IReadOnlyList<PackageSettings> Objects(string key, int max)
    {
        JsonNode? node = _json[key];
        if (node is null) return [];
        if (node is not JsonArray array) throw Refuse($"\"{key}\" is not a list");
        if (array.Count > max) throw Refuse($"\"{key}\" has {array.Count} entries, more than {max}");
        return array.Select((item, i) => new PackageSettings(item, $"{Where}.{key}[{i}]")).ToArray();
    }

    // Keys come from the package; a long one would make the message the problem.
    private static string Clip(string text) => text.Length <= MaxNameLength ? text : text[..MaxNameLength] + "...";
}
