using System.Numerics;
using Tarvex.Engine;

namespace Tarvex.App.Presentation;

/// <summary>Spins the object about its own vertical axis, one degree every rendered frame.</summary>
public sealed class CubeRation : Component
{
    public const float DegreesPerFrame = 1;

    private static readonly Quaternion Step = Quaternion.CreateFromAxisAngle(Vector3.UnitY, DegreesPerFrame * MathF.PI / 180);

    protected override void OnUpdate() => Transform.LocalRotation = Quaternion.Normalize(Transform.LocalRotation * Step);
}
