using System.Globalization;
using Tarvex.App.AR;
using Tarvex.App.Shell;
using Tarvex.Engine;
using Tarvex.Engine.Animation;
using Tarvex.Engine.Assets;
using Tarvex.Engine.Audio;
using Tarvex.Engine.Desktop;
using Tarvex.Engine.Media;
using Tarvex.Packages.WebView;
using zenthra;

namespace Tarvex.App;

/// <summary>Script commands for driving the AR view in end-to-end runs.</summary>
internal static class ARScriptCommands
{
    public static void Register(DesktopHostOptions options)
    {
        // The page's "openAR" message, as if the page had sent it.
        options.Commands.Register("open-ar", _ => UniWebController.instance?.OnMessage(WebViewMessage.Parse("app:?action=openAR")),
            "open-ar                    show the AR view, as the page's \"openAR\" does");
        // The marker tray's two ways, by chapter id: "pin 1003", "unpin 1003".
        options.Commands.Register("pin", id => Camera()?.tracker?.Pin(id.Trim()), "pin <chapter id>           bring a chapter's marker into view (the marker tray)");
        options.Commands.Register("unpin", id => Camera()?.tracker?.Unpin(id.Trim()), "unpin <chapter id>         take a chapter's marker out of view again");
        options.Commands.Register("cancel-download", _ =>
        {
            if (ARModuleManager.instance is { } m) m.StopDownload(m.path);
        }, "cancel-download            stop the chapter download under way");
        // Written whole under its name, so a test that watches for the file never reads half of it.
        options.Commands.Register("ar-state", path =>
        {
            if (ARModuleManager.instance is { } m) AtomicFile.WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(State(m)));
        }, "ar-state <file>            write the AR view's state (chapter, modules, download, markers, model, sound) as name=value pairs");
    }

    private static ARCameraCtrl? Camera() => ARModuleManager.instance?.ARModule?.GetComponent<ARCameraCtrl>();

    // One line of name=value pairs: the chapter, what is shown and what the tracker sees.
    private static string State(ARModuleManager m)
    {
        string Active(SceneObject? o) => o is { ActiveInHierarchy: true } ? "1" : "0";
        var tracker = Camera()?.tracker;
        string inView = tracker is null ? "" : string.Join(",", tracker.Images.Where(i => i.InView).Select(i => i.Name));
        string clip = m.currentmodel?.GetComponent<ModelAnimation>()?.Playing ?? "";
        string state = m.currentmodel?.GetComponent<AnimationStateMachine>()?.CurrentState ?? "";
        return $"tracking={m.currentTracking} volume={Active(m.volumeVedioModule)} plane={Active(m.planeVideoMoudle)} model={Active(m.modelMoudle)} " +
            $"download={Active(m.downloadModule)} progress={m.load_text?.Text} inview={inView} markers={tracker?.Images.Count ?? 0} clip={clip} state={state} " +
            $"modelchildren={m.modelMoudle?.ChildCount ?? 0} camera={At(tracker?.ArCamera)} modelat={At(m.modelMoudle)} " +
            $"marker={At(tracker?.Find(m.currentTracking ?? "")?.Target)} files={Files(m.path)} " + VolumeSound(m);
    }

    // The volumetric figure's sound against its pictures: whether it plays, and how far each has gone, in seconds.
    private static string VolumeSound(ARModuleManager m)
    {
        AudioSource? sound = m.volumeVedioModule?.Parent?.GetComponent<AudioCtrl>()?.AS;
        VideoPlayer? video = m.volumeVedioModule?.Find("MeshCubeZTR")?.GetComponent<MeshPlayerZTR>()?.videoPlayer;
        string Seconds(double s) => s.ToString("0.000", CultureInfo.InvariantCulture);
        return $"sound={(sound?.IsPlaying == true ? 1 : 0)} soundtime={Seconds(sound?.PlaybackTime ?? 0)} " +
            $"videotime={Seconds(video?.PlaybackTime ?? 0)} videoframe={video?.Frame ?? -1} soundtracks={video?.AudioTrackCount ?? 0}";
    }

    private static string At(SceneObject? o) => o is null ? "" :
        string.Create(CultureInfo.InvariantCulture, $"{o.Transform.Position.X:F3},{o.Transform.Position.Y:F3},{o.Transform.Position.Z:F3}");

    // The current chapter's folder as it is on the disk, name and size of each file.
    private static string Files(string folder) => folder.Length == 0 || !Directory.Exists(folder) ? ""
        : string.Join(",", new DirectoryInfo(folder).EnumerateFiles().OrderBy(f => f.Name, StringComparer.Ordinal).Select(f => $"{f.Name}:{f.Length}"));
}
