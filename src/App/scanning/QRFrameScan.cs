using System.Numerics;
using Tarvex.Engine.Ui;
using Tarvex.Packages.Barcode;

namespace Tarvex.App.Scanning;

/// <summary>
/// The scanner screen's look at one camera frame: every code in it, the aiming frame looked at hardest, and the
/// one code the screen reports. Pure (no scene, no threads), so the decode job and the barcode bench run the very
/// same steps.
/// </summary>
public static class QRFrameScan
{
    /// <summary>The reference canvas the scanner screen is laid out on.</summary>
    public static readonly Vector2 Canvas = new(1125, 2436);

    /// <summary>
    /// The aiming frame on that canvas, about its centre with y up: what the scan line sweeps (y 430 to -1200), 900
    /// wide. Written out rather than taken from the scan line, as the barcode bench compiles this file alone; the
    /// screen lays its brackets and dimming out round this rectangle.
    /// </summary>
    public static readonly Vector2 AimCentre = new(0, (430 + -1200) / 2f);

    public static readonly Vector2 AimSize = new(900, 430 - -1200);

    /// <summary>The longest a scan spends on its optional passes' account, whatever the frame rate.</summary>
    public static readonly TimeSpan MaxBudget = TimeSpan.FromMilliseconds(12);

    public static readonly TimeSpan MinBudget = TimeSpan.FromMilliseconds(4);

    /// <summary>
    /// What one scan may take: three quarters of a camera frame, between <see cref="MinBudget"/> and
    /// <see cref="MaxBudget"/>, and never more than half the decoding period. A scan then ends before the camera's
    /// next picture, so the code it reports is the one on the screen; a faster camera gets quicker scans.
    /// </summary>
    public static TimeSpan Budget(double cameraFrameRate, double periodSeconds)
    {
        double frameMs = cameraFrameRate > 0 ? 1000 / cameraFrameRate : 1000 / 30.0;
        double ms = Math.Clamp(0.75 * frameMs, MinBudget.TotalMilliseconds, MaxBudget.TotalMilliseconds);
        if (periodSeconds > 0) ms = Math.Min(ms, periodSeconds * 500);
        return TimeSpan.FromMilliseconds(ms);
    }

    /// <summary>
    /// The aiming frame in pixels of a <paramref name="width"/> x <paramref name="height"/> picture (top row first),
    /// shown as the preview shows it: covering the canvas, centred, cut at the edges.
    /// </summary>
    public static (Vector2 Centre, Vector2 Size) AimInPicture(int width, int height)
    {
        float scale = MathF.Max(Canvas.X / width, Canvas.Y / height);
        var centre = new Vector2(width / 2f + AimCentre.X / scale, height / 2f - AimCentre.Y / scale);
        return (centre, AimSize / scale);
    }

    public static ScanPlan Plan(int width, int height, TimeSpan budget)
    {
        (Vector2 centre, Vector2 size) = AimInPicture(width, height);
        int x0 = Math.Clamp((int)(centre.X - size.X / 2), 0, width), y0 = Math.Clamp((int)(centre.Y - size.Y / 2), 0, height);
        int x1 = Math.Clamp((int)(centre.X + size.X / 2), 0, width), y1 = Math.Clamp((int)(centre.Y + size.Y / 2), 0, height);
        return new ScanPlan(x0, y0, x1 - x0, y1 - y0, budget);
    }

    /// <summary>Every code in the camera frame (bottom row first, as the camera hands it out) and the one to report.</summary>
    public static (IReadOnlyList<BarcodeResult> All, BarcodeResult? Chosen) Scan(BarcodeReader reader, ReadOnlySpan<Color32> pixels,
        int width, int height, TimeSpan budget)
    {
        IReadOnlyList<BarcodeResult> all = reader.Scan(pixels, width, height, RowOrder.BottomFirst, Plan(width, height, budget));
        return (all, Choose(all, AimInPicture(width, height).Centre));
    }

    /// <summary>
    /// The code the screen reports when several are in view: one whose text a page can use before one whose text no
    /// page can, and among those the one nearest the aiming frame's centre, where the user puts what they mean to
    /// scan. Null for none.
    /// </summary>
    public static BarcodeResult? Choose(IReadOnlyList<BarcodeResult> codes, Vector2 aimCentre)
    {
        BarcodeResult? best = null;
        (bool Unusable, float Distance) bestKey = default;
        foreach (BarcodeResult code in codes)
        {
            (bool, float) key = (!ScannedText.IsUsable(code.Text), Vector2.DistanceSquared(code.Centre, aimCentre));
            if (best is null || key.CompareTo(bestKey) < 0)
            {
                best = code;
                bestKey = key;
            }
        }
        return best;
    }
}
