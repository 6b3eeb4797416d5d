using BenchmarkDotNet.Attributes;

namespace Tarvex.Engine.Bench;

/// <summary>
/// One frame of a scene with 10,000 components: each has per-frame and late work; a tenth also keeps a repeating
/// named call, a tenth runs a routine, and a thousand one-shot timers wait far in the future. A canvas of 500
/// widgets, half of them sized to their text, gets its layout pass as the window does before drawing.
/// Target: under 1 ms a frame and no allocation in the steady state.
/// </summary>
[MemoryDiagnoser]
public class FrameLoopBenchmark
{
    private const int Components = 10_000;
    private const long FrameTicks = FrameTime.TicksPerSecond / 60;
    private Scene _scene = null!;

    [GlobalSetup]
    public void Setup()
    {
        _scene = new Scene();
        for (int i = 0; i < Components / 100; i++)
        {
            SceneObject parent = _scene.CreateObject("group" + i);
            for (int j = 0; j < 100; j++)
            {
                var worker = _scene.CreateObject("w" + j, parent).AddComponent<Worker>();
                int n = i * 100 + j;
                if (n % 10 == 0) worker.CallRepeating(nameof(Worker.Tick), 0, 0.25);
                if (n % 10 == 1) worker.StartRoutine(worker.Pulse());
            }
        }
        for (int i = 0; i < 1000; i++) _scene.Scheduler.After(3600 + i, static () => { });
        BuildCanvas();
        // Warm up: starts, first routine steps and list growth happen before the measured frames.
        for (int i = 0; i < 120; i++) _scene.RunFrame(FrameTicks);
    }

    [Benchmark(Description = "frame, 10k components")]
    public void Frame()
    {
        _scene.RunFrame(FrameTicks);
        _scene.Ui.RebuildLayouts();
    }

    private void BuildCanvas()
    {
        SceneObject canvas = _scene.CreateObject("Canvas");
        canvas.AddComponent<Ui.Canvas>();
        canvas.AddComponent<Ui.UiRect>().Stretch();
        for (int i = 0; i < 250; i++)
        {
            SceneObject box = _scene.CreateObject("Box" + i, canvas);
            box.AddComponent<Ui.UiRect>();
            box.AddComponent<Ui.Image>();
            box.AddComponent<Ui.ContentFit>().Padding = new System.Numerics.Vector2(10, 10);
            SceneObject text = _scene.CreateObject("Text", box);
            text.AddComponent<Ui.UiRect>();
            text.AddComponent<Ui.Label>().Text = "提示 " + i;
            text.AddComponent<Ui.ContentFit>().MaxWidth = 600;
        }
    }

    private sealed class Worker : Component
    {
        private float _position;
        private float _late;
        private int _ticks;

        public void Tick() => _ticks++;

        public IEnumerator<Wait> Pulse()
        {
            while (true)
            {
                yield return Wait.NextFrame;
                _position += 1;
                yield return Wait.Seconds(0.1);
            }
        }

        protected override void OnUpdate() => _position += (float)Time.Delta;

        protected override void OnLateUpdate() => _late = _position * 0.5f;
    }
}
