using System.Numerics;

namespace Tarvex.Packages.Barcode;

/// <summary>
/// One code read from a picture. <see cref="Corners"/> are top left, top right, bottom right and bottom left of the
/// code in pixels of the picture as decoded: top row first, after any turn asked for.
/// </summary>
public sealed record BarcodeResult(string Text, BarcodeFormat Format, IReadOnlyList<Vector2> Corners, bool Inverted, int Orientation);
