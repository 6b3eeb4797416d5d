/*
 * Starts the app with scripts or displays that must fail and checks the exit code together with
 * the text that explains it: 1 for a step that does not hold, 2 for a script that cannot be read,
 * 3 for a display that is missing or cannot be opened.
 */
namespace Tarvex.EndToEnd.Tests;

/// <summary>How the real app ends a script that does not hold: a non-zero code and the line that failed.</summary>
public class ScriptExitTests
{
    [Theory]
    [InlineData("check", "wait 1 frame\nexpect-visible Canvas/MessageBox/Box\nquit", 1, "steps.script line 2 (expect-visible Canvas/MessageBox/Box): not visible")]
    [InlineData("syntax", "wait 1 frame\nclik Canvas\nrun no-such-command x", 2, "steps.script:2: unknown step 'clik'")]
    public void AFailingScriptExitsWithItsCodeAndNamesTheLine(string name, string script, int exitCode, string message)
    {
        AppRun run = AppRun.Start("exit-" + name, script);
        Assert.True(run.ExitCode == exitCode, $"exit code {run.ExitCode}, not {exitCode}:\n{run.Output}");
        Assert.Contains(message, run.Output);
        if (exitCode == 2) Assert.Contains("steps.script:3: no command 'no-such-command'", run.Output);
    }

    [Theory]
    [InlineData("no-display", "", "DISPLAY is not set")]
    [InlineData("dead-display", ":4711", "the display \":4711\" cannot be opened")]
    public void WithoutADisplayTheAppExitsWithCode3AndSaysWhy(string name, string display, string message)
    {
        AppRun run = AppRun.StartOn(display, name, "quit");

        Assert.True(run.ExitCode == 3, $"exit code {run.ExitCode}, not 3:\n{run.Output}");
        Assert.Contains(message, run.Output);
    }
}
