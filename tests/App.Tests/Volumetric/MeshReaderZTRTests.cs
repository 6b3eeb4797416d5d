using Tarvex.Engine;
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

    [Fact]
    public void NoReaderWhenThePluginCannotMakeAnInstance()
    {
        _plugin.NextInstance = -1;
        int key = -1;
        Assert.Null(MeshReaderZTR.CreateMeshReader(ref key, _plugin));
        Assert.Equal(-1, key);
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
        Assert.Equal([900, 900, 1200], _plugin.CountsPassed);
        Assert.Same(arrays[0], arrays[1]);
        Assert.NotSame(arrays[1], arrays[2]);
        Assert.True(reader.MeshData.gcHandlerVertices.IsAllocated);
        reader.Release();
        Assert.Equal(0, reader.MeshData.bufferSize);
        Assert.Null(reader.MeshData.vertices);
        Assert.False(reader.MeshData.gcHandlerVertices.IsAllocated);
    }

    [Fact]
    public void AFrameNotReadyEndsTheReadAtBeginReadFrame()
    {
        MeshReaderZTR reader = Reader();
        _plugin.Calls.Clear();
        _plugin.ReadAnswer = false;
        int frame = 7;
        float pts = -3;
        Assert.False(reader.ReadNextFrame(ref frame, ref pts));
        Assert.Equal(["BeginReadFrame"], _plugin.Calls);
        Assert.Equal(-3, pts);
        Assert.Equal(0, reader.MeshData.bufferSize);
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
        Assert.Equal(["BeginReadFrame", "IsMeshTcDeleted", "GetVerticesCount", "SetMeshVertices", "EndReadFrame"], _plugin.Calls);
        Assert.Equal(3 / 25f, reader.MeshData.ptsSec);
    }

    public static TheoryData<int[], int, int> KeyFrameCases => new()
    {
        { [0, 30, 60, 0, 0], 0, 0 },
        { [0, 30, 60, 0, 0], 29, 0 },
        { [0, 30, 60, 0, 0], 30, 30 },
        { [0, 30, 60, 0, 0], 45, 30 },
        { [0, 30, 60, 0, 0], 75, 60 },
        { [0, 1, 2, 3], 3, 3 },
        { [0, 1, 2, 3], 2, 2 },
        { [0, 0, 0], 17, 17 },
        { [0], 9, 9 },
    };

    [Theory]
    [MemberData(nameof(KeyFrameCases))]
    public void ClosestKeyFrame(int[] list, int value, int expected)
    {
        MeshReaderZTR reader = Reader();
        _plugin.KeyFrames = list;
        reader.AllocKeyFrameListAndFetchData(list.Length);
        Assert.Equal(expected, reader.getClosestIFrameIdx(value));
        if (list.All(k => k == 0)) Assert.DoesNotContain(_log.Lines, l => l.Text.StartsWith("recentKeyFrame", StringComparison.Ordinal));
    }

    [Fact]
    public void TheKeyFrameListIsFetchedOncePerStreamAndForgotten()
    {
        MeshReaderZTR reader = Reader();
        _plugin.KeyFrames = [0, 30];
        Assert.Equal(45, reader.getClosestIFrameIdx(45));  // no list yet
        reader.AllocKeyFrameListAndFetchData(60);
        reader.AllocKeyFrameListAndFetchData(60);
        Assert.Single(_plugin.Calls, c => c == "GetKeyFrameList");
        Assert.True(reader.sourceHadKeyFrame);
        Assert.Equal(60, reader.MeshData.I_frame_list!.Length);
        Assert.Equal(30, reader.getClosestIFrameIdx(45));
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
        var list = new List<string>();
        fetched = list;
        MeshReaderZTR reader = Reader();
        reader.PackagedAssetsPath = "jar:file://" + Path.Combine(_dir, "assets");
        reader.PersistentDataPath = Path.Combine(_dir, "data");
        reader.FetchPackaged = address =>
        {
            lock (list) list.Add(address);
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
        Assert.Single(_plugin.Opened);
    }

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
        reader.PersistentDataPath = Path.Combine(_dir, "missing-folder");
        Assert.False(reader.OpenMeshStreamSync("clip.mp4", true, 1));
        Assert.Empty(_plugin.Opened);
        Assert.NotEmpty(_log.Texts(LogLevel.Error));
    }

    [Fact]
    public async Task TheAsyncOpenCopiesWithoutBlockingAndReportsOnce()
    {
        MeshReaderZTR reader = JarReader(out List<string> fetched);
        var done = new TaskCompletionSource<string>();
        reader.OpenMeshStreamAsync("clip.mp4", true, 1, () => done.TrySetResult("ok"), () => done.TrySetResult("failed"));
        Assert.Equal("ok", await done.Task.WaitAsync(TimeSpan.FromSeconds(10)));
        Assert.Single(fetched);
        Assert.True(File.Exists(Path.Combine(_dir, "data", "clip.mp4")));
    }
}
