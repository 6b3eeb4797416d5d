/*
 * Checks in a real browser that a navigation to the tarvex scheme becomes an entry in
 * browser.Messages while the page stays where it is, and that messages from a foreign origin are
 * dropped. A table of markup and trigger scripts feeds one theory; the other tests use the
 * server's localhost origin and nested frames. The message queue belongs to the browser fixture
 * the tests share.
 */
namespace Tarvex.Packages.Tests.WebView;

/// <summary>Every way a page can navigate to the message scheme, in the real browser: one message each, and the page stays.</summary>
public sealed class ChromiumMessageTests(BrowserFixture browser) : IClassFixture<BrowserFixture>
{
    private const string Message = "tarvex://app?action=getCache&token=t%20k&title=%E4%BD%A0%E5%A5%BD";

    /// <summary>
    /// Each row holds a name for the page path and the failure text, the markup to serve, and the
    /// script that starts the navigation. An empty trigger means that the markup navigates by
    /// itself.
    /// </summary>
    public static TheoryData<string, string, string> Paths => new()
    {
        { "link", $"<a id='x' href='{Message}'>go</a>", "document.getElementById('x').click()" },
        { "href", "", $"location.href = '{Message}'" },
        { "assign", "", $"location.assign('{Message}')" },
        { "replace", "", $"location.replace('{Message}')" },
        { "form-get", "<form id='f' method='get' action='tarvex://app'><input name='action' value='getCache'><input name='token' value='t k'><input name='title' value='你好'></form>", "document.getElementById('f').submit()" },
        { "form-post", $"<form id='f' method='post' action='{Message}'><input name='x' value='1'></form>", "document.getElementById('f').submit()" },
        { "window-open", "", $"window.open('{Message}')" },
        { "iframe", "", $"var f = document.createElement('iframe'); f.src = '{Message}'; document.body.appendChild(f)" },
        { "blank-link", $"<a id='x' target='_blank' href='{Message}'>go</a>", "document.getElementById('x').click()" },
        { "meta-refresh", $"<meta http-equiv='refresh' content='0;url={Message}'>", "" },
    };

    [Theory]
    [MemberData(nameof(Paths))]
    public void Each_way_of_sending_delivers_one_message_and_the_page_stays(string name, string body, string trigger)
    {
        string path = "/send-" + name;
        // The refresh tag belongs in the head. Other markup goes into the body ahead of the script
        // that sets window.ready, so its elements exist by the time the trigger looks them up.
        browser.Server.Page(path, $"<!DOCTYPE html><html><head><meta charset='utf-8'>{(name == "meta-refresh" ? body : "")}</head><body>{(name == "meta-refresh" ? "" : body)}<script>window.ready = true</script></body></html>");
        string url = browser.Server.Origin + path;
        // Cleared before the load, not after it, because the meta refresh can send its message
        // while the test is still waiting for the page.
        browser.Messages.Clear();
        browser.Backend.Load(url);
        Assert.True(BrowserFixture.WaitFor(() => browser.Evaluate("window.ready === true") == "true"), "the page did not load");
        if (trigger.Length > 0) browser.Evaluate(trigger);

        Assert.True(BrowserFixture.WaitFor(() => !browser.Messages.IsEmpty), $"{name}: no message arrived");
        // Late duplicates would come within a few frames.
        Thread.Sleep(400);
        Assert.Single(browser.Messages);
        browser.Messages.TryPeek(out var message);
        Assert.Equal("getCache", message!.Args["action"]);
        // The POST form is held only to its action argument; the other rows must deliver token and
        // title as well.
        if (name != "form-post")
        {
            // The address writes the space as %20 and the GET form writes it as +, and both must
            // come out as a space.
            Assert.Equal("t k", message.Args["token"]);
            Assert.Equal("你好", message.Args["title"]);
        }
        Assert.Equal("true", browser.Evaluate("location.href === '" + url + "' && window.ready === true"));
    }

    [Fact]
    public void A_page_of_another_origin_is_shown_but_its_messages_are_dropped()
    {
        browser.Server.Page("/foreign", "<script>window.ready = true</script><p>foreign</p>");
        string url = browser.Server.ForeignOrigin + "/foreign";
        browser.Open(url);
        browser.Evaluate($"location.href = '{Message}'");
        browser.Evaluate($"window.open('{Message}')");
        // A dropped message leaves nothing to wait for, so the test gives both attempts a fixed
        // time to arrive and then looks.
        Thread.Sleep(600);
        Assert.Empty(browser.Messages);
        Assert.Equal("\"foreign\"", browser.Evaluate("document.body.innerText.trim()"));
    }

    [Fact]
    public void A_foreign_frame_inside_a_trusted_page_cannot_send()
    {
        // Sends as soon as it loads. The same server delivers it, so only the host name in the
        // frame's address makes it foreign to the outer page.
        browser.Server.Page("/inner", $"<script>location.href = '{Message}'</script>");
        // The srcdoc frame holds just a link and sends nothing until it is clicked, so the first
        // check below concerns the foreign frame alone.
        browser.Server.Page("/outer", $"<iframe src='{browser.Server.ForeignOrigin}/inner'></iframe><iframe srcdoc=\"<a id=x href='tarvex://app?action=out'>x</a>\"></iframe><script>window.ready = true</script>");
        browser.Open(browser.Server.Origin + "/outer");
        Thread.Sleep(800);
        Assert.Empty(browser.Messages);
        // An srcdoc frame belongs to its parent's origin.
        browser.Evaluate("document.querySelectorAll('iframe')[1].contentDocument.getElementById('x').click()");
        Assert.True(BrowserFixture.WaitFor(() => !browser.Messages.IsEmpty), "the srcdoc frame's message did not arrive");
        // One message and not two, so the foreign frame's attempt has not turned up late either.
        Assert.Single(browser.Messages);
    }
}
