using System.Numerics;

namespace Tarvex.Packages.Barcode;

/// <summary>
/// One code read from a picture. <see cref="Corners"/> are top left, top right, bottom right and bottom left of the
/// code in pixels of the picture as decoded: top row first, after any turn asked for. <see cref="Pass"/> says which
/// pass of a scan read it.
/// </summary>
public sealed record BarcodeResult(string Text, BarcodeFormat Format, IReadOnlyList<Vector2> Corners, bool Inverted, int Orientation,
    ScanPass Pass = ScanPass.None)
{
    /// <summary>The middle of the code: the mean of its corners.</summary>
    public Vector2 Centre => (Corners[0] + Corners[1] + Corners[2] + Corners[3]) / 4;
}
