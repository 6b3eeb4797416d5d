using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tarvex.Engine;
using Tarvex.Engine.Hosting;
using Tarvex.Engine.Ui;
using Tarvex.Packages.Tweening;

namespace Tarvex.Packages.Bench;

/// <summary>
/// Frames of a scene whose only work is two endless tweens (a scan line moving, "Loading..." typing), against the
/// same scene without them: the difference is the tweens' cost, and their allocations per frame should be zero once
/// every prefix of the typed text has been made.
/// </summary>
[MemoryDiagnoser]
public class TweenFrameBenchmark
{
    private HeadlessHost _host = null!;

    [Params(false, true)]
    public bool WithTweens;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        SceneObject canvas = _host.Scene.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<UiRect>().Stretch();
        UiRect line = _host.Scene.CreateObject("Line", canvas).AddComponent<UiRect>();
        Label label = _host.Scene.CreateObject("Loading", canvas).AddComponent<Label>();
        if (WithTweens)
        {
            line.TweenAnchorPosition(new Vector2(0, -800), 2).SetLoops(-1);
            label.TweenText("Loading...", 3).SetLoops(-1);
        }
        _host.StepSeconds(4); // every prefix made
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(OperationsPerInvoke = 60)]
    public void SixtyFrames() => _host.StepFrames(60);
}
