/*
 * Plays a CameraTexture on a headless host with the FFmpeg backend's virtual camera fed from a
 * picture, a clip or a folder, and checks what arrives. Each test sets the host's media backend
 * before it creates the camera, calls Play, then steps frames through Delivers until enough
 * pictures have come. Pixel checks go back to Pattern, the colours WritePicture stored in the
 * file. The files land in the folder of the shared clips, so each test uses its own names.
 */
using Tarvex.Engine.Desktop.Media;
using Tarvex.Engine.Hosting;
using Tarvex.Engine.Media;
using Tarvex.Engine.Ui;

namespace Tarvex.Engine.Desktop.Tests.Media;

public sealed class CameraTextureTests : IClassFixture<Clips>, IDisposable
{
    /// <summary>
    /// The size keeps Pattern within a byte: 47 * 5 = 235 and 31 * 7 = 217.
    /// </summary>
    private const int W = 48, H = 32;
    private readonly Clips _clips;
    /// <summary>
    /// xUnit builds the class anew for each test case, so the host is fresh each time while the
    /// clips are shared.
    /// </summary>
    private readonly HeadlessHost _host = new();

    public CameraTextureTests(Clips clips) => _clips = clips;

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds. The camera's pictures come from a native thread, so the
    /// bound is wall-clock time: a count of frames would run out on a busy machine before the first picture.
    /// </summary>
    private bool Delivers(Func<bool> condition)
    {
        var patience = System.Diagnostics.Stopwatch.StartNew();
        // The clock is read between batches of frames, so a batch under way at ten seconds still
        // finishes.
        while (patience.Elapsed < TimeSpan.FromSeconds(10))
            if (_host.StepUntil(condition, 100)) return true;
        // A last look, for a condition that came true after the final batch.
        return condition();
    }

    /// <summary>
    /// Each point of the picture has its own colour, so a flipped, mirrored or shifted picture
    /// cannot match. For example, (3, 2) gives 15, 14, 1.
    /// </summary>
    private static Color32 Pattern(int x, int y) => new((byte)(x * 5), (byte)(y * 7), (byte)(x ^ y));

    /// <summary>A 24-bit BMP, which stores the bottom row first, so no file order can pass for the camera's.</summary>
    private string WritePicture(string name)
    {
        // BMP rows are padded to a multiple of 4 bytes. 48 pixels take 144 bytes and need no
        // padding; 47 would take 141 and be padded to 144.
        int row = (W * 3 + 3) & ~3;
        // 54 bytes are the 14-byte file header and the 40-byte info header. Fields not written
        // below stay zero, which for the compression field means plain pixels.
        var b = new byte[54 + row * H];
        "BM"u8.CopyTo(b);
        BitConverter.TryWriteBytes(b.AsSpan(2), b.Length);
        BitConverter.TryWriteBytes(b.AsSpan(10), 54);
        BitConverter.TryWriteBytes(b.AsSpan(14), 40);
        BitConverter.TryWriteBytes(b.AsSpan(18), W);
        // A positive height declares the rows bottom first, which the offsets below must follow.
        BitConverter.TryWriteBytes(b.AsSpan(22), H);
        BitConverter.TryWriteBytes(b.AsSpan(26), (short)1);
        BitConverter.TryWriteBytes(b.AsSpan(28), (short)24);
        for (int y = 0; y < H; y++)
        for (int x = 0; x < W; x++)
        {
            Color32 c = Pattern(x, y);
            // Row 0 of the pattern goes last, at 54 + 31 * 144 = 4518, and row 31 directly after
            // the headers.
            int o = 54 + (H - 1 - y) * row + x * 3;
            (b[o], b[o + 1], b[o + 2]) = (c.B, c.G, c.R);
        }
        string path = Path.Combine(_clips.Folder, name);
        File.WriteAllBytes(path, b);
        return path;
    }

    [Fact]
    public void TheVirtualCameraIsTheDefaultDeviceAndDeliversThePictureBottomRowFirst()
    {
        _host.Services.Media = new FfmpegMediaBackend(WritePicture("pattern.bmp"));
        CameraDevice first = CameraTexture.Devices(_host.Scene)[0];
        Assert.True(first.IsVirtual);

        // With 0 x 0 requested, the picture comes in its own 48 x 32, as asserted below.
        using var camera = new CameraTexture(_host.Scene, first.Name, 0, 0, 60);
        camera.Play();
        // Arguments are evaluated left to right, so the error shown on failure is the one standing
        // after the wait.
        Assert.True(Delivers(() => camera.Texture is not null), camera.Error);

        Assert.Equal((W, H), (camera.Width, camera.Height));
        Color32[] pixels = camera.GetPixels32();
        Assert.Equal(W * H, pixels.Length);
        // Row y of the pixels is row 31 - y of the pattern: pixels[0] is Pattern(0, 31).
        for (int y = 0; y < H; y++)
        for (int x = 0; x < W; x++)
            Assert.Equal(Pattern(x, H - 1 - y), pixels[y * W + x]);
        // The texture keeps the engine's own order, top row first.
        Assert.Equal(Pattern(0, 0), new Color32(camera.Texture!.Pixels[0], camera.Texture.Pixels[1], camera.Texture.Pixels[2]));
    }

    [Fact]
    public void ARequestedSizeOfAnotherShapeIsDeliveredInThePicturesShapeWithoutBars()
    {
        // A phone-screen request on a landscape picture, as the scanner makes: a picture with bars baked in would
        // show them in a preview that fills the screen.
        _host.Services.Media = new FfmpegMediaBackend(WritePicture("fit.bmp"));
        using var camera = new CameraTexture(_host.Scene, FfmpegMediaBackend.VirtualCameraName, 96, 96, 30);
        camera.Play();
        Assert.True(Delivers(() => camera.Texture is not null), camera.Error);
        // A 48 x 32 picture fits into 96 x 96 at twice its size, which leaves 64 rows; bars would
        // have made it 96 high.
        Assert.Equal((96, 64), (camera.Width, camera.Height));
        // The middle column is looked at because Pattern(0, 0) is itself black; around x = 24 both
        // the top and the bottom row have colour.
        Color32[] pixels = camera.GetPixels32();
        Assert.NotEqual(Color32.Black, pixels[48]); // the bottom row is the picture's
        Assert.NotEqual(Color32.Black, pixels[63 * 96 + 48]); // and so is the top one
    }

    [Fact]
    public void AVideoFileCameraKeepsDeliveringNewPictures()
    {
        _host.Services.Media = new FfmpegMediaBackend(_clips.Counter);
        using var camera = new CameraTexture(_host.Scene, FfmpegMediaBackend.VirtualCameraName, 320, 240, 120);
        camera.Play();
        Assert.True(Delivers(() => camera.PictureCount >= 3), camera.Error);
        Assert.True(camera.IsPlaying);
        camera.Stop();
        Assert.False(camera.IsPlaying);
    }

    [Fact]
    public void AFolderCameraSkipsABrokenPictureWithOneWarningAndKeepsDelivering()
    {
        string folder = Path.Combine(_clips.Folder, "pictures with a broken one");
        Directory.CreateDirectory(folder);
        // The picture is written to the shared folder first and then moved, so the camera's folder
        // holds just these two files, the broken one first by name.
        File.Move(WritePicture("good.bmp"), Path.Combine(folder, "b-good.bmp"));
        File.WriteAllText(Path.Combine(folder, "a-broken.png"), "this is no png");
        var sink = new Warnings(folder);
        Log.AddSink(sink);
        try
        {
            _host.Services.Media = new FfmpegMediaBackend(folder);
            using var camera = new CameraTexture(_host.Scene, FfmpegMediaBackend.VirtualCameraName, W, H, 120);
            camera.Play();
            // One file can be decoded, so five pictures mean it was delivered again and again.
            Assert.True(Delivers(() => camera.PictureCount >= 5), camera.Error);
            Assert.True(camera.IsPlaying);
            Assert.Equal(Pattern(0, H - 1), camera.GetPixels32()[0]);
        }
        finally
        {
            // The log belongs to the whole process, so the sink must go even when an assertion
            // fails. The camera is disposed before this, at the end of the try block.
            Log.RemoveSink(sink);
        }
        string warning = Assert.Single(sink.Lines);
        Assert.Contains("a-broken.png", warning);
    }

    [Fact]
    public void ACutClipCameraLoopsWhatPlaysWithOneWarning()
    {
        byte[] clip = File.ReadAllBytes(_clips.Counter);
        string cut = Path.Combine(_clips.Folder, "cut camera clip.mp4");
        // Three quarters of the bytes are kept, so the file breaks off inside the clip.
        File.WriteAllBytes(cut, clip[..(clip.Length * 3 / 4)]);
        var sink = new Warnings(cut);
        Log.AddSink(sink);
        try
        {
            _host.Services.Media = new FfmpegMediaBackend(cut);
            // At the clip's own 30 per second, 300 pictures would use up the whole ten seconds
            // Delivers waits, hence the far higher rate.
            using var camera = new CameraTexture(_host.Scene, FfmpegMediaBackend.VirtualCameraName, 320, 240, 1000);
            camera.Play();
            // The cut clip holds fewer than 150 frames: 300 pictures mean it came round at least twice.
            Assert.True(Delivers(() => camera.PictureCount >= 300 || !camera.IsPlaying), camera.Error);
            // The wait also ends when the camera stops, so this tells a stop from 300 pictures.
            Assert.True(camera.IsPlaying, camera.Error);
        }
        finally
        {
            Log.RemoveSink(sink);
        }
        Assert.Contains("truncated", Assert.Single(sink.Lines));
    }

    /// <summary>The warnings that name one source (the log is the whole process's, and tests run side by side).</summary>
    private sealed class Warnings(string source) : ILogSink
    {
        private readonly List<string> _lines = new();

        public IReadOnlyList<string> Lines
        {
            get
            {
                // Messages may be logged from another thread, so readers get a copy made under the
                // lock that Write takes.
                lock (_lines) return _lines.ToArray();
            }
        }

        public void Write(LogLevel level, DateTimeOffset time, string message)
        {
            if (level == LogLevel.Warning && message.Contains(source, StringComparison.Ordinal))
                lock (_lines) _lines.Add(message);
        }
    }

    /// <summary>
    /// A missing file, no source at all, and a device path that cannot be opened: Play must report
    /// each through Error and not throw.
    /// </summary>
    [Theory]
    [InlineData("missing.png", FfmpegMediaBackend.VirtualCameraName)]
    [InlineData(null, FfmpegMediaBackend.VirtualCameraName)]
    [InlineData(null, "/dev/video99")]
    public void ACameraThatCannotOpenStaysStoppedWithItsReason(string? source, string device)
    {
        _host.Services.Media = new FfmpegMediaBackend(source is null ? null : Path.Combine(_clips.Folder, source));
        using var camera = new CameraTexture(_host.Scene, device, 640, 480, 30);
        camera.Play();
        Assert.False(camera.IsPlaying);
        Assert.False(string.IsNullOrEmpty(camera.Error));
        // A few more frames show that no picture turns up late.
        _host.StepFrames(3);
        Assert.Null(camera.Texture);
        Assert.Empty(camera.GetPixels32());
    }
}
