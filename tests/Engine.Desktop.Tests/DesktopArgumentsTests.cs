/*
 * Checks how DesktopArguments splits a command line into its own options, errors and a remainder,
 * and what ToOptions makes of the result.
 */
namespace Tarvex.Engine.Desktop.Tests;

public class DesktopArgumentsTests
{
    [Fact]
    public void ReadsItsOwnOptionsAndLeavesTheRestForTheApp()
    {
        // Mixes both spellings, "--name value" and "--name=value". The unknown option and the bare
        // word must come through unchanged and in order.
        DesktopArguments a = DesktopArguments.Parse(["--script", "e2e.script", "--Api:Base=http://x", "--window=600x1300", "--data", "/tmp/d", "extra"]);
        Assert.Empty(a.Errors);
        Assert.Equal("e2e.script", a.ScriptPath);
        Assert.Equal((600, 1300), (a.WindowWidth, a.WindowHeight));
        Assert.Equal(["--Api:Base=http://x", "extra"], a.Remaining);

        DesktopHostOptions options = a.ToOptions();
        Assert.Equal((600, 1300, "e2e.script"), (options.WindowWidth, options.WindowHeight, options.ScriptPath));
        Assert.Equal(Path.GetFullPath("/tmp/d"), options.Paths!.PersistentData);
    }

    /// <summary>
    /// Covers an absent value, an empty one, an option name where a value belongs, and sizes that
    /// are incomplete, too small or not numbers.
    /// </summary>
    [Theory]
    [InlineData("--script")]
    [InlineData("--script=")]
    [InlineData("--data", "--script")]
    [InlineData("--window", "450")]
    [InlineData("--window", "20x20")]
    [InlineData("--window", "axb")]
    public void AMissingOrBadValueIsAnError(params string[] args) =>
        Assert.NotEmpty(DesktopArguments.Parse(args).Errors);

    [Fact]
    public void WithoutOptionsTheWindowIsPhoneShaped()
    {
        DesktopHostOptions options = DesktopArguments.Parse([]).ToOptions();
        // Paths stays null when no data folder is given.
        Assert.Equal((450, 975, null, null), (options.WindowWidth, options.WindowHeight, options.ScriptPath, options.Paths));
    }
}
