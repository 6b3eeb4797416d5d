namespace Tarvex.Packages.Barcode;

/// <summary>
/// What the decoder tries. The defaults read every format, spend extra effort, try linear codes turned, retry with
/// light and dark swapped, look at smaller copies of large pictures and binarize per local block.
/// </summary>
public sealed record BarcodeOptions
{
    public static readonly BarcodeOptions Default = new();

    /// <summary>Formats looked for; <see cref="BarcodeFormat.None"/> or <see cref="BarcodeFormat.All"/> read all.</summary>
    public BarcodeFormat Formats { get; init; } = BarcodeFormat.All;

    public bool TryHarder { get; init; } = true;

    /// <summary>Also try linear codes a quarter and a half turn round (2D codes are found in any orientation).</summary>
    public bool TryRotate { get; init; } = true;

    /// <summary>When nothing is found, try again with light and dark swapped, for light-on-dark codes.</summary>
    public bool TryInvert { get; init; } = true;

    public bool TryDownscale { get; init; } = true;

    public Binarizer Binarizer { get; init; } = Binarizer.LocalAverage;

    internal TbOptions ToNative() => new()
    {
        Formats = (int)(Formats & BarcodeFormat.All),
        TryHarder = TryHarder ? 1 : 0,
        TryRotate = TryRotate ? 1 : 0,
        TryInvert = TryInvert ? 1 : 0,
        Binarizer = (int)Binarizer,
        TryDownscale = TryDownscale ? 1 : 0,
    };
}
