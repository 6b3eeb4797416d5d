using System.Diagnostics;

namespace Tarvex.Media.Bench;

internal static class Shell
{
    /// <summary>Runs a program to its end; throws with its error output when it fails.</summary>
    public static void Run(string program, string arguments)
    {
        using Process p = Process.Start(new ProcessStartInfo(program, arguments) { RedirectStandardError = true })!;
        string errors = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{program} failed: {errors}");
    }
}
