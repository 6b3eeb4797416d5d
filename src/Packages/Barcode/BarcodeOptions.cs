namespace Tarvex.Packages.Barcode;

/// <summary>
/// What the decoder tries. The defaults, tuned on phone-screen camera frames (bench/Barcode.Bench), read every
/// format, try linear codes turned, retry with light and dark swapped, look at smaller copies of large pictures,
/// binarize per local block and decode a reduced copy of large pictures; they spend no extra effort.
/// </summary>
public sealed record BarcodeOptions
{
    public static readonly BarcodeOptions Default = new();

    /// <summary>Formats looked for; <see cref="BarcodeFormat.None"/> or <see cref="BarcodeFormat.All"/> read all.</summary>
    public BarcodeFormat Formats { get; init; } = BarcodeFormat.All;

    /// <summary>Denser scans and more candidates: reads a few more hard pictures at two to four times the time.</summary>
    public bool TryHarder { get; init; }

    /// <summary>Also try linear codes a quarter and a half turn round (2D codes are found in any orientation).</summary>
    public bool TryRotate { get; init; } = true;

    /// <summary>When nothing is found, try again with light and dark swapped, for light-on-dark codes.</summary>
    public bool TryInvert { get; init; } = true;

    public bool TryDownscale { get; init; } = true;

    public Binarizer Binarizer { get; init; } = Binarizer.LocalAverage;

    /// <summary>
    /// 1 decodes the picture as given; 2 to 4 decode a copy made of the means of blocks that many pixels a side
    /// (a 1125 x 2436 frame at 3 costs about a third of the time and averaging evens out sensor noise); 0, the
    /// default, reduces as far as keeps the shorter side at 360 pixels or more.
    /// </summary>
    public int Reduce
    {
        get => _reduce;
        init => _reduce = value is >= 0 and <= 4 ? value : throw new ArgumentOutOfRangeException(nameof(Reduce), value, "a picture is reduced 0 (automatically) to 4 times");
    }

    private readonly int _reduce;

    internal TbOptions ToNative() => new()
    {
        Formats = (int)(Formats & BarcodeFormat.All),
        TryHarder = TryHarder ? 1 : 0,
        TryRotate = TryRotate ? 1 : 0,
        TryInvert = TryInvert ? 1 : 0,
        Binarizer = (int)Binarizer,
        TryDownscale = TryDownscale ? 1 : 0,
        Reduce = Reduce,
    };
}
