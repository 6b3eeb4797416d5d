using System.Numerics;
using Tarvex.App.Presentation;
using Tarvex.App.Server;
using zenthra;
using Tarvex.Engine;
using Tarvex.Engine.Assets;
using Tarvex.Engine.Graphics;
using Tarvex.Engine.Media;
using Tarvex.Engine.Ui;

namespace Tarvex.App.AR;

/// <summary>
/// Turns a seen marker's chapter id into content at the marker: asks for the chapter record, switches from the
/// scanner panel to the AR view, makes sure the chapter's files are in its cache folder (downloading them with a
/// progress display) and shows the modules its type list names. It owns the cache's layout: the persistent data
/// folder + "/" + chapter id + "/" + chapter id + ".mp4" or ".lk". A file there counts as complete; the
/// downloader only ever puts whole files under those names.
/// </summary>
public sealed partial class ARModuleManager : Component
{
    public const double ModelLoadDelaySeconds = 1;
    public const double RefindSeconds = 3;

    public static ARModuleManager? instance { get; private set; }

    // ---- set in the scene ----
    public Button? CloseARbtn;
    public Button? Nextbtn;
    public Button? loadCancel_btn;
    public Slider? load_slider;
    public Label? load_text;
    public SceneObject? QRModule;
    /// <summary>The AR screen, shown when a page asks for AR.</summary>
    public SceneObject? ARModule;
    public SceneObject? downloadModule;
    public SceneObject? processByModel;
    public MeshRenderer? downloadProcess;
    public SceneObject? volumeVedioModule;
    public SceneObject? planeVideoMoudle;
    public SceneObject? modelMoudle;

    // ---- state ----
    public string id = "";
    public Rootobject? arData;
    public string path = "";
    public Action? canScan;
    public string currentTracking = "";
    public bool isdownloading;
    public SceneObject? currentmodel;
    public bool loadmodel;
    public readonly Dictionary<string, SceneObject> TrackingList = [];
    public TimerHandle handle = null!;
    public Vector2 tempV4 = new(0, 0.3f);

    protected override void OnCreate()
    {
        instance = this;
        handle = Scene.Scheduler.CreateHandle();
    }

    // The scene sets the references after creating the component, so the controls are wired once they are there.
    protected override void OnStart()
    {
        loadCancel_btn?.OnClick.AddListener(() => StopDownload(path));
        CloseARbtn?.OnClick.AddListener(HideModules);
        Nextbtn?.OnClick.AddListener(HideModules);
    }

    protected override void OnDestroy()
    {
        handle.Cancel();
        if (instance == this) instance = null;
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused && HttpFileHelper.INS is not null) StopDownload(path);
    }

    private string[] TypeList => arData?.data?.typeList ?? [];

    public void StartInit(string scanInfo, Action? downloadcallback)
    {
        canScan = downloadcallback;
        id = scanInfo;
        HideModules();
        DataHandler.GetARInfo(id, InitInfo);
        Log.Info("get data");
    }

    public void HideModules()
    {
        if (modelMoudle is { ChildCount: > 1 }) modelMoudle.GetChild(1).Destroy();
        volumeVedioModule?.SetActive(false);
        planeVideoMoudle?.SetActive(false);
        modelMoudle?.SetActive(false);
        CancelCalls();
    }

    public void InitInfo(Rootobject? data)
    {
        if (data?.data?.typeList is null)
        {
            Log.Info("没有数据");
            canScan?.Invoke();
            return;
        }
        arData = data;
        path = Scene.Services.Paths.PersistentData + "/" + id;
        QRModule?.SetActive(false);
        ARModule?.SetActive(true);
        string[] types = TypeList;
        foreach (string type in types)
        {
            switch (type)
            {
                case "1": InitVolumeVideo(); break;
                case "2": PlaneVideoModule(); break;
                case "3": InitModelModule(); break;
            }
        }
        if (!types.Contains("1") && !types.Contains("3")) canScan?.Invoke();
    }

    public void InitVolumeVideo() => DownloadModule(path, arData?.data?.volumeVideoUrl ?? "", VolumeModule, ".mp4");

    public void InitModelModule() => DownloadModule(path, arData?.data?.threeVideoUrl ?? "", ModelModule, ".lk");

    public void PlaneVideoModule()
    {
        if (planeVideoMoudle is null) return;
        string[] types = TypeList;
        if (planeVideoMoudle.Find("VideoCanvas/Video")?.GetComponent<VideoPlayer>() is { } player)
            player.Url = arData?.data?.planeVideoUrl?.ToString() ?? "";
        planeVideoMoudle.Find("UICanvas/OpenVolumeVideo_btn")?.SetActive(types.Contains("1"));
        planeVideoMoudle.Find("UICanvas/OpenModel_btn")?.SetActive(types.Contains("3"));
        planeVideoMoudle.SetActive((!types.Contains("1") && !types.Contains("3")) || types.Length == 1);
    }

    public void VolumeModule()
    {
        if (volumeVedioModule is null) return;
        string[] types = TypeList;
        if (volumeVedioModule.Find("MeshCubeZTR")?.GetComponent<MeshPlayerZTR>() is { } player)
            player.sourceUrl = path + "/" + id + ".mp4";
        volumeVedioModule.Find("Canvas/OpenVideo_btn")?.SetActive(types.Contains("2"));
        string? smallest = types.Length == 0 ? null : types.Min(StringComparer.Ordinal);
        if (smallest == "1" || types.Length == 1)
        {
            volumeVedioModule.SetActive(true);
            volumeVedioModule.Parent?.GetComponent<AudioCtrl>()?.AS?.Play();
        }
        else
        {
            volumeVedioModule.SetActive(false);
        }
    }

    public void ModelModule()
    {
        if (modelMoudle is null) return;
        string[] types = TypeList;
        Scene.Scheduler.Start(handle, ModelLoadDelaySeconds, LoadModel);
        modelMoudle.Find("Canvas/OpenVideo_btn")?.SetActive(types.Contains("2"));
        modelMoudle.SetActive(!(types.Contains("1") && types.Length > 1));
    }

    public void ReLoad() => LoadModel();

    /// <summary>Loads the chapter's model package into the model module; also how a found marker rebuilds its model.</summary>
    public void LoadModel() => StartRoutine(LoadModelSteps());

    private IEnumerator<Wait> LoadModelSteps()
    {
        loadmodel = true;
        string file = path + "/" + id + ".lk";
        Log.Info(file + "========ModelPath");
        AssetPackageLoad load = AssetPackage.OpenAsync(file, PackageBehaviourKinds.All);
        yield return Wait.For(load);
        try
        {
            if (load.Package is not { } package)
            {
                Log.Error("the model package " + file + " did not open: " + load.Error);
                ForgetPackage(file);
                yield break;
            }
            if (modelMoudle is null || modelMoudle.IsDestroyed)
            {
                package.Unload();
                yield break;
            }
            SceneObject model = package.Instantiate(Scene, modelMoudle);
            // At the module's own place, which the marker sets: the world's origin is where the AR camera stands.
            model.Transform.LocalPosition = Vector3.Zero;
            currentmodel = model;
            package.Unload();
        }
        finally
        {
            loadmodel = false;
        }
    }

    // A file in the cache counts as complete, so a package that does not open would be opened again, and fail
    // again, at every visit. Out of the cache it is downloaded afresh; clearing the current marker lets the marker
    // start its chapter over the next time it is found, as after a failed download.
    private void ForgetPackage(string file)
    {
        try
        {
            File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("the model package " + file + " stays in the cache: " + e.Message);
        }
        if (currentTracking == id) currentTracking = "";
    }

    public void Refind() => CallLater(nameof(RsetFind), RefindSeconds);

    public void RsetFind()
    {
        QRModule?.SetActive(true);
        ARModule?.SetActive(false);
    }

    public void TrackingAdd(string name, SceneObject trackingObj)
    {
        TrackingList.TryAdd(name, trackingObj);
        CancelCalls();
    }

    public void TrackingDel(string name) => TrackingList.Remove(name);
}
