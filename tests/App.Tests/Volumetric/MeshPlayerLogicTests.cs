/*
 * Checks the mesh player's choices about opening, jumping, retrying, pausing and enabling by the
 * calls it makes and the state it leaves. The constructor wires a recording plugin, with key
 * frames at 0, 30, 60 and 90, and a recorder for the plugin-wide calls into a PlayerFixture. Tests
 * then enable the player, step the host until a condition holds, change the plugin's answers and
 * step again. RecordingGlobals writes into the plugin's own Calls list, so one list gives the
 * order across both.
 */
using Tarvex.Engine;
using Tarvex.Engine.Graphics;
using zenthra;

namespace Tarvex.App.Tests.Volumetric;

// The player's decisions against a recording plugin (100 frames at 25 fps), where answers can be set per call.
public sealed class MeshPlayerLogicTests : IDisposable
{
    private readonly LogCapture _log = new();
    private readonly RecordingPlugin _plugin = new() { KeyFrames = [0, 30, 60, 90] };
    private readonly RecordingGlobals _globals;
    private readonly PlayerFixture _f;

    public MeshPlayerLogicTests()
    {
        // Each mesh read takes one size from this queue, so it is filled far past what a test
        // reads; a test about size puts in its own queue.
        _plugin.FrameSizes = new Queue<int>(Enumerable.Repeat(30, 10_000));
        _globals = new RecordingGlobals(_plugin.Calls);
        _f = new PlayerFixture(100, 25, plugin: _plugin, globals: _globals);
    }

    public void Dispose()
    {
        _f.Dispose();
        _log.Dispose();
    }

    private sealed class RecordingGlobals(List<string> calls) : IMeshPluginGlobals
    {
        public void PluginUnload() => calls.Add(nameof(PluginUnload));
        public void SetDebugFunction(DebugDelegate hook) => calls.Add(nameof(SetDebugFunction));
    }

    [Theory]
    [InlineData(120, 0, 0)]
    [InlineData(100, 100, 90)]
    [InlineData(45, 45, 30)]
    [InlineData(0, 0, 0)]
    public void TheStartFrameIsClampedOnlyBeyondTheFrameCount(int asked, int start, int key)
    {
        _f.Enable("clip", asked);
        // A start equal to the frame count is kept, though the last index is 99; only 120, past
        // the count, falls back to 0. The key frame is the last one at or before the start, so 45
        // gives 30.
        Assert.Equal(start, _f.Player.targetStartIndex);
        Assert.Equal(key, _f.Player.closestKeyFrameIdx);
        Assert.Equal(FrameState.preload, _f.Player.frameState);
    }

    [Fact]
    public void TheOpenFollowsTheCallSequenceOfAPlaybackOpen()
    {
        _f.Object.SetActive(true);
        Assert.True(_f.StepUntil(() => _f.VideoPlayer.IsPrepared));
        // Closing forgets the key-frame list, so the next open fetches it again.
        _f.Player.CloseSource();
        _plugin.Calls.Clear();
        _f.Player.OpenSource("clip", 45, true, null, null);
        string[] read = ["BeginReadFrame", "IsMeshTcDeleted", "GetVerticesCount", "SetMeshVertices", "EndReadFrame"];
        // The reader is positioned three times: once before the key-frame list is known, again
        // with a read once it is, and last with no read before PlayReader.
        Assert.Equal(["OpenMeshStream(1)", "GetMeshStreamInfo", "SetUvFlipType", "SetReaderStartSecond", "ForwardOneFrame",
            .. read, "GetKeyFrameList", "SetReaderStartSecond", "ForwardOneFrame", .. read,
            "SetReaderStartSecond", "ForwardOneFrame", "PlayReader"], _plugin.Calls);
    }

    [Fact]
    public void ASourceWithoutTheExtensionGetsItOnceUntilTheNextClose()
    {
        _f.Player.sourceUrl = "clip";
        _f.Object.SetActive(true);
        Assert.Equal("clip.mp4", _f.Player.sourceUrl);
        // A second call must leave the address as it is rather than give clip.mp4.mp4.
        _f.Player.FixedUrl();
        Assert.Equal("clip.mp4", _f.Player.sourceUrl);
        Assert.Equal("clip.mp4", _f.VideoPlayer.Url);
        _f.Player.CloseSource();
        _f.Player.sourceUrl = "other";
        _f.Player.dataInStreamingAssets = true;
        _f.Player.FixedUrl();
        Assert.Equal(_f.Host.Services.Paths.PackagedAssets + "/other.mp4", _f.VideoPlayer.Url);
    }

    [Fact]
    public void AJumpIsRefusedAtTheFrameCountAndTakenJustBelow()
    {
        _f.Enable("clip");
        _plugin.Calls.Clear();
        // The limit is stricter here than for a start frame: 100 is refused before any plugin
        // call, while 99 is taken and goes back to key frame 90.
        _f.Player.JumpFrame(100);
        Assert.Empty(_plugin.Calls);
        _f.Player.JumpFrame(99);
        Assert.Equal(99, _f.Player.targetStartIndex);
        Assert.Equal(90, _f.Player.closestKeyFrameIdx);
        Assert.Contains("ClearStreamCache", _plugin.Calls);
        Assert.True(_f.Player.isPlaying);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ALateFrameIsRetriedAndJumpedToOnlyAtThe21stFailure(bool autoRestart)
    {
        _f.Player.errorAutoRestart = autoRestart;
        _f.Enable("clip");
        Assert.True(_f.StepUntil(() => _f.Pairs.Recorded >= 3));
        _plugin.ReadAnswer = false;
        Assert.True(_f.StepUntil(() => _f.Player.waitForMesh));
        // Kept now because the jump after the 21st failure ends the wait, and the log line is
        // checked against this index.
        int late = _f.Player.waitFrame;
        Assert.False(_f.VideoPlayer.IsPlaying);
        Assert.True(_f.Player.isMeshPlaying);

        // The player retries in every frame, the one that found the frame late included.
        Assert.True(_f.StepUntil(() => _f.Player.errorCount == 20));
        Assert.True(_f.Player.waitForMesh);
        Assert.DoesNotContain(_log.Texts(LogLevel.Error), t => t.StartsWith("error JumpFrame"));
        // This step makes the 21st failed read: with errorAutoRestart the player jumps and its
        // count goes back to 0, otherwise it goes on waiting and counting.
        _f.Host.StepFrames(1);
        if (autoRestart)
        {
            Assert.False(_f.Player.waitForMesh);
            Assert.Equal(0, _f.Player.errorCount);
            Assert.Contains("error JumpFrame at:" + late, _log.Texts(LogLevel.Error));
        }
        else
        {
            Assert.True(_f.Player.waitForMesh);
            Assert.Equal(21, _f.Player.errorCount);
        }
    }

    [Fact]
    public void ASuccessfulRetryResumesTheVideoWithoutShowingTheRetriedFrame()
    {
        _f.Enable("clip");
        Assert.True(_f.StepUntil(() => _f.Pairs.Recorded >= 3));
        _plugin.ReadAnswer = false;
        Assert.True(_f.StepUntil(() => _f.Player.waitForMesh));
        // shown is the count before the retry, so it is also the position in Pairs of the next
        // frame displayed.
        int late = _f.Player.waitFrame, shown = _f.Pairs.Recorded;
        _plugin.ReadAnswer = true;
        _f.Host.StepFrames(1);
        Assert.False(_f.Player.waitForMesh);
        Assert.True(_f.VideoPlayer.IsPlaying);
        Assert.Equal(shown, _f.Pairs.Recorded);
        Assert.True(_f.StepUntil(() => _f.Pairs.Recorded > shown));
        // If frame 3 was late, its mesh is read but not shown, and the next pair is frame 4.
        Assert.Equal(late + 1, _f.Pairs.Pairs[shown].VideoFrame);
    }

    [Fact]
    public void WithoutAutoPlayTheFirstFramePausesThePlayerAndNothingShowsUntilPlay()
    {
        PlayerFixture f = _f;
        f.Enable("clip", autoPlay: false);
        // The warning shows that the first frame has reached the paused player, so ten further
        // steps with no pair mean that it was held back, not that it was still to come.
        Assert.True(f.StepUntil(() => _log.Texts(LogLevel.Warning).Contains("isMeshPlaying == false but video not pause")));
        f.Host.StepFrames(10);
        Assert.Equal(0, f.Pairs.Recorded);
        Assert.False(f.VideoPlayer.IsPlaying);

        // Frame 0 went by unshown; playing goes on from the next one.
        f.Player.Play();
        Assert.True(f.StepUntil(() => f.Pairs.Recorded >= 3));
        Assert.Equal(1, f.Pairs.Pairs[0].VideoFrame);
        Assert.Empty(f.Pairs.Mismatches());
    }

    [Fact]
    public void PauseAtFirstFrameStopsAfterIndexOneOnce()
    {
        PlayerFixture f = _f;
        f.Player.pauseAtFirstFrame = true;
        f.Enable("clip");
        Assert.True(f.StepUntil(() => f.Pairs.Recorded >= 2));
        f.Host.StepFrames(10);
        Assert.Equal([0L, 1L], f.Pairs.Pairs.ToArray().Select(p => p.VideoFrame));
        Assert.False(f.Player.isPlaying);
        // The player clears the flag when it stops; left set, it could stop the figure again after
        // the Play below.
        Assert.False(f.Player.pauseAtFirstFrame);

        f.Player.Play();
        Assert.True(f.StepUntil(() => f.Pairs.Recorded >= 6));
        Assert.True(f.Player.isPlaying);
    }

    [Fact]
    public void APauseWhileAFrameIsLateIsKeptWhenTheFrameArrives()
    {
        _f.Enable("clip");
        Assert.True(_f.StepUntil(() => _f.Pairs.Recorded >= 3));
        _plugin.ReadAnswer = false;
        Assert.True(_f.StepUntil(() => _f.Player.waitForMesh));
        // The late frame has already halted the video, so the successful retry must end the wait
        // without starting the video again.
        _f.Player.Pause();
        _plugin.ReadAnswer = true;
        _f.Host.StepFrames(3);
        Assert.False(_f.Player.waitForMesh);
        Assert.False(_f.VideoPlayer.IsPlaying);
        Assert.False(_f.Player.isPlaying);
    }

    [Theory]
    [InlineData(65_535, IndexFormat.UInt16)]
    [InlineData(65_536, IndexFormat.UInt32)]
    public void LargeFramesSwitchTheMeshTo32BitIndices(int entries, IndexFormat expected)
    {
        // The test reads one frame, so one size is enough. The cases sit on either side of the
        // switch: 65,535 entries stay at 16 bits and one more moves to 32.
        _plugin.FrameSizes = new Queue<int>([entries]);
        _f.Object.SetActive(true);
        Assert.True(_f.StepUntil(() => _f.VideoPlayer.IsPrepared));
        _f.Player.Initialize();
        Assert.True(_f.Player.UpdateMeshData(0));
        _f.Player.UpdateVideoMeshDisplay(new Texture2D(4, 4));
        Assert.Equal(expected, _f.Player.currentMesh!.IndexFormat);
        Assert.Equal(entries, _f.Filter.Mesh!.VertexCount);
    }

    [Fact]
    public void AnUnknownHandlerTypeChangesNothing()
    {
        _f.Enable("clip");
        Action<Tarvex.Engine.Media.VideoPlayer, long>? before = _f.Player.currentFrameReadyEventHandler;
        _f.Player.SwitchFrameReadyType(5);
        Assert.Same(before, _f.Player.currentFrameReadyEventHandler);
        Assert.True(_f.VideoPlayer.SendFrameReadyEvents);
        // -1 takes the handler off and stops the frame events with it, where 5 left both in place.
        _f.Player.SwitchFrameReadyType(-1);
        Assert.Null(_f.Player.currentFrameReadyEventHandler);
        Assert.False(_f.VideoPlayer.SendFrameReadyEvents);
    }

    [Fact]
    public void EveryEnableUnloadsThePluginBeforeANewInstance()
    {
        // Set after the fixture has created the player, so the first CreateApiInstance below has
        // no SetDebugFunction before it.
        _f.Player.debugInfo = true;
        _f.Enable("clip");
        _f.Object.SetActive(false);
        _f.Object.SetActive(true);
        Assert.True(_f.StepUntil(() => _f.Player.isOpened));
        string[] lifecycle = _plugin.Calls.Where(c => c is "PluginUnload" or "SetDebugFunction" or "CreateApiInstance" or "OpenMeshStream(1)").ToArray();
        // Created (debugInfo still clear): an instance. Each enable: unload, then hook and a fresh instance at the open.
        Assert.Equal(["CreateApiInstance", "PluginUnload", "SetDebugFunction", "CreateApiInstance", "OpenMeshStream(1)",
            "PluginUnload", "SetDebugFunction", "CreateApiInstance", "OpenMeshStream(1)"], lifecycle);
    }

    [Fact]
    public void AFailingInstanceLeavesThePlayerUninitialisedAndTheOpenSilent()
    {
        _plugin.NextInstance = -1;
        _f.Object.SetActive(true);
        Assert.True(_f.StepUntil(() => _f.VideoPlayer.IsPrepared));
        int calls = 0;
        // Both callbacks raise the same counter, so 0 proves that neither ran.
        _f.Player.OpenSource("clip", 0, true, () => calls++, () => calls++);
        Assert.Equal(0, calls);
        Assert.False(_f.Player.isInitialized);
        Assert.Contains("[MeshPlayerPlugin][WARNING] Create Reader Instance Failed", _log.Texts(LogLevel.Info));
    }
}
