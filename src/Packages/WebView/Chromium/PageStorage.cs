using Tarvex.Engine;

namespace Tarvex.Packages.WebView.Chromium;

/// <summary>
/// The part of a page's stored data that the browser cannot really remove while it runs. Local and session
/// storage are LevelDB databases: a value the browser deletes stays readable in their log, and in the table the
/// log becomes at the next start, until a compaction that may never come. Once a clear is asked for, a marker in
/// the profile says so, and the two folders go when no browser holds them: when the browser has ended, or before
/// the next one starts (which also covers a run killed in between).
/// </summary>
internal static class PageStorage
{
    private const string Marker = "tarvex-remove-page-storage";
    private static readonly string[] Folders = ["Local Storage", "Session Storage"];

    public static void AskToPurge(string profileFolder)
    {
        try
        {
            Directory.CreateDirectory(profileFolder);
            File.WriteAllText(Path.Combine(profileFolder, Marker), "");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("web view: the removal of the page storage could not be noted: " + e.Message);
        }
    }

    public static bool IsAsked(string profileFolder) => File.Exists(Path.Combine(profileFolder, Marker));

    /// <summary>Removes the storage folders if a clear asked for it; call only while no browser runs on the profile.</summary>
    public static void PurgeIfAsked(string profileFolder)
    {
        if (!IsAsked(profileFolder)) return;
        try
        {
            foreach (string folder in Folders)
            {
                string path = Path.Combine(profileFolder, "Default", folder);
                if (Directory.Exists(path)) Directory.Delete(path, recursive: true);
            }
            File.Delete(Path.Combine(profileFolder, Marker));
            Log.Info("web view: local and session storage removed from the browser's profile");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The marker stays: the next stop or start tries again.
            Log.Warning("web view: the page storage could not be removed yet: " + e.Message);
        }
    }
}
