using System.Numerics;
using Tarvex.Engine;
using Tarvex.Engine.Graphics;
using Tarvex.Engine.Media;
using Tarvex.Engine.Ui;
using zenthra;

namespace Tarvex.App.Scenes;

/// <summary>
/// The viewer for content authors and staff: one volumetric file on the player, lit and textured, a camera that
/// orbits it, and the demo controls (play, pause, previous and next frame, frame slider, frame counter) with the
/// current texture frame shown small in a corner.
/// </summary>
public static class ViewerScene
{
    /// <summary>Pairs of shown video and mesh frames kept for checks: an hour at 60 frames a second.</summary>
    public const int PairLogCapacity = 216_000;

    public static Viewer Build(Scene scene, string file)
    {
        SceneObject cameraObj = scene.CreateObject("Camera");
        cameraObj.AddComponent<Camera>();
        cameraObj.AddComponent<OrbitCamera>();

        SceneObject figure = scene.CreateObject("MeshCubeZTR");
        figure.SetActive(false);
        VideoPlayer video = figure.AddComponent<VideoPlayer>();
        figure.AddComponent<MeshFilter>();
        figure.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shading.Lit) { Name = "volumetric lit" };
        MeshPlayerZTR player = figure.AddComponent<MeshPlayerZTR>();
        player.videoPlayer = video;
        player.sourceUrl = Path.GetFullPath(file);
        player.autoPlay = true;
        player.pairLog = new AvPairLog(PairLogCapacity) { ReadTextureCode = true };

        SceneObject canvasObj = scene.CreateObject("Canvas");
        canvasObj.AddComponent<Canvas>();
        canvasObj.AddComponent<UiRect>().Stretch();
        BasicDemo demo = ViewerLayout.Build(scene, canvasObj, player, video);

        figure.SetActive(true);
        return new Viewer(player, demo);
    }
}

/// <summary>What the viewer's script commands reach.</summary>
public sealed record Viewer(MeshPlayerZTR Player, BasicDemo Demo);
