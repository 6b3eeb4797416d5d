using System.Runtime.InteropServices;

namespace Tarvex.Engine.Tests.Native;

// Fails when the build stops producing the native libraries or stops copying them beside the tests.
public static class ProbeLibraryTests
{
    private const string Library = "probe";

    // DllImport rather than LibraryImport: the signatures are blittable, and this test project stays free of unsafe code.
    [DllImport(Library, EntryPoint = "probe_version", ExactSpelling = true)]
    private static extern int ProbeVersion();

    [DllImport(Library, EntryPoint = "probe_add", ExactSpelling = true)]
    private static extern int ProbeAdd(int a, int b);

    [Fact]
    public static void LibraryLoadsAndReportsItsVersion() => Assert.Equal(1, ProbeVersion());

    [Theory]
    [InlineData(2, 3, 5)]
    [InlineData(-7, 7, 0)]
    [InlineData(int.MaxValue, 0, int.MaxValue)]
    public static void ArgumentsCrossTheBoundary(int a, int b, int sum) => Assert.Equal(sum, ProbeAdd(a, b));

    [Fact]
    public static void LibrarySitsBesideTheTestAssembly()
    {
        var name = OperatingSystem.IsWindows() ? "probe.dll" : OperatingSystem.IsMacOS() ? "libprobe.dylib" : "libprobe.so";
        Assert.True(File.Exists(Path.Combine(AppContext.BaseDirectory, name)), $"{name} is missing from {AppContext.BaseDirectory}");
    }
}
