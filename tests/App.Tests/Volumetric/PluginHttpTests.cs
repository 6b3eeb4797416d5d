/*
 * Plays one generated clip through the real plugin over HTTP and from disk, and requires the same
 * vertices for each frame. A sandbox server is started per test and the clip is copied into its
 * content folder, from which Address builds the URL. Readers are opened, started by StartPlaying
 * and then polled, because decoded frames are not ready at once. A second test covers sources that
 * must fail to open.
 */
using System.Numerics;
using Tarvex.Sandbox;
using zenthra;

namespace Tarvex.App.Tests.Volumetric;

// The real plugin reading a stream from the sandbox's content server with range requests, as a chapter's
// volumetric video given as an http address is played without being downloaded first.
public sealed class PluginHttpTests : IAsyncLifetime
{
    private readonly string _folder = Directory.CreateTempSubdirectory("tarvex-plugin-http-").FullName;
    private SandboxServer _sandbox = null!;

    public async Task InitializeAsync()
    {
        _sandbox = await SandboxServer.StartAsync(new SandboxOptions
        {
            DataFolder = Path.Combine(_folder, "sandbox"),
            ConsoleLogging = false,
            EchoCodesToConsole = false,
        });
        // The content folder's path comes from the running server, and it must exist before the
        // copy because File.Copy does not create directories.
        Directory.CreateDirectory(_sandbox.ContentFolder);
        File.Copy(Stream(), Path.Combine(_sandbox.ContentFolder, "clip.mp4"), overwrite: true);
    }

    public async Task DisposeAsync()
    {
        // The server is stopped before its folder is deleted. A file that is still held then
        // raises an IOException, which is ignored so that leftover temp data does not fail a test.
        await _sandbox.DisposeAsync();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    // Frames of some tens of kilobytes, so playing means many range requests rather than one.
    private static string Stream() => VolumetricContent.Stream(frames: 30, group: 10, triangles: 12000);

    private string Address(string query = "") => _sandbox.BaseUrl + "/content/clip.mp4" + query;

    private static MeshReaderZTR NewReader()
    {
        int key = -1;
        return MeshReaderZTR.CreateMeshReader(ref key) ?? throw new InvalidOperationException("no plugin instance");
    }

    /// <summary>
    /// Polls for up to 20 seconds and returns null on timeout. The index and time are set afresh on
    /// each try because they are passed by reference. The clone keeps the result independent of
    /// later reads into the reader's array.
    /// </summary>
    private static Vector3[]? ReadWhenReady(MeshReaderZTR reader, int frame)
    {
        DateTime until = DateTime.UtcNow.AddSeconds(20);
        while (DateTime.UtcNow < until)
        {
            int i = frame;
            float pts = 0;
            if (reader.ReadNextFrame(ref i, ref pts)) return (Vector3[])reader.MeshData.vertices!.Clone();
            Thread.Yield();
        }
        return null;
    }

    /// <summary>
    /// The reader is positioned at zero and moved one frame forward before playback begins; both
    /// readers take the same steps so their frames can be compared.
    /// </summary>
    private static void StartPlaying(MeshReaderZTR reader)
    {
        reader.StartFromSecond(0);
        reader.ForwardOneFrame();
        reader.Play();
    }

    [Fact]
    public void AnHttpStreamPlaysFrameForFrameAsTheSameFile()
    {
        MeshReaderZTR local = NewReader(), remote = NewReader();
        Assert.True(local.OpenMeshStreamSync(Stream(), false, 1));
        Assert.True(remote.OpenMeshStreamSync(Address(), true, 1));  // an http source is never taken as packaged
        Assert.Equal((local.SourceNbFrames, local.SourceFPS, local.SourceDurationSec),
            (remote.SourceNbFrames, remote.SourceFPS, remote.SourceDurationSec));
        StartPlaying(local);
        StartPlaying(remote);
        // Both readers advance together, one frame at a time, so a mismatch is reported at the
        // first frame that differs.
        for (int i = 0; i < local.SourceNbFrames; i++)
        {
            Vector3[]? want = ReadWhenReady(local, i), got = ReadWhenReady(remote, i);
            Assert.NotNull(want);
            Assert.NotNull(got);
            Assert.Equal(want, got);
        }
        local.Pause();
        remote.Pause();
        local.CloseReader();
        remote.CloseReader();
    }

    /// <summary>
    /// Covers a missing file, a dropped connection and an error status. In the last, %3D is an
    /// escaped equals sign, so the value of _fault is status=503.
    /// </summary>
    public static TheoryData<string> RefusedSources => new()
    {
        "/content/missing.mp4",
        "/content/clip.mp4?_fault=drop",
        "/content/clip.mp4?_fault=status%3D503",
    };

    [Theory]
    [MemberData(nameof(RefusedSources))]
    public void AnHttpSourceThatCannotBeReadFailsTheOpen(string path)
    {
        MeshReaderZTR reader = NewReader();
        Assert.False(reader.OpenMeshStreamSync(_sandbox.BaseUrl + path, false, 1));
        // A failed open on a new reader leaves the frame count at zero, and closing it afterwards
        // must still work.
        Assert.Equal(0, reader.SourceNbFrames);
        reader.CloseReader();
    }
}
