using Tarvex.Tests.Tools;

namespace Tarvex.EndToEnd.Tests;

/// <summary>Volumetric test files made by the authoring tool built with the native code, once per run and kind.</summary>
public static class ToolContent
{
    /// <summary>A textured clip whose texture frames carry their numbers (a code band on top and digits).</summary>
    public static string Clip(int frames, int fps, int triangles = 20_000, int group = 15) =>
        NativeTools.Made("tarvex-e2e-volumetric-", $"clip-{frames}-{fps}-{triangles}-{group}.mp4", path =>
            NativeTools.Run(NativeTools.Find("tarvex-volumetric"), "synth", path, "--frames", frames.ToString(), "--fps", fps.ToString(), "--triangles", triangles.ToString(),
                "--group", group.ToString(), "--level", "3"));
}
