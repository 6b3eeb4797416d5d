using Tarvex.App.AR;
using Tarvex.App.Scenes;
using Tarvex.App.Server;
using Tarvex.App.Tests.Server;
using Tarvex.Engine;
using Tarvex.Engine.Ui;
using Tarvex.Sandbox.Content;

namespace Tarvex.App.Tests.AR;

/// <summary>The AR scene headless, against the sandbox's demo chapters.</summary>
public abstract class ARTest : ServerTest
{
    /// <param name="camera">
    /// With the AR view's camera and tracker: they take over the marker objects once the marker pictures arrive, so
    /// the tests that find and lose markers by hand leave them out.
    /// </param>
    /// <param name="paths">Folders that outlive the host, for a scene that finds what an earlier run left there.</param>
    protected ARTest(ServerFixture server, bool camera = false, EnginePaths? paths = null) : base(server, paths: paths)
    {
        // The main scene holds the AR scene.
        AR = new ARScene(ARModuleManager.instance!, HttpFileHelper.INS!, TextureCacheManager.Instance!, Host.Scene.Find("Markers")!);
        AR.Manager.ARModule!.GetComponent<ARCameraCtrl>()!.Enabled = camera;
        Host.StepSeconds(0.2);
    }

    protected ARScene AR { get; }
    protected ARModuleManager M => AR.Manager;
    protected string DataFolder => Host.Services.Paths.PersistentData;

    protected SceneObject Marker(string id) => AR.Markers.FindChild(id)!;

    protected static bool Shown(SceneObject? module) => module is { ActiveSelf: true };

    /// <summary>Runs frames until the chapter set-up the marker started is over and any model load has finished.</summary>
    protected void PumpSetUp()
    {
        PumpUntil(() => !M.isdownloading);
        Host.StepSeconds(ARModuleManager.ModelLoadDelaySeconds + 0.05);
        PumpUntil(() => !M.loadmodel);
    }

    /// <summary>A chapter record with the given content addresses, as the server would send it.</summary>
    protected static Rootobject Record(string types, string? volume = null, string? model = null, string? plane = null) =>
        Rootobject.FromJson("{\"code\":200,\"data\":{\"typeList\":[" + types + "],\"volumeVideoUrl\":" + Json(volume) +
            ",\"threeVideoUrl\":" + Json(model) + ",\"planeVideoUrl\":" + Json(plane) + "}}")!;

    private static string Json(string? s) => s is null ? "null" : "\"" + s + "\"";
}
