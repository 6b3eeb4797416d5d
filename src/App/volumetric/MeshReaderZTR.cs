using System.Globalization;
using System.Runtime.InteropServices;
using Tarvex.App.Config;
using Tarvex.Engine;

namespace zenthra;

/// <summary>
/// One plugin reader instance as an object: opens a source (copying it out of the packaged assets when they are not
/// plain files), keeps the stream's duration, rate and frame count, steps the reader and reads frames into
/// <see cref="MeshData"/>. Main thread only, apart from the body of <see cref="WriteStreamingAssetsAsync"/>.
/// </summary>
public sealed class MeshReaderZTR
{
    public int ApiKey;
    public float SourceDurationSec;
    public float SourceFPS;
    public int SourceNbFrames;
    public bool isTcDeleted;
    public MeshDataZTR MeshData;
    public bool hadAllocKeyFrameList;
    public bool sourceHadKeyFrame;

    private readonly IMeshStreamPlugin _plugin;

    public MeshReaderZTR(int apiKey) : this(apiKey, NativeMeshStreamPlugin.Instance) { }

    public MeshReaderZTR(int apiKey, IMeshStreamPlugin plugin)
    {
        _plugin = plugin;
        ApiKey = apiKey == -1 ? plugin.CreateApiInstance() : apiKey;
        MeshData = new MeshDataZTR();
        Log.Info("[MeshReader] Create API instance " + Text(ApiKey));
    }

    ~MeshReaderZTR() => MeshData.ClearMeshBuffer();

    /// <summary>The packaged-assets folder; a value starting with "jar" means it cannot be read as plain files.</summary>
    public string PackagedAssetsPath { get; set; } = DefaultPaths().PackagedAssets;

    public string PersistentDataPath { get; set; } = DefaultPaths().PersistentData;

    /// <summary>Fetches a package-internal address; replaceable so tests can fail or count fetches.</summary>
    public Func<string, Task<byte[]>> FetchPackaged { get; set; } = PackagedFetch.Fetch;

    public static MeshReaderZTR? CreateMeshReader(ref int apiKey) => CreateMeshReader(ref apiKey, NativeMeshStreamPlugin.Instance);

    public static MeshReaderZTR? CreateMeshReader(ref int apiKey, IMeshStreamPlugin plugin)
    {
        var reader = new MeshReaderZTR(apiKey, plugin);
        if (reader.ApiKey != -1) return reader;
        GC.SuppressFinalize(reader);
        return null;
    }

    public bool OpenMeshStreamSync(string sourceUrl, bool mDataInStreamingAssets, int playType)
    {
        if (!ResolvePath(sourceUrl, mDataInStreamingAssets, out string path, out bool copy)) return false;
        if (copy && CopyOut(sourceUrl) == CopyResult.WriteFailed) return false;
        return OpenResolved(path, playType);
    }

    public async void OpenMeshStreamAsync(string sourceUrl, bool mDataInStreamingAssets, int playType, Action? successCallback, Action? failedCallback)
    {
        bool opened;
        try
        {
            if (!ResolvePath(sourceUrl, mDataInStreamingAssets, out string path, out bool copy)) return;
            // The copy (fetch and write) runs on a worker; only its result comes back, on the caller's context
            // (the main thread's queue in the app), before the plugin is called.
            if (copy && await WriteStreamingAssetsAsyncResult(sourceUrl) == CopyResult.WriteFailed) return;
            opened = OpenResolved(path, playType);
        }
        catch (Exception e)
        {
            // Nothing may escape an async void method: it would surface far from here, or end the process.
            Log.Error("[MeshReader] open failed: " + e.Message);
            failedCallback?.Invoke();
            return;
        }
        if (opened) successCallback?.Invoke();
        else failedCallback?.Invoke();
    }

    public void WriteStreamingAssets(string sourceUrl) => CopyOut(sourceUrl);

    public Task WriteStreamingAssetsAsync(string sourceUrl) => WriteStreamingAssetsAsyncResult(sourceUrl);

    private Task<CopyResult> WriteStreamingAssetsAsyncResult(string sourceUrl) => Task.Run(() => CopyOut(sourceUrl));

    public int StartFromSecond(float sec)
    {
        Log.Warning("sec:" + Text(sec));
        _plugin.SetReaderStartSecond(ApiKey, sec);
        return 0;
    }

    public int StartFromFrameIdx(int frmIdx)
    {
        _plugin.SetReaderStartFrame(ApiKey, frmIdx);
        return 0;
    }

    public void SetUvFlipType(int value) => _plugin.SetUvFlipType(ApiKey, value);
    public void SetSpeedRatio(float speedRatio) => _plugin.SetSpeedRatio(ApiKey, speedRatio);
    public void Play() => _plugin.PlayReader(ApiKey);
    public void Pause() => _plugin.PauseReader(ApiKey);
    public void ForwardOneFrame() => _plugin.ForwardOneFrame(ApiKey);
    public void CloseReader() => _plugin.CloseReader(ApiKey);
    public void ClearReaderCache() => _plugin.ClearStreamCache(ApiKey);

    public bool ReadNextFrame(ref int frm_idx, ref float ptsSec)
    {
        if (!_plugin.BeginReadFrame(ApiKey, ref frm_idx, out float pts)) return false;
        ptsSec = pts;
        isTcDeleted = _plugin.IsMeshTcDeleted(ApiKey);
        MeshData.ptsSec = ptsSec;
        int n = _plugin.GetVerticesCount(ApiKey);
        MeshData.AllocMeshBuffer(n);
        // The capacity goes to the plugin, not n: it writes every entry the engine mesh will be given.
        _plugin.SetMeshVertices(ApiKey, MeshData.bufferSize,
            MeshDataZTR.AddressOf(MeshData.gcHandlerVertices), MeshDataZTR.AddressOf(MeshData.gcHandlerNormals),
            MeshDataZTR.AddressOf(MeshData.gcHandlerUV), MeshDataZTR.AddressOf(MeshData.gcHandlerTriangles));
        _plugin.EndReadFrame(ApiKey);
        return true;
    }

    public void AllocKeyFrameListAndFetchData(int nbFrames)
    {
        if (hadAllocKeyFrameList) return;
        MeshData.I_frame_list = new int[Math.Max(0, nbFrames)];
        MeshData.gcHandlerIframe = GCHandle.Alloc(MeshData.I_frame_list, GCHandleType.Pinned);
        _plugin.GetKeyFrameList(ApiKey, MeshData.gcHandlerIframe.AddrOfPinnedObject());
        sourceHadKeyFrame = Array.Exists(MeshData.I_frame_list, k => k != 0);
        hadAllocKeyFrameList = true;
    }

    public void ClearKeyFrameLIstBuffer()
    {
        if (!hadAllocKeyFrameList) return;
        MeshData.I_frame_list = null;
        if (MeshData.gcHandlerIframe.IsAllocated) MeshData.gcHandlerIframe.Free();
        hadAllocKeyFrameList = false;
        sourceHadKeyFrame = false;
    }

    /// <summary>The last listed key frame not after <paramref name="value"/>; <paramref name="value"/> itself without a list.</summary>
    public int getClosestIFrameIdx(int value)
    {
        int[]? list = MeshData.I_frame_list;
        if (!sourceHadKeyFrame || !hadAllocKeyFrameList || list is null) return value;
        if (value == 0) return 0;
        if (list.Length < 2) return value;
        int i = 0;
        while (true)
        {
            if (i + 1 >= list.Length) return value;
            int k = list[i + 1];
            if (k > value || k == 0) break;
            i++;
        }
        Log.Warning("recentKeyFrame :" + Text(list[i]));
        return list[i];
    }

    public void Release() => MeshData.ClearMeshBuffer();

    private bool ResolvePath(string sourceUrl, bool inStreamingAssets, out string path, out bool copy)
    {
        copy = false;
        path = sourceUrl;
        if (!inStreamingAssets || sourceUrl.StartsWith("http", StringComparison.Ordinal) || sourceUrl.StartsWith("rtmp", StringComparison.Ordinal))
            return true;
        path = PackagedAssetsPath + "/" + sourceUrl;
        Log.Info("[MeshReader] Open in StreamingAssets: " + path);
        if (!path.StartsWith("jar", StringComparison.Ordinal)) return true;
        copy = true;
        path = PersistentDataPath + "/" + sourceUrl;
        return true;
    }

    private bool OpenResolved(string path, int playType)
    {
        if (!_plugin.OpenMeshStream(ApiKey, path, playType)) return false;
        _plugin.GetMeshStreamInfo(ApiKey, out SourceDurationSec, out SourceFPS, out SourceNbFrames);
        Log.Info("[MeshPlayerPlugin] Open Success!");
        Log.Info("[MeshReader] Stream Duration = " + Text(SourceDurationSec));
        Log.Info("[MeshReader] Stream FPS = " + Text(SourceFPS));
        Log.Info("[MeshReader] Stream Number of Frames = " + Text(SourceNbFrames));
        return true;
    }

    private enum CopyResult
    {
        /// <summary>The copy exists, from before or just made.</summary>
        Ready,
        /// <summary>The source could not be fetched; logged, and the open goes on to fail on the missing file.</summary>
        FetchFailed,
        /// <summary>The copy could not be written, or the name would leave the data folder; the open stops.</summary>
        WriteFailed,
    }

    // Blocking: the caller's thread does the fetch and the write. Every failure ends as a result, never an exception.
    private CopyResult CopyOut(string sourceUrl)
    {
        string source = PackagedAssetsPath + "/" + sourceUrl;
        string target = PersistentDataPath + "/" + sourceUrl;
        string partial = target + ".part";
        try
        {
            // The name comes from the server; it must not reach outside the data folder ("../../x").
            string root = Path.GetFullPath(PersistentDataPath) + Path.DirectorySeparatorChar;
            if (!Path.GetFullPath(target).StartsWith(root, StringComparison.Ordinal))
            {
                Log.Error("[MeshReader] refusing a source outside the data folder: " + sourceUrl);
                return CopyResult.WriteFailed;
            }
            if (File.Exists(target)) return CopyResult.Ready;
        }
        catch (Exception e) when (e is ArgumentException or IOException or NotSupportedException or UnauthorizedAccessException)
        {
            Log.Error("[MeshReader] " + e.Message);
            return CopyResult.WriteFailed;
        }
        byte[] data;
        try
        {
            // On the thread pool, so a fetcher that resumes on the caller's context cannot wait on a blocked caller.
            data = Task.Run(() => FetchPackaged(source)).GetAwaiter().GetResult();
        }
        catch (Exception e)
        {
            // Whatever the fetcher throws (missing entry, refused or cancelled transfer) is a failed fetch.
            Log.Error("[MeshReader] PATH : " + source);
            Log.Error("[MeshReader] Can't read data in streaming assets: " + e.Message);
            return CopyResult.FetchFailed;
        }
        try
        {
            // Written beside the target and renamed, so a copy cut short is never taken for a finished one.
            using (var file = new FileStream(partial, FileMode.Create, FileAccess.Write))
            {
                Log.Info("[MeshReader] NEW Roopath: " + target);
                file.Write(data, 0, data.Length);
            }
            File.Move(partial, target, overwrite: true);
            Log.Info("[MeshReader] data copied");
            return CopyResult.Ready;
        }
        catch (Exception e)
        {
            Log.Error("[MeshReader] " + e.Message);
            TryDelete(partial);
            return CopyResult.WriteFailed;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left behind under its temporary name, which no open ever takes for a copy.
        }
    }

    private static EnginePaths? s_defaultPaths;
    private static EnginePaths DefaultPaths() => AppSettings.Paths ?? (s_defaultPaths ??= new EnginePaths());

    private static string Text(int v) => v.ToString(CultureInfo.InvariantCulture);
    private static string Text(float v) => v.ToString(CultureInfo.InvariantCulture);
}
