using System.Numerics;
using Tarvex.Engine.Ui;

namespace Tarvex.Engine.Graphics;

/// <summary>
/// Places its object's camera on a sphere around <see cref="Target"/>, looking at it. One finger dragged where no
/// widget takes it orbits; two fingers pinching zoom. The window adds the mouse wheel and keys through
/// <see cref="Orbit"/> and <see cref="Zoom"/>.
/// </summary>
public sealed class OrbitCamera : Component
{
    private const float MinPitch = -1.45f, MaxPitch = 1.45f;
    private bool _dragging;
    private float _pinch;

    public Vector3 Target { get; set; } = new(0, 1.7f, 0);

    /// <summary>Around the vertical axis, radians; 0 looks along -Z from +Z.</summary>
    public float Yaw { get; set; }

    /// <summary>Above the horizon, radians.</summary>
    public float Pitch { get; set; } = 0.15f;

    public float Distance { get; set; } = 6;
    public float MinDistance { get; set; } = 0.5f;
    public float MaxDistance { get; set; } = 50;

    /// <summary>Radians per screen pixel of drag.</summary>
    public float DragSpeed { get; set; } = 0.01f;

    public void Orbit(float yawRadians, float pitchRadians)
    {
        Yaw += yawRadians;
        Pitch = Math.Clamp(Pitch + pitchRadians, MinPitch, MaxPitch);
        Apply();
    }

    /// <summary>Above 1 moves closer, below 1 moves away.</summary>
    public void Zoom(float factor)
    {
        if (!(factor > 0)) return;
        Distance = Math.Clamp(Distance / factor, MinDistance, MaxDistance);
        Apply();
    }

    /// <summary>Moves the object to where yaw, pitch and distance put it.</summary>
    public void Apply()
    {
        var offset = new Vector3(MathF.Sin(Yaw) * MathF.Cos(Pitch), MathF.Sin(Pitch), MathF.Cos(Yaw) * MathF.Cos(Pitch)) * Distance;
        Transform.LocalPosition = Target + offset;
        Matrix4x4 look = Matrix4x4.CreateLookAt(Transform.LocalPosition, Target, Vector3.UnitY);
        Matrix4x4.Invert(look, out Matrix4x4 world);
        Transform.LocalRotation = Quaternion.CreateFromRotationMatrix(world);
    }

    protected override void OnEnable() => Apply();

    protected override void OnUpdate()
    {
        IReadOnlyList<Touch> touches = Scene.Ui.Touches;
        if (touches.Count >= 2)
        {
            float spread = Vector2.Distance(touches[0].Position, touches[1].Position);
            if (_pinch > 0 && spread > 0) Zoom(spread / _pinch);
            _pinch = spread;
            _dragging = false;
            return;
        }
        _pinch = 0;
        if (touches.Count == 0) return;
        Touch t = touches[0];
        if (t.Phase == TouchPhase.Began) _dragging = Scene.Ui.HitTest(t.Position).Hit is null;
        else if (t.Phase == TouchPhase.Ended) _dragging = false;
        else if (_dragging && t.Delta != Vector2.Zero) Orbit(-t.Delta.X * DragSpeed, t.Delta.Y * DragSpeed);
    }
}
