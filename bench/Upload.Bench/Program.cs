using System.Diagnostics;
using Raylib_cs;

// Main-thread cost of presenting one video frame in the window: the RGBA upload of a changed frame into its GPU
// texture (what the window host does when a video texture's version moves), measured around UpdateTexture with the
// draw and the buffer swap outside the timed part. Under Xvfb this is Mesa's software renderer, so read the
// numbers as an upper bound for a machine with a GPU.
// Usage: xvfb-run -a dotnet run -c Release --project bench/Upload.Bench [frames]
int frames = args.Length > 0 ? int.Parse(args[0]) : 240;
var sizes = new (string Name, int W, int H)[] { ("1080p", 1920, 1080), ("2048x2048", 2048, 2048), ("screen 1125x2436", 1125, 2436), ("320x240", 320, 240) };

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.InitWindow(450, 975, "upload bench");
Console.WriteLine($"{frames} uploads per size");
Console.WriteLine($"{"frame",-18} {"upload ms median",17} {"p95",8} {"MB/s",8}");
foreach (var (name, w, h) in sizes) Measure(name, w, h, frames);
Raylib.CloseWindow();

static unsafe void Measure(string name, int w, int h, int frames)
{
    byte[] pixels = new byte[w * h * 4];
    Texture2D texture;
    fixed (byte* p = pixels)
    {
        var image = new Image { Data = p, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        texture = Raylib.LoadTextureFromImage(image);
    }
    var times = new List<double>(frames);
    for (int i = 0; i < frames + 10; i++)
    {
        // A new frame's contents, as the decoder would hand over.
        Array.Fill(pixels, (byte)i, 0, Math.Min(pixels.Length, 4096));
        long start = Stopwatch.GetTimestamp();
        fixed (byte* p = pixels) Raylib.UpdateTexture(texture, p);
        double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        Raylib.BeginDrawing();
        Raylib.DrawTexturePro(texture, new Rectangle(0, 0, w, h), new Rectangle(0, 0, 450, 975), default, 0, Color.White);
        Raylib.EndDrawing();
        if (i >= 10) times.Add(ms);
    }
    Raylib.UnloadTexture(texture);
    times.Sort();
    double median = times[times.Count / 2], p95 = times[(int)(times.Count * 0.95)];
    Console.WriteLine($"{name,-18} {median,17:F3} {p95,8:F3} {w * h * 4 / 1e6 / (median / 1000),8:F0}");
}
