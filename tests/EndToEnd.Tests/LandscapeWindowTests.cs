namespace Tarvex.EndToEnd.Tests;

/// <summary>A landscape window shows the phone-shaped canvas at the window's height, centred between bars.</summary>
public class LandscapeWindowTests
{
    [Fact]
    public void ThePhoneCanvasStandsCentredBetweenBars()
    {
        AppRun run = AppRun.Start(nameof(ThePhoneCanvasStandsCentredBetweenBars), """
            wait 3 frames
            run show-error 手机号格式错误
            screenshot landscape.png
            quit
            """, "--window", "975x450");

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}:\n{run.Output}");
        PngImage shot = PngImage.Load(Path.Combine(run.Folder, "landscape.png"));
        Assert.Equal((975, 450), (shot.Width, shot.Height));

        // 450 px high holds the 2436-unit phone at 0.185: 208 px of canvas, from x = 384 to 591.
        (int left, int right) = (383, 592);
        for (int y = 0; y < shot.Height; y += 7)
        {
            for (int x = 0; x < left; x += 5) Assert.True(shot[x, y] == (0, 0, 0), $"the left bar is not clear at {x},{y}: {shot[x, y]}");
            for (int x = right + 1; x < shot.Width; x += 5) Assert.True(shot[x, y] == (0, 0, 0), $"the right bar is not clear at {x},{y}: {shot[x, y]}");
        }
        // The scene draws over the canvas's own area, and the dark message box is somewhere on it.
        Assert.NotEqual(((byte)0, (byte)0, (byte)0), shot[(left + right) / 2, 20]);
        bool boxShown = false;
        for (int y = 0; y < shot.Height && !boxShown; y++)
            for (int x = left + 1; x < right && !boxShown; x++)
                boxShown = shot[x, y] is var (r, g, b) && r < 90 && g < 90 && b < 90;
        Assert.True(boxShown, "no message box on the canvas");
    }
}
