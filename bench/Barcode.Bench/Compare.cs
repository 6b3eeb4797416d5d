/*
 * Measures three QR decoders on the same rendered camera frames and prints codes read, wrong texts
 * and times by category and by frame size. Compare renders each frame once, hands it to every
 * decoder in both row orders, and stores one Row per decoder and frame; the printed tables are
 * sums and percentiles over those lists. A decoder's position in the array is also its index into
 * the lists, so the two must stay aligned. Saving the pictures and listing the missed codes are
 * optional extras around that run.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Tarvex.App.Scanning;
using Tarvex.Engine.Ui;
using Tarvex.Packages.Barcode;
using Tarvex.Tests.Pictures;
using ZXing;
using ZXing.Common;
using BarcodeFormat = Tarvex.Packages.Barcode.BarcodeFormat;

using Tarvex.Barcode.Bench;

internal static partial class Program
{
    /// <summary>
    /// One decoder's result on one frame. Read and Wrong count distinct texts, while ReadLarge and
    /// Missed are taken over the codes placed in the frame.
    /// </summary>
    private sealed record Row(CameraFrame Frame, int Read, int Wrong, int ReadLarge, double Ms, IReadOnlyList<PlacedCode> Missed);

    // What the scanner screen asks of a frame at 60 frames a second and the default period.
    private static readonly TimeSpan ScreenBudget = QRFrameScan.Budget(60, 0.2);
    private static readonly BarcodeReader Screen = new();
    private static readonly BarcodeReader ZxingCpp = new(new BarcodeOptions { Formats = BarcodeFormat.QrCode, TryInvert = false });

    private static void Compare(IReadOnlyList<CameraFrame> set, string? saveTo)
    {
        // Bit 7 of the mask is the eighth logical processor, which the machine must have. This
        // replaces the cpu 2 pinning set by the top-level code, and the header printed below names
        // cpu 7, so change both together.
        if (OperatingSystem.IsLinux() || OperatingSystem.IsWindows()) Process.GetCurrentProcess().ProcessorAffinity = 1 << 7;
        // Each delegate gets both row orders and uses the one its decoder takes, so no conversion
        // falls inside the timing. ListMissed is given entry 0, so the scanner screen's scan has
        // to stay first.
        var decoders = new (string Name, Func<Color32[], byte[], int, int, IEnumerable<string>> Decode)[]
        {
            ("ours (scanner screen)", (bottom, _, w, h) => QRFrameScan.Scan(Screen, bottom, w, h, ScreenBudget).All.Select(r => r.Text)),
            ("zxing-cpp 1.4 direct", (bottom, _, w, h) => ZxingCpp.ReadAllPlain(bottom, w, h, RowOrder.BottomFirst).Select(r => r.Text)),
            ("ZXing.Net 0.16", (_, top, w, h) => ZxingNetAll(top, w, h)),
        };
        var rows = decoders.Select(_ => new List<Row>()).ToArray();
        Console.WriteLine($"{set.Count} frames ({string.Join(", ", CameraFrames.Sizes.Select(s => $"{s.W}x{s.H}"))}), one core (cpu 7), budget {ScreenBudget.TotalMilliseconds} ms");
        if (saveTo is not null) Directory.CreateDirectory(saveTo);
        using StreamWriter? labels = saveTo is null ? null : new StreamWriter(Path.Combine(saveTo, "labels.tsv"));
        labels?.WriteLine("file\tcategory\twidth\theight\tmodule_px\tversion\ttext");
        for (int i = 0; i < set.Count; i++)
        {
            CameraFrame frame = set[i];
            Color32[] top = frame.Render();
            Color32[] bottom = CodePicture.FlipRows(top, frame.Width, frame.Height);
            byte[] topBytes = MemoryMarshal.AsBytes(top.AsSpan()).ToArray();
            if (saveTo is not null)
            {
                // The index prefix keeps names unique when frames share a category and size.
                string name = $"{i:D3}-{frame.Category.Replace(' ', '-')}-{frame.Width}x{frame.Height}.png";
                using (FileStream file = File.Create(Path.Combine(saveTo, name)))
                    new StbImageWriteSharp.ImageWriter().WritePng(topBytes, frame.Width, frame.Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, file);
                foreach (PlacedCode c in frame.Codes) labels!.WriteLine($"{name}\t{frame.Category}\t{frame.Width}\t{frame.Height}\t{c.ModulePixels:F2}\t{c.Version}\t{c.Text}");
                // A frame without codes still gets a line, with the last three columns empty, so
                // every saved picture appears in the labels.
                if (frame.Codes.Count == 0) labels!.WriteLine($"{name}\t{frame.Category}\t{frame.Width}\t{frame.Height}\t\t\t");
            }
            // Even frames run decoders 0, 1, 2 and odd frames 2, 1, 0, so neither end of the list
            // always gains or loses from running first.
            IEnumerable<int> order = i % 2 == 0 ? Enumerable.Range(0, decoders.Length) : Enumerable.Range(0, decoders.Length).Reverse();
            foreach (int d in order)
            {
                var watch = Stopwatch.StartNew();
                // Building the set inside the timed span makes the lazy Select run there, and
                // merges repeated texts.
                var texts = decoders[d].Decode(bottom, topBytes, frame.Width, frame.Height).ToHashSet();
                double ms = watch.Elapsed.TotalMilliseconds;
                var expected = frame.Codes.Select(c => c.Text).ToHashSet();
                int read = texts.Count(expected.Contains);
                // The 2 px limit is inclusive and recurs in the totals and in ListMissed; all of
                // them must agree for the ratios to hold.
                int large = frame.Codes.Count(c => c.ModulePixels >= 2 && texts.Contains(c.Text));
                // On a frame without codes the expected set is empty, so any text returned counts
                // as wrong.
                rows[d].Add(new Row(frame, read, texts.Count(t => !expected.Contains(t)), large, ms, frame.Codes.Where(c => !texts.Contains(c.Text)).ToList()));
            }
        }

        Console.WriteLine();
        Console.Write($"{"category",-13} {"codes",5}");
        foreach ((string name, _) in decoders) Console.Write($" | {name,-22}");
        Console.WriteLine();
        Console.Write($"{"",-13} {"",5}");
        foreach (var _ in decoders) Console.Write($" | {"read",7} {"wrong",5} {"p50/p95",8}");
        Console.WriteLine();
        foreach (string category in CameraFrames.Categories)
        {
            // Every decoder has a row for every frame, so the first list alone gives the code
            // count for all.
            int codes = rows[0].Where(r => r.Frame.Category == category).Sum(r => r.Frame.Codes.Count);
            Console.Write($"{category,-13} {codes,5}");
            foreach (var list in rows)
            {
                // A category left out by --only has no rows here and prints as zeros.
                var c = list.Where(r => r.Frame.Category == category).ToList();
                Console.Write($" | {c.Sum(r => r.Read),7} {c.Sum(r => r.Wrong),5} {$"{Percentile(c, 50):F1}/{Percentile(c, 95):F1}",8}");
            }
            Console.WriteLine();
        }
        int all = rows[0].Sum(r => r.Frame.Codes.Count);
        int allLarge = rows[0].Sum(r => r.Frame.Codes.Count(c => c.ModulePixels >= 2));
        Console.Write($"{"all",-13} {all,5}");
        foreach (var list in rows) Console.Write($" | {list.Sum(r => r.Read),7} {list.Sum(r => r.Wrong),5} {$"{Percentile(list, 50):F1}/{Percentile(list, 95):F1}",8}");
        Console.WriteLine();
        Console.WriteLine();
        foreach ((var list, int d) in rows.Select((l, d) => (l, d)))
        {
            // The 100.0 factor makes these floating-point divisions, so a set without codes prints
            // NaN instead of throwing.
            Console.Write($"{decoders[d].Name,-22} read {100.0 * list.Sum(r => r.Read) / all,5:F1} %, modules >= 2 px {list.Sum(r => r.ReadLarge)}/{allLarge} ({100.0 * list.Sum(r => r.ReadLarge) / allLarge:F1} %);");
            foreach ((int w, int h) in CameraFrames.Sizes)
            {
                var s = list.Where(r => r.Frame.Width == w && r.Frame.Height == h).ToList();
                Console.Write($"  {w}x{h} {s.Sum(r => r.Read)}/{s.Sum(r => r.Frame.Codes.Count)} {Percentile(s, 50):F1}/{Percentile(s, 95):F1} ms");
            }
            Console.WriteLine();
        }
        // The top-level args variable is out of reach in this method, hence the read from the
        // environment.
        if (Environment.GetCommandLineArgs().Contains("--missed")) ListMissed(decoders[0].Name, rows[0]);
    }

    private static void ListMissed(string name, List<Row> rows)
    {
        Console.WriteLine();
        Console.WriteLine($"{name}: codes of 2 px modules or more not read (frame, category, size, module px, version)");
        foreach (Row r in rows)
            foreach (PlacedCode c in r.Missed.Where(c => c.ModulePixels >= 2))
                Console.WriteLine($"  {r.Frame.Seed} {r.Frame.Category} {r.Frame.Width}x{r.Frame.Height} {c.ModulePixels:F1} v{c.Version}");
    }

    /// <summary>
    /// Nearest-rank percentile of the times, without interpolation; p must be above 0. With 16
    /// rows, p = 50 gives rank 8 (index 7), and p = 95 gives ceil(15.2) = 16 (index 15), the
    /// slowest frame. No rows gives 0.
    /// </summary>
    private static double Percentile(List<Row> rows, int p)
    {
        if (rows.Count == 0) return 0;
        double[] ms = rows.Select(r => r.Ms).Order().ToArray();
        return ms[Math.Min(ms.Length - 1, (int)Math.Ceiling(p / 100.0 * ms.Length) - 1)];
    }

    /// <summary>
    /// Expects four bytes per pixel in RGBA order, top row first. The reader is built on each call,
    /// so its setup counts in the measured time.
    /// </summary>
    private static IEnumerable<string> ZxingNetAll(byte[] top, int w, int h)
    {
        var reader = new BarcodeReaderGeneric
        {
            AutoRotate = true,
            Options = new DecodingOptions { TryHarder = true, TryInverted = true, PossibleFormats = [ZXing.BarcodeFormat.QR_CODE] },
        };
        // DecodeMultiple returns null when it finds nothing; the fallback turns that into an empty
        // sequence the caller can put in a set.
        return reader.DecodeMultiple(new RGBLuminanceSource(top, w, h, RGBLuminanceSource.BitmapFormat.RGBA32))?.Select(r => r.Text) ?? [];
    }
}
