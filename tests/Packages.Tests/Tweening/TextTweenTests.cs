/*
 * Checks tweens that type a text into the fixture's label, one character after another. Each test
 * starts a tween, steps the headless host and compares the whole label text, so the expected
 * strings follow from elapsed time over time per character, rounded down.
 */
using Tarvex.Packages.Tweening;

namespace Tarvex.Packages.Tests.Tweening;

public sealed class TextTweenTests : IDisposable
{
    private readonly TweenFixture _f = new();

    public void Dispose() => _f.Dispose();

    // "Loading..." has 10 characters: one more every 0.3 s of a 3 s loop.
    [Theory]
    [InlineData(0.29, "")]
    [InlineData(0.3, "L")]
    [InlineData(1.5, "Loadi")]
    [InlineData(2.99, "Loading..")]
    [InlineData(3.1, "")]
    [InlineData(4.5, "Loadi")]
    [InlineData(31.2, "Load")]
    public void A_looping_typing_tween_spells_the_text_out_again_in_every_loop(double seconds, string expected)
    {
        _f.Label.Text = "Loading...";
        _f.Label.TweenText("Loading...", 3).SetLoops(-1);
        // 31.2 s is ten whole loops and 1.2 s, and 1.2 / 0.3 gives 4 characters, "Load".
        _f.Host.StepSeconds(seconds);
        Assert.Equal(expected, _f.Label.Text);
    }

    [Fact]
    public void A_single_typing_tween_ends_on_the_whole_text()
    {
        Tween t = _f.Label.TweenText("你好，世界", 1);
        // Half of five characters is 2.5, of which two are shown.
        _f.Host.StepSeconds(0.5);
        Assert.Equal("你好", _f.Label.Text);
        _f.Host.StepSeconds(0.5);
        Assert.Equal("你好，世界", _f.Label.Text);
        Assert.True(t.IsComplete);
    }

    [Theory]
    [InlineData(0.0, "")]
    [InlineData(0.5, "<b>H")]
    [InlineData(0.99, "<b>H")]
    [InlineData(1.0, "<b>Hi</b>")]
    public void Rich_text_tags_are_written_whole_and_cost_no_typing_time(double fraction, string expected)
    {
        // Only "H" and "i" take time, 1 s each. The opening tag comes with the first letter and
        // the closing tag with the last.
        _f.Label.TweenText("<b>Hi</b>", 2);
        _f.Host.StepSeconds(fraction * 2);
        Assert.Equal(expected, _f.Label.Text);
    }

    [Fact]
    public void Without_rich_text_tags_are_typed_like_any_other_character()
    {
        _f.Label.TweenText("<b>", 3, richText: false);
        _f.Host.StepSeconds(2);
        Assert.Equal("<b", _f.Label.Text);
    }

    [Fact]
    public void A_killed_typing_tween_leaves_the_label_as_it_was_and_touches_it_no_more()
    {
        Tween t = _f.Label.TweenText("Loading...", 3).SetLoops(-1);
        _f.Host.StepSeconds(1.2);
        t.Kill();
        _f.Label.Text = "set later";
        // A full loop, in which a live tween would overwrite the label.
        _f.Host.StepSeconds(3);
        Assert.Equal("set later", _f.Label.Text);
    }
}
