using System.Globalization;
using Tarvex.Sandbox.Content;
using Tarvex.Tests.Tools;

namespace Tarvex.AR.Bench;

/// <summary>
/// What the AR view shows in the benchmark, made by the project's tools into one folder: the chapter's marker picture
/// and a 1280x720 camera clip of it on a table (the marker tool), two capture-like volumetric clips (the authoring
/// tool), a 720p plane video with sound (ffmpeg's test pattern and a tone) and the sandbox's model package with its
/// clip.
/// </summary>
internal sealed record BenchContent(string Marker, string CameraClip, IReadOnlyDictionary<int, string> Volumetric, string PlaneVideo, string Model)
{
    public const string Chapter = "1006";

    public static BenchContent Make(string folder, IReadOnlyList<int> triangles, int seconds)
    {
        string markers = NativeTools.Find("tarvex-markers");
        string volumetric = NativeTools.Find("tarvex-volumetric");

        string marker = Path.Combine(folder, "marker.png");
        NativeTools.Run(markers, "marker", Chapter, marker);
        string clip = Path.Combine(folder, "camera");
        NativeTools.Run(markers, "clip", Chapter, (seconds * 30).ToString(CultureInfo.InvariantCulture), Path.Combine(folder, "clip"));
        KeepFramesWithTheMarker(Path.Combine(folder, "clip"), clip);

        var clips = new Dictionary<int, string>();
        foreach (int t in triangles)
        {
            string path = Path.Combine(folder, $"volumetric-{t}.mp4");
            NativeTools.Run(volumetric, "capture", path, "--triangles", t.ToString(CultureInfo.InvariantCulture), "--frames", (seconds * 30).ToString(CultureInfo.InvariantCulture),
                "--fps", "30", "--group", "30", "--tracked", "--size", "1024", "--level", "3");
            clips[t] = path;
        }

        string plane = Path.Combine(folder, "plane-720p.mp4");
        NativeTools.Run("ffmpeg", "-hide_banner", "-loglevel", "error", "-y", "-f", "lavfi", "-i", $"testsrc2=size=1280x720:rate=30:duration={seconds}",
            "-f", "lavfi", "-i", $"sine=frequency=440:sample_rate=44100:duration={seconds}",
            "-c:v", "libx264", "-preset", "veryfast", "-g", "30", "-pix_fmt", "yuv420p", "-c:a", "aac", "-shortest", plane);

        string model = Path.Combine(folder, "model.lk");
        File.WriteAllBytes(model, ModelGlb.Cube(size: 0.08f, seed: 6));
        return new BenchContent(marker, clip, clips, plane, model);
    }

    /// <summary>
    /// The clip's frames where the marker is whole in the picture, in order. The marker tool's clip also leaves the
    /// table and covers the marker; a marker lost for long hides the modules, and this measures them shown.
    /// </summary>
    private static void KeepFramesWithTheMarker(string from, string to)
    {
        Directory.CreateDirectory(to);
        int kept = 0;
        foreach (string line in File.ReadLines(Path.Combine(from, "poses.csv")).Skip(1))
        {
            string[] cells = line.Split(',');
            if (cells[1] != "1") continue;
            string frame = Path.Combine(from, $"frame_{int.Parse(cells[0], CultureInfo.InvariantCulture):D5}.png");
            File.Move(frame, Path.Combine(to, $"frame_{kept++:D5}.png"));
        }
        if (kept == 0) throw new InvalidOperationException("the marker clip has no frame with the marker in view");
    }
}
