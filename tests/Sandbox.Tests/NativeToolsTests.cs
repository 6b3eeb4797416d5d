using Tarvex.Sandbox.Content;

namespace Tarvex.Sandbox.Tests;

/// <summary>The content generators' tool runs: a tool that fails, hangs or talks a lot never stalls the sandbox's start.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class NativeToolsTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("tarvex-tools-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Theory]
    [InlineData("exit 0", true)]
    [InlineData("exit 3", false)]
    // Far more than a pipe holds, on both streams, before it ends well.
    [InlineData("head -c 2000000 /dev/zero; head -c 2000000 /dev/zero >&2; exit 0", true)]
    [InlineData("sleep 60", false)]
    public void A_run_is_true_only_for_a_tool_that_ends_well_within_its_time(string script, bool ends)
    {
        // Run through the shell rather than executed itself: a script just written can still be open for writing
        // in a child that another test forked meanwhile, and exec then fails with "text file busy".
        string tool = Path.Combine(_folder, "tool.sh");
        File.WriteAllText(tool, script + "\n");
        Assert.Equal(ends, NativeTools.Run("/bin/sh", TimeSpan.FromSeconds(2), tool));
    }

    [Fact]
    public void A_missing_tool_is_a_failed_run() =>
        Assert.False(NativeTools.Run(Path.Combine(_folder, "no-such-tool"), TimeSpan.FromSeconds(2)));
}
