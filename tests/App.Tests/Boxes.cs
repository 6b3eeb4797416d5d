using Tarvex.Engine.Ui;

namespace Tarvex.App.Tests;

/// <summary>How laid-out rectangles sit: one within another, or covering part of another.</summary>
internal static class Boxes
{
    public static bool IsInside(this Rect r, Rect box) => r.X >= box.X && r.Y >= box.Y && r.XMax <= box.XMax && r.YMax <= box.YMax;

    /// <summary>Rectangles that only share an edge do not overlap.</summary>
    public static bool Overlaps(this Rect a, Rect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;
}
