/*
 * Plays whole scans through the app, from a click in the web page to the page that the scanned
 * code opens. Each test first draws a desk picture, hands its path to the app as the virtual
 * camera, and runs a script that begins with HomePage. The script's own waits and expectations
 * show in the exit code; the log and the screenshots are then checked for what the script can't
 * see.
 */
using System.Numerics;
using Tarvex.Tests.Pictures;

namespace Tarvex.EndToEnd.Tests;

/// <summary>
/// The road of a scan in the real window with the real browser: a button of the web application opens the
/// scanner, the virtual camera shows a code on a desk, and the equipment page of that purpose opens with the
/// scanned id and the page's token; without a code the scanner keeps looking, and its close control goes back.
/// </summary>
public class ScanRoadWindowTests
{
    /// <summary>
    /// Drawn into the camera picture and expected again in the page's text, so the two can't drift
    /// apart.
    /// </summary>
    private const string Equipment = "EQ-2024-000731";
    private const string Token = "scanroad5e1f0token";

    // The web application's first page, opened with the page's token.
    private static readonly string HomePage = $"""
        run open-web /?token={Token}
        wait 3 frames
        run page-eval window.ready === true && document.title
        wait-for 20s text:page:首页
        """;

    // One purpose: its button, the page the scan opens, and a screenshot of it.
    private static string Purpose(string button, string title, string shot) => $"""
        run page-do document.getElementById('{button}').click()
        wait-for 10s Canvas/QRCanvas
        expect-hidden Canvas/WebView
        wait-for 15s Canvas/WebView
        expect-hidden Canvas/QRCanvas
        run page-eval document.getElementById('scanned').textContent + '|' + document.getElementById('token').textContent + '|' + document.title
        wait-for 10s text:page:设备编号 {Equipment}|已带令牌|{title}
        screenshot {shot}
        run page-do document.getElementById('back').click()
        run page-eval window.ready === true && document.title
        wait-for 20s text:page:首页

        """;

    /// <summary>
    /// One run covers the four buttons with the same picture. Each Purpose block ends by going back
    /// and waiting for the first page's title, which the next block needs before it can click its
    /// own button. The title expected at the end of each scan tells the purposes apart, as the id
    /// and token are the same for all.
    /// </summary>
    [Fact]
    public void Each_scan_button_opens_the_scanner_and_the_scanned_code_opens_its_equipment_page()
    {
        // The picture must exist before the start, because its path is a launch argument.
        string picture = ScannerPictures.Still(ScannerPictures.Folder("road"), "code-on-desk.png", ScannerPictures.OnDesk(Equipment));
        AppRun run = AppRun.Start(nameof(Each_scan_button_opens_the_scanner_and_the_scanned_code_opens_its_equipment_page),
            $"""
            {HomePage}
            {Purpose("rent", "设备租赁", "rent.png")}
            {Purpose("add", "设备添加", "add.png")}
            {Purpose("repair", "设备维修", "repair.png")}
            {Purpose("my", "我的设备", "my.png")}
            quit
            """, WebShellWindowTests.AllowCamera, $"--Camera:Virtual={picture}");

        // Checked first, with the app's output as the message, so a failed script step is reported
        // before the log checks that depend on it.
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}:\n{run.Output}");
        // One camera start for each Purpose block in the script: a scan that started it twice, or
        // not at all, changes the count. A new block needs a new number here.
        Assert.Equal(4, CountOf(run.Log, "StartCamera"));
        // The token travels in the address that the script opens, yet it must not turn up in the
        // log.
        Assert.DoesNotContain(Token, run.Log);
        Assert.DoesNotContain("[error]", run.Log);
    }

    [Fact]
    public void A_code_that_holds_address_syntax_reaches_the_page_as_it_is_printed()
    {
        // Put into an address unescaped, this would cut the id to "abc", add a second token and
        // turn "#x" into a fragment. The script therefore expects the full text, then 1 token,
        // false for "evil" being the first one, and a hash of length 0.
        const string hostile = "abc&token=evil#x";
        string picture = ScannerPictures.Still(ScannerPictures.Folder("road-hostile"), "hostile-on-desk.png", ScannerPictures.OnDesk(hostile));
        AppRun run = AppRun.Start(nameof(A_code_that_holds_address_syntax_reaches_the_page_as_it_is_printed),
            $"""
            {HomePage}
            run page-do document.getElementById('rent').click()
            wait-for 10s Canvas/QRCanvas
            wait-for 15s Canvas/WebView
            run page-eval [document.getElementById('scanned').textContent, new URLSearchParams(location.search).getAll('token').length, new URLSearchParams(location.search).get('token') === 'evil', location.hash.length].join('|')
            wait-for 10s text:page:设备编号 {hostile}|1|false|0
            screenshot hostile.png
            quit
            """, WebShellWindowTests.AllowCamera, $"--Camera:Virtual={picture}");

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}:\n{run.Output}");
        Assert.DoesNotContain(Token, run.Log);
        Assert.DoesNotContain("[error]", run.Log);
    }

    /// <summary>
    /// The script waits two seconds with the scanner open before it looks, so that a false read
    /// would have had time to close it, and only then clicks the close control.
    /// </summary>
    [Fact]
    public void Without_a_code_the_scanner_keeps_looking_and_its_close_control_goes_back_to_the_page()
    {
        // Lit at 0.9, far above the 0.22 of the dark desk test, as the checks below look for the
        // desk's colour in the screenshot.
        string picture = ScannerPictures.Still(ScannerPictures.Folder("road-empty"), "empty-desk.png", ScannerPictures.OnDesk("") with { Light = new Vector3(0.9f) });
        AppRun run = AppRun.Start(nameof(Without_a_code_the_scanner_keeps_looking_and_its_close_control_goes_back_to_the_page),
            $"""
            {HomePage}
            run page-do document.getElementById('rent').click()
            wait-for 10s Canvas/QRCanvas
            wait 2s
            expect-visible Canvas/QRCanvas
            expect-hidden Canvas/WebView
            screenshot scanning.png
            click Canvas/QRCanvas/Close
            wait-for 10s Canvas/WebView
            expect-hidden Canvas/QRCanvas
            wait-for 10s text:page:首页
            screenshot back.png
            quit
            """, WebShellWindowTests.AllowCamera, $"--Camera:Virtual={picture}");

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}:\n{run.Output}");
        // This line follows each read, so its absence shows that nothing was decoded and that the
        // closing logged next didn't come from a scan.
        Assert.DoesNotContain("scan result listeners", run.Log);
        Assert.Contains("Close QR", run.Log);
        Assert.DoesNotContain("[error]", run.Log);

        PngImage shown = PngImage.Load(Path.Combine(run.Folder, "scanning.png"));
        PngImage back = PngImage.Load(Path.Combine(run.Folder, "back.png"));
        // The desk shows inside the aiming frame, and is gone once the scanner is closed.
        Assert.True(ScannerWindowTests.Brownish(shown[60, 700]) && ScannerWindowTests.Brownish(shown[390, 450]), $"no camera picture in the frame: {shown[60, 700]} {shown[390, 450]}");
        // The same point was brown while scanning, so the two checks together show that the
        // picture went away.
        Assert.False(ScannerWindowTests.Brownish(back[60, 700]), "the camera picture is still shown after closing");
    }

    /// <summary>
    /// Counts exact, non-overlapping matches by jumping past each one: "aa" is found twice in
    /// "aaaa", not three times. The part must not be empty, as the search moves on by its length.
    /// </summary>
    private static int CountOf(string text, string part)
    {
        int count = 0;
        for (int at = text.IndexOf(part, StringComparison.Ordinal); at >= 0; at = text.IndexOf(part, at + part.Length, StringComparison.Ordinal)) count++;
        return count;
    }
}
