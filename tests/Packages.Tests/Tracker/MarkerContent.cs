using System.Globalization;
using System.Numerics;
using StbImageSharp;
using Tarvex.Tests.Tools;

namespace Tarvex.Packages.Tests.Tracker;

/// <summary>Marker pictures and rendered clips with their true poses, made once per run by the project's marker tool.</summary>
internal static class MarkerContent
{
    public sealed record Picture(byte[] Rgba, int Width, int Height);

    /// <summary>A frame of a clip: the picture and, when the marker is in it, its true pose in OpenCV's camera frame.</summary>
    public sealed record Frame(string Path, bool Visible, double Coverage, double TiltDegrees, Vector3 Translation);

    public const float MarkerWidth = 0.20f;

    public static Picture Marker(int seed) => Load(Made($"marker-{seed}.png", path => NativeTools.Run(NativeTools.Find("tarvex-markers"), "marker", seed.ToString(CultureInfo.InvariantCulture), path)));

    public static IReadOnlyList<Frame> Clip(int seed, int frames, bool empty = false)
    {
        string dir = Made($"clip-{seed}-{frames}{(empty ? "-empty" : "")}", path =>
        {
            var args = new List<string> { "clip", seed.ToString(CultureInfo.InvariantCulture), frames.ToString(CultureInfo.InvariantCulture), path };
            if (empty) args.Add("--empty");
            NativeTools.Run(NativeTools.Find("tarvex-markers"), [.. args]);
        });
        var result = new List<Frame>();
        foreach (string line in File.ReadLines(Path.Combine(dir, "poses.csv")).Skip(1))
        {
            string[] f = line.Split(',');
            double D(int i) => double.Parse(f[i], CultureInfo.InvariantCulture);
            result.Add(new Frame(Path.Combine(dir, $"frame_{int.Parse(f[0], CultureInfo.InvariantCulture):D5}.png"), f[1] == "1", D(2), D(3),
                new Vector3((float)D(4), (float)D(5), (float)D(6))));
        }
        return result;
    }

    /// <summary>Frames in which the marker is plainly in view: a tenth of the picture or more, seen at 45 degrees or less.</summary>
    public static List<Frame> Plain(IReadOnlyList<Frame> clip) =>
        clip.Where(f => f.Visible && f.Coverage >= 0.10 && f.TiltDegrees <= 45).ToList();

    public static Picture Load(string path)
    {
        using FileStream stream = File.OpenRead(path);
        ImageResult image = ImageResult.FromStream(stream, ColorComponents.RedGreenBlueAlpha);
        return new Picture(image.Data, image.Width, image.Height);
    }

    private static string Made(string name, Action<string> make) => NativeTools.Made("tarvex-marker-tests-", name, make);
}
