/*
 * Drives a three-state machine through triggers and a boolean and checks where it ends up. Setting
 * a parameter only records it; the transition is taken when the host steps a frame. The
 * constructor builds the states and steps once, so each test begins in Idle.
 */
using Tarvex.Engine.Animation;
using Tarvex.Engine.Hosting;

namespace Tarvex.Engine.Tests.Animation;

public sealed class AnimationStateMachineTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly AnimationStateMachine _m;

    public AnimationStateMachineTests()
    {
        // The tree's content: idle, a loop entered by "Loop2", leaving by "quit" or when "isQuit" is on.
        _m = _host.Scene.CreateObject("Tree").AddComponent<AnimationStateMachine>();
        // States and parameters are added first because AddTransition rejects names it does not
        // know. A null source means the transition may start from any state.
        _m.AddState("Idle").AddState("Loop").AddState("Quit")
            .AddTrigger("Loop2").AddTrigger("quit").AddBool("isQuit")
            .AddTransition("Idle", "Loop", AnimationCondition.Trigger("Loop2"))
            .AddTransition("Loop", "Quit", AnimationCondition.Trigger("quit"))
            .AddTransition(null, "Quit", AnimationCondition.Bool("isQuit", true));
        _host.StepFrames(1);
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_trigger_moves_the_machine_in_the_same_frame_and_is_used_up()
    {
        var changes = new List<(string, string)>();
        _m.StateChanged += (a, b) => changes.Add((a, b));
        _m.SetTrigger("Loop2");
        // The trigger is still set here, as no frame has run; taking the transition is what clears
        // it.
        Assert.True(_m.GetTrigger("Loop2"));
        _host.StepFrames(1);
        Assert.Equal("Loop", _m.CurrentState);
        Assert.False(_m.GetTrigger("Loop2"));
        Assert.Equal([("Idle", "Loop")], changes);
    }

    [Fact]
    public void A_trigger_without_a_transition_stays_set_until_one_opens_or_it_is_reset()
    {
        _m.SetTrigger("quit"); // no way from Idle on "quit"
        _host.StepFrames(3);
        Assert.Equal("Idle", _m.CurrentState);
        Assert.True(_m.GetTrigger("quit"));

        _m.SetTrigger("Loop2");
        // Both triggers are set now, yet one frame takes only one transition: Idle to Loop here,
        // Loop to Quit in the next.
        _host.StepFrames(1);
        Assert.Equal("Loop", _m.CurrentState);
        _host.StepFrames(1); // the old "quit" now opens Loop -> Quit
        Assert.Equal("Quit", _m.CurrentState);

        _m.SetTrigger("Loop2");
        _m.ResetTrigger("Loop2");
        Assert.False(_m.GetTrigger("Loop2"));
    }

    [Fact]
    public void A_boolean_opens_the_any_state_transition_and_keeps_its_value()
    {
        _m.SetBool("isQuit", true);
        _host.StepFrames(1);
        Assert.Equal("Quit", _m.CurrentState);
        Assert.True(_m.GetBool("isQuit"));
        _host.StepFrames(5);
        Assert.Equal("Quit", _m.CurrentState); // no re-entering the state it is in
        // Time in the state counts from after the frame that entered it, so five more frames give
        // 5/60 s. Re-entering Quit would have reset it.
        Assert.Equal(5 / 60.0, _m.StateTime, 6);
    }

    [Theory]
    [InlineData("Missing")]
    [InlineData("isQuit")] // a bool set as a trigger
    public void Writes_to_unknown_or_mistyped_parameters_change_nothing(string name)
    {
        _m.SetTrigger(name);
        _host.StepFrames(1);
        Assert.Equal("Idle", _m.CurrentState);
        Assert.False(_m.GetBool("isQuit"));
        Assert.All(_m.Parameters, p => Assert.False(p.Value));
        // The write is counted even though it changed nothing.
        Assert.Equal(1, _m.ParameterWrites);
    }

    [Fact]
    public void Transitions_name_only_existing_states_and_parameters()
    {
        Assert.Throws<ArgumentException>(() => _m.AddTransition("Idle", "Nowhere"));
        Assert.Throws<ArgumentException>(() => _m.AddTransition("Idle", "Loop", AnimationCondition.Trigger("nope")));
        // The name is already taken by the constructor's boolean.
        Assert.Throws<ArgumentException>(() => _m.AddBool("isQuit"));
    }
}
