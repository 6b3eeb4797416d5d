using System.Text.RegularExpressions;

namespace Tarvex.EndToEnd.Tests;

/// <summary>The message box in the real window: shown with a Chinese text, drawn, and gone two seconds later.</summary>
public class MessageBoxWindowTests
{
    private const string Text = "手机号格式错误";

    [Fact]
    public void ShowsTheChineseTextThenHidesAfterTwoSeconds()
    {
        AppRun run = AppRun.Start(nameof(ShowsTheChineseTextThenHidesAfterTwoSeconds), $"""
            # the window settles, the box appears with the text, and is gone 2 s later
            wait 3 frames
            run show-error {Text}
            screenshot shown.png
            expect-visible Canvas/MessageBox/Box
            expect-visible text:{Text}
            expect-text Canvas/MessageBox/Box/Msg {Text}
            # the box keeps the app's scaled time, which a stalled frame may leave behind the script's real time
            wait 1500ms
            expect-visible Canvas/MessageBox/Box
            wait 1s
            expect-hidden Canvas/MessageBox/Box
            expect-hidden text:{Text}
            screenshot hidden.png
            quit
            """);

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}:\n{run.Output}");
        Assert.DoesNotContain("[error]", run.Log);
        AssertFrameCostCountsDrawing(run.Log);
        string shownFile = Path.Combine(run.Folder, "shown.png");
        string hiddenFile = Path.Combine(run.Folder, "hidden.png");
        Assert.True(File.Exists(shownFile), "no screenshot of the box");
        Assert.True(File.Exists(hiddenFile), "no screenshot after the box went");

        PngImage shown = PngImage.Load(shownFile);
        PngImage hidden = PngImage.Load(hiddenFile);
        Assert.Equal((450, 975), (shown.Width, shown.Height));

        // The box is where the two pictures differ; inside it, dark panel and light text must both be drawn.
        (int x0, int y0, int x1, int y1)? box = Difference(shown, hidden);
        Assert.True(box is not null, "the screenshots with and without the box are the same");
        (int left, int top, int right, int bottom) = box.Value;
        Assert.InRange(right - left, 40, 450);
        Assert.InRange(bottom - top, 15, 300);
        int dark = 0, light = 0;
        for (int y = top; y <= bottom; y++)
        for (int x = left; x <= right; x++)
        {
            (byte r, byte g, byte b) = shown[x, y];
            int luminance = (r * 299 + g * 587 + b * 114) / 1000;
            if (luminance < 90) dark++;
            else if (luminance > 170) light++;
        }
        int area = (right - left + 1) * (bottom - top + 1);
        Assert.True(dark > area / 3, $"the panel is missing: {dark} dark pixels of {area}");
        // Seven characters at this size cover some hundreds of pixels; an empty panel has none.
        Assert.True(light > 150, $"no text in the box: {light} light pixels in {left},{top}..{right},{bottom}");
    }

    /// <summary>The closing log line's cost of a frame runs to the buffer swap: drawing is in it, not only the scene.</summary>
    private static void AssertFrameCostCountsDrawing(string log)
    {
        Match m = Regex.Match(log, @"work (\d+\.\d+) ms a frame on average \(scene and layout (\d+\.\d+), drawing and buffer swap (\d+\.\d+)\)");
        Assert.True(m.Success, "no frame cost line in the log");
        double work = Number(m.Groups[1]), scene = Number(m.Groups[2]), drawing = Number(m.Groups[3]);
        Assert.True(drawing > 0, $"drawing cost nothing: {m.Value}");
        Assert.Equal(scene + drawing, work, 0.016); // each figure is rounded to 0.01
    }

    private static double Number(Group g) => double.Parse(g.Value, System.Globalization.CultureInfo.InvariantCulture);

    private static (int, int, int, int)? Difference(PngImage a, PngImage b)
    {
        int left = int.MaxValue, top = int.MaxValue, right = -1, bottom = -1;
        for (int y = 0; y < a.Height; y++)
        for (int x = 0; x < a.Width; x++)
        {
            if (a[x, y] == b[x, y]) continue;
            left = Math.Min(left, x);
            right = Math.Max(right, x);
            top = Math.Min(top, y);
            bottom = Math.Max(bottom, y);
        }
        return right < 0 ? null : (left, top, right, bottom);
    }
}
