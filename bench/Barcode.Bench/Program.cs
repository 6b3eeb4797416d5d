using System.Diagnostics;
using System.Runtime.InteropServices;
using Tarvex.Engine.Ui;
using Tarvex.Packages.Barcode;
using BarcodeFormat = Tarvex.Packages.Barcode.BarcodeFormat;
using Tarvex.Tests.Pictures;
using ZXing;
using ZXing.Common;
using Tarvex.Barcode.Bench;

// Codes read, wrong texts and time per frame on the evaluation set (CameraFrames: camera frames by kind of trouble
// at 1125x2436, 1280x720 and 1920x1080), for the scanner screen's own scan (QRFrameScan, the steps its decode job
// runs), zxing-cpp reading the whole frame by itself (QR only, all codes) and ZXing.Net (QR only, all codes, try
// harder and inverted). Each frame goes to every decoder in turn, in an order that alternates, on one core.
// Usage: dotnet run -c Release --project bench/Barcode.Bench [-- per-category [--save folder] [--only category] [--seed N] [--missed]]
//        [--sweep | --jobs] run on the older desk-card set (CodeTestSet).
int perCategory = args.Length > 0 && int.TryParse(args[0], out int n) ? n : 16;
string? saveTo = args.SkipWhile(a => a != "--save").Skip(1).FirstOrDefault();
if (args.Contains("--jobs"))
{
    JobBound.Run(CodeTestSet.Build(perCategory), FramePath);
    return;
}
if (OperatingSystem.IsLinux() || OperatingSystem.IsWindows()) Process.GetCurrentProcess().ProcessorAffinity = 1 << 2;

if (args.Contains("--sweep"))
{
    Sweep(CodeTestSet.Build(perCategory));
    return;
}
string? only = args.SkipWhile(a => a != "--only").Skip(1).FirstOrDefault();
int seedBase = int.TryParse(args.SkipWhile(a => a != "--seed").Skip(1).FirstOrDefault(), out int sb) ? sb : 0;
Compare(CameraFrames.Build(perCategory, seedBase).Where(f => only is null || f.Category == only).ToList(), saveTo);
// The scanner screen's options, one change at a time from the decoder's defaults: what each costs and what it reads.
static void Sweep(IReadOnlyList<CodeSample> set)
{
    var variants = new (string Name, BarcodeOptions Options)[]
    {
        ("defaults (reduce auto: 3)", BarcodeOptions.Default),
        ("full size (reduce 1)", BarcodeOptions.Default with { Reduce = 1 }),
        ("reduce 2", BarcodeOptions.Default with { Reduce = 2 }),
        ("try-harder", BarcodeOptions.Default with { TryHarder = true }),
        ("full size, try-harder", BarcodeOptions.Default with { Reduce = 1, TryHarder = true }),
        ("qr only", BarcodeOptions.Default with { Formats = BarcodeFormat.QrCode }),
        ("no try-invert", BarcodeOptions.Default with { TryInvert = false }),
        ("no try-downscale", BarcodeOptions.Default with { TryDownscale = false }),
        ("no try-rotate", BarcodeOptions.Default with { TryRotate = false }),
    };
    var rows = variants.Select(_ => new List<(string Category, bool Read, bool Wrong, double Ms)>()).ToArray();
    for (int i = 0; i < set.Count; i++)
    {
        Frame f = Frame.Of(set[i].Shot);
        for (int k = 0; k < variants.Length; k++)
        {
            int v = i % 2 == 0 ? k : variants.Length - 1 - k;
            var reader = new BarcodeReader(variants[v].Options);
            var watch = Stopwatch.StartNew();
            string? text = reader.Decode(f.BottomFirst, f.Width, f.Height, RowOrder.BottomFirst);
            double ms = watch.Elapsed.TotalMilliseconds;
            rows[v].Add((set[i].Category, text == set[i].Expected && text is not null, text is not null && text != set[i].Expected, ms));
        }
    }
    Console.WriteLine($"  {"options",-26} {"read",8} {"wrong",6} {"median ms",10} {"p95 ms",8} {"p95 miss ms",12}");
    for (int v = 0; v < variants.Length; v++)
    {
        var coded = rows[v].Where(r => r.Category != "no code").ToList();
        var misses = rows[v].Where(r => r.Category == "no code").ToList();
        Console.WriteLine($"  {variants[v].Name,-26} {$"{coded.Count(r => r.Read)}/{coded.Count}",8} {rows[v].Count(r => r.Wrong),6} {Percentile(rows[v], 50),10:F1} {Percentile(rows[v], 95),8:F1} {Percentile(misses, 95),12:F1}");
    }
}

static double Percentile(List<(string, bool, bool, double Ms)> rows, int p)
{
    if (rows.Count == 0) return 0;
    double[] ms = rows.Select(r => r.Ms).Order().ToArray();
    return ms[Math.Min(ms.Length - 1, (int)Math.Ceiling(p / 100.0 * ms.Length) - 1)];
}


// As the frame scanner's job: the pixels' brightness, top row first, a quarter turn counter-clockwise first.
static string? FramePath(Frame f)
{
    var lum = new byte[f.Width * f.Height];
    int z = 0;
    for (int i = f.Height - 1; i >= 0; i--)
        for (int j = 0; j < f.Width; j++)
        {
            Color32 p = f.BottomFirst[i * f.Width + j];
            lum[z++] = (byte)((306 * p.R + 601 * p.G + 117 * p.B + 512) >> 10);
        }
    return LuminanceReader.ReadLuminance(lum, f.Width, f.Height, rotation: 270)?.Text
        ?? LuminanceReader.ReadLuminance(lum, f.Width, f.Height)?.Text;
}

/// <summary>One frame in the forms the decoders take: bottom row first as the camera hands it to scripts, and top first.</summary>
public sealed record Frame(int Width, int Height, Color32[] BottomFirst, byte[] TopFirstBytes)
{
    /// <summary>The photo <paramref name="shot"/> describes.</summary>
    public static Frame Of(CodeShot shot)
    {
        Color32[] topFirst = CodeScene.Render(shot);
        return new Frame(shot.Width, shot.Height, CodePicture.FlipRows(topFirst, shot.Width, shot.Height), MemoryMarshal.AsBytes(topFirst.AsSpan()).ToArray());
    }
}

internal static partial class Program
{
    private static readonly BarcodeReader LuminanceReader = new(new BarcodeOptions { TryRotate = false });
}
