/*
 * Checks the text, visibility, size and two-second timer of the message box on a headless host
 * whose clock the tests step by hand. The constructor builds the main scene and takes the box from
 * MessageBoxCtrl.Instance; each test then calls ShowError and advances time. A new text does not
 * cancel the timer of an earlier one, so whichever timer comes due first hides the box.
 */
using Tarvex.App.Scenes;
using Tarvex.App.Shell;
using Tarvex.Engine;
using Tarvex.Engine.Hosting;

namespace Tarvex.App.Tests.Shell;

public sealed class MessageBoxCtrlTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly MessageBoxCtrl _box;

    public MessageBoxCtrlTests()
    {
        MainScene.Build(_host.Scene);
        _box = MessageBoxCtrl.Instance!;
        _host.StepFrames(1);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Also false when a parent is hidden, so it tells whether the box can really be seen.
    /// </summary>
    private bool Shown => _box.box!.Object.ActiveInHierarchy;
    private string Text => _box.msg!.Text;

    [Fact]
    public void It_registers_itself_and_starts_hidden()
    {
        Assert.NotNull(_box.box);
        Assert.False(Shown);
    }

    [Fact]
    public void A_text_shows_for_two_seconds()
    {
        _box.ShowError("手机号格式错误");
        Assert.True(Shown);
        Assert.Equal("手机号格式错误", Text);

        // The two steps bracket the limit: visible at 1.999 s, hidden at 2 s.
        _host.StepSeconds(1.999);
        Assert.True(Shown);
        _host.StepSeconds(0.001);
        Assert.False(Shown);
    }

    [Fact]
    public void A_second_text_replaces_the_first_at_once_and_the_first_timer_still_hides_the_box()
    {
        _box.ShowError("A");
        _host.StepSeconds(1.5);
        _box.ShowError("B");
        Assert.Equal("B", Text);
        Assert.True(Shown);

        _host.StepSeconds(0.5); // the timer of "A"
        Assert.False(Shown);
        Assert.Equal("B", Text);

        // B's timer is due at 1.5 + 2 = 3.5 s, the sum of the three steps. An empty scheduler then
        // proves that both timers have run.
        _host.StepSeconds(1.5); // the timer of "B" finds it hidden and leaves it so
        Assert.False(Shown);
        Assert.Equal(0, _host.Scene.Scheduler.PendingCount);
    }

    [Fact]
    public void Two_calls_in_one_frame_leave_the_second_text_for_two_seconds()
    {
        _box.ShowError("first");
        _box.ShowError("second");
        Assert.Equal("second", Text);
        _host.StepSeconds(1.99);
        Assert.True(Shown);
        _host.StepSeconds(0.01);
        Assert.False(Shown);
    }

    [Fact]
    public void The_box_is_sized_to_the_new_text_in_the_same_frame()
    {
        _box.ShowError("短");
        // No frame runs between the calls, so ShowError itself must have updated the size.
        float shortWidth = _box.box!.Size.X;
        _box.ShowError("服务器繁忙，请稍后再试");
        float longWidth = _box.box.Size.X;
        Assert.True(longWidth > shortWidth, $"{longWidth} > {shortWidth}");

        _box.ShowError(new string('长', 200)); // wraps instead of leaving the screen
        Assert.True(_box.box.Size.X <= MessageBoxLayout.MaxWidth + 0.01f);
        Assert.True(_box.box.Size.Y > _box.msg!.FontSize * 3);
    }

    [Fact]
    public void A_box_shown_again_after_hiding_gets_a_fresh_two_seconds()
    {
        _box.ShowError("A");
        // A's timer has run out by now, so none is left to cut B short.
        _host.StepSeconds(2);
        Assert.False(Shown);
        _box.ShowError("B");
        _host.StepSeconds(1.9);
        Assert.True(Shown);
        _host.StepSeconds(0.1);
        Assert.False(Shown);
    }
}
