using Tarvex.Engine;
using Tarvex.Tests.Tools;

namespace Tarvex.App.Tests.Volumetric;

/// <summary>Synthetic volumetric files made once per run by the authoring tool built with the native code.</summary>
public static class VolumetricContent
{
    /// <summary>A mesh-only stream of <paramref name="frames"/> frames at 30 fps, a key frame every <paramref name="group"/>.</summary>
    public static string Stream(int frames = 40, int group = 10, int triangles = 600) =>
        NativeTools.Made("tarvex-volumetric-tests-", $"synth-{frames}-{group}-{triangles}.mp4", path =>
            NativeTools.Run(NativeTools.Find("tarvex-volumetric"), "synth", path, "--no-texture", "--frames", frames.ToString(), "--group", group.ToString(),
                "--triangles", triangles.ToString(), "--level", "3"));
}

public sealed class LogCapture : ILogSink, IDisposable
{
    private readonly List<(LogLevel Level, string Text)> _lines = [];
    private int _removed;

    public LogCapture() => Log.AddSink(this);

    public IReadOnlyList<(LogLevel Level, string Text)> Lines
    {
        get { lock (_lines) return _lines.ToArray(); }
    }

    public IEnumerable<string> Texts(LogLevel level) => Lines.Where(l => l.Level == level).Select(l => l.Text);

    public void Write(LogLevel level, DateTimeOffset time, string message)
    {
        lock (_lines) _lines.Add((level, message));
    }

    // The log disposes a sink it removes, so this runs twice; only the first removes.
    public void Dispose()
    {
        if (Interlocked.Exchange(ref _removed, 1) == 0) Log.RemoveSink(this);
    }
}
