/*
 * Starts the app through AppRun with command-line flags and judges it by exit code and by captured
 * output, in which standard output and standard error are merged. Each run's name picks its
 * artefact folder, which is deleted before the app starts, so names must differ between runs. Only
 * the prefetch test carries a data folder from one run into the next.
 */
namespace Tarvex.EndToEnd.Tests;

// What a person sees in the terminal: the help, and the few lines a start prints.
public class ConsoleOutputTests
{
    [Fact]
    public void The_help_lists_the_script_commands_and_ends_the_settings_with_their_closing_sentence()
    {
        AppRun run = AppRun.Start("help", "quit", "--help");

        Assert.Equal(0, run.ExitCode);
        // The commands the README's script section names, the viewer's among them, with what they take.
        foreach (string command in new[] { "run open-ar", "run pin <chapter id>", "run unpin <chapter id>", "run ar-state <file>", "run page-eval <js>",
                     "run tap-page <fx> <fy>", "run type-inbox-code <purpose> <phone>", "run show-error <text>", "run viewer-speed <factor>" })
            Assert.Contains(command, run.Output);
        int camera = run.Output.IndexOf("Permissions:Camera", StringComparison.Ordinal);
        int closing = run.Output.IndexOf("An unknown section", StringComparison.Ordinal);
        // IndexOf gives -1 for a missing text, so this fails if either is absent as well as when
        // the closing sentence comes first.
        Assert.InRange(camera, 0, closing);
        // The help opens no window.
        Assert.DoesNotContain("starting; data in", run.Output);
    }

    [Fact]
    public void A_start_without_a_sound_card_says_so_in_one_line()
    {
        AppRun run = AppRun.Start("console-lines", "wait 3 frames\nquit", "--Permissions:Camera=deny");

        Assert.Equal(0, run.ExitCode);
        Assert.DoesNotContain("ALSA lib", run.Output);
        Assert.DoesNotContain("AUDIO:", run.Output);
        // Zero lines pass too, as on a machine where audio opens quietly.
        Assert.True(run.Output.Split('\n').Count(l => l.Contains("audio", StringComparison.OrdinalIgnoreCase)) <= 1, run.Output);
    }

    [Fact]
    public void A_prefetch_fills_the_cache_from_the_built_in_sandbox_and_a_second_one_finds_it_whole()
    {
        AppRun run = AppRun.Start("prefetch", "quit", "--prefetch");

        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Contains("prefetch: 8 chapters, 6 files downloaded", run.Output);
        Assert.True(File.Exists(Path.Combine(run.Data, "1006", "1006.lk")), run.Output);

        // The new name matters: the first run's data lies inside its "prefetch" folder, which
        // reusing that name would delete, leaving nothing already present.
        AppRun again = AppRun.Restart(run, "prefetch-again", "quit", "--prefetch");

        Assert.True(again.ExitCode == 0, again.Output);
        Assert.Contains("prefetch: 8 chapters, 0 files downloaded (0 bytes), 6 already present, 0 failures", again.Output);
    }
}
