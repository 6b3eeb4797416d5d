using System.Numerics;

namespace Tarvex.Engine;

/// <summary>
/// Position, rotation and scale of an object, local to its parent. World values are derived through the parent chain,
/// so moving a parent moves everything below it.
/// </summary>
public sealed class Transform
{
    private readonly SceneObject _owner;

    internal Transform(SceneObject owner) => _owner = owner;

    public Vector3 LocalPosition { get; set; }
    public Quaternion LocalRotation { get; set; } = Quaternion.Identity;
    public Vector3 LocalScale { get; set; } = Vector3.One;

    /// <summary>Local-to-world matrix (row vectors, as System.Numerics composes them: scale, then rotate, then move).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            Matrix4x4 local = Matrix4x4.CreateScale(LocalScale) * Matrix4x4.CreateFromQuaternion(LocalRotation) * Matrix4x4.CreateTranslation(LocalPosition);
            return _owner.Parent is { } parent ? local * parent.Transform.LocalToWorld : local;
        }
    }

    public Vector3 Position
    {
        get => _owner.Parent is { } parent ? Vector3.Transform(LocalPosition, parent.Transform.LocalToWorld) : LocalPosition;
        set
        {
            if (_owner.Parent is { } parent && Matrix4x4.Invert(parent.Transform.LocalToWorld, out Matrix4x4 inverse))
                LocalPosition = Vector3.Transform(value, inverse);
            else
                LocalPosition = value;
        }
    }

    public Quaternion Rotation
    {
        get => _owner.Parent is { } parent ? Quaternion.Normalize(parent.Transform.Rotation * LocalRotation) : LocalRotation;
        set => LocalRotation = _owner.Parent is { } parent ? Quaternion.Normalize(Quaternion.Inverse(parent.Transform.Rotation) * value) : value;
    }

    /// <summary>Scale in world space, ignoring any skew a rotated parent may add.</summary>
    public Vector3 LossyScale => _owner.Parent is { } parent ? parent.Transform.LossyScale * LocalScale : LocalScale;
}
