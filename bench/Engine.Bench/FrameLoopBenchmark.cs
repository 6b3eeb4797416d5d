using BenchmarkDotNet.Attributes;

namespace Tarvex.Engine.Bench;

/// <summary>
/// Frames of <see cref="FrameScene"/>: steady, and with one kind of change each. Targets: a steady frame under 1 ms
/// with no allocation; a single change (one object created and destroyed, one label's text) within 1.1x of the
/// steady frame and under 1 KB a frame. <c>--compare DIR</c> runs the same frames against the engine in DIR too.
/// </summary>
[MemoryDiagnoser]
public class FrameLoopBenchmark
{
    private FrameScene _scene = null!;

    [GlobalSetup]
    public void Setup() => _scene = new FrameScene();

    [Benchmark(Baseline = true, Description = "steady frame, 10k components")]
    public void Frame() => _scene.Steady();

    [Benchmark(Description = "one object created and destroyed")]
    public void CreateAndDestroyOne() => _scene.CreateAndDestroyOne();

    [Benchmark(Description = "one label changed")]
    public void OneLabelChanged() => _scene.ChangeLabels(1);

    [Benchmark(Description = "250 labels changed")]
    public void AllLabelsChanged() => _scene.ChangeLabels(FrameScene.Labels);
}
