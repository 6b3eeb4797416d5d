/*
 * Draws codes into pixel arrays with CodePicture and checks what BarcodeReader gives back for
 * them: text, format, corners, inversion and scan pass. The single reads go through Read, Decode
 * and ReadLuminance, while Scan takes a ScanPlan and returns a list of codes. Other tests compare
 * the managed structs and API version with the native library, and check which arguments the
 * reader and BarcodeWriter refuse. The tests share only constants, case tables and an unchanging
 * plan, so they can run in any order.
 */
using Tarvex.Engine.Ui;
using Tarvex.Packages.Barcode;
using Tarvex.Tests.Pictures;
using Tarvex.Tests.Tools;

namespace Tarvex.Packages.Tests.Barcode;

public sealed class BarcodeReaderTests
{
    private const string Equipment = "EQ-2024-000731";

    /// <summary>
    /// Pairs each managed struct with the name by which the library is asked for its size; a struct
    /// without a row here goes unchecked.
    /// </summary>
    public static TheoryData<Type, string> Structs => new()
    {
        { typeof(TbImage), "tb_image" },
        { typeof(TbOptions), "tb_options" },
        { typeof(TbResult), "tb_result" },
        { typeof(TbScanPlan), "tb_scan_plan" },
    };

    [Theory]
    [MemberData(nameof(Structs))]
    public void EveryStructIsBlittableAndAsLargeAsTheLibrarySays(Type type, string nativeName)
    {
        InteropLayout.AssertBlittable(type, BarcodeNative.StructSize(nativeName));
    }

    [Fact]
    public void TheLibrarySpeaksTheExpectedApiVersion() => Assert.Equal(BarcodeNative.ApiVersion, BarcodeNative.Version());

    /// <summary>
    /// A plain identifier, a URL with punctuation, and Chinese text whose characters take several
    /// bytes each in UTF-8.
    /// </summary>
    public static TheoryData<string> Payloads => new()
    {
        Equipment,
        "https://h5.example.com/#/pages/equipment/rent?id=EQ-7",
        "设备租赁：三号展厅 投影仪",
    };

    [Theory]
    [MemberData(nameof(Payloads))]
    public void ReadsTheTextOfCameraPixelsBottomRowFirst(string text)
    {
        const int w = 400, h = 500;
        Color32[] upright = CodePicture.Draw(text, w, h, scale: 5, left: 40, top: 30);
        // The same picture with its rows reversed in memory, so both reads below must agree once
        // each is told its row order.
        Color32[] camera = CodePicture.FlipRows(upright, w, h);

        BarcodeResult? top = new BarcodeReader().Read(upright, w, h, RowOrder.TopFirst);
        BarcodeResult? bottom = new BarcodeReader().Read(camera, w, h, RowOrder.BottomFirst);

        Assert.Equal(text, top?.Text);
        Assert.Equal(text, bottom?.Text);
        Assert.Equal(BarcodeFormat.QrCode, bottom!.Format);
        // Corners are in upright picture coordinates whatever the order in memory: the code starts near (40, 30) plus its quiet zone.
        Assert.Equal(top!.Corners, bottom.Corners);
        // Four quiet modules of 5 pixels make 20, so the first corner is expected near (60, 50),
        // with 5 pixels of play either way.
        Assert.InRange(bottom.Corners[0].X, 40 + 15, 40 + 25);
        Assert.InRange(bottom.Corners[0].Y, 30 + 15, 30 + 25);
    }

    [Fact]
    public void AQuarterTurnReadsALinearCodeLyingOnItsSide()
    {
        const int w = 420, h = 100;
        byte[] upright = CodePicture.Luminance(CodePicture.Draw(Equipment, w, h, scale: 2, left: 10, top: 10, format: BarcodeFormat.Code128));
        byte[] lying = CodePicture.TurnClockwise(upright, w, h);
        // With TryRotate on, the reader could find the turned code by itself and the null check
        // below would prove nothing.
        var reader = new BarcodeReader(new BarcodeOptions { TryRotate = false, Reduce = 1 });

        Assert.Equal(Equipment, reader.ReadLuminance(upright, w, h)?.Text);
        // The turned picture is 100 wide and 420 high, hence the swapped size arguments.
        Assert.Null(reader.ReadLuminance(lying, h, w));
        // Only the rotation argument differs from the call before, so the text is found because of
        // it.
        Assert.Equal(Equipment, reader.ReadLuminance(lying, h, w, rotation: 270)?.Text);
    }

    [Fact]
    public void LightOnDarkCodesAreReadOnlyWithInversion()
    {
        const int w = 300, h = 300;
        Color32[] pixels = CodePicture.Draw(Equipment, w, h, scale: 6, left: 20, top: 20, inverted: true);

        // Inversion has to be switched off explicitly: the default options used next do read this
        // picture.
        Assert.Null(new BarcodeReader(new BarcodeOptions { TryInvert = false }).Decode(pixels, w, h, RowOrder.TopFirst));
        BarcodeResult? read = new BarcodeReader().Read(pixels, w, h, RowOrder.TopFirst);
        Assert.Equal(Equipment, read?.Text);
        Assert.True(read!.Inverted);
    }

    [Fact]
    public void PicturesWithoutACodeOrWithoutPixelsGiveNothing()
    {
        var reader = new BarcodeReader();
        // An empty picture of size 0 by 0 is valid input and gives null, unlike the sizes in
        // BadSizes, which throw.
        Assert.Null(reader.Decode([], 0, 0, RowOrder.BottomFirst));
        var grey = new Color32[64 * 48];
        // One even grey has no edges, so there is nothing to decode although the size is valid.
        Array.Fill(grey, new Color32(128, 128, 128));
        Assert.Null(reader.Decode(grey, 64, 48, RowOrder.BottomFirst));
    }

    /// <summary>
    /// Each row breaks one rule: 99 pixels where 10 by 10 needs 100, a negative width, a negative
    /// height, a side one above MaxSide with an array long enough for it, and a rotation that is no
    /// quarter turn.
    /// </summary>
    public static TheoryData<int, int, int, int> BadSizes => new()
    {
        { 10, 10, 99, 0 },
        { -1, 10, 0, 0 },
        { 10, -1, 0, 0 },
        { BarcodeReader.MaxSide + 1, 1, BarcodeReader.MaxSide + 1, 0 },
        { 10, 10, 100, 45 },
    };

    [Theory]
    [MemberData(nameof(BadSizes))]
    public void ArraysSmallerThanTheirSizeAndBadSizesAreCallerErrors(int width, int height, int length, int rotation)
    {
        var reader = new BarcodeReader();
        // ThrowsAny also accepts subclasses such as ArgumentOutOfRangeException, so the rows need
        // not all fail with the same type.
        Assert.ThrowsAny<ArgumentException>(() => reader.Read(new Color32[length], width, height, RowOrder.TopFirst, rotation));
        Assert.ThrowsAny<ArgumentException>(() => reader.ReadLuminance(new byte[length], width, height, rotation: rotation));
    }

    [Fact]
    public void OneReaderServesSeveralThreadsAtOnce()
    {
        const int w = 300, h = 300;
        var reader = new BarcodeReader();
        // The texts run from EQ-0000 to EQ-0007 and all differ, so a result that strayed between
        // threads would show up as a wrong text.
        string[] texts = Enumerable.Range(0, 8).Select(i => $"EQ-{i:D4}").ToArray();
        Color32[][] pictures = texts.Select(t => CodePicture.Draw(t, w, h, scale: 6, left: 30, top: 30)).ToArray();

        string?[] read = new string?[texts.Length];
        // Each iteration writes only its own slot, so the array needs no lock and keeps the order
        // of the texts.
        Parallel.For(0, texts.Length, i => read[i] = reader.Decode(pictures[i], w, h, RowOrder.TopFirst));

        Assert.Equal(texts, read);
    }

    private static readonly ScanPlan Generous = ScanPlan.Centre(TimeSpan.FromSeconds(1));

    /// <summary>Codes drawn side by side on one white picture, top row first, each at its own left edge.</summary>
    private static Color32[] Sheet(int w, int h, params (string Text, int Left)[] codes)
    {
        var sheet = new Color32[w * h];
        Array.Fill(sheet, Color32.White);
        foreach ((string text, int left) in codes)
        {
            Color32[] one = CodePicture.Draw(text, w, h, scale: 4, left: left, top: 40);
            // Each code comes on a full-size picture of its own, so only its black pixels are
            // copied; copying the white ones too would erase the codes placed before it.
            for (int i = 0; i < sheet.Length; i++)
                if (one[i].R == 0) sheet[i] = one[i];
        }
        return sheet;
    }

    [Fact]
    public void AScanGivesEveryCodeInTheFrameWithItsPlaceInTheUprightPicture()
    {
        const int w = 900, h = 300;
        Color32[] upright = Sheet(w, h, ("EQ-ONE-1", 10), ("https://h5.example.com/#/rent?id=EQ-2", 300), ("设备 三", 640));
        IReadOnlyList<BarcodeResult> codes = new BarcodeReader().Scan(CodePicture.FlipRows(upright, w, h), w, h, RowOrder.BottomFirst, Generous);

        // Sorting by centre puts the codes in the order of their left edges, 10, 300 and 640, so
        // the test does not depend on the order Scan returns.
        Assert.Equal(["EQ-ONE-1", "https://h5.example.com/#/rent?id=EQ-2", "设备 三"], codes.OrderBy(c => c.Centre.X).Select(c => c.Text));
        Assert.All(codes, c => Assert.InRange(c.Centre.Y, 40, 200));
        Assert.All(codes, c => Assert.Equal(ScanPass.Full, c.Pass));
        // zxing-cpp by itself reads the same three here.
        Assert.Equal(3, new BarcodeReader().ReadAllPlain(upright, w, h, RowOrder.TopFirst).Count);
    }

    [Fact]
    public void AScanWhoseTextsOutgrowTheFirstBufferAsksAgainWithRoomForThem()
    {
        // Three codes of about 1500 bytes each: more than the 4096 bytes the first call offers.
        string[] texts = new[] { "A", "B", "C" }.Select(t => t + new string('x', 1500)).ToArray();
        // The codes start at 10, 610 and 1210, which gives each a column of 600 pixels. Their
        // texts come to 3 × 1501 = 4503 bytes.
        const int w = 1800, h = 900;
        var sheet = new Color32[w * h];
        Array.Fill(sheet, Color32.White);
        for (int k = 0; k < texts.Length; k++)
        {
            Color32[] one = CodePicture.Draw(texts[k], w, h, scale: 3, left: 10 + 600 * k, top: 200);
            for (int i = 0; i < sheet.Length; i++)
                if (one[i].R == 0) sheet[i] = one[i];
        }
        IReadOnlyList<BarcodeResult> codes = new BarcodeReader().Scan(sheet, w, h, RowOrder.TopFirst, Generous);
        // The expected texts already start with A, B and C in turn, so sorting the result is
        // enough to compare them.
        Assert.Equal(texts, codes.Select(c => c.Text).Order());
    }

    [Fact]
    public void AScanFindsLightOnDarkCodesThatTheLibraryAloneMisses()
    {
        const int w = 300, h = 300;
        Color32[] pixels = CodePicture.Draw(Equipment, w, h, scale: 6, left: 20, top: 20, inverted: true);
        BarcodeResult code = Assert.Single(new BarcodeReader().Scan(pixels, w, h, RowOrder.TopFirst, Generous));
        Assert.True(code.Inverted);
        Assert.Equal(ScanPass.Inverted, code.Pass);
        // The plain read finds nothing in the same pixels, so the code above comes from the scan's
        // own inverted pass.
        Assert.Empty(new BarcodeReader().ReadAllPlain(pixels, w, h, RowOrder.TopFirst));
        Assert.Empty(new BarcodeReader().Scan([], 0, 0, RowOrder.TopFirst, Generous));
    }

    [Fact]
    public void AScanBudgetBelowNothingIsACallerError()
    {
        var reader = new BarcodeReader();
        // Four pixels fit 2 by 2, so only the negative budget can be refused. The plan is built
        // inside the lambda, so either Centre or Scan may throw.
        Assert.Throws<ArgumentOutOfRangeException>(() => reader.Scan(new Color32[4], 2, 2, RowOrder.TopFirst, ScanPlan.Centre(TimeSpan.FromMilliseconds(-1))));
        Assert.ThrowsAny<ArgumentException>(() => reader.Scan(new Color32[3], 2, 2, RowOrder.TopFirst, Generous));
    }

    [Fact]
    public void TheWriterRefusesTextItsFormatCannotHold()
    {
        Assert.Throws<ArgumentException>(() => BarcodeWriter.Encode("not digits", BarcodeFormat.Ean13));
        Assert.Throws<ArgumentException>(() => BarcodeWriter.Encode(new string('a', 8000)));
        // Formats combine as flags, but writing needs exactly one.
        Assert.Throws<ArgumentException>(() => BarcodeWriter.Encode("x", BarcodeFormat.QrCode | BarcodeFormat.Aztec));
    }
}
