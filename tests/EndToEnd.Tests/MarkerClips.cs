using System.Globalization;
using Tarvex.Tests.Tools;

namespace Tarvex.EndToEnd.Tests;

/// <summary>Camera clips of a chapter's marker on a table, made by the project's marker tool once per run.</summary>
public static class MarkerClips
{
    /// <summary>A folder of frames showing the marker of chapter <paramref name="chapter"/> (the sandbox's marker of that id), or a table without markers.</summary>
    public static string Clip(int chapter, int frames, bool empty = false) =>
        NativeTools.Made("tarvex-e2e-markers-", $"clip-{chapter}-{frames}{(empty ? "-empty" : "")}", path =>
        {
            var args = new List<string> { "clip", chapter.ToString(CultureInfo.InvariantCulture), frames.ToString(CultureInfo.InvariantCulture), path };
            if (empty) args.Add("--empty");
            NativeTools.Run(NativeTools.Find("tarvex-markers"), [.. args]);
            // The poses file is for accuracy tests; the camera plays the pictures.
            File.Move(Path.Combine(path, "poses.csv"), path + "-poses.csv", overwrite: true);
        });
}
