/*
 * Drives MeshReaderZTR directly against a recording plugin with preset answers, to pin down its
 * buffers, key-frame lookup, log lines and ways of resolving a source. Tests build a reader with
 * Reader, or with JarReader when the source sits in a package and must first be copied into a data
 * folder under the test's temporary directory. OpenAsyncOnMainThread runs the asynchronous open
 * with the host's queue as synchronization context and steps frames until a callback or another
 * sign of the end. Dispose ends the log capture and deletes the directory.
 */
using Tarvex.Engine;
using Tarvex.Engine.Hosting;
using zenthra;

namespace Tarvex.App.Tests.Volumetric;

// The reader's own logic against a recording plugin: call sequences, buffers, key frames, sources.
public sealed class MeshReaderZTRTests : IDisposable
{
    private readonly RecordingPlugin _plugin = new();
    private readonly LogCapture _log = new();
    private readonly string _dir = Directory.CreateTempSubdirectory("tarvex-reader-").FullName;

    public void Dispose()
    {
        _log.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    private MeshReaderZTR Reader() => new(-1, _plugin);

    [Fact]
    public void AGivenHandleIsAdoptedWithoutANewInstance()
    {
        int key = 5;
        MeshReaderZTR? reader = MeshReaderZTR.CreateMeshReader(ref key, _plugin);
        Assert.NotNull(reader);
        Assert.Equal(5, reader.ApiKey);
        Assert.Empty(_plugin.Calls);
        Assert.Contains("[MeshReader] Create API instance 5", _log.Texts(LogLevel.Info));
    }

    [Theory]
    [InlineData(7, true)]
    [InlineData(-1, false)]
    public void ANewInstanceIsAskedForWithMinusOneAndTheKeyIsNeverWrittenBack(int answer, bool created)
    {
        _plugin.NextInstance = answer;
        int key = -1;
        MeshReaderZTR? reader = MeshReaderZTR.CreateMeshReader(ref key, _plugin);
        Assert.Equal(created, reader is not null);
        if (reader is not null) Assert.Equal(answer, reader.ApiKey);
        // The parameter is passed by ref but keeps its -1, so a caller has to read the handle from
        // ApiKey. An answer of -1 gives no reader at all.
        Assert.Equal(-1, key);
        Assert.Equal(["CreateApiInstance"], _plugin.Calls);
    }

    [Fact]
    public void BuffersGrowOnlyAndThePluginGetsTheCapacity()
    {
        MeshReaderZTR reader = Reader();
        _plugin.FrameSizes = new Queue<int>([900, 600, 1200]);
        var capacities = new List<int>();
        var arrays = new List<object>();
        for (int i = 0; i < 3; i++)
        {
            int frame = i;
            float pts = 0;
            Assert.True(reader.ReadNextFrame(ref frame, ref pts));
            capacities.Add(reader.MeshData.bufferSize);
            arrays.Add(reader.MeshData.vertices!);
            Assert.Equal(reader.MeshData.bufferSize, reader.MeshData.triangles!.Length);
            Assert.Equal(reader.MeshData.bufferSize, reader.MeshData.uv!.Length);
            Assert.Equal(reader.MeshData.bufferSize, reader.MeshData.normals!.Length);
        }
        Assert.Equal([900, 900, 1200], capacities);
        // The plugin is told the capacity, not the frame's size: the second frame needs 600
        // entries but 900 is passed, and the array stays the same object. The 1,200 of the third
        // frame forces new arrays.
        Assert.Equal([900, 900, 1200], _plugin.CountsPassed);
        Assert.Same(arrays[0], arrays[1]);
        Assert.NotSame(arrays[1], arrays[2]);
        // While the arrays are live a GC handle is held on the vertices; Release has to free it
        // along with the array, or the array could not be collected.
        Assert.True(reader.MeshData.gcHandlerVertices.IsAllocated);
        reader.Release();
        Assert.Equal(0, reader.MeshData.bufferSize);
        Assert.Null(reader.MeshData.vertices);
        Assert.False(reader.MeshData.gcHandlerVertices.IsAllocated);
    }

    [Fact]
    public void AFrameNotReadyEndsTheReadAtBeginReadFrameAndChangesNothing()
    {
        MeshReaderZTR reader = Reader();
        _plugin.TcDeleted = false;
        // Each value starts out different from what a finished read would store, so an early write
        // would show: the flag is true against the plugin's false, and the times are 9 and -3.
        reader.isTcDeleted = true;
        reader.MeshData.ptsSec = 9;
        _plugin.Calls.Clear();
        _plugin.ReadAnswer = false;
        int frame = 7;
        float pts = -3;
        Assert.False(reader.ReadNextFrame(ref frame, ref pts));
        Assert.Equal(["BeginReadFrame"], _plugin.Calls);
        Assert.Equal(-3, pts);
        Assert.Equal(9, reader.MeshData.ptsSec);
        Assert.True(reader.isTcDeleted);
        Assert.Equal(0, reader.MeshData.bufferSize);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AReadyFrameRecordsItsTimeAndTheTextureCoordinateAnswer(bool deleted)
    {
        MeshReaderZTR reader = Reader();
        // Starts as the opposite of the answer, so the check cannot pass on an old value.
        reader.isTcDeleted = !deleted;
        _plugin.TcDeleted = deleted;
        _plugin.FrameSizes = new Queue<int>([30]);
        int frame = 10;
        float pts = 0;
        Assert.True(reader.ReadNextFrame(ref frame, ref pts));
        Assert.Equal(deleted, reader.isTcDeleted);
        // The recording plugin's clip runs at 25 fps, so frame 10 lies at 0.4 seconds; the time
        // comes back through the ref argument and is kept in MeshData as well.
        Assert.Equal(10 / 25f, pts);
        Assert.Equal(10 / 25f, reader.MeshData.ptsSec);
    }

    [Fact]
    public void StartFromSecondWarnsWithTheSecondThenPositions()
    {
        MeshReaderZTR reader = Reader();
        _plugin.Calls.Clear();
        Assert.Equal(0, reader.StartFromSecond(1.5f));
        Assert.Equal(["sec:1.5"], _log.Texts(LogLevel.Warning));
        Assert.Equal(["SetReaderStartSecond"], _plugin.Calls);
    }

    [Fact]
    public void AReadCallsTheSequenceInOrder()
    {
        MeshReaderZTR reader = Reader();
        _plugin.Calls.Clear();
        _plugin.FrameSizes = new Queue<int>([30]);
        int frame = 3;
        float pts = 0;
        Assert.True(reader.ReadNextFrame(ref frame, ref pts));
        // EndReadFrame closes what BeginReadFrame opened, and the count is asked for before
        // SetMeshVertices because the buffers must be large enough by then.
        Assert.Equal(["BeginReadFrame", "IsMeshTcDeleted", "GetVerticesCount", "SetMeshVertices", "EndReadFrame"], _plugin.Calls);
        Assert.Equal(3 / 25f, reader.MeshData.ptsSec);
    }

    // The warning names the key frame whenever the walk stops at one; the early answers (no list, frame 0, a full
    // list of key frames) log nothing.
    public static TheoryData<int[], int, int, bool> KeyFrameCases => new()
    {
        { [0, 30, 60, 0, 0], 0, 0, false },
        { [0, 30, 60, 0, 0], 29, 0, true },
        { [0, 30, 60, 0, 0], 30, 30, true },
        { [0, 30, 60, 0, 0], 45, 30, true },
        { [0, 30, 60, 0, 0], 75, 60, true },
        { [0, 1, 2, 3], 3, 3, false },
        { [0, 1, 2, 3], 2, 2, true },
        { [0, 0, 0], 17, 17, false },
        { [0], 9, 9, false },
    };

    /// <summary>
    /// Each row gives the list, the index asked for, the result and whether a warning is expected.
    /// Zeros after the first entry are unused places, so 75 in 0, 30, 60, 0, 0 stops at 60. With no
    /// key frame but 0, as in 0, 0, 0, the index comes back unchanged: 17 gives 17.
    /// </summary>
    [Theory]
    [MemberData(nameof(KeyFrameCases))]
    public void ClosestKeyFrame(int[] list, int value, int expected, bool warns)
    {
        MeshReaderZTR reader = Reader();
        _plugin.KeyFrames = list;
        reader.AllocKeyFrameListAndFetchData(list.Length);
        Assert.Equal(expected, reader.getClosestIFrameIdx(value));
        Assert.Equal(warns ? ["recentKeyFrame :" + expected] : [], _log.Texts(LogLevel.Warning));
    }

    [Fact]
    public void TheKeyFrameListIsFetchedOncePerStreamAndForgotten()
    {
        MeshReaderZTR reader = Reader();
        _plugin.KeyFrames = [0, 30];
        Assert.Equal(45, reader.getClosestIFrameIdx(45));  // no list yet
        reader.AllocKeyFrameListAndFetchData(60);
        reader.AllocKeyFrameListAndFetchData(60);
        // The second call finds the list in place and must not ask the plugin again.
        Assert.Single(_plugin.Calls, c => c == "GetKeyFrameList");
        Assert.True(reader.sourceHadKeyFrame);
        // The list is as long as the frame count passed in, 60, although the plugin names two key
        // frames; the lookup has to stop at the unused rest.
        Assert.Equal(60, reader.MeshData.I_frame_list!.Length);
        Assert.Equal(30, reader.getClosestIFrameIdx(45));
        // Clearing drops the list, both flags and the handle together, so that the next stream can
        // fetch its own list.
        reader.ClearKeyFrameLIstBuffer();
        Assert.False(reader.hadAllocKeyFrameList);
        Assert.False(reader.sourceHadKeyFrame);
        Assert.Null(reader.MeshData.I_frame_list);
        Assert.False(reader.MeshData.gcHandlerIframe.IsAllocated);
    }

    [Fact]
    public void ASuccessfulOpenRecordsTheStreamAndLogsIt()
    {
        MeshReaderZTR reader = Reader();
        Assert.True(reader.OpenMeshStreamSync("/data/a.mp4", false, 1));
        Assert.Equal(["/data/a.mp4"], _plugin.Opened);
        Assert.Equal((4f, 25f, 100), (reader.SourceDurationSec, reader.SourceFPS, reader.SourceNbFrames));
        string[] expected =
        [
            "[MeshPlayerPlugin] Open Success!", "[MeshReader] Stream Duration = 4", "[MeshReader] Stream FPS = 25",
            "[MeshReader] Stream Number of Frames = 100",
        ];
        // The line about creating the instance is filtered out, as it does not come from the open
        // under test.
        Assert.Equal(expected, _log.Texts(LogLevel.Info).Where(t => !t.StartsWith("[MeshReader] Create", StringComparison.Ordinal)));
    }

    [Fact]
    public void AFailedOpenKeepsThePreviousStreamFieldsAndLogsNothing()
    {
        MeshReaderZTR reader = Reader();
        reader.OpenMeshStreamSync("a.mp4", false, 1);
        _plugin.OpenAnswer = false;
        int lines = _log.Lines.Count;
        Assert.False(reader.OpenMeshStreamSync("b.mp4", false, 0));
        // The numbers of a.mp4 stay after b.mp4 fails, so these fields do not tell whether the
        // last open worked; the return value does.
        Assert.Equal(100, reader.SourceNbFrames);
        Assert.Equal(lines, _log.Lines.Count);
    }

    [Theory]
    [InlineData("http://host/a.mp4")]
    [InlineData("rtmp://host/live")]
    public void NetworkSourcesPassUnchangedEvenFromPackagedAssets(string url)
    {
        MeshReaderZTR reader = Reader();
        reader.PackagedAssetsPath = "jar:file:///nowhere";
        // The second argument marks the source as packaged, yet a network address must win over
        // it: nothing is put in front of it.
        Assert.True(reader.OpenMeshStreamSync(url, true, 1));
        Assert.Equal([url], _plugin.Opened);
    }

    [Fact]
    public void APackagedSourceOnDiskOpensInPlace()
    {
        MeshReaderZTR reader = Reader();
        reader.PackagedAssetsPath = "/opt/tarvex/Assets";
        reader.OpenMeshStreamSync("clip.mp4", true, 1);
        Assert.Equal(["/opt/tarvex/Assets/clip.mp4"], _plugin.Opened);
        Assert.Contains("[MeshReader] Open in StreamingAssets: /opt/tarvex/Assets/clip.mp4", _log.Texts(LogLevel.Info));
    }

    private MeshReaderZTR JarReader(out List<string> fetched, Func<string, byte[]>? answer = null)
    {
        Directory.CreateDirectory(Path.Combine(_dir, "assets"));
        Directory.CreateDirectory(Path.Combine(_dir, "data"));
        File.WriteAllBytes(Path.Combine(_dir, "assets", "clip.mp4"), [1, 2, 3, 4]);
        // A lambda cannot capture an out parameter, so it fills this local list, which is the same
        // object as fetched.
        var list = new List<string>();
        fetched = list;
        MeshReaderZTR reader = Reader();
        // The jar: prefix sends the reader down the copying path; the fetch itself is replaced
        // below, so the packaged file can be a plain one on disk.
        reader.PackagedAssetsPath = "jar:file://" + Path.Combine(_dir, "assets");
        reader.PersistentDataPath = Path.Combine(_dir, "data");
        reader.FetchPackaged = address =>
        {
            lock (list) list.Add(address);
            // A given answer runs inside this call, so an exception it throws leaves FetchPackaged
            // at once instead of arriving through the task. Without one the file is read on a pool
            // thread.
            return answer is null ? Task.Run(() => File.ReadAllBytes(Path.Combine(_dir, "assets", "clip.mp4"))) : Task.FromResult(answer(address));
        };
        return reader;
    }

    [Fact]
    public void AJarSourceIsCopiedOutOnceThenReused()
    {
        MeshReaderZTR reader = JarReader(out List<string> fetched);
        string target = Path.Combine(_dir, "data") + "/clip.mp4";
        Assert.True(reader.OpenMeshStreamSync("clip.mp4", true, 1));
        Assert.Equal([target], _plugin.Opened);
        Assert.Equal([1, 2, 3, 4], File.ReadAllBytes(target));
        Assert.Contains("[MeshReader] NEW Roopath: " + target, _log.Texts(LogLevel.Info));
        Assert.Contains("[MeshReader] data copied", _log.Texts(LogLevel.Info));
        // The copy from the first open is in place, so this open must use it: one fetch in all.
        Assert.True(reader.OpenMeshStreamSync("clip.mp4", true, 1));
        Assert.Single(fetched);
        Assert.Equal("jar:file://" + Path.Combine(_dir, "assets") + "/clip.mp4", fetched[0]);
    }

    [Fact]
    public void AFailedFetchIsLoggedAndTheOpenGoesOnToFail()
    {
        MeshReaderZTR reader = JarReader(out _, _ => throw new IOException("no such entry"));
        _plugin.OpenAnswer = false;
        Assert.False(reader.OpenMeshStreamSync("clip.mp4", true, 1));
        string[] errors = _log.Texts(LogLevel.Error).ToArray();
        Assert.Equal("[MeshReader] PATH : jar:file://" + Path.Combine(_dir, "assets") + "/clip.mp4", errors[0]);
        Assert.Equal("[MeshReader] Can't read data in streaming assets: no such entry", errors[1]);
        Assert.False(File.Exists(Path.Combine(_dir, "data", "clip.mp4")));
        // A failed fetch does not end the open: the plugin is still asked once for the missing
        // copy, and its refusal gives the false.
        Assert.Single(_plugin.Opened);
    }

    /// <summary>
    /// Both names come out as escape.mp4 one level above data: the second enters a, then goes up
    /// twice. The refusal must come before the fetch and before the plugin's open.
    /// </summary>
    [Theory]
    [InlineData("../escape.mp4")]
    [InlineData("a/../../escape.mp4")]
    public void ANameThatLeavesTheDataFolderIsRefused(string name)
    {
        MeshReaderZTR reader = JarReader(out List<string> fetched);
        Assert.False(reader.OpenMeshStreamSync(name, true, 1));
        Assert.Empty(fetched);
        Assert.Empty(_plugin.Opened);
        Assert.False(File.Exists(Path.Combine(_dir, "escape.mp4")));
    }

    [Fact]
    public void AWriteErrorStopsTheOpenWithoutCallbacks()
    {
        MeshReaderZTR reader = JarReader(out _);
        // The folder is not there and the reader does not create it, so the copy cannot be
        // written. Unlike a failed fetch, this ends the open before the plugin is asked.
        reader.PersistentDataPath = Path.Combine(_dir, "missing-folder");
        Assert.False(reader.OpenMeshStreamSync("clip.mp4", true, 1));
        Assert.Empty(_plugin.Opened);
        Assert.NotEmpty(_log.Texts(LogLevel.Error));
    }

    // Runs the asynchronous open as the app does: called on the main thread, whose queue is its context, and
    // continued there by the frames. Waits on the work itself (the callbacks), bounded in wall-clock time.
    private static List<string> OpenAsyncOnMainThread(MeshReaderZTR reader, HeadlessHost host, Action? whileRunning = null,
        Func<List<string>, bool>? doneWhen = null)
    {
        var outcomes = new List<string>();
        SynchronizationContext? previous = SynchronizationContext.Current;
        // Awaits that capture this context send their continuations to the queue that StepFrames
        // empties; without it they could run on pool threads.
        SynchronizationContext.SetSynchronizationContext(host.Scene.MainThread);
        try
        {
            reader.OpenMeshStreamAsync("clip.mp4", true, 1, () => outcomes.Add("ok"), () => outcomes.Add("failed"));
            whileRunning?.Invoke();
            DateTime until = DateTime.UtcNow.AddSeconds(20);
            // The default waits for a callback, so a test that expects none must pass its own
            // condition or it waits the full 20 seconds.
            doneWhen ??= o => o.Count > 0;
            while (!doneWhen(outcomes) && DateTime.UtcNow < until)
            {
                host.StepFrames(1);
                Thread.Yield();
            }
            host.StepFrames(2);  // a second report, if one were coming, would arrive through the same queue
        }
        finally
        {
            // Put back even when an assertion throws, or later code on this thread could post to a
            // host that no longer runs.
            SynchronizationContext.SetSynchronizationContext(previous);
        }
        return outcomes;
    }

    [Fact]
    public void TheAsyncOpenCopiesWithoutBlockingAndContinuesOnTheMainThread()
    {
        using var host = new HeadlessHost();
        // The option keeps SetResult from running the waiting continuation inside the call, on the
        // test's own thread.
        var gate = new TaskCompletionSource<byte[]>(TaskCreationOptions.RunContinuationsAsynchronously);
        MeshReaderZTR reader = JarReader(out List<string> fetched);
        reader.FetchPackaged = address =>
        {
            lock (fetched) fetched.Add(address);
            // Bounded, so an open that waited for the copy on the calling thread fails below instead of hanging.
            return gate.Task.WaitAsync(TimeSpan.FromSeconds(10));
        };
        int mainThread = Environment.CurrentManagedThreadId;
        List<string> outcomes = OpenAsyncOnMainThread(reader, host, whileRunning: () =>
        {
            // The call has returned while the fetch is held: nothing is written, opened or reported yet.
            Assert.Empty(_plugin.Opened);
            Assert.False(File.Exists(Path.Combine(_dir, "data", "clip.mp4")));
            host.StepFrames(3);
            Assert.Empty(_plugin.Opened);
            // Only now can the copy finish; the steps that follow in the helper carry the rest of
            // the open.
            gate.SetResult([1, 2, 3, 4]);
        });
        Assert.Equal(["ok"], outcomes);
        Assert.Single(fetched);
        Assert.Equal([1, 2, 3, 4], File.ReadAllBytes(Path.Combine(_dir, "data", "clip.mp4")));
        // One entry, and it is the calling thread: the open after the copy has come back through
        // the queue rather than staying on a pool thread.
        Assert.Equal([mainThread], _plugin.OpenThreads);
    }

    [Theory]
    [InlineData(true, "ok")]
    [InlineData(false, "failed")]
    public void TheAsyncOpenReportsThePluginsAnswerThroughOneCallback(bool opens, string expected)
    {
        using var host = new HeadlessHost();
        MeshReaderZTR reader = JarReader(out _);
        _plugin.OpenAnswer = opens;
        // The whole list is compared, so a second callback would fail the test as well as a wrong
        // one.
        Assert.Equal([expected], OpenAsyncOnMainThread(reader, host));
    }

    // A transfer cut off part-way, as an HttpClient call that is cancelled or whose connection drops.
    public static TheoryData<string, Exception> MidwayFetchFailures => new()
    {
        { "cancelled", new TaskCanceledException("The operation was canceled.") },
        { "dropped", new HttpRequestException("The response ended prematurely.") },
        { "unexpected", new InvalidDataException("bad entry") },
    };

    [Theory]
    [MemberData(nameof(MidwayFetchFailures))]
    public void AFetchThatFailsMidwayIsLoggedAndTheAsyncOpenGoesOnToFail(string name, Exception failure)
    {
        using var host = new HeadlessHost();
        MeshReaderZTR reader = JarReader(out _);
        // After the yield the exception comes through the returned task and not from the call
        // itself, unlike one thrown by an answer given to JarReader.
        reader.FetchPackaged = async _ =>
        {
            await Task.Yield();
            throw failure;
        };
        _plugin.OpenAnswer = false;  // the copy is missing, so the plugin's open fails
        Assert.Equal(["failed"], OpenAsyncOnMainThread(reader, host));
        // The line with the path is logged before this one, so the last error is the one to
        // compare.
        Assert.Equal("[MeshReader] Can't read data in streaming assets: " + failure.Message, _log.Texts(LogLevel.Error).Last());
        Assert.False(File.Exists(Path.Combine(_dir, "data", "clip.mp4")), name);
        Assert.Single(_plugin.Opened);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AWriteThatFailsMidwayLeavesNoFileAndNoCallback(bool async)
    {
        using var host = new HeadlessHost();
        MeshReaderZTR reader = JarReader(out _);
        // The bytes go to the temporary file, then the rename onto the target fails: a directory holds its name.
        Directory.CreateDirectory(Path.Combine(_dir, "data", "clip.mp4"));
        if (async)
        {
            // No callback is due, so the end is told by a logged error and an empty main-thread
            // queue.
            List<string> outcomes = OpenAsyncOnMainThread(reader, host,
                doneWhen: _ => _log.Texts(LogLevel.Error).Any() && host.Scene.MainThread.PendingCount == 0);
            Assert.Empty(outcomes);
        }
        else
        {
            Assert.False(reader.OpenMeshStreamSync("clip.mp4", true, 1));
        }
        Assert.Empty(_plugin.Opened);
        Assert.NotEmpty(_log.Texts(LogLevel.Error));
        // The temporary file has to be removed after the failed rename, or leftover copies would
        // stay in the data folder.
        Assert.False(File.Exists(Path.Combine(_dir, "data", "clip.mp4.part")));
    }
}
