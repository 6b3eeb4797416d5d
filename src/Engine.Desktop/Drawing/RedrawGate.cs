using System.Numerics;

namespace Tarvex.Engine.Desktop.Drawing;

/// <summary>
/// Decides whether a frame is drawn. Each frame the window writes down what it would draw (<see cref="Ui"/> and
/// <see cref="Meshes"/>); when that equals what the screen already shows, drawing and the buffer swap are skipped and
/// the picture on the screen stays. Comparing the frame's own drawing, rather than trusting every widget, texture
/// and tween to report its changes, is what keeps a missed change from leaving a stale screen.
/// </summary>
internal sealed class RedrawGate
{
    private DrawList _shownUi = new();
    private FrameKey _shownMeshes = new();
    private bool _anyShown;
    private bool _invalid;
    private Vector2 _shownSize;
    private int _shownAtlas;
    private double _shownAt;

    /// <param name="refreshAfter">
    /// The longest an unchanged picture stays without a redraw. A window manager that keeps no copy of a covered
    /// window asks it to draw again when it is uncovered, and the window library does not pass that on; a slow
    /// refresh bounds how long such a window stays spoilt. Zero or less: never.
    /// </param>
    public RedrawGate(TimeSpan refreshAfter) => RefreshAfter = refreshAfter;

    public TimeSpan RefreshAfter { get; }

    /// <summary>This frame's widget drawing, to be recorded.</summary>
    public DrawList Ui { get; private set; } = new();

    /// <summary>This frame's 3D scene, to be described.</summary>
    public FrameKey Meshes { get; private set; } = new();

    public void BeginFrame()
    {
        Ui.Clear();
        Meshes.Clear();
    }

    /// <summary>The next frame is drawn whatever it holds: the window was uncovered, restored or focused.</summary>
    public void Invalidate() => _invalid = true;

    /// <param name="screen">The window's size now.</param>
    /// <param name="atlasBuilds">How often the font atlas was built: a rebuild may move every glyph.</param>
    /// <param name="now">Real time in seconds.</param>
    public bool NeedsDraw(Vector2 screen, int atlasBuilds, double now) =>
        !_anyShown || _invalid || screen != _shownSize || atlasBuilds != _shownAtlas
        || RefreshAfter > TimeSpan.Zero && now - _shownAt >= RefreshAfter.TotalSeconds
        || !Ui.SameAs(_shownUi) || !Meshes.SameAs(_shownMeshes);

    /// <summary>This frame was drawn: its drawing is now what the screen shows.</summary>
    public void Shown(Vector2 screen, int atlasBuilds, double now)
    {
        (_shownUi, Ui) = (Ui, _shownUi);
        (_shownMeshes, Meshes) = (Meshes, _shownMeshes);
        _anyShown = true;
        _invalid = false;
        _shownSize = screen;
        _shownAtlas = atlasBuilds;
        _shownAt = now;
    }
}
