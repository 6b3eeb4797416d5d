namespace Tarvex.Packages.Barcode;

/// <summary>
/// How a camera frame is scanned for codes (<see cref="BarcodeReader.Scan"/>): where the user aims, in pixels of the
/// picture top row first, and the time the scan may take before its dearer passes (the greys spread, the colour
/// channels, the aiming frame light-on-dark at full resolution) are left out. The whole picture at full resolution with the thorough
/// search, its reduced copies and their light-on-dark retry always run.
/// </summary>
public readonly record struct ScanPlan(int AimX, int AimY, int AimWidth, int AimHeight, TimeSpan Budget)
{
    /// <summary>The middle half of each side, with <paramref name="budget"/>.</summary>
    public static ScanPlan Centre(TimeSpan budget) => new(0, 0, 0, 0, budget);
}

/// <summary>Which of the scan's passes read a code.</summary>
public enum ScanPass
{
    /// <summary>Not a scan (<see cref="BarcodeReader.Read(ReadOnlySpan{Tarvex.Engine.Ui.Color32}, int, int, Tarvex.Engine.Ui.RowOrder, int)"/>).</summary>
    None = 0,
    Full = 1,
    Reduced = 2,
    Inverted = 3,
    Stretched = 4,
    Channel = 5,
    AimInverted = 6,
    /// <summary>One plain read of the picture as the decoder library makes it by itself.</summary>
    Plain = 7,
}
