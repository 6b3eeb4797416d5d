using System.Diagnostics;

namespace Tarvex.Engine.Desktop.Tests.Media;

/// <summary>
/// Short clips made once per test run with Debian's ffmpeg, by the same script the native tests use: every frame
/// shows its own index as a 4 x 4 grid of black and white blocks (block b set when bit b of the index is).
/// </summary>
public sealed class Clips : IDisposable
{
    private readonly Dictionary<string, string> _shapes = new();

    public Clips()
    {
        Folder = Directory.CreateTempSubdirectory("tarvex-clips-").FullName;
        Counter = Make("counter.mp4", "320 240 150 30 12 audio");
    }

    public string Folder { get; }

    /// <summary>320 x 240, 150 frames at 30 per second, a key frame every 12, with a sine tone.</summary>
    public string Counter { get; }

    /// <summary>The shapes a player must handle, each 320 x 240, 150 frames, with sound (see make_clip.sh).</summary>
    public static TheoryData<string> ShapeNames => new() { "closed GOP 30", "open GOP 30", "open GOP 29.97", "variable rate" };

    /// <summary>The clip of a shape in <see cref="ShapeNames"/>, made the first time it is asked for.</summary>
    public string Shape(string name)
    {
        lock (_shapes)
        {
            if (_shapes.TryGetValue(name, out string? path)) return path;
            path = name switch
            {
                "closed GOP 30" => Counter,
                "open GOP 30" => Make("open_gop.mp4", "320 240 150 30 12 audio open-gop"),
                "open GOP 29.97" => Make("ntsc.mp4", "320 240 150 30000/1001 12 audio open-gop"),
                "variable rate" => Make("vfr.mp4", "320 240 150 30 12 audio vfr"),
                _ => throw new ArgumentOutOfRangeException(nameof(name), name, "no such clip shape"),
            };
            _shapes[name] = path;
            return path;
        }
    }

    public string Make(string name, string arguments)
    {
        string path = Path.Combine(Folder, name);
        var start = new ProcessStartInfo("bash") { RedirectStandardError = true };
        start.ArgumentList.Add(Path.Combine(RepositoryRoot(), "native", "media", "tests", "make_clip.sh"));
        start.ArgumentList.Add(path);
        foreach (string a in arguments.Split(' ')) start.ArgumentList.Add(a);
        using Process process = Process.Start(start)!;
        string errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException($"making {name} failed: {errors}");
        return path;
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>The frame index a picture shows (RGBA, top row first), read from the centres of its blocks.</summary>
    public static long CounterOf(byte[] rgba, int width, int height)
    {
        long v = 0;
        for (int b = 0; b < 16; b++)
        {
            int x = (2 * (b % 4) + 1) * width / 8, y = (2 * (b / 4) + 1) * height / 8;
            if (rgba[(y * width + x) * 4 + 1] > 128) v |= 1L << b;
        }
        return v;
    }

    private static string RepositoryRoot()
    {
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Tarvex.slnx"))) return d.FullName;
        throw new InvalidOperationException("the tests run outside the repository");
    }
}
