namespace Tarvex.Packages.WebView.Chromium;

/// <summary>
/// Finds the browser binary. Debian's launcher on the PATH is a shell script that starts the binary without exec,
/// so its process id is not the browser's: prefer the binary in the package's library folder.
/// </summary>
internal static class BrowserLocator
{
    private const string Name = "chromium-headless-shell";
    private static readonly string[] LibraryFolders = ["/usr/lib/chromium", "/usr/lib64/chromium", "/usr/lib/chromium-browser"];

    /// <summary>The binary to start: <paramref name="configured"/> when given, else the library folder or the PATH; null when none.</summary>
    public static string? Find(string? configured)
    {
        if (!string.IsNullOrWhiteSpace(configured)) return File.Exists(configured) ? Path.GetFullPath(configured) : null;
        foreach (string folder in LibraryFolders)
        {
            string candidate = Path.Combine(folder, Name);
            if (File.Exists(candidate)) return candidate;
        }
        foreach (string folder in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            string candidate = Path.Combine(folder, Name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}
