/*
 * Checks how the desktop command line is split between the window and the app. Parse takes the
 * options it knows, gathers problems in Errors instead of throwing, and keeps other arguments in
 * order in Remaining; ToOptions then turns the result into host options.
 */
namespace Tarvex.Engine.Desktop.Tests;

public class DesktopArgumentsTests
{
    [Fact]
    public void ReadsItsOwnOptionsAndLeavesTheRestForTheApp()
    {
        // Mixes "--name value" with "--name=value"; "extra" shows that "--data" takes just one
        // argument after it.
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
    /// In the third case "--script" is not accepted as the value of "--data". "20x20" is well
    /// formed but still refused, and "--fullscreen" takes no value, not even "true".
    /// </summary>
    [Theory]
    [InlineData("--script")]
    [InlineData("--script=")]
    [InlineData("--data", "--script")]
    [InlineData("--window", "450")]
    [InlineData("--window", "20x20")]
    [InlineData("--window", "axb")]
    [InlineData("--fullscreen=true")]
    [InlineData("--fullscreen=")]
    public void AMissingOrBadValueIsAnError(params string[] args) =>
        Assert.NotEmpty(DesktopArguments.Parse(args).Errors);

    /// <summary>
    /// Names must match whole: "--full" and "--Window:Fullscreen=true" pass through to Remaining
    /// and leave Fullscreen false, without an error.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--fullscreen" }, true, new string[0])]
    [InlineData(new[] { "--window", "800x600", "--fullscreen", "--Api:Base=http://x" }, true, new[] { "--Api:Base=http://x" })]
    [InlineData(new[] { "--Window:Fullscreen=true" }, false, new[] { "--Window:Fullscreen=true" })]
    [InlineData(new[] { "--full" }, false, new[] { "--full" })]
    [InlineData(new string[0], false, new string[0])]
    public void TheFullscreenFlagIsTheWindowsAndTheSettingIsLeftForTheApp(string[] args, bool fullscreen, string[] remaining)
    {
        DesktopArguments a = DesktopArguments.Parse(args);
        Assert.Empty(a.Errors);
        Assert.Equal(fullscreen, a.ToOptions().Fullscreen);
        Assert.Equal(remaining, a.Remaining);
    }

    [Fact]
    public void WithoutOptionsTheWindowIsPhoneShaped()
    {
        DesktopHostOptions options = DesktopArguments.Parse([]).ToOptions();
        // Script and paths stay null when not given; only the size has a default.
        Assert.Equal((450, 975, null, null), (options.WindowWidth, options.WindowHeight, options.ScriptPath, options.Paths));
    }
}
