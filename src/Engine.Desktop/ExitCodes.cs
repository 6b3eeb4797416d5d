namespace Tarvex.Engine.Desktop;

/// <summary>What the desktop program's exit code means, for scripts and end-to-end tests.</summary>
public static class ExitCodes
{
    public const int Ok = 0;

    /// <summary>A script step's check did not hold or the step could not be done.</summary>
    public const int ScriptFailed = 1;

    /// <summary>The command line or the script could not be read.</summary>
    public const int BadInput = 2;

    /// <summary>The window, the font or the scene could not be set up.</summary>
    public const int StartupFailed = 3;

    /// <summary>The viewer's file could not be played (its texture video or its mesh track did not open).</summary>
    public const int FileUnplayable = 4;
}
