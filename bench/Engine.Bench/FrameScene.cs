namespace Tarvex.Engine.Bench;

/// <summary>
/// A scene with 10,000 components: each has per-frame and late work; a tenth also keeps a repeating named call, a
/// tenth runs a routine, and a thousand one-shot timers wait far in the future. A canvas of 250 boxes sized to their
/// labels gets its layout pass as the window does before drawing. Frames are run steady or with one kind of change.
/// </summary>
public sealed class FrameScene
{
    public const int Components = 10_000;
    public const int Labels = 250;
    private const long FrameTicks = FrameTime.TicksPerSecond / 60;

    private readonly Scene _scene = new();
    private readonly List<Ui.Label> _labels = new();
    // Texts made up front, so a changed label costs the engine's work and not the benchmark's string building.
    private readonly string[][] _texts = new string[Labels][];
    private SceneObject? _spawned;
    private long _frames;

    public FrameScene()
    {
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
        for (int i = 0; i < 120; i++) Steady();
    }

    /// <summary>The frame a scene runs when nothing changes.</summary>
    public void Steady()
    {
        _scene.RunFrame(FrameTicks);
        _scene.Ui.RebuildLayouts();
        _frames++;
    }

    /// <summary>One object with per-frame and late work appears, and the one of the previous frame goes.</summary>
    public void CreateAndDestroyOne()
    {
        _spawned?.Destroy();
        _spawned = _scene.CreateObject("spawned");
        _spawned.AddComponent<Worker>();
        Steady();
    }

    /// <summary>The first <paramref name="count"/> labels show a new text.</summary>
    public void ChangeLabels(int count)
    {
        int variant = (int)(_frames & 1);
        for (int i = 0; i < count; i++) _labels[i].Text = _texts[i][variant];
        Steady();
    }

    /// <summary>The frames of <see cref="Changes"/>, in that order, on one new scene; delegates cross engine loads.</summary>
    public static Action[] Frames()
    {
        var scene = new FrameScene();
        return [scene.Steady, scene.CreateAndDestroyOne, () => scene.ChangeLabels(1), () => scene.ChangeLabels(Labels)];
    }

    public static readonly string[] Changes = ["steady", "one object created and destroyed", "one label changed", "250 labels changed"];

    private void BuildCanvas()
    {
        SceneObject canvas = _scene.CreateObject("Canvas");
        canvas.AddComponent<Ui.Canvas>();
        canvas.AddComponent<Ui.UiRect>().Stretch();
        for (int i = 0; i < Labels; i++)
        {
            SceneObject box = _scene.CreateObject("Box" + i, canvas);
            box.AddComponent<Ui.UiRect>();
            box.AddComponent<Ui.Image>();
            box.AddComponent<Ui.ContentFit>().Padding = new System.Numerics.Vector2(10, 10);
            SceneObject text = _scene.CreateObject("Text", box);
            text.AddComponent<Ui.UiRect>();
            Ui.Label label = text.AddComponent<Ui.Label>();
            label.Text = "提示 " + i;
            text.AddComponent<Ui.ContentFit>().MaxWidth = 600;
            _labels.Add(label);
            _texts[i] = [$"第 {i} 条提示已更新", $"Notice {i} changed again"];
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
