using System.Numerics;
using Tarvex.Engine;
using Tarvex.Engine.Graphics;
using Tarvex.Engine.Ui;

namespace Tarvex.App.Presentation;

/// <summary>
/// Drags the object with one finger, along the camera's right and forward axes, and resizes it with two: each
/// time the fingers' distance has changed by 3 pixels or more since the last applied step, the scale grows or
/// shrinks by a hundredth a pixel, as long as its x stays between 0.3 and 1.5 (exclusive).
/// </summary>
public sealed class ScaleByTwoFinger : Component
{
    public const float MovePerPixel = 0.01f;
    public const float MinPinchPixels = 3;
    public const float ScalePerPixel = 0.01f;
    public const float MinScale = 0.3f;
    public const float MaxScale = 1.5f;

    public Touch oldTouch1;
    public Touch oldTouch2;
    public Touch newTouch1;
    public Touch newTouch2;

    /// <summary>The camera whose axes a drag follows; the scene's first camera when not set.</summary>
    public Camera? mainCamera;

    protected override void OnUpdate()
    {
        IReadOnlyList<Touch> touches = Scene.Ui.Touches;
        if (touches.Count == 0) return;
        if (touches.Count == 1 && touches[0].Phase == TouchPhase.Moved)
        {
            Drag(touches[0].Delta);
            return;
        }
        if (touches.Count != 2) return;

        newTouch1 = touches[0];
        newTouch2 = touches[1];
        if (newTouch2.Phase == TouchPhase.Began)
        {
            oldTouch2 = newTouch2;
            oldTouch1 = newTouch1;
            return;
        }
        float d = Vector2.Distance(newTouch1.Position, newTouch2.Position) - Vector2.Distance(oldTouch1.Position, oldTouch2.Position);
        // Smaller changes add up until they are worth a step.
        if (MathF.Abs(d) < MinPinchPixels) return;
        Log.Info(d.ToString(System.Globalization.CultureInfo.InvariantCulture));
        float f = d * ScalePerPixel;
        Vector3 scale = Transform.LocalScale;
        if (scale.X + f > MinScale && scale.X + f < MaxScale) Transform.LocalScale = scale + new Vector3(f);
        oldTouch1 = newTouch1;
        oldTouch2 = newTouch2;
    }

    private void Drag(Vector2 delta)
    {
        // Screen pixels grow downwards; a finger moving up the screen pushes the object away from the camera.
        var local = new Vector3(MovePerPixel * delta.X, 0, MovePerPixel * -delta.Y);
        Camera? camera = mainCamera ?? FirstCamera();
        Vector3 world = camera is null ? local : Vector3.Transform(local, camera.Transform.Rotation);
        Transform.Position += world;
    }

    private Camera? FirstCamera()
    {
        foreach (SceneObject root in Scene.Roots)
            if (root.GetComponentInChildren<Camera>() is { } camera) return camera;
        return null;
    }
}
