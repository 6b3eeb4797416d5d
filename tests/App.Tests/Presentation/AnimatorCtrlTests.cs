/*
 * Steps a headless host through the timed sequence of an AnimatorCtrl and checks the state
 * machines at each event. The constructor builds an inactive object tree with two state machines,
 * a third on a hidden child, and a separate sound. Make activates the tree and adds the component,
 * which starts the clock. The trigger, exit and end delays follow one another and finish with
 * onComplete, while the sound waits six seconds on its own.
 */
using Tarvex.App.Presentation;
using Tarvex.Engine;
using Tarvex.Engine.Animation;
using Tarvex.Engine.Audio;
using Tarvex.Engine.Hosting;

namespace Tarvex.App.Tests.Presentation;

public sealed class AnimatorCtrlTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly SceneObject _content;
    private readonly List<AnimationStateMachine> _machines = new();
    /// <summary>
    /// It sits on a hidden child, so the component must neither collect it nor write to it.
    /// </summary>
    private readonly AnimationStateMachine _inactive;
    private readonly AudioSource _sound;

    public AnimatorCtrlTests()
    {
        _content = _host.Scene.CreateObject("Content");
        _content.SetActive(false);
        _machines.Add(Machine(_content));
        _machines.Add(Machine(_host.Scene.CreateObject("Child", _content)));
        SceneObject hidden = _host.Scene.CreateObject("Hidden", _content);
        hidden.SetActive(false);
        _inactive = Machine(hidden);
        _sound = _host.Scene.CreateObject("Sound").AddComponent<AudioSource>();
        string wav = Path.Combine(_host.Services.Paths.PersistentData, "s.ogg");
        Directory.CreateDirectory(Path.GetDirectoryName(wav)!);
        // One byte is enough, because the tests only ask whether the source is playing.
        File.WriteAllBytes(wav, [0]);
        _sound.Clip = AudioClip.FromFile(wav);
    }

    public void Dispose() => _host.Dispose();

    // Parameters only, no transitions: what the sequence sets stays visible.
    private static AnimationStateMachine Machine(SceneObject obj) =>
        obj.AddComponent<AnimationStateMachine>().AddState("Idle").AddTrigger("Loop2").AddTrigger("Loop4").AddTrigger("quit").AddBool("isQuit");

    private AnimatorCtrl Make(AnimatorType type, float trigger = 5, float exit = 2, float end = 3)
    {
        // The content's object is active when the component is made, so it finds the state machines that are live then.
        _content.SetActive(true);
        // The times and the type are set before the component is added, so they are in place when
        // its delays start.
        var ctrl = new AnimatorCtrl { animatorType = type, triggerTime = trigger, exitTime = exit, endTime = end };
        ctrl.AS = _sound;
        _content.AddComponent(ctrl);
        return ctrl;
    }

    /// <summary>
    /// Lists the parameters that are set, sorted by name so that the order of declaration does not
    /// matter: "Loop2,Loop4" when both are set, an empty text when none is.
    /// </summary>
    private static string State(AnimationStateMachine m) =>
        string.Join(",", m.Parameters.Where(p => p.Value).Select(p => p.Name).Order());

    [Fact]
    public void It_takes_the_state_machines_that_are_active_when_it_is_made()
    {
        AnimatorCtrl ctrl = Make(AnimatorType.罗盘);
        Assert.Equal(_machines, ctrl.animator);
        Assert.DoesNotContain(_inactive, ctrl.animator);
    }

    /// <summary>
    /// For 罗盘 the second text still holds Loop2, because no transition uses the trigger up before
    /// Loop4 joins it.
    /// </summary>
    [Theory]
    [InlineData(AnimatorType.罗盘, "Loop2", "Loop2,Loop4")]
    [InlineData(AnimatorType.树, "", "quit")]
    [InlineData(AnimatorType.吊脚楼, "", "isQuit")]
    [InlineData(AnimatorType.蝴蝶妈妈, "", "")]
    public void The_sequence_sets_what_its_type_asks_at_the_trigger_and_exit_events(AnimatorType type, string afterTrigger, string afterExit)
    {
        int completed = 0;
        AnimatorCtrl ctrl = Make(type, trigger: 5, exit: 2, end: 3);
        ctrl.onComplete = () => completed++;

        // Each delay counts from the event before it: trigger at 5 s, exit at 5 + 2 = 7 s, end at
        // 7 + 3 = 10 s. Each is checked 0.01 s early and then on time.
        _host.StepSeconds(4.99);
        Assert.All(_machines, m => Assert.Equal("", State(m)));
        _host.StepSeconds(0.01);
        Assert.All(_machines, m => Assert.Equal(afterTrigger, State(m)));
        _host.StepSeconds(1.99);
        Assert.All(_machines, m => Assert.Equal(afterTrigger, State(m)));
        _host.StepSeconds(0.01);
        Assert.All(_machines, m => Assert.Equal(afterExit, State(m)));
        Assert.Equal(0, _inactive.ParameterWrites);

        _host.StepSeconds(2.99);
        Assert.Equal(0, completed);
        _host.StepSeconds(0.01);
        Assert.Equal(1, completed);
        // Another 30 s is three times the whole sequence, so a repeat would raise the count.
        _host.StepSeconds(30);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void The_butterfly_mother_sets_no_parameter_at_all_but_still_plays_its_sound_after_six_seconds()
    {
        Make(AnimatorType.蝴蝶妈妈, trigger: 1, exit: 1, end: 1);
        // The three delays are 1 s each here, so the six seconds of the sound do not come from
        // them.
        _host.StepSeconds(5.99);
        Assert.False(_sound.IsPlaying);
        _host.StepSeconds(0.01);
        Assert.True(_sound.IsPlaying);
        _host.StepSeconds(10);
        // The number of writes is compared, not the values, so setting a parameter to what it
        // already was would count too.
        Assert.All(_machines, m => Assert.Equal(0, m.ParameterWrites));
    }

    [Fact]
    public void Disabled_two_seconds_in_nothing_happens_and_enabling_again_starts_both_delays_over()
    {
        AnimatorCtrl ctrl = Make(AnimatorType.罗盘, trigger: 5);
        _host.StepSeconds(2);
        ctrl.Enabled = false;
        _host.StepSeconds(10);
        Assert.All(_machines, m => Assert.Equal(0, m.ParameterWrites));
        Assert.False(_sound.IsPlaying);
        // No delayed call may be left waiting, or it would fire although the component is
        // disabled.
        Assert.False(ctrl.IsCalling());

        ctrl.Enabled = true;
        // The full 5 s pass again, not the 3 s that were left when it was disabled. The sound
        // follows at 5 + 0.99 + 0.01 = 6 s after enabling.
        _host.StepSeconds(4.99);
        Assert.All(_machines, m => Assert.False(m.GetTrigger("Loop2")));
        _host.StepSeconds(0.01);
        Assert.All(_machines, m => Assert.True(m.GetTrigger("Loop2")));
        _host.StepSeconds(0.99);
        Assert.False(_sound.IsPlaying);
        _host.StepSeconds(0.01);
        Assert.True(_sound.IsPlaying);
    }

    [Fact]
    public void Disabling_between_the_events_cancels_the_rest_of_the_sequence()
    {
        int completed = 0;
        AnimatorCtrl ctrl = Make(AnimatorType.树, trigger: 1, exit: 2, end: 1);
        ctrl.onComplete = () => completed++;
        // At 2 s the trigger event at 1 s is over and the exit event at 3 s is still to come.
        _host.StepSeconds(2);
        // Here the object is deactivated, not the component, and that must cancel the pending
        // events as well.
        ctrl.Object.SetActive(false);
        _host.StepSeconds(20);
        Assert.All(_machines, m => Assert.False(m.GetTrigger("quit")));
        Assert.Equal(0, completed);
    }

    [Fact]
    public void Without_a_sound_or_a_completion_callback_the_sequence_still_runs()
    {
        AnimatorCtrl ctrl = Make(AnimatorType.吊脚楼, trigger: 0, exit: 0, end: 0);
        ctrl.AS = null;
        // Seven seconds go past the moment when the sound would start, so the missing source is
        // met as well as the missing callback.
        _host.StepSeconds(7);
        Assert.All(_machines, m => Assert.True(m.GetBool("isQuit")));
    }
}
