using System.Text.RegularExpressions;
using ZXing;
using ZXing.Common;

namespace Tarvex.EndToEnd.Tests;

/// <summary>
/// The web shell in the real window with the real browser against the built-in sandbox's web application: the
/// entry page, each action of it, sharing with a readable QR code, the scanner road, a foreign page's messages,
/// a killed browser, quitting, and the first visit remembered across a restart.
/// </summary>
public partial class WebShellWindowTests
{
    // A token the page keeps in its storage as after a sign-in; it must never reach the log.
    private const string Token = "e2e7f3a9c1token5d";

    // Start-up asks for the camera before it opens the first page; these runs answer yes without the dialog.
    internal const string AllowCamera = "--Permissions:Camera=allow";

    [Fact]
    public void TheWebApplicationsRoadsWorkInTheWindow()
    {
        AppRun run = AppRun.Start(nameof(TheWebApplicationsRoadsWorkInTheWindow), $$"""
            # the entry page, as start-up opens it, with the token a sign-in adds
            run open-web /?token={{Token}}
            wait 3 frames
            run page-eval window.ready === true && document.title
            wait-for 20s text:page:首页
            wait 500ms
            screenshot index.png
            expect-visible text:page:首页

            # settings: the cache size and the token
            run page-do document.getElementById('settings').click()
            wait 1s
            run page-eval document.getElementById('size').textContent + '|' + document.getElementById('token').textContent
            wait-for 10s text:page:缓存大小 0B|已带令牌
            screenshot settings.png

            # a real tap on the page's back button brings the entry page back
            run page-eval (function(){var r=document.getElementById('back').getBoundingClientRect();return (r.left+r.width/2)/innerWidth+' '+(r.top+r.height/2)/innerHeight})()
            wait 1s
            run tap-at-probe
            wait 1s
            run page-eval document.title
            wait-for 10s text:page:首页

            # version page, then Escape is the back key
            run page-do document.getElementById('version').click()
            wait 1s
            run page-eval document.title
            wait-for 10s text:page:版本信息
            screenshot version.png
            expect-visible Canvas/WebView/Back_btn
            press Escape
            wait 1s
            run page-eval document.title
            wait-for 10s text:page:首页

            # clearing the cache opens settings without a token
            run page-do document.getElementById('clear').click()
            wait 1s
            run page-eval document.getElementById('cleared').textContent + '|' + document.getElementById('token').textContent
            wait-for 10s text:page:缓存已清除|无令牌
            run page-do history.back()
            wait 1s

            # the first visit is remembered (checked by the next start)
            run page-do document.getElementById('visited').click()
            wait 500ms

            # the scanner road: the web view hides, the scanner shows, a scan opens the equipment page
            run page-do document.getElementById('rent').click()
            wait-for 10s Canvas/QRCanvas
            expect-hidden Canvas/WebView
            run scan-result E100&x=1
            wait-for 10s Canvas/WebView
            expect-hidden Canvas/QRCanvas
            run page-eval document.getElementById('scanned').textContent + '|' + document.getElementById('token').textContent + '|' + document.title
            wait-for 10s text:page:设备编号 E100&x=1|已带令牌|设备租赁
            screenshot equipment.png
            run page-do history.back()
            wait 1s

            # sharing needs a real session: the sandbox's demo sign-in page keeps one in the pages' storage
            run dev-page /dev/demo-sign-in
            run page-eval document.title + '|' + document.getElementById('signed').textContent
            wait-for 10s text:page:首页|已登录
            run page-do document.getElementById('friends').click()
            wait-for 10s Canvas/ShareSheet/Panel/QR
            wait 2s
            screenshot share.png
            click Canvas/ShareSheet/Panel/Close
            expect-hidden Canvas/ShareSheet
            # Escape closes it too, and the page under it stays where it is
            run page-do document.getElementById('friends').click()
            wait-for 10s Canvas/ShareSheet/Panel/QR
            press Escape
            wait 3 frames
            expect-hidden Canvas/ShareSheet
            run page-eval document.getElementById('friends') !== null
            wait-for 10s text:page:true

            # a page of another origin is shown, but its messages are dropped
            run page-do document.getElementById('foreign').click()
            wait 2s
            run page-eval document.title
            wait-for 10s text:page:外部页面
            screenshot foreign.png
            run page-do history.back()
            wait 1s

            # the browser dies; the page comes back
            run kill-browser
            wait 3s
            run page-eval document.title
            wait-for 20s text:page:首页
            screenshot after-crash.png

            # quitting from the page ends the app with exit code 0
            run page-do document.getElementById('quit').click()
            wait 10s
            """, AllowCamera);

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}:\n{run.Output}");
        string log = run.Log;
        Assert.Contains("quit requested", log);
        Assert.DoesNotContain("script failed", log);
        Assert.Contains("StartCamera", log);
        Assert.Matches("a message from http://localhost:\\d+ was dropped", log);
        Assert.Contains("restarted; loading the last page again", log);
        Assert.DoesNotContain(Token, log);
        Assert.DoesNotMatch(UnmaskedToken(), log);
        Assert.DoesNotContain("pwd=8866", log);
        // The demo sign-in's token, issued by the sandbox, is nowhere in what the app wrote.
        SecretSearch.AssertNothingLeaked(run);

        string? link = ReadQrCode(Path.Combine(run.Folder, "share.png"));
        Assert.NotNull(link);
        Assert.Matches(@"^http://127\.0\.0\.1:\d+/share\?id=1&pwd=8866$", link);

        // The entry page is drawn: the page's blue buttons and dark heading are in the window's picture.
        PngImage index = PngImage.Load(Path.Combine(run.Folder, "index.png"));
        Assert.True(Count(index, (r, g, b) => b > 200 && r < 120) > 5000, "the entry page's buttons are not on screen");

        // The next start remembers the first visit: the entry page opens without "&status=0".
        AppRun again = AppRun.Restart(run, nameof(TheWebApplicationsRoadsWorkInTheWindow) + "-restart", """
            run open-web
            wait 3 frames
            run page-eval window.ready === true && getComputedStyle(document.getElementById('first')).display
            wait-for 20s text:page:none
            screenshot index-again.png
            quit
            """, AllowCamera);
        Assert.True(again.ExitCode == 0, $"exit code {again.ExitCode}:\n{again.Output}");
        // Both runs log into the shared data folder; the second opened the entry page alone.
        Assert.Matches(@"opening the web application: http://127\.0\.0\.1:\d+/index\?type=app\r?\n", run.Log);
    }

    [Fact]
    public void ALogoutFromThePageTakesItsTokenOutOfTheBrowsersProfile()
    {
        // Start-up opens the entry page itself: a page opened by the script before start-up has run would leave
        // start-up to run at the logout, which shows the screens.
        AppRun run = AppRun.Start(nameof(ALogoutFromThePageTakesItsTokenOutOfTheBrowsersProfile), """
            wait 3 frames
            run page-eval window.ready === true && document.title
            wait-for 20s text:page:首页

            # the demo sign-in keeps a token the sandbox issued in the page's local storage, on disk a few seconds later
            run dev-page /dev/demo-sign-in
            run page-eval document.title + '|' + document.getElementById('signed').textContent
            wait-for 10s text:page:首页|已登录
            wait 8s

            # the web application's own logout button sends "loginOut"
            run page-do document.getElementById('logout').click()
            wait-for 10s Canvas/Screens/PassWordLogin
            wait 3s
            screenshot after-logout.png
            quit
            """, AllowCamera);

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}:\n{run.Output}");
        Assert.Contains("logged out; every preference deleted", run.Log);
        Assert.Matches(@"web view: the stored data of http://127\.0\.0\.1:\d+ was cleared", run.Log);
        Assert.Contains("local and session storage removed from the browser's profile", run.Log);
        SecretSearch.AssertNothingLeakedAfterLogout(run);
    }

    // A phone reads the code off a real screen; in a 450-pixel window its modules are a few pixels wide, so the
    // picture is also tried at twice the size, as a closer look would give.
    private static string? ReadQrCode(string png)
    {
        PngImage image = PngImage.Load(png);
        var reader = new BarcodeReaderGeneric { Options = new DecodingOptions { PossibleFormats = [BarcodeFormat.QR_CODE], TryHarder = true } };
        string? text = reader.Decode(new RGBLuminanceSource(image.Rgba, image.Width, image.Height, RGBLuminanceSource.BitmapFormat.RGBA32))?.Text;
        if (text is not null) return text;
        int w = image.Width * 2, h = image.Height * 2;
        var doubled = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                Array.Copy(image.Rgba, ((y / 2) * image.Width + x / 2) * 4, doubled, (y * w + x) * 4, 4);
        return reader.Decode(new RGBLuminanceSource(doubled, w, h, RGBLuminanceSource.BitmapFormat.RGBA32))?.Text;
    }

    private static int Count(PngImage image, Func<byte, byte, byte, bool> match)
    {
        int n = 0;
        for (int y = 0; y < image.Height; y++)
        for (int x = 0; x < image.Width; x++)
        {
            (byte r, byte g, byte b) = image[x, y];
            if (match(r, g, b)) n++;
        }
        return n;
    }

    [GeneratedRegex(@"token=(?!\*\*\*)[^&\s""]+")]
    private static partial Regex UnmaskedToken();
}
