namespace Tarvex.EndToEnd.Tests;

/// <summary>Kiosk mode covers the whole screen, with the phone-shaped canvas centred between bars.</summary>
public class KioskWindowTests
{
    [Fact]
    public void TheFullscreenWindowCoversTheScreenWithTheCanvasCentred()
    {
        AppRun run = AppRun.Start(nameof(TheFullscreenWindowCoversTheScreenWithTheCanvasCentred), """
            wait 3 frames
            run show-error 手机号格式错误
            screenshot kiosk.png
            quit
            """, "--fullscreen", "--window", "450x975");

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}:\n{run.Output}");
        PngImage shot = PngImage.Load(Path.Combine(run.Folder, "kiosk.png"));
        // The test's Xvfb screen, not the --window size given beside the flag.
        Assert.Equal((1280, 1024), (shot.Width, shot.Height));
        Assert.Contains("full screen on the primary monitor, 1280x1024", run.Log);

        // 1024 px high holds the 2436-unit phone at 0.42: 473 px of canvas, from x = 404 to 876.
        (int left, int right) = (402, 878);
        for (int y = 0; y < shot.Height; y += 9)
        {
            for (int x = 0; x < left; x += 7) Assert.True(shot[x, y] == (0, 0, 0), $"the left bar is not clear at {x},{y}: {shot[x, y]}");
            for (int x = right + 1; x < shot.Width; x += 7) Assert.True(shot[x, y] == (0, 0, 0), $"the right bar is not clear at {x},{y}: {shot[x, y]}");
        }
        // The canvas is drawn edge to edge in height, just inside both of its sides.
        foreach (int y in new[] { 2, shot.Height / 2, shot.Height - 3 })
        {
            Assert.NotEqual(((byte)0, (byte)0, (byte)0), shot[(left + right) / 2, y]);
            Assert.NotEqual(((byte)0, (byte)0, (byte)0), shot[left + 6, 20]);
            Assert.NotEqual(((byte)0, (byte)0, (byte)0), shot[right - 6, 20]);
        }
    }

    [Fact]
    public void CtrlAltQQuitsTheOrderlyWayAndItsPartsAloneDoNot()
    {
        ulong[][] chords =
        [
            [XKeyboard.Q],
            [XKeyboard.ControlL, XKeyboard.Q],
            [XKeyboard.AltL, XKeyboard.Q],
            [XKeyboard.ControlL, XKeyboard.AltL, XKeyboard.Q],
        ];
        AppRun run = AppRun.StartAndPress(nameof(CtrlAltQQuitsTheOrderlyWayAndItsPartsAloneDoNot), "ready.png", chords, """
            wait 3 frames
            screenshot ready.png
            wait 60s
            quit
            """, "--fullscreen");

        // Every chord found the app running: Q, Ctrl+Q and Alt+Q left it be, and the last one ended it.
        Assert.True(run.ChordsBeforeEnd == chords.Length, $"{run.ChordsBeforeEnd} chords pressed:\n{run.Output}");
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}:\n{run.Output}");
        Assert.Contains("Ctrl+Alt+Q was pressed", run.Log);
        // The closing of an orderly stop, as after closing the window.
        Assert.Contains("window: ", run.Log);
        Assert.DoesNotContain("[test] killed", run.Output);
    }
}
