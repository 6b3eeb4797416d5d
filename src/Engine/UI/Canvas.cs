using System.Numerics;

namespace Tarvex.Engine.Ui;

/// <summary>
/// The root of a widget tree. Layouts are written for <see cref="ReferenceResolution"/>, a phone held upright; the
/// canvas scales them uniformly so the whole reference area fits the screen. A screen taller than the phone makes
/// the canvas taller; a wider one (a landscape window) does not make it wider: the phone-shaped canvas keeps the
/// reference height fitted and stands centred, with bars on both sides.
/// </summary>
public sealed class Canvas : Component
{
    public static readonly Vector2 DefaultReferenceResolution = new(1125, 2436);

    public Vector2 ReferenceResolution { get; set; } = DefaultReferenceResolution;

    /// <summary>Higher orders draw above and take input first.</summary>
    public int SortOrder { get; set; }

    /// <summary>Screen pixels per canvas unit.</summary>
    public float Scale
    {
        get
        {
            Vector2 screen = Scene.Ui.ScreenSize;
            return MathF.Min(screen.X / ReferenceResolution.X, screen.Y / ReferenceResolution.Y);
        }
    }

    /// <summary>The canvas area in canvas units: the reference width, and the screen's height divided by <see cref="Scale"/>.</summary>
    public Vector2 Size
    {
        get
        {
            float scale = Scale;
            return scale > 0 ? new Vector2(ReferenceResolution.X, Scene.Ui.ScreenSize.Y / scale) : ReferenceResolution;
        }
    }

    /// <summary>Where the canvas is on the screen, in pixels from the top left; outside it are the bars.</summary>
    public Rect ScreenArea
    {
        get
        {
            float scale = Scale;
            Vector2 screen = Scene.Ui.ScreenSize;
            float width = MathF.Min(screen.X, ReferenceResolution.X * scale);
            return new Rect((screen.X - width) / 2, 0, width, screen.Y);
        }
    }

    /// <summary>Screen pixels (origin top left, Y down) to canvas units (origin bottom left, Y up).</summary>
    public Vector2 ScreenToCanvas(Vector2 screen)
    {
        float scale = Scale;
        return new Vector2((screen.X - ScreenArea.X) / scale, (Scene.Ui.ScreenSize.Y - screen.Y) / scale);
    }

    public Vector2 CanvasToScreen(Vector2 canvas)
    {
        float scale = Scale;
        return new Vector2(ScreenArea.X + canvas.X * scale, Scene.Ui.ScreenSize.Y - canvas.Y * scale);
    }

    protected override void OnEnable() => Scene.Ui.Register(this);

    protected override void OnDisable() => Scene.Ui.Unregister(this);
}
