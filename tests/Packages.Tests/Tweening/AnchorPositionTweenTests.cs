/*
 * Checks how position tweens move, loop, pause and end, with time that passes only when a test
 * steps the fixture's 60 fps host. A test starts a tween on the fixture's box, steps frames or
 * seconds, and reads the box's x, which runs linearly so that expected values follow from the
 * elapsed share of the loop.
 */
using System.Numerics;
using Tarvex.Packages.Tweening;

namespace Tarvex.Packages.Tests.Tweening;

public sealed class AnchorPositionTweenTests : IDisposable
{
    private readonly TweenFixture _f = new();

    public void Dispose() => _f.Dispose();

    private float X => _f.Rect.AnchoredPosition.X;

    [Theory]
    [InlineData(0.25, 25)]
    [InlineData(0.5, 50)]
    [InlineData(0.9, 90)]
    [InlineData(1.0, 100)]
    [InlineData(3.0, 100)]
    public void A_single_loop_moves_linearly_and_stops_at_the_target(double seconds, float expected)
    {
        Tween t = _f.Rect.TweenAnchorPosition(new Vector2(100, 0), 1);
        _f.Host.StepSeconds(seconds);
        Assert.Equal(expected, X, 3);
        Assert.Equal(seconds >= 1, t.IsComplete);
    }

    [Theory]
    [InlineData(1.25, 25)]
    [InlineData(2.5, 50)]
    [InlineData(10.75, 75)]
    public void Endless_restart_loops_begin_each_repetition_at_the_start_value(double seconds, float expected)
    {
        _f.Rect.AnchoredPosition = new Vector2(-100, 0);
        Tween t = _f.Rect.TweenAnchorPosition(new Vector2(100, 0), 2).SetLoops(-1, LoopType.Restart);
        // The cases count in loops, and a loop lasts 2 s. 10.75 loops are 21.5 s; three quarters
        // of the way from -100 to 100 is -100 + 75 * 2 = 50.
        _f.Host.StepSeconds(seconds * 2);
        Assert.Equal(-100 + expected * 2, X, 2);
        Assert.True(t.IsActive);
        Assert.False(t.IsComplete);
    }

    [Fact]
    public void The_frame_after_a_loop_ends_is_back_near_the_start_and_never_past_the_target()
    {
        // 60 units in 60 frames make 1 unit a frame, so a value carried past the target would show
        // up as more than 60.
        _f.Rect.TweenAnchorPosition(new Vector2(60, 0), 1).SetLoops(-1);
        float max = float.MinValue;
        for (int i = 0; i < 3 * 60; i++)
        {
            _f.Host.StepFrames(1);
            max = Math.Max(max, X);
        }
        Assert.True(max <= 60);
        _f.Host.StepFrames(1); // 1/60 s into the fourth loop
        Assert.Equal(1, X, 3);
    }

    [Fact]
    public void A_paused_tween_holds_its_value_and_resumes_where_it_was()
    {
        Tween t = _f.Rect.TweenAnchorPosition(new Vector2(100, 0), 1);
        _f.Host.StepSeconds(0.5);
        t.Pause();
        // Longer than the whole tween: if paused time counted, x would be 100 and not 50.
        _f.Host.StepSeconds(5);
        Assert.Equal(50, X, 3);
        Assert.False(t.IsPlaying);
        t.Play();
        _f.Host.StepSeconds(0.25);
        Assert.Equal(75, X, 3);
    }

    [Theory]
    [InlineData(false, 40)]
    [InlineData(true, 100)]
    public void Kill_stops_the_tween_where_it_is_unless_asked_to_complete(bool complete, float expected)
    {
        bool completed = false;
        Tween t = _f.Rect.TweenAnchorPosition(new Vector2(100, 0), 1).SetLoops(-1);
        // Must stay uncalled in both cases: even a kill that jumps to the end value does not count
        // as completion.
        t.OnComplete = () => completed = true;
        _f.Host.StepSeconds(0.4);
        t.Kill(complete);
        _f.Host.StepSeconds(1);
        Assert.Equal(expected, X, 3);
        Assert.False(t.IsActive);
        Assert.False(completed);
        Assert.Equal(0, Runner.ActiveCount);
    }

    [Fact]
    public void A_tween_made_during_a_frame_first_moves_in_the_next_frame()
    {
        _f.Host.StepFrames(1);
        var maker = _f.Host.Scene.CreateObject("Maker").AddComponent<MakesTweenInUpdate>();
        maker.Rect = _f.Rect;
        _f.Host.StepFrames(1);
        Assert.Equal(0, X);
        // Six frames at 100 units a second are 6 * 100 / 60 = 10. Had the tween also moved in the
        // frame that made it, x would be about 11.67.
        _f.Host.StepFrames(6);
        Assert.Equal(10, X, 3); // 6 frames of 1/60 s on a 0.1 s tween to 10... at 100 per second
    }

    [Fact]
    public void A_destroyed_target_ends_its_tween_quietly()
    {
        Tween t = _f.Rect.TweenAnchorPosition(new Vector2(100, 0), 1).SetLoops(-1);
        _f.Host.StepFrames(1);
        _f.Rect.Object.Destroy();
        _f.Host.StepFrames(2);
        Assert.False(t.IsActive);
    }

    private TweenRunner Runner => TweenRunner.For(_f.Host.Scene);

    private sealed class MakesTweenInUpdate : Engine.Component
    {
        public Engine.Ui.UiRect? Rect;

        protected override void OnUpdate()
        {
            if (Rect is null) return;
            Rect.TweenAnchorPosition(new Vector2(100, 0), 1);
            // Cleared so that one tween is made, not another in each frame.
            Rect = null;
        }
    }
}
