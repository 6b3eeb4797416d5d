/*
 * Plays clips that a local sandbox server delivers over HTTP, with VideoPlayer in a headless host.
 * The server is started and given the counter clip before each test, and a test may add files to
 * its content folder. Both tests wait for the open to be queued on the main thread, then step
 * frame by frame until the player reports an error or, in the first test, the end.
 */
using Tarvex.Engine.Hosting;
using Tarvex.Engine.Media;
using Tarvex.Sandbox;

namespace Tarvex.Engine.Desktop.Tests.Media;

/// <summary>
/// Playing over http from the operator sandbox's content server, whole and with the connection dropped halfway
/// through the body (the sandbox's "drop" fault).
/// </summary>
public sealed class HttpVideoTests : IClassFixture<Clips>, IAsyncLifetime
{
    private readonly Clips _clips;
    /// <summary>
    /// xUnit makes an instance per test, so each test has its own folder and server; only the clips
    /// are shared.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("tarvex-http-video-").FullName;
    private SandboxServer _sandbox = null!;

    public HttpVideoTests(Clips clips) => _clips = clips;

    public async Task InitializeAsync()
    {
        _sandbox = await SandboxServer.StartAsync(new SandboxOptions { DataFolder = _folder, ConsoleLogging = false, EchoCodesToConsole = false });
        // The content folder is known only from the started server, so the copy comes second.
        File.Copy(_clips.Counter, Path.Combine(_sandbox.ContentFolder, "clip.mp4"), overwrite: true);
    }

    public async Task DisposeAsync()
    {
        // The server goes first, since its data lives in the folder deleted next.
        await _sandbox.DisposeAsync();
        Directory.Delete(_folder, recursive: true);
    }

    [Theory]
    [InlineData("clip.mp4", false)]
    [InlineData("clip.mp4?_fault=drop", true)]
    public void AStreamPlaysToItsEndOrReportsTheDroppedConnection(string name, bool dropped)
    {
        using var host = new HeadlessHost();
        var backend = new RecordingBackend();
        host.Services.Media = backend;
        var player = host.Scene.CreateObject("Video").AddComponent<VideoPlayer>();
        player.SendFrameReadyEvents = true;
        var ready = new List<long>();
        string? error = null;
        int ends = 0;
        player.FrameReady += (_, i) => ready.Add(i);
        player.ErrorReceived += (_, e) => error = e;
        player.LoopPointReached += _ => ends++;
        player.Url = _sandbox.BaseUrl + "/content/" + name;
        player.Play();
        Assert.True(SpinWait.SpinUntil(() => host.Scene.MainThread.PendingCount > 0, TimeSpan.FromSeconds(10)));
        // At 60 steps a second the 150 frames need about 300 steps; 400 leaves room for the end or
        // the error to be reported.
        for (int i = 0; i < 400 && error is null && ends == 0; i++)
        {
            backend.Last?.WaitForFrame(TimeSpan.FromSeconds(10));
            host.StepFrames(1);
        }

        if (dropped)
        {
            Assert.NotNull(error);
            Assert.Contains("stream", error);
            Assert.Equal(0, ends);
            // At least one frame must have played before the drop, and the whole clip must not
            // have.
            Assert.InRange(ready.Count, 1, 149);
        }
        else
        {
            Assert.Null(error);
            Assert.Equal(1, ends);
            Assert.Equal(150, ready.Count);
        }
        // Holds for both cases: what was shown is an unbroken run from frame 0, without a gap or a
        // repeat.
        Assert.Equal(Enumerable.Range(0, ready.Count).Select(i => (long)i), ready);
    }

    /// <summary>
    /// A stream is not indexed ahead, so its frame count is the container's word: here a frame table (the video
    /// track's stts) claiming 2^30 frames. A seek far into them, with sound on, must end in an error, not a crash.
    /// </summary>
    [Fact]
    public void ASeekIntoAHugeClaimedFrameTableWithSoundOnFailsCleanly()
    {
        byte[] clip = File.ReadAllBytes(_clips.Counter);
        // The index found is that of the box's four-letter type. Version and flags follow at +4,
        // the entry count at +8 and the first entry's sample count at +12, stored big-endian.
        int stts = clip.AsSpan().IndexOf("stts"u8);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(clip.AsSpan(stts + 12), 1u << 30);
        File.WriteAllBytes(Path.Combine(_sandbox.ContentFolder, "huge.mp4"), clip);

        using var host = new HeadlessHost();
        var backend = new RecordingBackend();
        host.Services.Media = backend;
        var player = host.Scene.CreateObject("Video").AddComponent<VideoPlayer>();
        string? error = null;
        player.ErrorReceived += (_, e) => error = e;
        player.Url = _sandbox.BaseUrl + "/content/huge.mp4";
        player.Prepare();
        Assert.True(SpinWait.SpinUntil(() => host.Scene.MainThread.PendingCount > 0, TimeSpan.FromSeconds(10)));
        host.StepFrames(1);
        // Opening must succeed, with the claimed count taken over as it is; the failure is
        // expected only once the seek looks for data.
        Assert.True(player.IsPrepared, error);
        Assert.Equal(1L << 30, player.FrameCount);
        Assert.Equal(1, player.AudioTrackCount);

        // This is 2^29, half of the claimed count: inside the range the player believes in, yet
        // far beyond the 150 frames really there.
        player.Frame = 536870912;
        player.Play();
        for (int i = 0; i < 400 && error is null; i++)
        {
            backend.Last?.WaitForFrame(TimeSpan.FromSeconds(10));
            host.StepFrames(1);
        }

        Assert.NotNull(error);
        Assert.Contains("ended at frame", error);
    }
}
