using System.Globalization;
using System.Text.RegularExpressions;

namespace Tarvex.EndToEnd.Tests;

/// <summary>
/// Pages that never finish, alert in a loop, flood messages, weigh 50 MB, or crash their renderer: the window keeps
/// drawing and answering. The frame statistics the window logs are kept with the artefacts (not asserted as a time).
/// </summary>
public partial class WebShellReliabilityTests
{
    [Fact]
    public void TheWindowStaysResponsiveWhateverThePageDoes()
    {
        AppRun run = AppRun.Start(nameof(TheWindowStaysResponsiveWhateverThePageDoes), """
            run open-web
            run page-eval window.ready === true && document.title
            wait-for 20s text:page:首页

            # each hostile page in turn; the window must still run a widget and draw
            run dev-page /dev/page/never
            wait 3s
            run show-error 仍在响应 1
            expect-visible Canvas/MessageBox/Box
            screenshot never.png

            run open-web
            wait 2s
            run dev-page /dev/page/alerts
            wait 3s
            run show-error 仍在响应 2
            expect-visible Canvas/MessageBox/Box
            screenshot alerts.png

            run open-web
            wait 2s
            run dev-page /dev/page/flood
            wait 3s
            run show-error 仍在响应 3
            expect-visible Canvas/MessageBox/Box
            screenshot flood.png

            run open-web
            wait 2s
            run dev-page /dev/page/huge
            wait 8s
            run show-error 仍在响应 4
            expect-visible Canvas/MessageBox/Box
            screenshot huge.png

            run web-load chrome://crash
            wait 3s
            run open-web
            run page-eval window.ready === true && document.title
            # A busy machine may still be laying out the huge page in the same renderer.
            wait-for 45s text:page:首页
            screenshot after-crash.png
            quit
            """, WebShellWindowTests.AllowCamera);

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}:\n{run.Output}");
        Assert.DoesNotContain("script failed", run.Log);
        Match stats = WindowStats().Match(run.Log);
        Assert.True(stats.Success, "the window logged no frame statistics");
        File.WriteAllText(Path.Combine(run.Folder, "frame-stats.txt"), stats.Value);
        Assert.True(int.Parse(stats.Groups["frames"].Value, CultureInfo.InvariantCulture) > 300, stats.Value);
    }

    [Fact]
    public void TheBrowserEndsByItselfWhenTheAppIsKilled()
    {
        AppRun run = AppRun.StartAndKill(nameof(TheBrowserEndsByItselfWhenTheAppIsKilled), "up.png", """
            run open-web
            run page-eval window.ready === true && document.title
            wait-for 20s text:page:首页
            screenshot up.png
            wait 60s
            """, WebShellWindowTests.AllowCamera);
        try
        {
            Assert.True(run.Killed, $"the app was not killed:\n{run.Output}");
            Assert.Contains(run.ChildrenAtKill, c => c.Command.Contains("--remote-debugging-pipe", StringComparison.Ordinal) && !c.Command.Contains("--type=", StringComparison.Ordinal));
            // The helpers are checked too, not only the browser: its zygotes and the page's renderer have no pipe of ours.
            Assert.Contains(run.ChildrenAtKill, c => c.Command.Contains("--type=zygote", StringComparison.Ordinal));
            Assert.Contains(run.ChildrenAtKill, c => c.Command.Contains("--type=renderer", StringComparison.Ordinal));
            // Nobody ends it: the kernel closed the app's ends of the DevTools pipes, and that is all it needs.
            Assert.True(run.ChildrenEndWithin(TimeSpan.FromSeconds(10), out string left), "still running after the app was killed:\n" + left);
        }
        finally
        {
            run.ChildrenEndWithin(TimeSpan.Zero, out _);
        }
    }

    /// <summary>
    /// The middle part cannot cross a line break, so the whole match comes from one log line; the
    /// test reads the frames group by name.
    /// </summary>
    [GeneratedRegex(@"window: (?<frames>\d+) frames, work [\d.]+ ms a frame on average[^\n]*slowest [\d.]+ ms")]
    private static partial Regex WindowStats();
}
