using Raylib_cs;
using Tarvex.Engine.Graphics;

namespace Tarvex.Engine.Desktop.Input;

/// <summary>
/// The window's own ways to move an orbit camera, besides dragging: the mouse wheel and +/- zoom, the arrow keys
/// orbit. Keys are left alone while a text field has the focus.
/// </summary>
internal static class OrbitInput
{
    private const float KeyRadiansPerSecond = 1.5f;
    private const float WheelStep = 1.1f;

    /// <param name="seconds">The frame's real time, so a held key turns the camera at the same speed whatever the frame rate.</param>
    public static void Apply(OrbitCamera orbit, float seconds)
    {
        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0) orbit.Zoom(MathF.Pow(WheelStep, wheel));
        if (orbit.Scene.Ui.Focused is not null) return;
        float step = KeyRadiansPerSecond * seconds;
        float yaw = (Raylib.IsKeyDown(KeyboardKey.Left) ? 1 : 0) - (Raylib.IsKeyDown(KeyboardKey.Right) ? 1 : 0);
        float pitch = (Raylib.IsKeyDown(KeyboardKey.Up) ? 1 : 0) - (Raylib.IsKeyDown(KeyboardKey.Down) ? 1 : 0);
        if (yaw != 0 || pitch != 0) orbit.Orbit(yaw * step, pitch * step);
        if (Raylib.IsKeyDown(KeyboardKey.Equal) || Raylib.IsKeyDown(KeyboardKey.KpAdd)) orbit.Zoom(1 + step);
        if (Raylib.IsKeyDown(KeyboardKey.Minus) || Raylib.IsKeyDown(KeyboardKey.KpSubtract)) orbit.Zoom(1 / (1 + step));
    }
}
