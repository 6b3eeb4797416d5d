namespace Tarvex.Engine;

/// <summary>What the host offers the application about itself: quitting, its version, handing files to the system.</summary>
public sealed class AppEnvironment
{
    /// <summary>Opens a file or an address with the system's default program. The window host sets it.</summary>
    public Func<string, bool> OpenWithSystem { get; set; } = static target =>
    {
        Log.Info("no system shell in this host; not opening " + Redact.Tokens(target));
        return false;
    };

    /// <summary>Puts text on the system clipboard; false where there is none. The window host sets it.</summary>
    public Func<string, bool> CopyToClipboard { get; set; } = static _ => false;

    public string Version { get; set; } = typeof(AppEnvironment).Assembly.GetName().Version?.ToString(3) ?? "0.0.0";

    /// <summary>True once something asked the application to end; hosts stop after the current frame.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>True while frames are running.</summary>
    public bool IsPlaying { get; internal set; }

    public void Quit()
    {
        if (QuitRequested) return;
        QuitRequested = true;
        Log.Info("quit requested");
    }
}
