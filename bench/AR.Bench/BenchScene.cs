using System.Numerics;
using Tarvex.App.AR;
using Tarvex.App.Scenes;
using Tarvex.Engine;
using Tarvex.Engine.Graphics;
using Tarvex.Engine.Media;
using Tarvex.Engine.Ui;
using Tarvex.Packages.Tracker;
using zenthra;

namespace Tarvex.AR.Bench;

/// <summary>
/// The app's AR scene (<see cref="ARLayout"/>) with the bench chapter's files in place, as after its download: the
/// marker picture kept in the data folder, the model package in the chapter's cache folder, and the manager set to
/// that chapter, so a found marker moves the modules to it without asking the operator. The window shows a narrow
/// upright slice of the landscape camera picture, so the modules stand in a column at the marker: the plane video's
/// screen above, the model in the middle, the figure below. They stay where the marker was first found: a marker
/// found again moves them in the app, and a picture that differs between configurations would be drawn at a
/// different cost.
/// </summary>
internal sealed class BenchScene
{
    private BenchScene(ARScene ar, BenchContent content)
    {
        Ar = ar;
        Content = content;
        ARModuleManager m = ar.Manager;
        View = m.ARModule!;
        ARCameraCtrl cameraCtrl = View.GetComponent<ARCameraCtrl>()!;
        Tracker = cameraCtrl.tracker!;
        Camera = cameraCtrl.arCamera!.GetComponent<Camera>()!;
        Figure = m.volumeVedioModule!.Find("MeshCubeZTR")!.GetComponent<MeshPlayerZTR>()!;
        PlaneVideo = m.planeVideoMoudle!.Find("VideoCanvas/Video")!.GetComponent<VideoPlayer>()!;
        MarkerCtrl = ar.Markers.FindChild(BenchContent.Chapter)!.GetComponent<GetMoudelCtrl>()!;
    }

    public ARScene Ar { get; }
    public BenchContent Content { get; }
    public SceneObject View { get; }
    public ImageTracker Tracker { get; }
    public Camera Camera { get; }
    public MeshPlayerZTR Figure { get; }
    public VideoPlayer PlaneVideo { get; }
    public GetMoudelCtrl MarkerCtrl { get; }
    public ARModuleManager Manager => Ar.Manager;

    /// <summary>Where the marker was first found, once it was.</summary>
    public Vector3? Place { get; private set; }

    public static BenchScene Build(Scene scene, BenchContent content)
    {
        string data = scene.Services.Paths.PersistentData;
        Directory.CreateDirectory(Path.Combine(data, "markers"));
        File.Copy(content.Marker, Path.Combine(data, "markers", BenchContent.Chapter + ".png"), overwrite: true);
        string chapter = Path.Combine(data, BenchContent.Chapter);
        Directory.CreateDirectory(chapter);
        File.Copy(content.Model, Path.Combine(chapter, BenchContent.Chapter + ".lk"), overwrite: true);

        SceneObject canvas = scene.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<UiRect>().Stretch();
        SceneObject background = scene.CreateObject("Background", canvas);
        background.AddComponent<UiRect>().Stretch();
        background.AddComponent<Image>().Color = new Color32(245, 246, 248);

        var bench = new BenchScene(ARLayout.Build(scene, canvas, [BenchContent.Chapter]), content);
        ARModuleManager m = bench.Manager;
        m.id = BenchContent.Chapter;
        m.path = chapter;
        m.currentTracking = BenchContent.Chapter;
        bench.PlaneVideo.Url = content.PlaneVideo;
        m.planeVideoMoudle!.FindChild("VideoCanvas")!.Transform.LocalPosition = new Vector3(0, 0.04f, 0);
        bench.Figure.Transform.LocalPosition = new Vector3(0, -0.09f, 0);
        return bench;
    }

    // Looked up once it is there: the bench itself must not allocate in the frames it measures.
    private TrackedImage? _marker;
    private SceneObject[]? _modules;

    public bool MarkerInView => (_marker ??= Tracker.Find(BenchContent.Chapter)) is { InView: true };

    public bool ModelShown => Manager.currentmodel is { IsDestroyed: false } && !Manager.loadmodel;

    public bool FigurePlaying => Figure is { isOpened: true, isMeshPlaying: true, frameState: FrameState.play, meshComponent.Mesh: not null };

    public bool PlanePlaying => PlaneVideo is { IsPlaying: true, Texture: not null };

    /// <summary>Shows what <paramref name="c"/> shows; answers how many modules had to be switched.</summary>
    public int Show(Configuration c)
    {
        ARModuleManager m = Manager;
        int switched = 0;
        if (View.ActiveSelf != true) { View.SetActive(true); switched++; }
        if (Tracker.Enabled != c.Tracker) { Tracker.Enabled = c.Tracker; switched++; }
        if (c.Triangles > 0 && Figure.sourceUrl != Content.Volumetric[c.Triangles])
        {
            m.volumeVedioModule!.SetActive(false);
            Figure.sourceUrl = Content.Volumetric[c.Triangles];
        }
        switched += Set(m.volumeVedioModule!, c.Triangles > 0) + Set(m.planeVideoMoudle!, c.Plane) + Set(m.modelMoudle!, c.Model);
        // A lost marker remembers the modules shown then, to show them again when found; the table decides here.
        MarkerCtrl.targets.Clear();
        HoldPlace();
        return switched;
    }

    private void HoldPlace()
    {
        ARModuleManager m = Manager;
        Vector3 now = m.volumeVedioModule!.Transform.Position;
        if (Place is null)
        {
            if (now != Vector3.Zero) Place = now;
            return;
        }
        _modules ??= [m.volumeVedioModule, m.planeVideoMoudle!, m.modelMoudle!, m.processByModel!];
        foreach (SceneObject module in _modules)
            if (module.Transform.Position != Place.Value) module.Transform.Position = Place.Value;
    }

    public bool Ready(Configuration c) =>
        (Place is not null || !c.ShowsModules) && Camera.Background is not null && (!c.Tracker || MarkerInView) && (c.Triangles == 0 || FigurePlaying) && (!c.Plane || PlanePlaying) && (!c.Model || ModelShown);

    private static int Set(SceneObject module, bool shown)
    {
        if (module.ActiveSelf == shown) return 0;
        module.SetActive(shown);
        return 1;
    }
}
