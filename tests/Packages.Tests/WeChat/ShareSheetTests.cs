/*
 * Checks whether the share sheet or the page beneath it receives key presses, using a headless
 * scene. The constructor builds a canvas with a page that records its keys, creates the sheet and
 * clicks the page so that it holds the keys. Each test then opens the sheet, sends clicks and keys
 * through the host, and steps a frame before looking at the result. xUnit makes a new instance for
 * each test, so the scene and the recorded keys start fresh.
 */
using Tarvex.Engine;
using Tarvex.Engine.Hosting;
using Tarvex.Engine.Ui;
using Tarvex.Packages.WeChat;

namespace Tarvex.Packages.Tests.WeChat;

/// <summary>The share sheet opens over the page that asked for it, which holds the keys: Escape is the sheet's.</summary>
public sealed class ShareSheetTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly ShareSheet _sheet;
    private readonly List<Key> _pageKeys = new();

    public ShareSheetTests()
    {
        SceneObject canvas = _host.Scene.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<UiRect>().Stretch();
        SceneObject page = _host.Scene.CreateObject("Page", canvas);
        page.AddComponent<UiRect>().Stretch();
        page.AddComponent<Image>();
        page.AddComponent<TouchSurface>().KeyPressed.AddListener(_pageKeys.Add);
        _sheet = new ShareSheet(_host.Scene, canvas);
        // The page was tapped (its share button), so it holds the keys when the sheet opens.
        _host.Ui.Click("Canvas/Page");
        _host.StepFrames(1);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Also false while the sheet has no root object at all, since the pattern does not match null.
    /// </summary>
    private bool SheetShown => _sheet.Root is { ActiveSelf: true };

    public static TheoryData<string> Openings => new() { "share", "notice" };

    private void Open(string how)
    {
        if (how == "share") _sheet.Share("https://share.test/share?id=7", "标题", "描述", "", toFriend: true);
        else _sheet.Notice("微信支付", "请在手机上支付");
        _host.StepFrames(1);
    }

    [Theory]
    [MemberData(nameof(Openings))]
    public void Escape_closes_the_sheet_and_the_page_under_it_does_not_get_it_and_gets_the_keys_back(string how)
    {
        Open(how);
        Assert.True(SheetShown);
        _host.Ui.Press(Key.Escape);
        _host.StepFrames(1);
        Assert.False(SheetShown);
        // The Escape that closed the sheet must not reach the page as well.
        Assert.Empty(_pageKeys);

        // No click comes in between, so this second Escape arrives only if closing the sheet gave
        // the keys back.
        _host.Ui.Press(Key.Escape);
        _host.StepFrames(1);
        Assert.Equal([Key.Escape], _pageKeys);
    }

    [Fact]
    public void Escape_closes_the_sheet_after_one_of_its_buttons_was_pressed()
    {
        Open("share");
        // The click lands on a button inside the sheet, and Escape must still close it afterwards.
        // The path follows the sheet's object names, so renaming one breaks this test.
        _host.Ui.Click("Canvas/ShareSheet/Panel/LinkRow/Copy");
        _host.StepFrames(1);
        _host.Ui.Press(Key.Escape);
        _host.StepFrames(1);
        Assert.False(SheetShown);
    }

    [Fact]
    public void After_its_close_button_the_next_tap_reaches_the_page()
    {
        Open("share");
        _host.Ui.Click("Canvas/ShareSheet/Panel/Close");
        _host.StepFrames(1);
        Assert.False(SheetShown);
        // The page is not clicked again after the sheet closes, so Enter shows that it holds the
        // keys once more.
        _host.Ui.Press(Key.Enter);
        _host.StepFrames(1);
        Assert.Equal([Key.Enter], _pageKeys);
    }
}
