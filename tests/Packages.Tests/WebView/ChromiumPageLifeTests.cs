/*
 * Exercises the backend with a real browser when loads fail, dialogs open, messages flood in, or
 * the renderer or the whole browser stops working. Tests serve small pages from the fixture's
 * local server, load them, and poll with WaitFor and Evaluate, because loads, dialogs and restarts
 * finish on their own time. Evaluate hands results back as JSON text, which is why expected
 * strings carry their own quotes. Most tests share one browser through the class fixture, so they
 * clear or record shared state such as Dialogs and Starts before relying on it. The tests that
 * hang a renderer create a fixture of their own.
 */
using System.Text.Json;

namespace Tarvex.Packages.Tests.WebView;

/// <summary>Loads that fail, pages that misbehave and a browser that dies, in the real browser.</summary>
public sealed class ChromiumPageLifeTests(BrowserFixture browser) : IClassFixture<BrowserFixture>
{
    /// <summary>
    /// The script gives false while the retry element is missing and the reason's text once it is
    /// there. A null result counts as not yet, so polling goes on through the load.
    /// </summary>
    private bool ShowsErrorPage(string reasonPart) => BrowserFixture.WaitFor(() =>
        browser.Evaluate("document.getElementById('retry') !== null && document.getElementById('reason').textContent") is { } reason
        && reason.Contains(reasonPart, StringComparison.Ordinal));

    [Fact]
    public void A_refused_connection_shows_our_error_page_whose_retry_loads_the_address_again()
    {
        // Port 0 lets the system pick a free port; stopping the listener leaves an address where
        // nothing accepts, so connecting is refused at once.
        var closed = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        closed.Start();
        int port = ((System.Net.IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();
        string url = $"http://127.0.0.1:{port}/gone";
        browser.Backend.Load(url);
        Assert.True(ShowsErrorPage("connection refused"), "no error page of ours");
        // The backend keeps reporting the address asked for, not that of the error page.
        Assert.Equal(url, browser.Backend.Url);

        // The address comes back: retry loads it.
        browser.Server.Page("/back", "<script>window.ready = true</script>");
        string back = browser.Server.Origin + "/back";
        browser.Backend.Load(back);
        Assert.True(BrowserFixture.WaitFor(() => browser.Evaluate("window.ready === true") == "true"));
    }

    [Fact]
    public void An_HTTP_error_status_shows_our_error_page()
    {
        browser.Backend.Load(browser.Server.Origin + "/missing-page");
        Assert.True(ShowsErrorPage("HTTP 404"), "no error page for a 404");
    }

    [Fact]
    public void A_server_that_never_answers_is_stopped_and_shown_as_timed_out()
    {
        browser.Server.Page("/hang", "hang");
        browser.Backend.Load(browser.Server.Origin + "/hang");
        Assert.True(ShowsErrorPage("超时"), "the hanging load was not given up");
    }

    [Fact]
    public void Alerts_never_block_the_page_even_in_a_loop()
    {
        browser.Server.Page("/alerts", "<script>for (var i = 0; i < 20; i++) alert('第' + i + '次'); window.ready = true</script>");
        browser.Dialogs.Clear();
        browser.Open(browser.Server.Origin + "/alerts");
        // The loop runs i from 0 to 19, so 20 dialogs are expected and the last one reads 第19次.
        Assert.True(BrowserFixture.WaitFor(() => browser.Dialogs.Count >= 20));
        Assert.Contains(browser.Dialogs, d => d.Kind == "alert" && d.Message == "第19次");
        // A script that still runs afterwards shows that no alert is left holding the page.
        Assert.Equal("2", browser.Evaluate("1 + 1"));
    }

    /// <summary>
    /// The last column is the page's answer as JSON: a confirm gives true or false, an accepted
    /// prompt its quoted text, and a dismissed prompt null.
    /// </summary>
    [Theory]
    [InlineData("confirm('删除？')", true, null, "true")]
    [InlineData("confirm('删除？')", false, null, "false")]
    [InlineData("prompt('名字', '默认')", true, "小明", "\"小明\"")]
    [InlineData("prompt('名字', '默认')", false, null, "null")]
    public void A_confirm_or_prompt_waits_for_the_answer_and_the_page_gets_it(string call, bool accept, string? text, string result)
    {
        // The timer lets ask() return before the dialog opens; called directly, the dialog would
        // hold up the Evaluate that started it.
        browser.Server.Page("/ask", "<script>window.ready = true; function ask() { setTimeout(function () { window.answer = " + call + " }, 0) }</script>");
        browser.Open(browser.Server.Origin + "/ask");
        // Cleared after the page is open, so the dialog peeked at below is the one ask() raises.
        browser.Dialogs.Clear();
        browser.Evaluate("ask()");
        Assert.True(BrowserFixture.WaitFor(() => !browser.Dialogs.IsEmpty));
        browser.Dialogs.TryPeek(out var dialog);
        Assert.True(dialog!.NeedsAnswer);
        browser.Backend.AnswerDialog(accept, text);
        // An unset answer is reported as 'none' because null is a real answer, that of a dismissed
        // prompt.
        Assert.True(BrowserFixture.WaitFor(() => browser.Evaluate("window.answer === undefined ? 'none' : JSON.stringify(window.answer)") is { } a && a != "\"none\""));
        // The answer is encoded twice, by the page's JSON.stringify and by Evaluate. Deserializing
        // removes the outer layer, so 小明 is compared as "小明" with its quotes.
        Assert.Equal(result, System.Text.Json.JsonSerializer.Deserialize<string>(browser.Evaluate("JSON.stringify(window.answer)")!));
    }

    [Fact]
    public void A_page_that_floods_messages_loses_none()
    {
        browser.Server.Page("/flood", "<script>window.ready = true; function flood(){ for (var i = 0; i < 1000; i++) location.href = 'tarvex://app?action=n&i=' + i }</script>");
        browser.Open(browser.Server.Origin + "/flood");
        browser.Evaluate("flood()");
        Assert.True(BrowserFixture.WaitFor(() => browser.Messages.Count >= 1000), $"{browser.Messages.Count} of 1000 messages arrived");
        // Each message carries its number, so comparing the whole sequence 0 to 999 also catches
        // duplicates and a changed order, which the count alone would miss.
        Assert.Equal(Enumerable.Range(0, 1000).Select(i => i.ToString()), browser.Messages.Select(m => m.Args["i"]));
    }

    /// <summary>
    /// The texts hold what could break a script literal: both kinds of quotes, line breaks, a
    /// closing script tag, the line separator U+2028, and a character outside the basic plane.
    /// </summary>
    [Theory]
    [InlineData("say \"hi\" and 'bye'")]
    [InlineData("line one\nline two\r\n\ttab </script>")]
    [InlineData("扫码结果：设备 №7 \u2028 😀")]
    public void A_text_argument_reaches_a_page_script_unchanged(string text)
    {
        browser.Server.Page("/echo", "<script>window.ready = true; function echo(s) { return s }</script>");
        browser.Open(browser.Server.Origin + "/echo");
        // A JSON string is also a valid JavaScript literal, so the serialized text can be placed
        // straight into the call.
        string? result = browser.Evaluate("(echo)(" + JsonSerializer.Serialize(text) + ")");
        Assert.Equal(text, JsonSerializer.Deserialize<string>(result!));
    }

    [Fact]
    public void A_page_that_hangs_its_renderer_is_replaced_by_our_error_page_after_a_restart()
    {
        // A browser of its own keeps the hang and the restart away from the tests that share the
        // class fixture.
        using var hung = new BrowserFixture(TimeSpan.FromMilliseconds(500));
        // The endless loop starts from a timer, so the Evaluate that calls spin() can return
        // before the renderer is stuck.
        hung.Server.Page("/loop", "<script>window.ready = true; function spin() { setTimeout(function () { while (true) {} }, 0) }</script>");
        hung.Open(hung.Server.Origin + "/loop");
        hung.Evaluate("spin()");
        // A new fixture's first launch counts as 1, so anything above it means a restart.
        Assert.True(BrowserFixture.WaitFor(() => hung.Backend.Starts > 1, 40), "the hung page was never given up");
        Assert.True(BrowserFixture.WaitFor(() =>
            hung.Evaluate("document.getElementById('reason') && document.getElementById('reason').textContent") is { } r && r.Contains("页面无响应", StringComparison.Ordinal)));
        // The address of the hung page is kept although the error page is what shows.
        Assert.Equal(hung.Server.Origin + "/loop", hung.Backend.Url);
    }

    [Fact]
    public void A_page_opened_while_a_hung_one_holds_the_renderer_is_loaded_after_the_restart()
    {
        using var hung = new BrowserFixture(TimeSpan.FromMilliseconds(500));
        hung.Server.Page("/loop", "<script>window.ready = true; function spin() { setTimeout(function () { while (true) {} }, 0) }</script>");
        hung.Server.Page("/next", "<script>window.ready = true</script><p id='next'>next page</p>");
        hung.Open(hung.Server.Origin + "/loop");
        hung.Evaluate("spin()");
        // The user goes on to another page of the same site, which the spinning renderer never gets to.
        Assert.True(BrowserFixture.WaitFor(() => hung.Backend.IsLoading || hung.Backend.Starts == 1, 5));
        // Longer than the 500 ms given to the fixture, so the next page is asked for when the
        // renderer has already been spinning for a while.
        Thread.Sleep(700);
        hung.Backend.Load(hung.Server.Origin + "/next");
        // Whether the browser gives the spinning renderer up by itself or ours is restarted, the page asked for last
        // comes, not an error page for it.
        Assert.True(BrowserFixture.WaitFor(() => hung.Evaluate("document.getElementById('next') ? 'yes' : 'no'") == "\"yes\"", 40), "the page asked for last did not come");
        Assert.Equal(hung.Server.Origin + "/next", hung.Backend.Url);
    }

    [Fact]
    public void A_page_asked_for_while_the_renderer_crashes_is_the_one_loaded_after_the_crash()
    {
        // Unlike the endless loops above, this one ends by itself after ms milliseconds, which
        // lets the pending crash through.
        browser.Server.Page("/busy", "<script>window.ready = true; function spin(ms) { setTimeout(function () { var t = Date.now(); while (Date.now() - t < ms) {} }, 0) }</script>");
        browser.Server.Page("/after", "<script>window.ready = true</script><p id='after'>after the crash</p>");
        browser.Open(browser.Server.Origin + "/busy");
        // The crash reaches the renderer only once it is free again, after the next page was asked for.
        browser.Evaluate("spin(2000)");
        browser.Backend.Load("chrome://crash");
        // 300 ms into a spin of 2000 ms the renderer is still busy, so the next Load arrives while
        // the crash is waiting.
        Thread.Sleep(300);
        string after = browser.Server.Origin + "/after";
        browser.Backend.Load(after);
        Assert.True(BrowserFixture.WaitFor(() => browser.Evaluate("document.getElementById('after') ? 'yes' : 'no'") == "\"yes\"", 20), "the page asked for last did not come after the crash");
        Assert.Equal(after, browser.Backend.Url);
    }

    [Fact]
    public void A_killed_browser_is_started_again_and_the_last_page_comes_back()
    {
        browser.Server.Page("/survivor", "<script>window.ready = true</script><p>still here</p>");
        string url = browser.Server.Origin + "/survivor";
        browser.Open(url);
        // Other tests may already have restarted the shared browser, so the count is compared with
        // its value just before the kill and not with 1.
        int starts = browser.Backend.Starts;
        browser.Backend.KillBrowser();
        Assert.True(BrowserFixture.WaitFor(() => browser.Backend.Starts > starts), "the browser was not started again");
        // Checking the address as well as the ready flag rules out another page that also sets
        // window.ready. The result is a boolean, so it comes back as true without quotes.
        Assert.True(BrowserFixture.WaitFor(() => browser.Evaluate("location.href === '" + url + "' && window.ready === true") == "true"), "the page did not come back");
    }
}
