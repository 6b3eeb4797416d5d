using Tarvex.Engine.Desktop.Scripting;
using Tarvex.Engine.Ui;

namespace Tarvex.Engine.Desktop;

/// <summary>Settings of the window host. The defaults open a phone-shaped window at 60 frames a second.</summary>
public sealed class DesktopHostOptions
{
    public string Title { get; set; } = "Tarvex";

    /// <summary>Initial window size in pixels; the window stays resizable. About a phone at 40% of its pixels.</summary>
    public int WindowWidth { get; set; } = 450;
    public int WindowHeight { get; set; } = 975;

    /// <summary>
    /// Kiosk mode: the window covers the primary monitor without decorations (the size above is then unused), the
    /// pointer hides while the mouse rests. With no close button, Ctrl+Alt+Q (which works in any window) is its way out.
    /// </summary>
    public bool Fullscreen { get; set; }

    /// <summary>How long the mouse rests before a full-screen window hides the pointer.</summary>
    public TimeSpan PointerHideAfter { get; set; } = TimeSpan.FromSeconds(3);

    /// <summary>Frames per second the loop is held to; 0 runs it as fast as it goes.</summary>
    public int TargetFps { get; set; } = 60;

    /// <summary>
    /// The most scaled time one frame adds (see <see cref="FrameTime.MaxDelta"/>). A stall (a debugger stop, a
    /// dragged window) would otherwise land as one huge step and fire every timer at once. A third of a second lets
    /// a slow frame (a software renderer on a busy machine) keep time. Real time, and with it the scripts' waits,
    /// follows the clock whatever the stall.
    /// </summary>
    public TimeSpan MaxFrameDelta { get; set; } = TimeSpan.FromSeconds(1.0 / 3);

    /// <summary>Folders; null takes the per-user defaults.</summary>
    public EnginePaths? Paths { get; set; }

    /// <summary>
    /// The data folder, already opened by the caller (who disposes it), whose <see cref="DataFolder.Paths"/> win
    /// over <see cref="Paths"/>; null has the host open it for the run.
    /// </summary>
    public DataFolder? DataFolder { get; set; }

    /// <summary>A script of steps to play (see <see cref="ScriptParser"/>); null runs the app for a person.</summary>
    public string? ScriptPath { get; set; }

    /// <summary>
    /// A stop asked from outside the frame loop, from any thread (see <see cref="StopSignals"/>); the loop ends after
    /// its frame. The host asks it too once it stops for its own reasons, so a later signal finds a stop under way.
    /// </summary>
    public StopRequest Stop { get; } = new();

    /// <summary>Commands the application offers to scripts.</summary>
    public ScriptCommands Commands { get; } = new();

    /// <summary>
    /// TrueType fonts for all text, by preference: each character is drawn with the first that has it. The
    /// default is the Latin face, then the Chinese one, both shipped beside the program.
    /// </summary>
    public IReadOnlyList<string> FontPaths { get; set; } = DefaultFontPaths;

    /// <summary>
    /// A video file, a picture or a folder of pictures that plays as the first camera, looping; null offers only
    /// the machine's own cameras.
    /// </summary>
    public string? VirtualCamera { get; set; }

    /// <summary>The largest video frame decoded; a video whose file declares larger frames is refused.</summary>
    public Media.FrameSizeLimit MaxVideoFrameSize { get; set; } = Media.FrameSizeLimit.Default;

    /// <summary>How the camera question is answered: the remembered answer or a dialog, or a fixed answer for automation.</summary>
    public PermissionPolicy CameraPermission { get; set; } = PermissionPolicy.Remembered;

    /// <summary>Shown where no widget draws.</summary>
    public Color32 Background { get; set; } = Color32.Black;

    /// <summary>Told every frame's cost after its buffer swap, on the main thread (benchmarks).</summary>
    public Action<FrameSample>? FrameObserver { get; set; }

    /// <summary>
    /// The longest the window goes without drawing while nothing changes. Frames that would draw what the screen
    /// shows are skipped; this slow refresh repairs a window whose picture a window manager without a compositor
    /// lost under another window (it asks for a redraw the window library does not pass on). Zero: never.
    /// </summary>
    public TimeSpan RefreshUnchangedAfter { get; set; } = TimeSpan.FromSeconds(1);

    /// <summary>Pause the application when the window loses the focus (it always pauses when minimised).</summary>
    public bool PauseOnFocusLoss { get; set; } = true;

    public static IReadOnlyList<string> DefaultFontPaths { get; } =
    [
        Path.Combine(AppContext.BaseDirectory, "Fonts", "DejaVuSans.ttf"),
        Path.Combine(AppContext.BaseDirectory, "Fonts", "DroidSansFallbackFull.ttf"),
    ];
}
