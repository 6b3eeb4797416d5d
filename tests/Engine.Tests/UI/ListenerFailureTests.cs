/*
 * Makes a listener throw on each of several widget kinds and checks what the scene does with the
 * exception in its two error modes. Arm builds the widget named by the theory, attaches the
 * failing listener and leaves the triggering input in the queue, so the failure happens inside the
 * StepFrames call that the test makes afterwards. In log mode a second button, a timer and a
 * Witness component record whether the rest of that frame still ran. In throw mode the same
 * exception has to come out of StepFrames.
 */
using System.Numerics;
using Tarvex.Engine.Tests.Logging;
using Tarvex.Engine.Ui;

namespace Tarvex.Engine.Tests.UI;

/// <summary>A widget listener that throws is a callback failure like any other: logged, and the frame goes on.</summary>
public sealed class ListenerFailureTests : IDisposable
{
    private readonly WidgetFixture _f = new();
    private readonly CapturingSink _log = new();
    private readonly List<string> _frame = new();

    public ListenerFailureTests() => Log.AddSink(_log);

    /// <summary>
    /// The sink is removed from the static Log before the host goes, so nothing logged during or
    /// after its disposal reaches this test's list.
    /// </summary>
    public void Dispose()
    {
        Log.RemoveSink(_log);
        _f.Dispose();
    }

    /// <summary>
    /// Writes its lifecycle callbacks into a journal that the test shares with a timer, which puts
    /// component and scheduler steps in one ordered list.
    /// </summary>
    private sealed class Witness : Component
    {
        public List<string> Journal { get; set; } = new();
        protected override void OnStart() => Journal.Add("start");
        protected override void OnUpdate() => Journal.Add("update");
        protected override void OnLateUpdate() => Journal.Add("late");
        protected override void OnDestroy() => Journal.Add("destroy");
    }

    /// <summary>
    /// Carries the widget's name in its message, so the log assertion matches the failure of the
    /// case under test and not some other error.
    /// </summary>
    private sealed class ListenerFailed(string widget) : Exception($"listener of {widget} failed on purpose");

    /// <summary>Wires a throwing listener to one kind of widget and posts the input that fires it.</summary>
    public static TheoryData<string> Widgets => ["button click", "toggle change", "slider press", "field edit", "field end of editing", "unhandled key"];

    /// <summary>
    /// Leaves the scene one StepFrames away from the failure. The names must match those in
    /// Widgets; an unknown one throws at once instead of letting a case pass with nothing armed.
    /// </summary>
    private void Arm(string widget)
    {
        void Fail() => throw new ListenerFailed(widget);
        switch (widget)
        {
            case "button click":
                var button = _f.Widget("B", new Vector2(500, 500), new Vector2(200, 200)).AddComponent<Button>();
                button.OnClick.AddListener(Fail);
                PostClick(button.Object);
                break;
            case "toggle change":
                var toggle = _f.Widget("T", new Vector2(500, 500), new Vector2(200, 200)).AddComponent<Toggle>();
                toggle.ValueChanged.AddListener(_ => Fail());
                PostClick(toggle.Object);
                break;
            case "slider press":
                var slider = _f.Widget("S", new Vector2(500, 500), new Vector2(800, 60)).AddComponent<Slider>();
                slider.PointerPressed.AddListener(Fail);
                PostClick(slider.Object);
                break;
            case "field edit":
                TextInput edited = _f.Input("F", new Vector2(500, 1500));
                // Typed text goes to the focused field, so the click has to be complete before the
                // text is posted. The listener is added after it, which leaves the posted edit as
                // its trigger.
                _f.Host.Ui.Click(edited);
                edited.ValueChanged.AddListener(_ => Fail());
                _f.Scene.Ui.Post(InputEvent.Typed("1"));
                break;
            case "field end of editing":
                TextInput ended = _f.Input("F", new Vector2(500, 1500));
                _f.Host.Ui.Click(ended);
                ended.EndEdit.AddListener(_ => Fail());
                _f.Scene.Ui.Post(InputEvent.Press(Key.Enter));
                break;
            case "unhandled key":
                // No field has been focused in this case, so Escape falls through to the scene's
                // unhandled key event.
                _f.Scene.Ui.UnhandledKey.AddListener(_ => Fail());
                _f.Scene.Ui.Post(InputEvent.Press(Key.Escape));
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(widget), widget, "no such widget");
        }
    }

    /// <summary>
    /// Queues press and release without running a frame, unlike the host's Click helper, so the
    /// caller decides which frame handles them.
    /// </summary>
    private void PostClick(SceneObject widget)
    {
        Vector2 at = _f.Host.Ui.ScreenCenter(widget);
        _f.Scene.Ui.Post(InputEvent.Down(at));
        _f.Scene.Ui.Post(InputEvent.Up(at));
    }

    [Theory]
    [MemberData(nameof(Widgets))]
    public void In_log_mode_the_failure_is_logged_and_the_rest_of_the_frame_runs(string widget)
    {
        _f.Scene.ErrorMode = ComponentErrorMode.Log;
        // Input is posted, but runs only in the next frame, with everything this frame has queued.
        Arm(widget);
        // Stands at y 2000, clear of the armed widgets at 500 and 1500. Its click is queued behind
        // the failing input, so a count of 1 shows that the queue was worked through after the
        // exception.
        var later = _f.Widget("Later", new Vector2(500, 2000), new Vector2(200, 200)).AddComponent<Button>();
        int laterClicks = 0;
        later.OnClick.AddListener(() => laterClicks++);
        PostClick(later.Object);
        SceneObject witness = _f.Scene.CreateObject("witness");
        witness.AddComponent(new Witness { Journal = _frame });
        _f.Scene.Scheduler.After(0, () => _frame.Add("timer"));
        // Destroyed before its first frame, the object still starts, updates and late-updates; the
        // expected journal puts the destruction at the end of that frame.
        witness.Destroy();

        _f.Host.StepFrames(1);

        Assert.Equal(["start", "update", "timer", "late", "destroy"], _frame);
        Assert.Equal(1, laterClicks);
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains($"listener of {widget} failed on purpose"));
    }

    [Theory]
    [MemberData(nameof(Widgets))]
    public void In_throw_mode_the_failure_leaves_the_frame_so_a_test_sees_it(string widget)
    {
        Arm(widget);
        // ErrorMode is left as the fixture's host sets it. Assert.Throws demands the exact type,
        // so an exception wrapped in another would fail here.
        Assert.Throws<ListenerFailed>(() => _f.Host.StepFrames(1));
    }
}
