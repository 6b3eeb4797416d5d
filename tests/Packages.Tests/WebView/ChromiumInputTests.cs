/*
 * Sends touches, wheel turns, text and keys through the browser backend and reads their effect
 * back by evaluating script in the page. The tests share one browser from the class fixture, so
 * what one leaves behind is there for the next; OpenPage registers and loads the common page again
 * and resets its scroll position and results. Input takes effect some time after the call returns,
 * so the checks poll with WaitFor instead of asserting at once.
 */
using System.Numerics;
using Tarvex.Packages.WebView;

namespace Tarvex.Packages.Tests.WebView;

/// <summary>The window's input as the real page gets it: taps, drag-scrolling, the wheel, typed Chinese and keys.</summary>
public sealed class ChromiumInputTests(BrowserFixture browser) : IClassFixture<BrowserFixture>
{
    /// <summary>
    /// With no body margin the button covers 0,0 to 200,80 in CSS pixels, so a touch at 100,40 hits
    /// its centre. The tall div gives the page room to scroll. The submit handler keeps the field's
    /// value and returns false, so that Enter does not navigate away and lose it.
    /// </summary>
    private const string Page =
        "<meta name='viewport' content='width=device-width,initial-scale=1'><style>body{margin:0}button{display:block;width:200px;height:80px}</style>" +
        "<button id='b' onclick='window.tapped=(window.tapped||0)+1'>tap</button>" +
        "<form onsubmit='window.submitted=document.getElementById(\"t\").value;return false'><input id='t' style='width:300px;height:60px'></form>" +
        "<div style='height:4000px'>long</div><script>window.ready = true</script>";

    private void OpenPage()
    {
        browser.Server.Page("/input", Page);
        browser.Open(browser.Server.Origin + "/input");
        browser.Evaluate("window.scrollTo(0, 0); window.tapped = 0; window.submitted = undefined");
    }

    [Fact]
    public void A_tap_clicks_what_is_under_it()
    {
        OpenPage();
        browser.Backend.Touch(WebTouchKind.Start, new Vector2(100, 40));
        browser.Backend.Touch(WebTouchKind.End, new Vector2(100, 40));
        // Evaluate gives the result as JSON text: the number 1 comes back bare, while a string
        // comes back inside quotes, as in the Enter test below.
        Assert.True(BrowserFixture.WaitFor(() => browser.Evaluate("window.tapped") == "1"), "the tap did not click the button");
    }

    [Fact]
    public void A_wide_page_zoomed_out_to_the_phone_width_is_tapped_where_it_is_shown()
    {
        // No viewport tag: the page lays out 980 pixels wide and is shown at 375/980 of its size.
        browser.Server.Page("/wide", "<body style='margin:0;width:980px'><button id='b' style='position:absolute;left:600px;top:200px;width:200px;height:100px' onclick='window.tapped=1'>x</button><script>window.ready = true</script>");
        browser.Open(browser.Server.Origin + "/wide");
        // 375/980 is about 0.38, so a limit of 0.5 tells the zoomed-out page from one shown at
        // full size.
        Assert.True(BrowserFixture.WaitFor(() => browser.Evaluate("visualViewport.scale < 0.5") == "true"), "the page was not zoomed out");
        double scale = double.Parse(browser.Evaluate("visualViewport.scale")!, System.Globalization.CultureInfo.InvariantCulture);
        // The user taps the picture they see; wait until the picture showing the zoom has arrived.
        Assert.True(BrowserFixture.WaitFor(() => Math.Abs(browser.Backend.PageScale - scale) < 0.01), "no picture of the zoomed-out page");
        // The button spans 600 to 800 by 200 to 300 on the page, so its centre is 700,250, shown
        // at about 268,96. Taken as page coordinates, 268,96 would miss the button, so the test
        // passes only if the touch is mapped through the zoom.
        var shown = new Vector2((float)(700 * scale), (float)(250 * scale));
        browser.Backend.Touch(WebTouchKind.Start, shown);
        browser.Backend.Touch(WebTouchKind.End, shown);
        Assert.True(BrowserFixture.WaitFor(() => browser.Evaluate("window.tapped") == "1"), "the tap missed the button");
    }

    [Fact]
    public void A_drag_up_scrolls_the_page_and_the_wheel_scrolls_it_too()
    {
        OpenPage();
        browser.Backend.Touch(WebTouchKind.Start, new Vector2(150, 500));
        // The finger travels 300 pixels in steps of 20, while the check asks for more than 100, so
        // some travel may be lost before scrolling begins.
        for (int y = 480; y >= 200; y -= 20) browser.Backend.Touch(WebTouchKind.Move, new Vector2(150, y));
        browser.Backend.Touch(WebTouchKind.End, new Vector2(150, 200));
        Assert.True(BrowserFixture.WaitFor(() => double.Parse(browser.Evaluate("window.scrollY") ?? "0", System.Globalization.CultureInfo.InvariantCulture) > 100), "dragging did not scroll");

        // Back to the top, or the offset left by the drag would satisfy the wheel check by itself.
        browser.Evaluate("window.scrollTo(0, 0)");
        browser.Backend.Wheel(new Vector2(150, 300), new Vector2(0, 300));
        Assert.True(BrowserFixture.WaitFor(() => double.Parse(browser.Evaluate("window.scrollY") ?? "0", System.Globalization.CultureInfo.InvariantCulture) > 100), "the wheel did not scroll");
    }

    [Fact]
    public void Typed_Chinese_goes_into_the_focused_field_and_Enter_submits_it()
    {
        OpenPage();
        browser.Evaluate("document.getElementById('t').focus()");
        browser.Backend.Text("设备 E1");
        // Backspace takes off the 1, so the field reads 设备 E2 only if text and keys arrive in the
        // order they were sent.
        browser.Backend.Key(WebKey.Backspace);
        browser.Backend.Text("2");
        browser.Backend.Key(WebKey.Enter);
        Assert.True(BrowserFixture.WaitFor(() => browser.Evaluate("window.submitted") == "\"设备 E2\""), "the field did not get the text, or Enter did not submit");
    }
}
