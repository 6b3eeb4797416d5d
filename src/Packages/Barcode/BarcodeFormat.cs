namespace Tarvex.Packages.Barcode;

/// <summary>The code formats the decoder knows, one bit each.</summary>
[Flags]
public enum BarcodeFormat
{
    None = 0,
    Aztec = 1 << 0,
    Codabar = 1 << 1,
    Code39 = 1 << 2,
    Code93 = 1 << 3,
    Code128 = 1 << 4,
    DataBar = 1 << 5,
    DataBarExpanded = 1 << 6,
    DataMatrix = 1 << 7,
    Ean8 = 1 << 8,
    Ean13 = 1 << 9,
    Itf = 1 << 10,
    MaxiCode = 1 << 11,
    Pdf417 = 1 << 12,
    QrCode = 1 << 13,
    UpcA = 1 << 14,
    UpcE = 1 << 15,
    MicroQrCode = 1 << 16,
    All = (1 << 17) - 1,
}

/// <summary>How a picture is turned into light and dark before the code is looked for.</summary>
public enum Binarizer
{
    /// <summary>Thresholds per local block: copes with uneven light and glare.</summary>
    LocalAverage = 0,

    /// <summary>One threshold from the picture's histogram.</summary>
    GlobalHistogram = 1,

    /// <summary>Everything at or below 127 is dark.</summary>
    FixedThreshold = 2,
}

/// <summary>Which row of a pixel array comes first in memory.</summary>
public enum RowOrder
{
    TopFirst = 0,

    /// <summary>The order in which camera pixels reach scripts (<c>CameraTexture.GetPixels32</c>).</summary>
    BottomFirst = 1,
}
