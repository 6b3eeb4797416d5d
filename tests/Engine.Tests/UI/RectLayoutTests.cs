/*
 * Checks layout arithmetic at three levels: a single rect resolved against its parent, boxes that
 * size themselves to their text, and the breaking of text into lines. The first and last call the
 * layout code directly on plain values. The middle one needs a scene, so it builds a fixture of
 * its own and calls Layout.Rebuild instead of stepping frames.
 */
using System.Numerics;
using Tarvex.Engine.Ui;

namespace Tarvex.Engine.Tests.UI;

public sealed class RectLayoutTests
{
    /// <summary>
    /// Size is the anchor span plus sizeDelta; the pivot lands on the anchor point moved by
    /// anchoredPosition. In the last row the height is 0 + 8 and the pivot is at y 1000 + 430 =
    /// 1430, so the bottom edge is 1430 - 4 = 1426.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, Rect> Cases => new()
    {
        // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta → rect inside a 1000 x 2000 parent at (0, 0)
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(100, 50), new Rect(450, 975, 100, 50) },
        { new(0, 1), new(0, 1), new(0, 1), new(20, -30), new(100, 50), new Rect(20, 1920, 100, 50) },      // top left corner
        { new(1, 0), new(1, 0), new(1, 0), Vector2.Zero, new(100, 50), new Rect(900, 0, 100, 50) },        // bottom right
        { Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new(-40, -40), new Rect(20, 20, 960, 1960) }, // stretched, inset
        { new(0, 0.5f), new(1, 0.5f), new(0.5f, 0.5f), new(0, 430), new(0, 8), new Rect(0, 1426, 1000, 8) },  // a full-width line moved up
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Anchors_pivot_position_and_size_place_the_rect(Vector2 min, Vector2 max, Vector2 pivot, Vector2 pos, Vector2 size, Rect expected)
    {
        var rect = new UiRect { AnchorMin = min, AnchorMax = max, Pivot = pivot, AnchoredPosition = pos, SizeDelta = size };
        Assert.Equal(expected, rect.Resolve(new Rect(0, 0, 1000, 2000)));
    }

    [Fact]
    public void Content_fit_sizes_a_box_to_its_wrapped_text_at_once()
    {
        using var f = new WidgetFixture();
        SceneObject box = f.Widget("Box", new Vector2(500, 500), new Vector2(10, 10));
        box.AddComponent<ContentFit>().Padding = new Vector2(20, 10);
        SceneObject text = f.Scene.CreateObject("Msg", box);
        // The 1 x 1 size is a placeholder that the text's own ContentFit replaces on rebuild.
        text.AddComponent<UiRect>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1, 1));
        var label = text.AddComponent<Label>();
        label.FontSize = 40;
        text.AddComponent<ContentFit>().MaxWidth = 400;

        label.Text = "短";
        Layout.Rebuild(box.GetComponent<UiRect>()!);
        Assert.Equal(new Vector2(40 + 40, 50 + 20), box.GetComponent<UiRect>()!.Size);

        label.Text = new string('长', 25); // 1000 units of text wraps at 400: ten characters a line, three lines
        Layout.Rebuild(box.GetComponent<UiRect>()!);
        Assert.Equal(new Vector2(400 + 40, 3 * 50 + 20), box.GetComponent<UiRect>()!.Size);
    }

    /// <summary>
    /// At size 40 a CJK character takes 40 units, so four fill 160 exactly and still fit. Nine
    /// Latin letters at 22 take 198 of 200, and a tenth would overflow. A null width leaves the
    /// newline as the one reason to break.
    /// </summary>
    [Theory]
    [InlineData("hello world foo", 300f, new[] { "hello world", "foo" })]
    [InlineData("一二三四五六七八", 160f, new[] { "一二三四", "五六七八" })]
    [InlineData("一二三四。五六", 160f, new[] { "一二三", "四。五六" })] // no line starts with "。"
    [InlineData("line1\nline2", null, new[] { "line1", "line2" })]
    [InlineData("averyveryverylongword", 200f, new[] { "averyvery", "verylongw", "ord" })]
    public void Lines_break_between_words_between_cjk_characters_and_inside_overlong_words(string text, float? width, string[] expected) =>
        Assert.Equal(expected, TextLayout.BreakLines(text, 40, width, EstimatedTextMeasurer.Instance));
}
