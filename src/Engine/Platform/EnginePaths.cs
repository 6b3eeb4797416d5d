namespace Tarvex.Engine;

/// <summary>
/// The folders the application reads and writes. Each has a desktop default and can be set, so tests run
/// inside a temporary folder.
/// </summary>
public sealed class EnginePaths
{
    public EnginePaths(string? persistentData = null, string? packagedAssets = null, string? pictures = null)
    {
        PersistentData = Path.GetFullPath(persistentData ?? DefaultPersistentData());
        PackagedAssets = Path.GetFullPath(packagedAssets ?? Path.Combine(AppContext.BaseDirectory, "Assets"));
        Pictures = Path.GetFullPath(pictures ?? DefaultPictures());
    }

    /// <summary>Per-user data that survives restarts: preferences, the chapter cache, logs.</summary>
    public string PersistentData { get; }

    /// <summary>Read-only files shipped with the application, beside its executable.</summary>
    public string PackagedAssets { get; }

    /// <summary>Where pictures the user keeps are saved.</summary>
    public string Pictures { get; }

    /// <summary>Where the engine keeps downloaded content packages.</summary>
    public string ContentPackageCache => Path.Combine(PersistentData, "PackageCache");

    public string Logs => Path.Combine(PersistentData, "logs");

    public string PreferencesFile => Path.Combine(PersistentData, "preferences.json");

    /// <summary>The answers to permission questions; apart from the preferences, which a logout deletes.</summary>
    public string PermissionsFile => Path.Combine(PersistentData, "permissions.json");

    private static string DefaultPersistentData()
    {
        string baseDir = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(baseDir)) baseDir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(baseDir, "Tarvex");
    }

    private static string DefaultPictures()
    {
        string pictures = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
        return string.IsNullOrEmpty(pictures) ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Pictures") : pictures;
    }
}
