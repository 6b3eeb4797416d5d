using System.Diagnostics;

namespace Tarvex.Engine.Desktop;

/// <summary>Hands a file or a web address to the desktop's default program.</summary>
internal static class SystemShell
{
    /// <summary>
    /// Opens only web addresses and files or folders that exist. Whatever else a page or a server sends stays
    /// closed: handing arbitrary text to the system opener would let it start any registered handler.
    /// </summary>
    public static bool Open(string target)
    {
        string? what = Accept(target);
        if (what is null)
        {
            Log.Warning("not opening with the system (not a web address or an existing file): " + Redact.Tokens(target));
            return false;
        }
        try
        {
            var start = OperatingSystem.IsWindows()
                ? new ProcessStartInfo(what) { UseShellExecute = true }
                : new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false, ArgumentList = { what } };
            using Process? process = Process.Start(start);
            Log.Info("opened with the system: " + Redact.Tokens(what));
            return process is not null || OperatingSystem.IsWindows();
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning($"the system could not open {Redact.Tokens(what)}: {e.Message}");
            return false;
        }
    }

    internal static string? Accept(string target)
    {
        if (string.IsNullOrWhiteSpace(target)) return null;
        if (Uri.TryCreate(target, UriKind.Absolute, out Uri? uri))
        {
            if (uri.Scheme is "http" or "https") return uri.AbsoluteUri;
            if (uri.IsFile) target = uri.LocalPath;
            else return null;
        }
        // A leading dash would be read as an option by the opener.
        string full = Path.GetFullPath(target);
        return File.Exists(full) || Directory.Exists(full) ? full : null;
    }
}
