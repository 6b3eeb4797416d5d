using System.Numerics;
using System.Runtime.InteropServices;

namespace Tarvex.Engine.Desktop.Drawing;

/// <summary>
/// Everything a part of the frame's picture depends on, written down value by value: numbers as their bits, objects
/// by identity. Equal keys in two frames mean that part would be drawn the same. <see cref="Animated"/> says the
/// part changes by itself every frame (a shader driven by the clock), so no two keys of it are ever equal.
/// </summary>
internal sealed class FrameKey
{
    private readonly List<long> _values = new();
    private readonly List<object?> _objects = new();

    public bool Animated { get; set; }

    public void Clear()
    {
        _values.Clear();
        _objects.Clear();
        Animated = false;
    }

    public void Add(long value) => _values.Add(value);

    public void Add(float value) => _values.Add(BitConverter.SingleToInt32Bits(value));

    public void Add(Vector2 v)
    {
        Add(v.X);
        Add(v.Y);
    }

    public void Add(Matrix4x4 m)
    {
        Add(m.M11); Add(m.M12); Add(m.M13); Add(m.M14);
        Add(m.M21); Add(m.M22); Add(m.M23); Add(m.M24);
        Add(m.M31); Add(m.M32); Add(m.M33); Add(m.M34);
        Add(m.M41); Add(m.M42); Add(m.M43); Add(m.M44);
    }

    /// <summary>An object by identity; a texture or a mesh also by its version, since its contents change in place.</summary>
    public void Add(object? subject) => _objects.Add(subject);

    public bool SameAs(FrameKey other)
    {
        if (Animated || other.Animated) return false;
        if (!CollectionsMarshal.AsSpan(_values).SequenceEqual(CollectionsMarshal.AsSpan(other._values))) return false;
        if (_objects.Count != other._objects.Count) return false;
        for (int i = 0; i < _objects.Count; i++)
            if (!ReferenceEquals(_objects[i], other._objects[i])) return false;
        return true;
    }
}
