using Tarvex.Engine;
using Tarvex.Engine.Graphics;
using Tarvex.Engine.Media;
using Tarvex.Engine.Timeline;
using Tarvex.Engine.Ui;
using zenthra;

namespace Tarvex.App.Scenes;

/// <summary>What the viewer shows a file with.</summary>
public enum ViewerMode
{
    /// <summary>The player with play, pause, step and slider controls.</summary>
    Basic,

    /// <summary>A timeline of two clips drives the player.</summary>
    Timeline,

    /// <summary>Authoring preview: the application reports it is not playing; the controls scrub frame by frame.</summary>
    Author,

    /// <summary>The player with its frames baked into maps, and a particle cloud drawn from them.</summary>
    Effects,
}

/// <summary>
/// The viewer for content authors and staff: one volumetric file on the player, lit and textured, a camera that
/// orbits it, the controls of the chosen mode, and the current texture frame shown small in a corner.
/// </summary>
public static class ViewerScene
{
    /// <summary>Pairs of shown video and mesh frames kept for checks: an hour at 60 frames a second.</summary>
    public const int PairLogCapacity = 216_000;

    public static Viewer Build(Scene scene, string file, ViewerMode mode = ViewerMode.Basic)
    {
        scene.Services.Application.IsAuthoring = mode == ViewerMode.Author;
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
        // A person named this file: it is the one opened, with or without ".mp4" in its name.
        player.appendContainerExtension = false;
        player.autoPlay = mode is ViewerMode.Basic or ViewerMode.Effects;
        MeshVfxZTR? vfx = mode == ViewerMode.Effects ? Effects(scene, figure) : null;
        player.pairLog = new AvPairLog(PairLogCapacity) { ReadTextureCode = true };

        SceneObject canvasObj = scene.CreateObject("Canvas");
        canvasObj.AddComponent<Canvas>();
        canvasObj.AddComponent<UiRect>().Stretch();
        ViewerWidgets ui = ViewerLayout.Build(scene, canvasObj, player);
        ViewerProblem problem = canvasObj.AddComponent<ViewerProblem>();
        problem.message = ui.Problem;
        problem.counter = ui.Counter;
        problem.thumbnail = ui.Thumbnail;
        problem.Watch(player);

        BasicDemo? demo = null;
        if (mode == ViewerMode.Author)
        {
            MeshPreviewZTR preview = figure.AddComponent<MeshPreviewZTR>();
            AuthoringScrub scrub = canvasObj.AddComponent<AuthoringScrub>();
            scrub.preview = preview;
            scrub.slider = ui.Slider;
            scrub.frameText = ui.Counter;
            ui.Prev.OnClick.AddListener(scrub.LastFrame);
            ui.Next.OnClick.AddListener(scrub.NextFrame);
            ui.Play.Object.SetActive(false);
            ui.Pause.Object.SetActive(false);
        }
        else
        {
            demo = canvasObj.AddComponent<BasicDemo>();
            demo.meshPlayerZTR = player;
            demo.videoPlayer = video;
            demo.slider = ui.Slider;
            demo.frameText = ui.Counter;
            ui.Prev.OnClick.AddListener(demo.LastFrame);
            ui.Next.OnClick.AddListener(demo.NextFrame);
            if (mode == ViewerMode.Timeline)
            {
                TimelineDemo timeline = TwoClipTimeline(scene, figure, player);
                ui.Play.OnClick.AddListener(timeline.OnClickPlay);
                ui.Pause.OnClick.AddListener(timeline.OnClickPause);
            }
            else
            {
                ui.Play.OnClick.AddListener(demo.Play);
                ui.Pause.OnClick.AddListener(demo.OnPause);
            }
        }

        figure.SetActive(true);
        return new Viewer(player, demo, mode, vfx, problem);
    }

    /// <summary>Texels of each baked map at first: 512 x 512 holds the vertices of frames of up to about 87,000 triangles.</summary>
    public const int MapSize = 512;

    /// <summary>
    /// The side the maps may grow to for larger frames: 2048 x 2048 holds 4.2 million vertices in 64 MiB a map,
    /// well inside what any GPU that runs the bake takes for a float texture.
    /// </summary>
    public const int MaxMapSize = 2048;

    private static MeshVfxZTR Effects(Scene scene, SceneObject figure)
    {
        MeshVfxZTR vfx = figure.AddComponent<MeshVfxZTR>();
        vfx._bakeShader = new Shader(MeshVfxZTR.BakeShaderName);
        vfx._positionMap = new RenderTexture(MapSize, MapSize) { Name = "positions" };
        vfx._normalMap = new RenderTexture(MapSize, MapSize) { Name = "normals" };
        vfx._uvMap = new RenderTexture(MapSize, MapSize) { Name = "uvs" };
        vfx._colorMap = new RenderTexture(256, 256, RenderTextureFormat.ARGB32) { Name = "colours" };
        vfx.fitMapsUpTo = MaxMapSize;

        SceneObject cloudObj = scene.CreateObject("Particles", figure);
        ParticleCloud cloud = cloudObj.AddComponent<ParticleCloud>();
        cloud.PositionMap = vfx._positionMap;
        vfx.MapsResized += () => cloud.PositionMap = vfx._positionMap;
        cloudObj.AddComponent<BakedParticleFeed>().vfx = vfx;
        VFXDemo demo = figure.AddComponent<VFXDemo>();
        demo.vfxs.Add(cloudObj);
        demo.OnClickVFX(0);
        return vfx;
    }

    // The first half of the stream, a pause of half a second, then the second half. Each clip lasts as long as its
    // half plays at the stream's own rate (2 s at least, so a short test clip still shows a slow timeline): a fixed
    // length would need more than the video's top speed for a long stream, and show only a few of its frames.
    private static TimelineDemo TwoClipTimeline(Scene scene, SceneObject figure, MeshPlayerZTR player)
    {
        MeshTimelineZTR adapter = figure.AddComponent<MeshTimelineZTR>();
        SceneObject directorObj = scene.CreateObject("Director");
        PlayableDirector director = directorObj.AddComponent<PlayableDirector>();
        var track = new TrackZTR { Name = "volumetric" };
        var asset = new TimelineAsset();
        asset.Tracks.Add(track);
        director.playableAsset = asset;
        director.SetGenericBinding(track, adapter);
        director.SetReferenceValue("figure", adapter);
        TimelineDemo demo = directorObj.AddComponent<TimelineDemo>();
        demo.playerZTR = player;
        demo.playableDirector = director;
        (int frames, float fps) = StreamFacts(player.sourceUrl);
        int half = Math.Max(1, frames / 2);
        int last = Math.Max(half + 1, frames - 1);
        double first = ClipLength(half, fps), second = ClipLength(last - half, fps);
        AddClip(track, 0, first, 0, half);
        AddClip(track, first + 0.5, second, half, last);
        return demo;
    }

    /// <summary>Seconds a clip of <paramref name="frames"/> frames lasts on the viewer's timeline.</summary>
    public static double ClipLength(int frames, float fps) => fps > 0 ? Math.Max(2.0, frames / (double)fps) : 2.0;

    /// <summary>The stream's frame count and rate, from a reader of its own that is closed again; zeros when it cannot be opened.</summary>
    private static (int Frames, float Fps) StreamFacts(string file)
    {
        int key = -1;
        MeshReaderZTR? reader = MeshReaderZTR.CreateMeshReader(ref key);
        if (reader is null || !reader.OpenMeshStreamSync(file, false, 0)) return (0, 0);
        (int, float) facts = (reader.SourceNbFrames, reader.SourceFPS);
        reader.CloseReader();
        return facts;
    }

    private static void AddClip(TrackZTR track, double start, double length, int first, int last)
    {
        var clip = new PlayableAssetZTR { meshTimelineZTR = new ExposedReference<MeshTimelineZTR> { exposedName = "figure" } };
        clip.kavriPlayableBehaviour.firstFrame = first;
        clip.kavriPlayableBehaviour.lastFrame = last;
        track.AddClip(clip, start, length);
    }
}

/// <summary>What the viewer's script commands reach; the demo is absent in the authoring preview.</summary>
public sealed record Viewer(MeshPlayerZTR Player, BasicDemo? Demo, ViewerMode Mode, MeshVfxZTR? Effects, ViewerProblem Problem);
