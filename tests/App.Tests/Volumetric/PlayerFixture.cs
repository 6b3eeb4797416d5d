using System.Diagnostics;
using Tarvex.Engine;
using Tarvex.Engine.Graphics;
using Tarvex.Engine.Hosting;
using Tarvex.Engine.Media;
using zenthra;

namespace Tarvex.App.Tests.Volumetric;

/// <summary>
/// A headless scene with one volumetric object as a scene would set it up: video player, mesh filter, renderer
/// with a lit material, and the player component, given its settings before the object becomes active.
/// </summary>
public sealed class PlayerFixture : IDisposable
{
    private readonly int _hostFps;

    public PlayerFixture(int frames, double fps = 30, int hostFps = 60, IMeshStreamPlugin? plugin = null, IMeshPluginGlobals? globals = null, int audioRate = 0)
    {
        _hostFps = hostFps;
        Host = new HeadlessHost(new HeadlessOptions { FramesPerSecond = hostFps });
        Video = new FakeVideoBackend(frames, fps, audioRate);
        Host.Services.Media = Video;
        Object = Host.Scene.CreateObject("MeshCubeZTR");
        Object.SetActive(false);
        VideoPlayer = Object.AddComponent<VideoPlayer>();
        Filter = Object.AddComponent<MeshFilter>();
        Renderer = Object.AddComponent<MeshRenderer>();
        Renderer.SharedMaterial = new Material(Shading.Lit);
        var player = new MeshPlayerZTR { pairLog = new AvPairLog(10_000) { ReadTextureCode = true } };
        if (plugin is not null) player.Plugin = plugin;
        if (globals is not null) player.PluginGlobals = globals;
        Player = (MeshPlayerZTR)Object.AddComponent(player);
        Player.videoPlayer = VideoPlayer;
    }

    public HeadlessHost Host { get; }
    public FakeVideoBackend Video { get; }
    public SceneObject Object { get; }
    public VideoPlayer VideoPlayer { get; }
    public MeshFilter Filter { get; }
    public MeshRenderer Renderer { get; }
    public MeshPlayerZTR Player { get; }
    public AvPairLog Pairs => Player.pairLog!;

    /// <summary>Activates the object with <paramref name="url"/>: the player prepares the video and opens the stream.</summary>
    public void Enable(string url, int startFrame = 0, bool autoPlay = true)
    {
        Player.sourceUrl = url;
        Player.awakeStartFrame = startFrame;
        Player.autoPlay = autoPlay;
        Object.SetActive(true);
        Assert.True(StepUntil(() => Player.isOpened), "the stream did not open");
    }

    /// <summary>
    /// Steps frames until <paramref name="condition"/> holds. The plugin and the video open on worker threads, so
    /// the bound is wall-clock time, generous for a busy machine.
    /// </summary>
    public bool StepUntil(Func<bool> condition, double seconds = 30)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds) return false;
            Host.StepFrames(1);
        }
        return true;
    }

    /// <summary>
    /// As <see cref="StepUntil"/>, but no faster than the host's frames would come in a window: the plugin's decode
    /// thread then has the real time a player gives it, however fast a test could step, and however busy the
    /// machine is with other work.
    /// </summary>
    public bool StepPacedUntil(Func<bool> condition, double seconds = 60)
    {
        var clock = Stopwatch.StartNew();
        double frameSeconds = 1.0 / _hostFps;
        long stepped = 0;
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds) return false;
            Host.StepFrames(1);
            stepped++;
            double ahead = stepped * frameSeconds - clock.Elapsed.TotalSeconds;
            if (ahead > 0) Thread.Sleep(TimeSpan.FromSeconds(ahead));
        }
        return true;
    }

    public void Dispose() => Host.Dispose();
}
