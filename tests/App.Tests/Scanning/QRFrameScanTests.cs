/*
 * Checks the arithmetic of QRFrameScan without an engine or a camera: which of several codes is
 * reported, how long one scan may take, and where the aiming frame falls on a picture. The tables
 * feed Choose, Budget and Plan with literal inputs. One further test ties the aiming frame to the
 * sweep of ScanLineCtrl, so neither can be moved alone.
 */
using System.Numerics;
using Tarvex.App.Scanning;
using Tarvex.Packages.Barcode;

namespace Tarvex.App.Tests.Scanning;

public sealed class QRFrameScanTests
{
    /// <summary>
    /// The corners form a 20-pixel square around (x, y), which makes that point the centre of the
    /// code.
    /// </summary>
    private static BarcodeResult Code(string text, float x, float y) =>
        new(text, BarcodeFormat.QrCode, [new(x - 10, y - 10), new(x + 10, y - 10), new(x + 10, y + 10), new(x - 10, y + 10)], false, 0);

    /// <summary>
    /// Distances are from (500, 500): about 28 for near and 566 for far. A control character makes
    /// a text unusable, so EQ-7 wins from about 636 away against a code right on the centre.
    /// </summary>
    public static TheoryData<string, BarcodeResult[], string?> Choices => new()
    {
        { "none", [], null },
        { "the nearer of two", [Code("far", 100, 100), Code("near", 480, 520)], "near" },
        { "order does not matter", [Code("near", 480, 520), Code("far", 100, 100)], "near" },
        // A text no page can use loses to a usable one even when it lies nearer the centre.
        { "usable first", [Code("bad\u0001", 500, 500), Code("EQ-7", 50, 50)], "EQ-7" },
        { "only unusable ones: still the nearest", [Code("x\u0002", 50, 50), Code("y\u0003", 490, 490)], "y\u0003" },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void Of_several_codes_the_usable_one_nearest_the_aiming_centre_is_reported(string name, BarcodeResult[] codes, string? chosen)
    {
        Assert.True(QRFrameScan.Choose(codes, new Vector2(500, 500))?.Text == chosen, name);
    }

    /// <summary>
    /// At 60 frames a second three quarters of a frame is 12.5 ms, cut to the cap of 12; at 1000 it
    /// is 0.75 ms, lifted to the floor of 4. A period of 0.01 s allows half of it, 5 ms, and a rate
    /// of 0 gives the cap.
    /// </summary>
    public static TheoryData<double, double, double> Budgets => new()
    {
        // frames a second, period, budget ms
        { 60, 0.2, 12 },
        { 120, 0.2, 0.75 * 1000 / 120 },
        { 1000, 0.2, 4 },
        { 30, 0.2, 12 },
        { 60, 0.01, 5 },
        { 0, 0.2, 12 },
    };

    [Theory]
    [MemberData(nameof(Budgets))]
    public void The_budget_is_three_quarters_of_a_camera_frame_within_its_bounds_and_half_the_period(double rate, double period, double ms)
    {
        Assert.Equal(ms, QRFrameScan.Budget(rate, period).TotalMilliseconds, 3);
    }

    [Fact]
    public void The_aiming_frame_is_the_rectangle_the_scan_line_sweeps()
    {
        Assert.Equal((ScanLineCtrl.Top + ScanLineCtrl.Bottom) / 2, QRFrameScan.AimCentre);
        Assert.Equal(ScanLineCtrl.Top.Y - ScanLineCtrl.Bottom.Y, QRFrameScan.AimSize.Y);
    }

    /// <summary>
    /// The frame is 900 x 1630 on a 1125 x 2436 canvas, its centre 385 below the middle: 403 + 385
    /// = 788 from the top. For 1280 x 720 the scale is 720 / 2436, about 0.296, which gives a width
    /// of 266 and x = (1280 - 266) / 2 = 507.
    /// </summary>
    public static TheoryData<int, int, int, int, int, int> Aims => new()
    {
        // A phone-sized picture fills the canvas exactly: the frame in its own pixels.
        { 1125, 2436, 112, 788, 900, 1630 },
        // A landscape webcam is cut at the sides: the frame is a narrow upright strip of it.
        { 1280, 720, 507, 232, 266, 481 },
        { 1920, 1080, 760, 349, 399, 722 },
    };

    [Theory]
    [MemberData(nameof(Aims))]
    public void The_aiming_frame_lands_on_the_picture_as_the_preview_shows_it(int w, int h, int x, int y, int aimW, int aimH)
    {
        ScanPlan plan = QRFrameScan.Plan(w, h, TimeSpan.FromMilliseconds(10));
        Assert.InRange(plan.AimX, x - 1, x + 1);
        Assert.InRange(plan.AimY, y - 1, y + 1);
        Assert.InRange(plan.AimWidth, aimW - 2, aimW + 2);
        Assert.InRange(plan.AimHeight, aimH - 2, aimH + 2);
        Assert.Equal(TimeSpan.FromMilliseconds(10), plan.Budget);
    }
}
