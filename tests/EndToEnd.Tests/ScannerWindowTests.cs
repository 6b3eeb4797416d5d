using System.Numerics;
using Tarvex.Tests.Pictures;

namespace Tarvex.EndToEnd.Tests;

/// <summary>
/// The scanner screen in the real window over the virtual camera: a code on a desk is read and raised, a picture
/// without one keeps the scanner going, and the close control hides the screen.
/// </summary>
public class ScannerWindowTests
{
    private const string Equipment = "EQ-2024-000731";

    // The web application opens the scanner only after camera use was allowed at start.
    private const string Allow = "--Permissions:Camera=allow";

    [Fact]
    public void A_code_on_the_desk_is_read_from_a_still_picture_and_hands_the_scanner_back_to_the_web_view()
    {
        string picture = ScannerPictures.Still(ScannerPictures.Folder("still"), "code-on-desk.png", ScannerPictures.OnDesk(Equipment));

        // Opened as the page's "openCamera" opens it; a read code goes to the web shell, which closes the scanner.
        AppRun run = AppRun.Start(nameof(A_code_on_the_desk_is_read_from_a_still_picture_and_hands_the_scanner_back_to_the_web_view), """
            wait 3 frames
            expect-hidden Canvas/QRCanvas
            run open-scanner rentalEquipment
            wait-for 10s Canvas/WebView
            expect-hidden Canvas/QRCanvas
            quit
            """, Allow, $"--Camera:Virtual={picture}");

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}:\n{run.Output}");
        // The camera opens when the screen is shown, not before.
        int asked = run.Log.IndexOf("open-scanner rentalEquipment", StringComparison.Ordinal);
        Assert.InRange(asked, 0, run.Log.IndexOf("OPEN QR", StringComparison.Ordinal));
        Assert.Contains("b" + Equipment, run.Log);
        Assert.Contains("Close QR", run.Log);
        Assert.DoesNotContain("[error]", run.Log);
    }

    [Fact]
    public void A_code_is_read_from_a_clip_of_a_moving_hand()
    {
        string clip = ScannerPictures.Clip(ScannerPictures.Folder("clip"), "code-on-desk.mp4", ScannerPictures.OnDesk("设备租赁 A-17"));

        AppRun run = AppRun.Start(nameof(A_code_is_read_from_a_clip_of_a_moving_hand), """
            wait 3 frames
            run open-scanner repairEquipment
            wait 2s
            screenshot scanning.png
            quit
            """, Allow, $"--Camera:Virtual={clip}");

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}:\n{run.Output}");
        Assert.Contains("b设备租赁 A-17", run.Log);
        Assert.DoesNotContain("[error]", run.Log);
    }

    [Fact]
    public void A_dark_picture_without_a_code_keeps_scanning_and_shows_the_light_hint()
    {
        CodeShot blank = ScannerPictures.OnDesk("") with { Light = new Vector3(0.22f) };
        string picture = ScannerPictures.Still(ScannerPictures.Folder("dark"), "dark-desk.png", blank);

        AppRun run = AppRun.Start(nameof(A_dark_picture_without_a_code_keeps_scanning_and_shows_the_light_hint), """
            wait 3 frames
            run open-scanner myEquipment
            wait 2s
            expect-visible Canvas/QRCanvas
            expect-visible Canvas/QRCanvas/DarkHint
            screenshot dark.png
            quit
            """, Allow, $"--Camera:Virtual={picture}");

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}:\n{run.Output}");
        Assert.Contains("OPEN QR", run.Log);
        // Every read is followed by the listeners line; none came.
        Assert.DoesNotContain("scan result listeners", run.Log);
        Assert.DoesNotContain("[error]", run.Log);
    }

    [Fact]
    public void A_refused_camera_reads_nothing_says_so_and_reads_the_code_once_allowed_from_the_notice()
    {
        string picture = ScannerPictures.Still(ScannerPictures.Folder("refused"), "code-on-desk.png", ScannerPictures.OnDesk(Equipment));

        // Refused at the start; signed in by the page's own means, the web application opens the scanner anyway.
        AppRun run = AppRun.Start(nameof(A_refused_camera_reads_nothing_says_so_and_reads_the_code_once_allowed_from_the_notice), """
            wait 3 frames
            click Canvas/Permission/Dialog/Card/Deny_Btn
            wait 3 frames
            run open-web
            wait 2s
            run open-scanner rentalEquipment
            wait 1s
            expect-visible Canvas/QRCanvas/CameraDenied
            expect-visible Canvas/QRCanvas
            screenshot refused.png
            press Escape
            wait 3 frames
            expect-hidden Canvas/QRCanvas
            run open-scanner rentalEquipment
            wait 3 frames
            click Canvas/QRCanvas/CameraDenied/Allow_Btn
            wait 3 frames
            click Canvas/Permission/Dialog/Card/Allow_Btn
            wait-for 10s Canvas/WebView
            expect-hidden Canvas/QRCanvas
            quit
            """, $"--Camera:Virtual={picture}");

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}:\n{run.Output}");
        int allowed = run.Log.IndexOf("camera permission allowed by the user", StringComparison.Ordinal);
        Assert.True(allowed > 0, run.Log);
        Assert.Contains("camera use is not allowed", run.Log[..allowed]);
        // Nothing was read while refused; the code came after the allow.
        Assert.DoesNotContain("b" + Equipment, run.Log[..allowed]);
        Assert.Contains("b" + Equipment, run.Log[allowed..]);
        Assert.DoesNotContain("[error]", run.Log);
    }

    internal static bool Brownish((byte R, byte G, byte B) p) => p.R > p.B + 30 && p.R > 70;
}
