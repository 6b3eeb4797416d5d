using System.Globalization;
using Tarvex.Tests.Tools;

namespace Tarvex.EndToEnd.Tests;

/// <summary>Camera clips of a chapter's marker on a table, made by the project's marker tool once per run.</summary>
public static class MarkerClips
{
    private static readonly string s_dir = Directory.CreateTempSubdirectory("tarvex-e2e-markers-").FullName;
    private static readonly Dictionary<string, string> s_made = [];

    /// <summary>A folder of frames showing the marker of chapter <paramref name="chapter"/> (the sandbox's marker of that id), or a table without markers.</summary>
    public static string Clip(int chapter, int frames, bool empty = false)
    {
        string name = $"clip-{chapter}-{frames}{(empty ? "-empty" : "")}";
        lock (s_made)
        {
            if (s_made.TryGetValue(name, out string? made)) return made;
            string path = Path.Combine(s_dir, name);
            var args = new List<string> { "clip", chapter.ToString(CultureInfo.InvariantCulture), frames.ToString(CultureInfo.InvariantCulture), path };
            if (empty) args.Add("--empty");
            NativeTools.Run(NativeTools.Find("tarvex-markers"), [.. args]);
            // The poses file is for accuracy tests; the camera plays the pictures.
            File.Move(Path.Combine(path, "poses.csv"), Path.Combine(s_dir, name + "-poses.csv"), overwrite: true);
            s_made[name] = path;
            return path;
        }
    }
}
