using Tarvex.Tests.Tools;

namespace Tarvex.EndToEnd.Tests;

/// <summary>Volumetric test files made by the authoring tool built with the native code, once per run and kind.</summary>
public static class ToolContent
{
    private static readonly string s_dir = Directory.CreateTempSubdirectory("tarvex-e2e-volumetric-").FullName;
    private static readonly Dictionary<string, string> s_made = [];

    /// <summary>A textured clip whose texture frames carry their numbers (a code band on top and digits).</summary>
    public static string Clip(int frames, int fps, int triangles = 20_000, int group = 15)
    {
        string name = $"clip-{frames}-{fps}-{triangles}-{group}.mp4";
        lock (s_made)
        {
            if (s_made.TryGetValue(name, out string? made)) return made;
            string path = Path.Combine(s_dir, name);
            NativeTools.Run(NativeTools.Find("tarvex-volumetric"), "synth", path, "--frames", frames.ToString(), "--fps", fps.ToString(), "--triangles", triangles.ToString(),
                "--group", group.ToString(), "--level", "3");
            s_made[name] = path;
            return path;
        }
    }


}
