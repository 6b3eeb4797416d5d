using System.Globalization;
using System.Text;
using Tarvex.Engine;
using Tarvex.Engine.Desktop;
using Tarvex.Engine.Desktop.Scripting;
using zenthra;

namespace Tarvex.App.Scenes;

/// <summary>The viewer mode of the app (--play FILE) and the script commands that drive and inspect it.</summary>
public static class ViewerCommands
{
    /// <summary>Takes "--play FILE" (or "--play=FILE") out of <paramref name="args"/>; null when absent or wrong.</summary>
    public static string? TakePlayFile(List<string> args, out string? error)
    {
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string? file = null;
            if (a == "--play")
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    error = "--play needs a volumetric file (.mp4)";
                    args.RemoveAt(i);
                    return null;
                }
                file = args[i + 1];
                args.RemoveRange(i, 2);
            }
            else if (a.StartsWith("--play=", StringComparison.Ordinal))
            {
                file = a["--play=".Length..];
                args.RemoveAt(i);
            }
            if (file is null) continue;
            error = NotPlayable(file);
            return error is null ? file : null;
        }
        return null;
    }

    // What the command line can already tell about the file, before a window opens for it; the name is taken as
    // given, with no ".mp4" added. What is wrong inside the file the window shows.
    private static string? NotPlayable(string file)
    {
        FileSystemInfo info = Directory.Exists(file) ? new DirectoryInfo(file) : new FileInfo(file);
        if (!info.Exists) return $"--play: {file} does not exist";
        return info is DirectoryInfo ? $"--play: {file} is a folder, not a volumetric file (.mp4)" : null;
    }

    /// <summary>Takes "--timeline" or "--author" out of <paramref name="args"/>: the viewer's mode.</summary>
    public static ViewerMode TakeMode(List<string> args)
    {
        // The order sets the priority, and only the winning option is removed: with "--timeline
        // --author" the mode is Author and "--timeline" stays in the list.
        if (args.Remove("--author")) return ViewerMode.Author;
        if (args.Remove("--timeline")) return ViewerMode.Timeline;
        if (args.Remove("--effects")) return ViewerMode.Effects;
        return ViewerMode.Basic;
    }

    public static int Run(DesktopHostOptions options, string file, ViewerMode mode)
    {
        Viewer? viewer = null;
        options.Title = "Tarvex viewer - " + Path.GetFileName(file);
        Register(options.Commands, () => viewer);
        int code = DesktopHost.Run(options, scene => viewer = ViewerScene.Build(scene, file, mode));
        if (viewer?.Player.pairLog is { } log) Console.WriteLine($"viewer shown {log.Recorded} volumetric frames, {log.Mismatches().Count()} out of step");
        if (viewer?.Problem.Reason is not { } reason) return code;
        Console.Error.WriteLine($"{file}: {reason}");
        // A failed script step says more about the run than the file does; otherwise the file decides.
        return code == ExitCodes.Ok ? ExitCodes.FileUnplayable : code;
    }

    /// <summary>The viewer's script commands, on the viewer <paramref name="viewer"/> answers once it is built.</summary>
    public static void Register(ScriptCommands commands, Func<Viewer?> viewer) => commands
        .Register("viewer-speed", text => viewer()?.Player.SetSpeed(float.Parse(text, CultureInfo.InvariantCulture)), "viewer-speed <factor>      play at that speed")
        .Register("viewer-jump", text => viewer()?.Player.JumpFrame(int.Parse(text, CultureInfo.InvariantCulture)), "viewer-jump <frame>        jump to a frame")
        .Register("viewer-state", path => { if (viewer() is { } v) File.WriteAllText(path, State(v)); }, "viewer-state <file>        write the player's state as name=value pairs")
        .Register("viewer-pairs", path => { if (viewer() is { } v) File.WriteAllText(path, Pairs(v.Player.pairLog!)); }, "viewer-pairs <file>        write the log of shown video and mesh frames")
        .Register("viewer-clear-pairs", _ => viewer()?.Player.pairLog?.Clear(), "viewer-clear-pairs         empty the log of shown frames")
        .Register("viewer-check-maps", path => { if (viewer() is { } v) File.WriteAllText(path, BakedMaps.Compare(v)); }, "viewer-check-maps <file>   read the baked maps back and compare them with the mesh (--effects)");

    // One line of name=value pairs: what the counter says and what the shown frame really is.
    private static string State(Viewer v)
    {
        MeshPlayerZTR p = v.Player;
        int code = p.currentTexture is { } t ? FrameCode.Read(t) : -1;
        int mesh = p.shownMeshFrame;
        return string.Create(CultureInfo.InvariantCulture,
            $"counter={Counter(v)} code={code} mesh={mesh} video={p.videoPlayer?.Frame ?? -1} playing={p.isPlaying} frames={p.sourceFrameCount} fps={p.sourceFPS} problem={v.Problem.Reason is not null}\n");
    }

    /// <summary>
    /// The authoring preview has no demo, so its counter is read from the AuthoringScrub that
    /// ViewerScene puts on the "Canvas" object.
    /// </summary>
    private static int Counter(Viewer v) =>
        v.Demo?.currentFrame ?? v.Player.Object.Scene.Find("Canvas")?.GetComponent<AuthoringScrub>()?.currentFrame ?? -1;

    /// <summary>
    /// A first line with the recorded count, then one line per pair: video frame, mesh frame,
    /// texture code, parted by spaces.
    /// </summary>
    private static string Pairs(AvPairLog log)
    {
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"recorded={log.Recorded}\n");
        foreach (AvPair pair in log.Pairs) text.Append(CultureInfo.InvariantCulture, $"{pair.VideoFrame} {pair.MeshFrame} {pair.TextureCode}\n");
        return text.ToString();
    }
}
