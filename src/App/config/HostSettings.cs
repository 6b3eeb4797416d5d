using Microsoft.Extensions.Configuration;
using Tarvex.Engine;

namespace Tarvex.App.Config;

/// <summary>
/// The settings of this machine rather than of the operator: where data, packaged assets and pictures live
/// ("Paths:PersistentData", "Paths:PackagedAssets", "Paths:Pictures"), what the virtual camera shows
/// ("Camera:Virtual", a video file, a picture or a folder of pictures), the largest video frame played
/// ("Video:MaxFrameSize", WIDTHxHEIGHT), how the camera question is answered ("Permissions:Camera"), the browser
/// binary ("WebView:Browser"), the development status label over the web view ("WebView:StatusLabel") and kiosk
/// mode ("Window:Fullscreen").
/// </summary>
public static class HostSettings
{
    /// <summary>
    /// The keys of the sections this class reads. A misspelt key ("WebView:StatusLable") would otherwise be dropped
    /// without a word and the setting silently not take effect.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, IReadOnlySet<string>> KnownKeys = new Dictionary<string, IReadOnlySet<string>>(StringComparer.OrdinalIgnoreCase)
    {
        ["Paths"] = Keys("PersistentData", "PackagedAssets", "Pictures"),
        ["Camera"] = Keys("Virtual"),
        ["Video"] = Keys("MaxFrameSize"),
        ["Permissions"] = Keys("Camera"),
        ["WebView"] = Keys("Browser", "StatusLabel"),
        ["Window"] = Keys("Fullscreen"),
    };

    private static HashSet<string> Keys(params string[] names) => new(names, StringComparer.OrdinalIgnoreCase);

    /// <summary>
    /// Whether the web view shows its status label (the last page action, the address loaded after a scan): a
    /// development aid, off unless "WebView:StatusLabel" is true.
    /// </summary>
    public static bool StatusLabel(IConfiguration config) => NonEmpty(config["WebView:StatusLabel"])?.Trim().ToLowerInvariant() switch
    {
        null or "false" => false,
        "true" => true,
        _ => throw new ConfigurationError("WebView:StatusLabel", $"must be true or false, got \"{config["WebView:StatusLabel"]}\""),
    };

    /// <summary>
    /// Whether the window covers the monitor as a kiosk ("Window:Fullscreen"): set once in the machine's settings
    /// file by whoever installs the kiosk, where a launcher's command line is harder to reach.
    /// </summary>
    public static bool Fullscreen(IConfiguration config) => NonEmpty(config["Window:Fullscreen"])?.Trim().ToLowerInvariant() switch
    {
        null or "false" => false,
        "true" => true,
        _ => throw new ConfigurationError("Window:Fullscreen", $"must be true or false, got \"{config["Window:Fullscreen"]}\""),
    };

    /// <summary>The folders; <paramref name="dataFolder"/> (the window's --data option) wins over the settings.</summary>
    public static EnginePaths Paths(IConfiguration config, string? dataFolder = null) => new(
        persistentData: dataFolder ?? NonEmpty(config["Paths:PersistentData"]),
        packagedAssets: NonEmpty(config["Paths:PackagedAssets"]),
        pictures: NonEmpty(config["Paths:Pictures"]));

    /// <summary>The virtual camera's source, checked to exist; null when none is set.</summary>
    public static string? VirtualCamera(IConfiguration config)
    {
        string? source = NonEmpty(config["Camera:Virtual"]);
        if (source is null) return null;
        string full = Path.GetFullPath(source);
        if (!File.Exists(full) && !Directory.Exists(full))
            throw new ConfigurationError("Camera:Virtual", $"names no file or folder: \"{source}\"");
        return full;
    }

    /// <summary>The largest video frame the window decodes, each side 1..16384; 8192x8192 when not set.</summary>
    public static (int Width, int Height) MaxVideoFrameSize(IConfiguration config)
    {
        string? text = NonEmpty(config["Video:MaxFrameSize"]);
        if (text is null) return (DefaultMaxVideoSide, DefaultMaxVideoSide);
        string[] sides = text.Trim().Split('x', 'X');
        if (sides.Length == 2 && Side(sides[0]) is int width && Side(sides[1]) is int height) return (width, height);
        throw new ConfigurationError("Video:MaxFrameSize", $"is not WIDTHxHEIGHT with each side 1..{LargestVideoSide}: \"{text}\"");
    }

    private const int DefaultMaxVideoSide = 8192;
    private const int LargestVideoSide = 16384;

    private static int? Side(string text) =>
        int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int side)
        && side is >= 1 and <= LargestVideoSide ? side : null;

    /// <summary>
    /// "allow" or "deny" answer the camera question without the dialog (automation); "ask" shows the dialog even when
    /// an answer is remembered; unset, the remembered answer stands and the dialog asks only the first time.
    /// </summary>
    public static PermissionPolicy CameraPermission(IConfiguration config) => NonEmpty(config["Permissions:Camera"])?.Trim().ToLowerInvariant() switch
    {
        null => PermissionPolicy.Remembered,
        "allow" => PermissionPolicy.Allow,
        "deny" => PermissionPolicy.Deny,
        "ask" => PermissionPolicy.Ask,
        _ => throw new ConfigurationError("Permissions:Camera", $"must be allow, deny or ask, got \"{config["Permissions:Camera"]}\""),
    };

    private static string? NonEmpty(string? value) => string.IsNullOrWhiteSpace(value) ? null : value;
}
