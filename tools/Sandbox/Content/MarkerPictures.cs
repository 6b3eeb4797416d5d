using System.Globalization;

namespace Tarvex.Sandbox.Content;

/// <summary>
/// The demo chapters' marker pictures, made by the project's marker tool (tarvex-markers, built with the native
/// code) from the chapter id as its seed. Where the tool is not there (the sandbox run on its own from a package),
/// the placeholder picture stays, and markers are brought into view with the app's marker tray instead.
/// </summary>
internal static class MarkerPictures
{
    /// <summary>A file smaller than this is the one-pixel placeholder, made before the tool was there.</summary>
    private const long PlaceholderBytes = 1024;

    public static bool IsPlaceholder(string path) => !File.Exists(path) || new FileInfo(path).Length < PlaceholderBytes;

    /// <summary>Makes the marker at <paramref name="path"/>; false when the tool is missing or failed.</summary>
    public static bool TryMake(int seed, string path)
    {
        if (NativeTools.Find("tarvex-markers", "TARVEX_MARKERS") is not { } tool) return false;
        string temp = path + ".tmp.png";
        try
        {
            if (!NativeTools.Run(tool, TimeSpan.FromSeconds(30), "marker", seed.ToString(CultureInfo.InvariantCulture), temp) || !File.Exists(temp)) return false;
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (IOException)
        {
            return false;
        }
        finally
        {
            try { File.Delete(temp); } catch (IOException) { }
        }
    }
}
