/*
 * Boxes a set of points by their smallest and largest coordinates; a mesh gets its bounds this
 * way, and a box collider its world box by sending eight transformed corners through the same
 * step.
 */
using System.Numerics;

namespace Tarvex.Engine.Graphics;

/// <summary>An axis-aligned box.</summary>
public readonly record struct Bounds(Vector3 Min, Vector3 Max)
{
    public Vector3 Center => (Min + Max) / 2;
    public Vector3 Size => Max - Min;

    public static Bounds Around(ReadOnlySpan<Vector3> points)
    {
        // No points give a zero-size box at the origin, the same value as for one point there.
        if (points.IsEmpty) return default;
        Vector3 min = points[0], max = points[0];
        foreach (Vector3 p in points)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return new Bounds(min, max);
    }

    /// <summary>The axis-aligned box around this one's eight corners after <paramref name="matrix"/>.</summary>
    public Bounds Transformed(Matrix4x4 matrix)
    {
        Span<Vector3> corners = stackalloc Vector3[8];
        for (int i = 0; i < 8; i++)
        {
            // Bits 0, 1 and 2 of i pick Min or Max for X, Y and Z: i = 5 gives Max.X, Min.Y,
            // Max.Z.
            var corner = new Vector3((i & 1) == 0 ? Min.X : Max.X, (i & 2) == 0 ? Min.Y : Max.Y, (i & 4) == 0 ? Min.Z : Max.Z);
            corners[i] = Vector3.Transform(corner, matrix);
        }
        // A rotation can change which corners are outermost, so all eight are measured again; a
        // unit cube turned 45 degrees about Z grows to about 1.41 in X and Y.
        return Around(corners);
    }
}
