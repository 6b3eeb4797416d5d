/*
 * Plays generated streams through the mesh player and checks that picture, mesh and index belong
 * together. A test gets its player from Fixture, opens a stream through Enable or one of the open
 * calls, and steps the host until a condition holds; the stepping calls return a bool, so they are
 * wrapped in Assert.True to catch a condition that is never met. Each displayed frame is recorded
 * as a pair of video and mesh frame, and most assertions read those pairs, the player's state or
 * the captured log.
 */
using System.Numerics;
using Tarvex.Engine;
using Tarvex.Engine.Graphics;
using zenthra;

namespace Tarvex.App.Tests.Volumetric;

// The player over the real plugin and real containers from the authoring tool, with a stepped texture track.
public sealed class MeshPlayerZTRTests : IDisposable
{
    /// <summary>
    /// Frames run from 0 to 39 with key frames at 0, 10, 20 and 30. The expected key frame numbers
    /// below follow from this.
    /// </summary>
    private const int Frames = 40, Group = 10;
    private readonly LogCapture _log = new();
    private PlayerFixture? _fixture;

    public void Dispose()
    {
        // The fixture goes first, so that anything logged while the player is torn down still
        // reaches the capture. It is null if a test never asked for one.
        _fixture?.Dispose();
        _log.Dispose();
    }

    /// <summary>
    /// Only the latest fixture is kept for Dispose, so call this once per test.
    /// </summary>
    private PlayerFixture Fixture(int hostFps = 60, double fps = 30)
    {
        _fixture = new PlayerFixture(Frames, fps, hostFps);
        return _fixture;
    }

    private static string Stream(int frames = Frames) => VolumetricContent.Stream(frames, Group);

    /// <summary>
    /// Host frames per second and playback speed. With video at 30 a second, 60 and 0.5 give four
    /// host frames to each video frame, while 30 and 2.0 make two video frames due in every host
    /// frame.
    /// </summary>
    public static TheoryData<int, double> Rates => new()
    {
        { 60, 1.0 }, { 30, 1.0 }, { 60, 0.5 }, { 60, 2.0 }, { 30, 2.0 }, { 144, 1.0 },
    };

    [Theory]
    [MemberData(nameof(Rates))]
    public void EveryDisplayedVideoFrameComesWithTheMeshOfItsIndex(int hostFps, double speed)
    {
        PlayerFixture f = Fixture(hostFps);
        f.Enable(Stream());
        f.Player.SetSpeed((float)speed);
        // The end: the video on its last frame with no mesh frame awaited (the last one may have come late, unshown).
        Assert.True(f.StepPacedUntil(() => f.VideoPlayer.Frame == Frames - 1 && !f.Player.waitForMesh), "playback never reached the last frame");
        // A few frames beyond the end, so that a late pair or change of state is included in the
        // checks.
        f.Host.StepFrames(5);

        Assert.Empty(f.Pairs.Mismatches());
        long[] shown = f.Pairs.Pairs.ToArray().Select(p => p.VideoFrame).ToArray();
        Assert.Equal(0, shown[0]);
        // Each shown index is compared with the one after it; strictly rising rules out repeats as
        // well as steps back.
        Assert.True(shown.Zip(shown.Skip(1)).All(p => p.Second > p.First), "frames were shown out of order: " + string.Join(",", shown));
        // A frame goes unshown only when its mesh came late (the video waits, then goes on with the next one) or
        // the video dropped it.
        var excused = _log.Texts(LogLevel.Error)
            .Select(t => t.StartsWith("OnFrameReadyForPlay UpdateMeshData false:") ? t.Split(':')[1] : t.StartsWith("OnFrameDrop:") ? t.Split(':')[1] : null)
            .Where(t => t is not null).Select(t => long.Parse(t!)).ToHashSet();
        // The frame number is the part after the first colon of the log text, so the wording of
        // those two messages matters here. If 17 was not shown, 17 must be in the set; a frame in
        // the set may still have been shown.
        Assert.All(Enumerable.Range(0, Frames).Select(i => (long)i).Except(shown), missing => Assert.Contains(missing, excused));
        Assert.Equal(FrameState.play, f.Player.frameState);
    }

    // A speed the video cannot play is brought within 0..10 and named in the log, once however often it is set.
    public static TheoryData<float, double, bool> Speeds => new()
    {
        { 2.5f, 2.5, false },
        { 10f, 10, false },
        { 30f, 10, true },
        { -1f, 0, true },
        { float.NaN, 1, false },
    };

    [Theory]
    [MemberData(nameof(Speeds))]
    public void ASpeedOutsideWhatTheVideoPlaysIsClampedAndSaidOnce(float speed, double played, bool warns)
    {
        PlayerFixture f = Fixture();
        // Set three times, so that a warning repeated on each call would be counted.
        for (int i = 0; i < 3; i++) f.Player.SetSpeed(speed);
        Assert.Equal(played, f.VideoPlayer.PlaybackSpeed);
        // Zero or one, never three. NaN is played as 1 and gives no warning, unlike 30 and -1,
        // which are clamped.
        Assert.Equal(warns ? 1 : 0, _log.Texts(LogLevel.Warning).Count(t => t.StartsWith("speed ", StringComparison.Ordinal)));
    }

    [Fact]
    public void TheShownMeshHasTheGeometryOfItsFrame()
    {
        PlayerFixture f = Fixture();
        f.Enable(Stream());
        // Shown indices rise from 0, so after 15 pairs the frame is at least 14, past the first
        // group.
        Assert.True(f.StepUntil(() => f.Pairs.Recorded >= 15));
        // Holds the mesh and picture still while the second reader decodes the same frame.
        f.Player.Pause();
        int frame = f.Pairs.Pairs[^1].MeshFrame;

        // An independent reader decodes the same frame from its key frame.
        int key = -1;
        MeshReaderZTR reader = MeshReaderZTR.CreateMeshReader(ref key)!;
        Assert.True(reader.OpenMeshStreamSync(Stream(), false, 0));
        // The reader is positioned by time, not index: at 30 frames a second, frame 15 is 0.5 s.
        reader.StartFromSecond(frame / reader.SourceFPS);
        reader.ForwardOneFrame();
        int i = frame;
        float pts = 0;
        Assert.True(reader.ReadNextFrame(ref i, ref pts));

        Mesh shown = f.Filter.Mesh!;
        Assert.Same(f.Player.currentMesh, shown);
        // bufferSize counts vertices here, and must equal the shown mesh's count before the arrays
        // are compared.
        Assert.Equal(reader.MeshData.bufferSize, shown.VertexCount);
        Assert.Equal(reader.MeshData.vertices, shown.Vertices);
        Assert.Equal(reader.MeshData.triangles, shown.Triangles);
        Assert.Equal(IndexFormat.UInt16, shown.IndexFormat);
        Assert.True(shown.IsDynamic);
        Assert.Same(f.Player.currentTexture, f.Renderer.SharedMaterial!.MainTexture);
        // The number is read back from the picture itself, so texture and mesh are tied to the
        // same frame independently of the player's counters.
        Assert.Equal(frame, FrameCode.Read(f.Player.currentTexture!));
        reader.CloseReader();
    }

    [Fact]
    public void AStartFrameBetweenKeyFramesIsReachedFromTheKeyFrameBefore()
    {
        PlayerFixture f = Fixture();
        f.Enable(Stream(), startFrame: 25);
        // 25 lies in the group 20 to 29, so decoding starts at 20. Frames 20 to 24 are only passed
        // through: the first recorded pair must be 25.
        Assert.Equal(20, f.Player.closestKeyFrameIdx);
        Assert.Equal(25, f.Player.targetStartIndex);
        Assert.True(f.StepUntil(() => f.Pairs.Recorded >= 3));
        Assert.Equal(25, f.Pairs.Pairs[0].VideoFrame);
        Assert.Empty(f.Pairs.Mismatches());
    }

    [Fact]
    public void AJumpShowsTheTargetFrameAndPlaysOn()
    {
        PlayerFixture f = Fixture();
        f.Enable(Stream());
        Assert.True(f.StepUntil(() => f.Pairs.Recorded >= 5));
        // 40 is one past the last index, 39, so the jump is ignored and the state stays play.
        f.Player.JumpFrame(Frames);
        Assert.Equal(FrameState.play, f.Player.frameState);

        f.Player.JumpFrame(33);
        // The state changes within the call, before any frame is stepped.
        Assert.Equal(FrameState.preload, f.Player.frameState);
        Assert.Equal(30, f.Player.closestKeyFrameIdx);
        // Taken after the jump, so it is also the index of the first pair shown because of it.
        int before = f.Pairs.Recorded;
        Assert.True(f.StepUntil(() => f.Pairs.Recorded >= before + 3));
        Assert.Equal(33, f.Pairs.Pairs[before].VideoFrame);
        Assert.Empty(f.Pairs.Mismatches());
        Assert.True(f.Player.isPlaying);
    }

    [Fact]
    public void APreviewShowsExactlyTheAskedFrameWithoutPlaying()
    {
        PlayerFixture f = Fixture();
        f.Enable(Stream(), autoPlay: false);
        f.Player.PreparePreviewFrame(27);
        Assert.True(f.StepUntil(() => f.Pairs.Recorded > 0 && f.Pairs.Pairs[^1].MeshFrame == 27), "frame 27 was never shown");
        // Ten more frames prove that the preview stays on 27 and does not play on.
        f.Host.StepFrames(10);
        Assert.Equal(new AvPair(27, 27, 27), f.Pairs.Pairs[^1]);
        Assert.False(f.Player.isPlaying);
        Assert.Equal(27, FrameCode.Read(f.Player.currentTexture!));

        // A key frame is shown from its own reopen.
        f.Player.PreparePreviewFrame(10);
        // Pairs exist already, so the last one can be read without checking the count first.
        Assert.True(f.StepUntil(() => f.Pairs.Pairs[^1].MeshFrame == 10));
        Assert.Equal(new AvPair(10, 10, 10), f.Pairs.Pairs[^1]);
    }

    [Fact]
    public void ADroppedIndexIsIgnoredUntilAFrameIsDisplayed()
    {
        PlayerFixture f = Fixture();
        f.Enable(Stream());
        Assert.True(f.StepUntil(() => f.Pairs.Recorded >= 3));
        // The frame due next: if 2 was shown last, this is 3.
        long next = f.Pairs.Pairs[^1].VideoFrame + 1;
        f.Player.currentFrameDrop = next;
        Assert.True(f.StepUntil(() => f.Pairs.Recorded >= 6));
        Assert.DoesNotContain(next, f.Pairs.Pairs.ToArray().Select(p => p.VideoFrame));
        // The mark is cleared to -1 once a later frame is displayed, so it holds back one index
        // and not those after it.
        Assert.Equal(-1, f.Player.currentFrameDrop);
    }

    [Fact]
    public void EveryDisplayedFrameReachesTheEffectHook()
    {
        PlayerFixture f = Fixture();
        var seen = new List<(Mesh, Texture2D)>();
        // Set before the stream is opened, so the first displayed frame is counted too and the two
        // totals can be equal.
        f.Player.vfxUpdateAction = (m, t) => seen.Add((m, t));
        f.Enable(Stream());
        Assert.True(f.StepUntil(() => f.Pairs.Recorded >= 5));
        Assert.Equal(f.Pairs.Recorded, seen.Count);
        // Every call gets the same mesh and texture objects, refilled for each frame. A hook that
        // wants to keep a frame must copy it.
        Assert.All(seen, s => Assert.Same(f.Player.currentMesh, s.Item1));
        Assert.All(seen, s => Assert.Same(f.Player.currentTexture, s.Item2));
    }

    [Fact]
    public void RecomputedNormalsAgreeWithTheStoredOnes()
    {
        PlayerFixture f = Fixture();
        f.Enable(Stream());
        Assert.True(f.StepUntil(() => f.Pairs.Recorded >= 2));
        f.Player.Pause();
        Mesh mesh = f.Player.currentMesh!;
        // Copied first, because recalculating may overwrite the array that holds the stored
        // normals.
        Vector3[] stored = (Vector3[])mesh.Normals.Clone();
        // The highest index in use plus one; vertices beyond it belong to no triangle and are left
        // out.
        int used = mesh.Triangles.Max() + 1;
        mesh.RecalculateNormals();
        // The tool computed them from the exact positions, we from the decoded ones; degenerate pole triangles
        // leave a few vertices without a meaningful normal either way.
        int agree = Enumerable.Range(0, used).Count(i => Vector3.Dot(stored[i], mesh.Normals[i]) > 0.99f);
        // A dot product above 0.99 means the two unit normals lie within about 8 degrees; 97 in
        // 100 of the used vertices must reach that.
        Assert.True(agree >= used * 0.97, $"{agree} of {used} normals agree");
    }

    [Fact]
    public void FixPositionYPutsTheLowestPointOfTheColliderOnTheObjectsPlace()
    {
        PlayerFixture f = Fixture();
        f.Object.Transform.LocalPosition = new Vector3(1, 2, 3);
        // Must be set before the stream is opened, as the move happens then. Only Y changes, from
        // 2 to 0; X and Z keep their values.
        f.Player.fixPositionY = true;
        f.Enable(Stream());
        Assert.NotNull(f.Player.boxCollider);
        Assert.Same(f.Player.boxCollider, f.Object.GetComponent<BoxCollider>());
        Assert.Equal(new Vector3(1, 0, 3), f.Object.Transform.LocalPosition);

        // Once per component: reopening adds no second collider and moves nothing.
        f.Player.OpenSource(f.Player.sourceUrl, 0, true, null, null);
        Assert.Equal(new Vector3(1, 0, 3), f.Object.Transform.LocalPosition);
    }

    [Fact]
    public void TheAsynchronousOpenPlaysLikeTheSynchronousOne()
    {
        PlayerFixture f = Fixture();
        f.Object.SetActive(true);
        bool ok = false;
        // The object is activated without a stream, and the open is asked for only once the video
        // player is prepared.
        Assert.True(f.StepUntil(() => f.VideoPlayer.IsPrepared));
        f.Player.OpenSourceAsync(Stream(), 5, true, () => ok = true, null);
        // Success is reported in a later frame, so the test steps until the callback has run
        // before it looks at isOpened.
        Assert.True(f.StepUntil(() => ok));
        Assert.True(f.Player.isOpened);
        Assert.True(f.StepUntil(() => f.Pairs.Recorded >= 3));
        Assert.Equal(5, f.Pairs.Pairs[0].VideoFrame);
        Assert.Empty(f.Pairs.Mismatches());
    }

    [Fact]
    public void AFailedOpenCallsBackAndLogs()
    {
        PlayerFixture f = Fixture();
        f.Object.SetActive(true);
        int failed = 0, succeeded = 0;
        f.Player.OpenSource(Path.Combine(Path.GetTempPath(), "no-such-stream.mp4"), 0, true, () => succeeded++, () => failed++);
        // Checked straight after the call: the synchronous open reports failure before it returns.
        Assert.Equal((0, 1), (succeeded, failed));
        Assert.False(f.Player.isOpened);
        Assert.Contains("[MeshPlayerPlugin] Open Failed!", _log.Texts(LogLevel.Error));

        f.Player.OpenSource("", 0, true, () => succeeded++, () => failed++);
        // Neither counter moves: this call is only logged and raises no callback, so a caller
        // cannot wait for one.
        Assert.Equal((0, 1), (succeeded, failed));
        Assert.Contains("sourceUrl is null", _log.Texts(LogLevel.Error));
    }

    [Fact]
    public void DestroyingThePlayerReleasesItsStreamAndBuffers()
    {
        PlayerFixture f = Fixture();
        f.Enable(Stream());
        Assert.True(f.StepUntil(() => f.Pairs.Recorded >= 2));
        // Kept from before the destruction, since the player's reader is null afterwards and the
        // released buffer could not be checked through it.
        MeshDataZTR data = f.Player.meshReader!.MeshData;
        f.Host.Scene.DestroyImmediate(f.Object);
        Assert.Equal(0, data.bufferSize);
        Assert.Null(f.Player.meshReader);
        Assert.Null(f.Player.currentMesh);
        Assert.False(f.Player.isInitialized);
    }
}
