using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tarvex.Engine;

/// <summary>
/// The application's key-value store, kept as a JSON file written atomically. Values under protected keys
/// ("token" by default) are sealed before they reach the disk. Changes are written by <see cref="Save"/>;
/// the hosts save at the end of any frame that changed something and on shutdown.
/// </summary>
public sealed class Preferences
{
    public static readonly IReadOnlyCollection<string> DefaultProtectedKeys = ["token"];

    private const string SealedPrefix = "sealed:";
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);
    private readonly HashSet<string> _protected;
    private readonly string? _path;
    private readonly Lazy<SecretBox>? _box;

    /// <summary>A store kept only in memory (tests that don't care about the disk).</summary>
    public Preferences() : this(null) { }

    /// <param name="path">The JSON file; null keeps the store in memory. The key file sits beside it.</param>
    /// <param name="protectedKeys">Keys whose values are sealed on disk.</param>
    public Preferences(string? path, IEnumerable<string>? protectedKeys = null)
    {
        _path = path;
        _protected = new HashSet<string>(protectedKeys ?? DefaultProtectedKeys, StringComparer.Ordinal);
        if (path is null) return;
        _box = new Lazy<SecretBox>(() => SecretBox.OpenOrCreate(Path.Combine(Path.GetDirectoryName(Path.GetFullPath(path))!, "preferences.key")));
        Load(path);
    }

    /// <summary>True when something changed since the last save.</summary>
    public bool IsDirty { get; private set; }

    public bool HasKey(string key) => _values.ContainsKey(key);

    public string GetString(string key, string defaultValue = "") => _values.TryGetValue(key, out string? v) ? v : defaultValue;

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out string? v) && int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int i) ? i : defaultValue;

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        if (_values.TryGetValue(key, out string? old) && old == value) return;
        _values[key] = value;
        IsDirty = true;
    }

    public void SetInt(string key, int value) => SetString(key, value.ToString(CultureInfo.InvariantCulture));

    public void DeleteAll()
    {
        if (_values.Count == 0) return;
        _values.Clear();
        IsDirty = true;
    }

    /// <summary>Writes the store to disk now (atomically). Does nothing for an in-memory store.</summary>
    public void Save()
    {
        if (_path is null)
        {
            IsDirty = false;
            return;
        }
        var root = new JsonObject();
        foreach ((string key, string value) in _values.OrderBy(p => p.Key, StringComparer.Ordinal))
            root[key] = _protected.Contains(key) ? SealedPrefix + _box!.Value.Seal(value) : value;
        byte[] bytes = JsonSerializer.SerializeToUtf8Bytes(root, new JsonSerializerOptions { WriteIndented = true });
        AtomicFile.WriteAllBytes(_path, bytes);
        IsDirty = false;
    }

    private void Load(string path)
    {
        if (!File.Exists(path)) return;
        JsonObject? root;
        try
        {
            root = JsonNode.Parse(File.ReadAllBytes(path)) as JsonObject;
        }
        catch (JsonException e)
        {
            // Written atomically, so this is damage from outside; keep the evidence and start empty.
            Log.Error($"the preferences file '{path}' is not valid JSON ({e.Message}); it is kept as '{path}.damaged' and the preferences start empty");
            File.Copy(path, path + ".damaged", overwrite: true);
            return;
        }
        if (root is null) return;
        foreach ((string key, JsonNode? node) in root)
        {
            if (node is not JsonValue value || !value.TryGetValue(out string? text)) continue;
            if (text.StartsWith(SealedPrefix, StringComparison.Ordinal))
            {
                string? plain = _box!.Value.Open(text[SealedPrefix.Length..]);
                if (plain is null)
                {
                    Log.Warning($"the protected preference '{key}' cannot be read with this user's key and is dropped");
                    continue;
                }
                text = plain;
            }
            _values[key] = text;
        }
    }
}
