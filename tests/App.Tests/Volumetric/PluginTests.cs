/*
 * Runs the native plugin through MeshReaderZTR, and through ReaderAPIZTR where no reader method is
 * used, on generated clips. Most tests follow one path: take an instance, open a stream, seek,
 * read a frame, then play and poll while the decode thread delivers more. Read and Seek act once,
 * while ReadWhenReady repeats Read until a deadline. Plugin instances are a limited, process-wide
 * supply, so tests close their readers or unload the plugin.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using zenthra;

namespace Tarvex.App.Tests.Volumetric;

// The real plugin library through its C entry points, driven the way the player drives it.
public sealed class PluginTests
{
    // Each buffer's managed element against the C header's struct: size and the offset of every field, in order.
    public static TheoryData<Type, int, string[]> Layouts => new()
    {
        { typeof(Vector3), 0, ["X", "Y", "Z"] },
        { typeof(Vector3), 1, ["X", "Y", "Z"] },
        { typeof(Vector2), 2, ["X", "Y"] },
        { typeof(int), 3, [] },
        { typeof(int), 4, [] },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void BufferElementsAreBlittableAndLaidOutAsTheHeaderDeclares(Type element, int buffer, string[] fields)
    {
        Array one = Array.CreateInstance(element, 1);
        GCHandle pin = GCHandle.Alloc(one, GCHandleType.Pinned);  // throws for types that are not blittable
        pin.Free();
        // The element type is known only at run time, so the generic check is built by reflection.
        // It confirms that the type holds no managed references, which native code could not write
        // to.
        Assert.False((bool)typeof(RuntimeHelpers).GetMethod(nameof(RuntimeHelpers.IsReferenceOrContainsReferences))!
            .MakeGenericMethod(element).Invoke(null, null)!);
        Assert.Equal(ReaderAPIZTR.GetBufferElementSize(buffer), Marshal.SizeOf(element));
        for (int f = 0; f < fields.Length; f++)
            Assert.Equal(ReaderAPIZTR.GetBufferFieldOffset(buffer, f), (int)Marshal.OffsetOf(element, fields[f]));
        // A scalar element is its one value at offset 0; no element has a field past its last.
        if (fields.Length == 0) Assert.Equal(0, ReaderAPIZTR.GetBufferFieldOffset(buffer, 0));
        // Asks for the first index past the end: 3 for Vector3, 2 for Vector2. Scalars list no
        // fields but answer for index 0, so Math.Max makes them ask for 1.
        Assert.Equal(-1, ReaderAPIZTR.GetBufferFieldOffset(buffer, Math.Max(fields.Length, 1)));
    }

    private static MeshReaderZTR NewReader()
    {
        int key = -1;
        return MeshReaderZTR.CreateMeshReader(ref key) ?? throw new InvalidOperationException("no plugin instance");
    }

    /// <summary>
    /// Makes a single attempt, which succeeds only if the reported time also fits the frame: at 30
    /// fps, frame 15 must report 0.5 s to within 0.0001. The locals are there because the call
    /// takes both by reference.
    /// </summary>
    private static bool Read(MeshReaderZTR reader, int frame)
    {
        float pts = 0;
        int i = frame;
        return reader.ReadNextFrame(ref i, ref pts) && Math.Abs(pts - frame / reader.SourceFPS) < 1e-4;
    }

    // Positions the reader at a frame and decodes it, as a seek in the player does.
    private static void Seek(MeshReaderZTR reader, int frame)
    {
        // Seeking is by time, so the frame index is divided by the rate: frame 20 at 30 fps
        // becomes about 0.667 s. Nothing is fetched here; a Read must follow.
        reader.StartFromSecond(frame / reader.SourceFPS);
        reader.ForwardOneFrame();
    }

    // The decode thread hands frames over; waiting is bounded so a stall fails the test instead of hanging it.
    private static bool ReadWhenReady(MeshReaderZTR reader, int frame)
    {
        DateTime until = DateTime.UtcNow.AddSeconds(10);
        while (DateTime.UtcNow < until)
        {
            if (Read(reader, frame)) return true;
            Thread.Yield();
        }
        return false;
    }

    /// <summary>
    /// Copies both arrays so that later reads cannot change what is compared.
    /// </summary>
    private static (Vector3[] V, int[] T) Snapshot(MeshReaderZTR r) => ((Vector3[])r.MeshData.vertices!.Clone(), (int[])r.MeshData.triangles!.Clone());

    [Fact]
    public void OpenForPlaybackThenPlayFromANonKeyStart()
    {
        MeshReaderZTR reader = NewReader();
        Assert.True(reader.OpenMeshStreamSync(VolumetricContent.Stream(), false, 1));
        Assert.Equal((40, 30f), (reader.SourceNbFrames, reader.SourceFPS));
        Assert.Equal(40 / 30f, reader.SourceDurationSec, 4);
        reader.SetUvFlipType(0);
        Seek(reader, 0);
        Assert.True(Read(reader, 0));
        reader.AllocKeyFrameListAndFetchData(reader.SourceNbFrames);
        // Key frames come every 10 frames. The list is allocated for all 40 frames, so the entries
        // after the last key stay 0, as the fifth one shows.
        Assert.Equal([0, 10, 20, 30, 0], reader.MeshData.I_frame_list!.Take(5));
        const int start = 25;
        // Frame 25 is as far from key 20 as from key 30. The earlier one is needed, because
        // predicted frames build on frames before them.
        int key = reader.getClosestIFrameIdx(start);
        Assert.Equal(20, key);
        // The key frame is read first and only then is the reader moved to 25, so playback starts
        // from a frame that is not a key.
        Seek(reader, key);
        Assert.True(Read(reader, key));
        Seek(reader, start);
        reader.Play();
        for (int i = start; i < 40; i++) Assert.True(ReadWhenReady(reader, i), $"frame {i}");
        reader.Pause();

        // Every entry the engine mesh gets is either the frame or draws nothing.
        int capacity = reader.MeshData.bufferSize;
        int[] t = reader.MeshData.triangles!;
        // The last non-zero index marks the end of the used triangles. If all were zero,
        // FindLastIndex would give -1 and used would be 0, failing the next check.
        int used = Array.FindLastIndex(t, x => x != 0) + 1;
        Assert.True(used > 0 && used <= capacity);
        // The whole array is checked, including the unused tail, since the engine mesh receives
        // all of it and an index beyond the vertex capacity would be invalid.
        Assert.All(t, x => Assert.InRange(x, 0, capacity - 1));
        reader.CloseReader();
    }

    /// <summary>
    /// Reaches frame 17 in two ways: a reader opened with type 0 reads key 10 and then seeks, while
    /// one opened with type 1 plays every frame from 0. Both must give the same geometry.
    /// </summary>
    [Fact]
    public void APreviewOfAPredictedFrameMatchesTheSameFrameDuringPlayback()
    {
        MeshReaderZTR preview = NewReader();
        Assert.True(preview.OpenMeshStreamSync(VolumetricContent.Stream(), false, 0));
        Seek(preview, 10);
        Assert.True(Read(preview, 10));
        Seek(preview, 17);
        Assert.True(Read(preview, 17));
        var previewed = Snapshot(preview);

        MeshReaderZTR player = NewReader();
        Assert.True(player.OpenMeshStreamSync(VolumetricContent.Stream(), false, 1));
        Seek(player, 0);
        Assert.True(Read(player, 0));
        player.Play();
        for (int i = 1; i <= 17; i++) Assert.True(ReadWhenReady(player, i));
        player.Pause();
        var played = Snapshot(player);
        // The two readers may hold arrays of different length, so only the part present in both is
        // compared.
        int n = Math.Min(previewed.V.Length, played.V.Length);
        Assert.Equal(previewed.V.Take(n), played.V.Take(n));
        Assert.Equal(previewed.T.Take(n), played.T.Take(n));
        preview.CloseReader();
        player.CloseReader();
    }

    [Fact]
    public void JumpPauseAndResume()
    {
        MeshReaderZTR reader = NewReader();
        Assert.True(reader.OpenMeshStreamSync(VolumetricContent.Stream(), false, 1));
        Seek(reader, 0);
        Assert.True(Read(reader, 0));
        reader.AllocKeyFrameListAndFetchData(reader.SourceNbFrames);
        reader.Play();
        Assert.True(ReadWhenReady(reader, 1));
        reader.Pause();
        // Before the pause the decoder may fill its window of 8 frames past frame 1; frame 20 lies beyond it.
        Assert.False(Read(reader, 20));  // paused, nothing decoded that far
        reader.Play();
        Assert.True(ReadWhenReady(reader, 20));  // the decoder skips ahead to the frame asked for
        Assert.True(ReadWhenReady(reader, 21));

        reader.Pause();
        // Frames decoded before the jump are cleared while paused, then the key is read and the
        // reader moved to 33. Playback must continue from there to 34.
        reader.ClearReaderCache();
        int key = reader.getClosestIFrameIdx(33);
        Seek(reader, key);
        Assert.True(Read(reader, key));
        Seek(reader, 33);
        reader.Play();
        Assert.True(ReadWhenReady(reader, 33));
        Assert.True(ReadWhenReady(reader, 34));
        reader.Pause();
        reader.CloseReader();
    }

    /// <summary>
    /// Opening again during playback replaces the 40-frame clip with one of 12, whose last frame,
    /// 11, must then be readable. A later open that fails leaves the reported count at 12.
    /// </summary>
    [Fact]
    public void ASecondOpenReplacesTheFirst()
    {
        MeshReaderZTR reader = NewReader();
        Assert.True(reader.OpenMeshStreamSync(VolumetricContent.Stream(), false, 1));
        reader.Play();
        Assert.True(reader.OpenMeshStreamSync(VolumetricContent.Stream(frames: 12, group: 4), false, 1));
        Assert.Equal(12, reader.SourceNbFrames);
        Seek(reader, 11);
        Assert.True(Read(reader, 11));
        Assert.False(reader.OpenMeshStreamSync(Path.Combine(Path.GetTempPath(), "no-such-volumetric.mp4"), false, 1));
        Assert.Equal(12, reader.SourceNbFrames);
        reader.CloseReader();
    }

    /// <summary>
    /// Creates readers until the plugin returns none. The limit of 1000 ends the loop if it never
    /// does, in which case the last reader is not null and the test fails.
    /// </summary>
    [Fact]
    public void InstancesRunOutThenTheUnloadReleasesThem()
    {
        var readers = new List<MeshReaderZTR>();
        MeshReaderZTR? last;
        do
        {
            int key = -1;
            last = MeshReaderZTR.CreateMeshReader(ref key);
            if (last is not null) readers.Add(last);
        } while (last is not null && readers.Count < 1000);
        Assert.Null(last);
        Assert.NotEmpty(readers);
        // Unloading frees all the instances at once, without closing each reader. NewReader would
        // throw if none were free, and the second unload gives back the one it took.
        ReaderAPIZTR.PluginUnload();
        Assert.NotNull(NewReader());
        ReaderAPIZTR.PluginUnload();
    }

    /// <summary>
    /// These entry points exist but do no work: opens and reads return false, and sizes come back
    /// as 0. The three setters return nothing, so the check is only that calling them does not
    /// throw.
    /// </summary>
    [Fact]
    public void DeclaredOnlyEntryPointsAnswerWithFailure()
    {
        MeshReaderZTR reader = NewReader();
        Assert.False(ReaderAPIZTR.OpenMeshStream(reader.ApiKey, VolumetricContent.Stream(), 7));
        Assert.False(ReaderAPIZTR.OpenMeshStream(reader.ApiKey, VolumetricContent.Stream()));
        ReaderAPIZTR.GetResolution(reader.ApiKey, out int w, out int h);
        Assert.Equal((0, 0), (w, h));
        int frame = 0;
        Assert.False(ReaderAPIZTR.BeginReadFrameWithSoundSec(reader.ApiKey, ref frame, out _, out _, out _));
        Assert.False(ReaderAPIZTR.ReadAudioFrame(reader.ApiKey, out _));
        Assert.Equal(0, ReaderAPIZTR.GetAudioByteCount(reader.ApiKey));
        ReaderAPIZTR.SetReaderLoop(reader.ApiKey, true);
        ReaderAPIZTR.SetAudioMainSwitch(reader.ApiKey, true);
        ReaderAPIZTR.SetSpeedRatio(reader.ApiKey, 2);
        reader.CloseReader();
    }
}
