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

    private bool _running;

    /// <summary>True while frames are running, unless in <see cref="IsAuthoring"/>.</summary>
    public bool IsPlaying
    {
        get => _running && !IsAuthoring;
        internal set => _running = value;
    }

    /// <summary>
    /// Authoring: frames run, but the application reports that it is not playing, as an editor does while a scene
    /// is open without being played. Previews and timelines take their authoring paths.
    /// </summary>
    public bool IsAuthoring { get; set; }

    public void Quit()
    {
        if (QuitRequested) return;
        QuitRequested = true;
        Log.Info("quit requested");
    }
}
