using System.Numerics;
using Tarvex.App.AR;
using Tarvex.Engine;
using Tarvex.Engine.Audio;
using Tarvex.Engine.Graphics;
using Tarvex.Engine.Media;
using Tarvex.Engine.Ui;
using Tarvex.Packages.Tracker;
using zenthra;

namespace Tarvex.App.Scenes;

/// <summary>What the AR scene holds: the downloader and the managers, the content modules and the marker objects.</summary>
public sealed record ARScene(ARModuleManager Manager, HttpFileHelper Files, TextureCacheManager Pictures, SceneObject Markers);

/// <summary>
/// The AR view: the content modules in 3D (placed at a marker by its <see cref="GetMoudelCtrl"/>), the download
/// panel and the module buttons on the screen, and one marker object per chapter marker, named by its chapter id.
/// </summary>
public static class ARLayout
{
    public static ARScene Build(Scene scene, SceneObject canvas, IEnumerable<string> markerIds, SceneObject? arScreen = null)
    {
        SceneObject services = scene.CreateObject("ARServices");
        HttpFileHelper files = services.AddComponent<HttpFileHelper>();
        TextureCacheManager pictures = services.AddComponent<TextureCacheManager>();
        ARModuleManager m = services.AddComponent<ARModuleManager>();

        // ---- screen ----
        SceneObject ar = arScreen ?? scene.CreateObject("ARView", canvas);
        if (arScreen is null)
        {
            ar.AddComponent<UiRect>().Stretch();
            ar.SetActive(false);
        }
        m.ARModule = ar;
        SceneObject qr = scene.CreateObject("ARScan", canvas);
        qr.AddComponent<UiRect>().Place(new Vector2(0.5f, 0.5f), new Vector2(0, 700), new Vector2(900, 120));
        qr.SetActive(false);
        Text(scene, qr, "ScanHint", "请将镜头对准标记", 56);
        m.QRModule = qr;

        m.CloseARbtn = Button(scene, ar, "CloseAR_btn", "关闭", new Vector2(1, 1), new Vector2(-130, -175), new Vector2(200, 110));
        m.Nextbtn = Button(scene, ar, "Next_btn", "下一个", new Vector2(1, 1), new Vector2(-130, -305), new Vector2(200, 110));

        SceneObject download = scene.CreateObject("DownloadModule", ar);
        download.AddComponent<UiRect>().Place(new Vector2(0.5f, 0), new Vector2(0, 420), new Vector2(900, 300));
        var panel = download.AddComponent<Image>();
        panel.Color = new Color32(20, 20, 20, 200);
        panel.CornerRadius = 28;
        // Three rows, top to bottom: the title, the bar with its percentage, the cancel button.
        Text(scene, download, "Title", "资源加载中", 48).Object.GetComponent<UiRect>()!.Place(new Vector2(0.5f, 1), new Vector2(0, -25), new Vector2(800, 70));
        SceneObject sliderObj = scene.CreateObject("load_slider", download);
        sliderObj.AddComponent<UiRect>().Place(new Vector2(0.5f, 0.5f), new Vector2(-60, 20), new Vector2(640, 36));
        sliderObj.AddComponent<Image>().Color = new Color32(80, 80, 80, 255);
        SceneObject fill = scene.CreateObject("Fill", sliderObj);
        fill.AddComponent<UiRect>().Stretch();
        fill.AddComponent<Image>().Color = new Color32(60, 170, 255, 255);
        var slider = sliderObj.AddComponent<Slider>();
        slider.Fill = fill.GetComponent<UiRect>();
        slider.Interactable = false;
        m.load_slider = slider;
        m.load_text = Text(scene, download, "load_text", "0%", 44);
        m.load_text.Object.GetComponent<UiRect>()!.Place(new Vector2(0.5f, 0.5f), new Vector2(360, 20), new Vector2(150, 60));
        m.loadCancel_btn = Button(scene, download, "loadCancel_btn", "取消", new Vector2(0.5f, 0), new Vector2(0, 30), new Vector2(240, 90));
        download.SetActive(false);
        m.downloadModule = download;

        // ---- content, in 3D, shown with the AR view: its sound companion stops and starts the figure's sound ----
        SceneObject content = scene.CreateObject("ARContent");
        content.SetActive(ar.ActiveInHierarchy);
        ar.AddComponent<ShowWithScreen>().target = content;
        SceneObject volumeRoot = scene.CreateObject("VolumeRoot", content);
        var audio = volumeRoot.AddComponent<AudioCtrl>();

        SceneObject volume = scene.CreateObject("VolumeVideo", volumeRoot);
        volume.SetActive(false);
        SceneObject figure = scene.CreateObject("MeshCubeZTR", volume);
        // The authoring tool's figures stand about a metre and a half tall; at the marker they are a table figure.
        figure.Transform.LocalScale = new Vector3(0.05f);
        VideoPlayer figureVideo = figure.AddComponent<VideoPlayer>();
        figure.AddComponent<MeshFilter>();
        figure.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shading.Lit) { Name = "volumetric lit" };
        MeshPlayerZTR player = figure.AddComponent<MeshPlayerZTR>();
        player.videoPlayer = figureVideo;
        player.autoPlay = true;
        // The figure's sound is its container's audio track, played through the sound companion's source beside
        // the video, so it keeps to the pictures. The source sits on the figure: whatever hides the module (a
        // marker lost past the hide, the close button, another module's button) silences it with the pictures,
        // and whatever shows it again starts it again with them.
        AudioSource sound = figure.AddComponent<AudioSource>();
        sound.PlayOnEnable = true;
        figureVideo.AudioTarget = sound;
        audio.AS = sound;
        m.volumeVedioModule = volume;

        SceneObject plane = scene.CreateObject("PlaneVideo", content);
        plane.SetActive(false);
        SceneObject screen = scene.CreateObject("Video", scene.CreateObject("VideoCanvas", plane));
        screen.Transform.LocalPosition = new Vector3(0, 0.06f, 0);
        VideoPlayer planeVideo = screen.AddComponent<VideoPlayer>();
        planeVideo.IsLooping = true;
        screen.AddComponent<MeshFilter>().Mesh = VideoSurface.Quad(0.16f, 0.09f);
        screen.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shading.Unlit) { Name = "plane video" };
        screen.AddComponent<VideoSurface>().player = planeVideo;
        m.planeVideoMoudle = plane;

        SceneObject model = scene.CreateObject("Model", content);
        model.SetActive(false);
        m.modelMoudle = model;

        SceneObject progress = scene.CreateObject("ProgressAtMarker", content);
        progress.SetActive(false);
        progress.AddComponent<MeshFilter>().Mesh = ProgressQuad(0.12f);
        var ring = progress.AddComponent<MeshRenderer>();
        ring.SharedMaterial = ProgressMaterial();
        m.processByModel = progress;
        m.downloadProcess = ring;

        // The module buttons switch between the modules one chapter holds.
        ModuleButton(scene, volume, "打开视频", () => Switch(m, m.planeVideoMoudle));
        ModuleButton(scene, model, "打开视频", () => Switch(m, m.planeVideoMoudle));
        SceneObject planeUi = scene.CreateObject("UICanvas", plane);
        planeUi.AddComponent<Canvas>();
        planeUi.AddComponent<UiRect>().Stretch();
        Button(scene, planeUi, "OpenVolumeVideo_btn", "体积视频", new Vector2(0.3f, 0), new Vector2(0, 200), new Vector2(300, 110)).OnClick.AddListener(() => Switch(m, m.volumeVedioModule));
        Button(scene, planeUi, "OpenModel_btn", "模型", new Vector2(0.7f, 0), new Vector2(0, 200), new Vector2(300, 110)).OnClick.AddListener(() => Switch(m, m.modelMoudle));
        foreach (var button in planeUi.Children) button.SetActive(false);

        // ---- markers: active only while the tracker sees them ----
        SceneObject markers = scene.CreateObject("Markers");
        var ids = markerIds.ToList();
        foreach (string id in ids)
        {
            SceneObject marker = scene.CreateObject(id, markers);
            marker.SetActive(false);
            marker.AddComponent<GetMoudelCtrl>();
        }

        // ---- the camera: its picture behind the scene, searched for the markers ----
        SceneObject arCamera = scene.CreateObject("ArCamera");
        arCamera.AddComponent<Camera>();
        var tracker = arCamera.AddComponent<ImageTracker>();
        tracker.ArCamera = arCamera;
        arCamera.SetActive(false);
        var cameraCtrl = ar.AddComponent<ARCameraCtrl>();
        cameraCtrl.arCamera = arCamera;
        cameraCtrl.tracker = tracker;
        cameraCtrl.markers = markers;
        cameraCtrl.background = canvas.FindChild("Background");

        // The marker tray: a marker brought into view or out of it by hand.
        SceneObject tray = scene.CreateObject("MarkerTray", ar);
        tray.AddComponent<UiRect>().Place(new Vector2(0.5f, 0), new Vector2(0, 110), new Vector2(1080, 110));
        for (int i = 0; i < ids.Count; i++)
        {
            string id = ids[i];
            float x = (i - (ids.Count - 1) / 2f) * 128;
            Button(scene, tray, "Tray_" + id, (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), new Vector2(0.5f, 0.5f), new Vector2(x, 0), new Vector2(112, 100))
                .OnClick.AddListener(() => cameraCtrl.Toggle(id));
        }
        // And the number keys, once the view was clicked: 1 for the first marker of the tray, and so on.
        // A clear picture over the whole view takes the click that gives the keys to it.
        ar.AddComponent<Image>().Color = new Color32(0, 0, 0, 0);
        var keys = ar.AddComponent<TouchSurface>();
        keys.Typed.AddListener(text =>
        {
            foreach (char c in text)
                if (c is >= '1' and <= '9' && c - '1' < ids.Count) cameraCtrl.Toggle(ids[c - '1']);
        });
        return new ARScene(m, files, pictures, markers);
    }

    // A square whose texture coordinates rise from its bottom edge (v = 0) to its top (v = 1).
    private static Mesh ProgressQuad(float size)
    {
        Mesh quad = VideoSurface.Quad(size, size);
        quad.SetUVs([new(0, 0), new(1, 0), new(1, 1), new(0, 1)]);
        return quad;
    }

    /// <summary>
    /// The marker's progress display fills from the bottom as the download's mask offset runs from 0.3 at 0 % to
    /// -1.7 at 100 %: the mask, stretched twice over the height, lets through what it reads below 0.3, which is the
    /// bottom part of the square up to the fraction done.
    /// </summary>
    internal static Material ProgressMaterial()
    {
        const int rows = 10;
        var mask = new Texture2D(1, rows) { Name = "download progress mask" };
        for (int row = 0; row < rows; row++)
        {
            mask.Pixels.AsSpan(row * 4, 4).Fill(255);
            // Rows are top first, so row r holds the mask around (r + 0.5) / rows.
            if ((row + 0.5f) / rows > 0.3f) mask.Pixels[row * 4 + 3] = 0;
        }
        mask.Apply();
        var material = new Material(Shading.Unlit) { Name = "download progress", Color = new Color32(60, 170, 255, 255) };
        material.SetTexture(ARModuleManager.MaskTexture, mask);
        material.SetTextureScale(ARModuleManager.MaskTexture, new Vector2(1, 2));
        material.SetTextureOffset(ARModuleManager.MaskTexture, new Vector2(0, 0.3f));
        return material;
    }

    private static void Switch(ARModuleManager m, SceneObject? show)
    {
        foreach (var module in new[] { m.volumeVedioModule, m.planeVideoMoudle, m.modelMoudle })
            module?.SetActive(module == show);
    }

    private static void ModuleButton(Scene scene, SceneObject module, string text, Action click)
    {
        SceneObject ui = scene.CreateObject("Canvas", module);
        ui.AddComponent<Canvas>();
        ui.AddComponent<UiRect>().Stretch();
        Button button = Button(scene, ui, "OpenVideo_btn", text, new Vector2(0.5f, 0), new Vector2(0, 200), new Vector2(300, 110));
        button.OnClick.AddListener(click);
        button.Object.SetActive(false);
    }

    private static Button Button(Scene scene, SceneObject parent, string name, string text, Vector2 anchor, Vector2 position, Vector2 size)
    {
        SceneObject obj = scene.CreateObject(name, parent);
        obj.AddComponent<UiRect>().Place(anchor, position, size);
        var back = obj.AddComponent<Image>();
        back.Color = new Color32(255, 255, 255, 230);
        back.CornerRadius = 20;
        var label = Text(scene, obj, "Text", text, 40);
        label.Color = new Color32(30, 30, 30, 255);
        return obj.AddComponent<Button>();
    }

    private static Label Text(Scene scene, SceneObject parent, string name, string text, float size)
    {
        SceneObject obj = scene.CreateObject(name, parent);
        obj.AddComponent<UiRect>().Stretch();
        var label = obj.AddComponent<Label>();
        label.Text = text;
        label.FontSize = size;
        label.Color = Color32.White;
        label.Alignment = HorizontalAlignment.Center;
        return label;
    }
}
