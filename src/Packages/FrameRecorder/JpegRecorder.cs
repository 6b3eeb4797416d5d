using System.Globalization;
using StbImageWriteSharp;
using Tarvex.Engine;
using Tarvex.Engine.Graphics;

namespace Tarvex.Packages.FrameRecorder;

/// <summary>
/// Writes each committed frame as a JPEG of a fixed size into a new folder "recording_yyyy_MM_dd_HH_mm_ss_fff" (local
/// time) inside a root folder: "0000.jpg", "0001.jpg", ... in commit order. Frames of another size are scaled to the
/// recorder's size. Encoding runs on a worker, one frame after another, so committing costs the main thread only a
/// copy of the pixels; <see cref="FinishWriting"/> completes when every frame is on disk and gives the folder.
/// </summary>
public sealed class JpegRecorder
{
    public const int DefaultQuality = 90;

    private readonly object _gate = new();
    private Task _tail = Task.CompletedTask;
    private int _next;
    private bool _finished;

    public JpegRecorder(int width, int height, string rootFolder, int quality = DefaultQuality, DateTime? now = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"a picture is at least 1 x 1, not {width} x {height}");
        if (quality is < 1 or > 100) throw new ArgumentOutOfRangeException(nameof(quality), quality, "JPEG quality is 1..100");
        ArgumentException.ThrowIfNullOrEmpty(rootFolder);
        Width = width;
        Height = height;
        Quality = quality;
        string stamp = (now ?? DateTime.Now).ToString("yyyy_MM_dd_HH_mm_ss_fff", CultureInfo.InvariantCulture);
        OutputFolder = UniqueFolder(Path.Combine(rootFolder, "recording_" + stamp));
    }

    public int Width { get; }
    public int Height { get; }
    public int Quality { get; }

    /// <summary>The folder the pictures go to; it exists from the first commit on.</summary>
    public string OutputFolder { get; }

    /// <summary>Frames committed so far.</summary>
    public int FrameCount
    {
        get
        {
            lock (_gate) return _next;
        }
    }

    /// <summary>Queues one frame (RGBA, top row first); the pixels are copied, so the caller may reuse its buffer.</summary>
    public void CommitFrame(ReadOnlySpan<byte> rgba, int width, int height, long timestamp)
    {
        if (width <= 0 || height <= 0 || rgba.Length < width * height * 4)
            throw new ArgumentException($"{width} x {height} RGBA needs {width * height * 4} bytes, got {rgba.Length}", nameof(rgba));
        byte[] copy = rgba[..(width * height * 4)].ToArray();
        lock (_gate)
        {
            if (_finished) throw new InvalidOperationException("the recording is finished; it takes no more frames");
            int index = _next++;
            string path = Path.Combine(OutputFolder, index.ToString("0000", CultureInfo.InvariantCulture) + ".jpg");
            // Chained so the pictures are written in order and one failure is kept for FinishWriting to report.
            _tail = _tail.ContinueWith(prev =>
            {
                prev.GetAwaiter().GetResult();
                Encode(copy, width, height, path);
            }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        }
    }

    public void CommitFrame(ReadbackImage image, long timestamp) => CommitFrame(image.Pixels, image.Width, image.Height, timestamp);

    /// <summary>Ends the recording; the task gives the output folder once every frame is written, or fails with the first write error.</summary>
    public async Task<string> FinishWriting()
    {
        Task tail;
        lock (_gate)
        {
            _finished = true;
            tail = _tail;
        }
        await tail.ConfigureAwait(false);
        Directory.CreateDirectory(OutputFolder);
        return OutputFolder;
    }

    private void Encode(byte[] rgba, int width, int height, string path)
    {
        byte[] pixels = width == Width && height == Height ? rgba : Scale(rgba, width, height, Width, Height);
        Directory.CreateDirectory(OutputFolder);
        string temp = path + ".part";
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            new ImageWriter().WriteJpg(pixels, Width, Height, ColorComponents.RedGreenBlueAlpha, stream, Quality);
        }
        // A picture that is there is whole: a viewer opening the folder early never sees half a file.
        File.Move(temp, path, overwrite: true);
    }

    /// <summary>Nearest-pixel scaling; a photo of the screen at another size only needs to fill the picture.</summary>
    internal static byte[] Scale(byte[] src, int sw, int sh, int dw, int dh)
    {
        var dst = new byte[dw * dh * 4];
        for (int y = 0; y < dh; y++)
        {
            int sy = (int)((y + 0.5) * sh / dh);
            for (int x = 0; x < dw; x++)
            {
                int sx = (int)((x + 0.5) * sw / dw);
                Buffer.BlockCopy(src, (sy * sw + sx) * 4, dst, (y * dw + x) * 4, 4);
            }
        }
        return dst;
    }

    private static string UniqueFolder(string path)
    {
        // Two recordings in the same millisecond must not share a folder.
        string candidate = path;
        for (int n = 1; Directory.Exists(candidate); n++) candidate = path + "_" + n.ToString(CultureInfo.InvariantCulture);
        Directory.CreateDirectory(candidate);
        return candidate;
    }
}
