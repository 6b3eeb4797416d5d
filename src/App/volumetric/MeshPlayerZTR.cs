using System.Globalization;
using Tarvex.Engine;
using Tarvex.Engine.Graphics;
using Tarvex.Engine.Media;

namespace zenthra;

/// <summary>
/// Shows a volumetric video on its object. The object's video player plays the container's texture track and is
/// the clock: for every video frame it hands over, the mesh frame of the same index is read from the reader,
/// uploaded into <see cref="currentMesh"/> and shown with a copy of that video frame in <see cref="currentTexture"/>.
/// A late mesh frame holds the video until it can be read; a seek decodes the nearest key frame on both sides
/// first, then steps the video up to the wanted frame while the reader goes there directly. Main thread only.
/// </summary>
public sealed class MeshPlayerZTR : Component
{
    /// <summary>
    /// Highest index that fits in 16 bits; longer vertex arrays need 32-bit indices.
    /// </summary>
    public const int MAX_SHORT = 65535;

    // Failed retries of a late frame tolerated before errorAutoRestart jumps to it.
    private const int MaxLateRetries = 20;

    public VideoPlayer? videoPlayer;
    public MeshReaderZTR? meshReader;
    public FrameState frameState = FrameState.preload;
    public SOURCE_TYPE sourceType = SOURCE_TYPE.PLAYBACK;
    public string sourceUrl = "";
    public bool dataInStreamingAssets;
    public float sourceDurationSec;
    public int sourceFrameCount;
    public float sourceFPS;
    public bool isInitialized;
    public bool isOpened;
    /// <summary>
    /// Stays -1 until CreateMeshReader writes the reader's number through the reference.
    /// </summary>
    public int apiKey = -1;
    /// <summary>
    /// State of the mesh reader alone. The play handler pauses the video when a frame arrives while
    /// this is false.
    /// </summary>
    public bool isMeshPlaying;
    /// <summary>
    /// Whether playback is wanted. It stays true while the video is held for a late mesh frame,
    /// which is how the retry knows to resume it.
    /// </summary>
    public bool isPlaying;
    public int awakeStartFrame;
    public bool autoPlay;
    public bool needNormalMap;
    public bool needUvFlipType;
    public bool errorAutoRestart;
    public bool debugInfo;
    public bool pauseAtFirstFrame;
    public MeshFilter? meshComponent;
    public MeshRenderer? rendererComponent;
    public Mesh? currentMesh;
    public Texture2D? currentTexture;
    public float ptsSec = -1.0f;
    public bool fixPositionY;
    public BoxCollider? boxCollider;
    public Action<Mesh, Texture2D>? vfxUpdateAction;
    /// <summary>
    /// Set together with waitFrame when a mesh frame could not be read; CheckNextReadyWhenPause
    /// retries that index on each update until it succeeds or the player jumps.
    /// </summary>
    public bool waitForMesh;
    public int waitFrame;
    public Action<VideoPlayer, long>? currentFrameReadyEventHandler;
    /// <summary>
    /// Frame up to which the preview handler steps the video; targetStartIndex is its counterpart
    /// for the play handler.
    /// </summary>
    public int targetPreviewIndex;
    public int targetStartIndex;
    /// <summary>
    /// Frame at which both streams begin a seek. The video is placed here and stepped on to the
    /// target.
    /// </summary>
    public int closestKeyFrameIdx;
    public int errorCount;
    /// <summary>
    /// True once the video player has received its address. It must be reset for a new address to
    /// reach the video player.
    /// </summary>
    public bool urlFixed;
    /// <summary>
    /// Index of the last dropped frame, which the play handler skips; -1 means none, and each
    /// displayed frame resets it.
    /// </summary>
    public long currentFrameDrop = -1;

    /// <summary>Video frame whose picture is on screen now, with its mesh; -1 before the first and after a close.</summary>
    public int shownFrame = -1;

    /// <summary>Mesh frame on screen now (the one uploaded with <see cref="shownFrame"/>); -1 like it.</summary>
    public int shownMeshFrame = -1;

    /// <summary>
    /// The handlers are kept as delegates made once, so attaching and detaching use the same
    /// instances and a switch allocates nothing.
    /// </summary>
    private readonly Action<VideoPlayer, long> _onPlay;
    private readonly Action<VideoPlayer, long> _onPreview;
    private readonly Action<VideoPlayer> _onDrop;

    public MeshPlayerZTR()
    {
        _onPlay = OnFrameReadyForPlay;
        _onPreview = OnFrameReadyForPreview;
        _onDrop = OnFrameDrop;
    }

    /// <summary>The per-reader plugin calls; tests put a recorder here before the component is added.</summary>
    public IMeshStreamPlugin Plugin { get; set; } = NativeMeshStreamPlugin.Instance;

    public IMeshPluginGlobals PluginGlobals { get; set; } = NativeMeshPluginGlobals.Instance;

    /// <summary>When set, every displayed frame is recorded here with the mesh frame shown with it.</summary>
    public AvPairLog? pairLog;

    /// <summary>
    /// Whether <see cref="FixedUrl"/> completes an address without ".mp4" (a bare chapter id) by appending it. A
    /// viewer given a path by a person turns it off, so the file named is the file opened.
    /// </summary>
    public bool appendContainerExtension = true;

    /// <summary>
    /// An open of the mesh stream failed, for playback or for a preview. The plugin answers an open with false and
    /// nothing more, so this says only that the mesh track of <see cref="sourceUrl"/> could not be read.
    /// </summary>
    public event Action? SourceFailed;

    private void ReportOpenFailed()
    {
        Log.Error("[MeshPlayerPlugin] Open Failed!");
        SourceFailed?.Invoke();
    }

    /// <summary>Writes a plugin diagnostic to the information log; the plugin's debug hook.</summary>
    public static void CallbackDebug(string str) => Log.Info(str);

    // ---- engine life events -----------------------------------------------------------------

    protected override void OnCreate()
    {
        Uninitialize();
        Initialize();
    }

    /// <summary>
    /// Each enabling starts afresh. The source is closed before Uninitialize because that drops the
    /// reader CloseSource has to close; OpenSource then makes a new one. The callback reads
    /// sourceUrl late, after FixedUrl may have completed it.
    /// </summary>
    protected override void OnEnable()
    {
        CloseSource();
        CleanInfo();
        Uninitialize();
        PrepareVideo(() => OpenSource(sourceUrl, awakeStartFrame, autoPlay, null, null));
    }

    protected override void OnUpdate() => CheckNextReadyWhenPause();

    protected override void OnDestroy()
    {
        CloseSource();
        CleanInfo();
        Uninitialize();
    }

    // ---- initialisation ---------------------------------------------------------------------

    public void Initialize()
    {
        Log.Info("Initialize:" + Text(isInitialized));
        // Repeated calls are cheap, so BeginOpen and Preview can both call this first.
        if (isInitialized && meshReader is not null) return;
        if (debugInfo) PluginGlobals.SetDebugFunction(CallbackDebug);
        if (meshReader is null)
        {
            meshReader = MeshReaderZTR.CreateMeshReader(ref apiKey, Plugin);
            if (meshReader is null)
            {
                // Returning here leaves isInitialized false and meshReader null, so BeginOpen and
                // Preview give up and a later call tries again.
                Log.Info("[MeshPlayerPlugin][WARNING] Create Reader Instance Failed");
                return;
            }
            meshReader.PackagedAssetsPath = Scene.Services.Paths.PackagedAssets;
            meshReader.PersistentDataPath = Scene.Services.Paths.PersistentData;
        }
        currentMesh ??= new Mesh { Name = "volumetric" };
        meshComponent = GetComponent<MeshFilter>();
        rendererComponent = GetComponent<MeshRenderer>();
        CleanMesh();
        videoPlayer ??= GetComponent<VideoPlayer>();
        if (videoPlayer is not null)
        {
            // Removing an absent handler does nothing; doing it first keeps the subscription
            // single however often this runs.
            videoPlayer.FrameDropped -= _onDrop;
            videoPlayer.FrameDropped += _onDrop;
        }
        isInitialized = true;
    }

    public void Uninitialize()
    {
        if (!isInitialized) return;
        if (meshReader is not null && isMeshPlaying)
        {
            meshReader.Pause();
            isMeshPlaying = false;
        }
        // With the reader dropped here, the next Initialize has to create another before anything
        // can be opened.
        PluginGlobals.PluginUnload();
        meshReader = null;
        currentMesh = null;
        isOpened = false;
        if (videoPlayer is not null) videoPlayer.FrameDropped -= _onDrop;
        isInitialized = false;
    }

    // ---- close and reset --------------------------------------------------------------------

    public void CloseSource()
    {
        // Both streams are stopped before their buffers go away. Clearing urlFixed lets the next
        // open hand the video player an address again.
        Pause();
        videoPlayer?.Stop();
        ClearBuffer();
        urlFixed = false;
        meshReader?.CloseReader();
    }

    public void Stop()
    {
        CloseSource();
        CleanInfo();
    }

    /// <summary>
    /// Forgets a pending wait and seek, so the next source does not retry or step to a frame of the
    /// previous one.
    /// </summary>
    public void CleanInfo()
    {
        waitForMesh = false;
        waitFrame = 0;
        urlFixed = false;
        targetPreviewIndex = 0;
        targetStartIndex = 0;
        closestKeyFrameIdx = 0;
        errorCount = 0;
    }

    public void ClearBuffer()
    {
        currentMesh?.Destroy();
        currentMesh = null;
        currentTexture = null;
        shownFrame = -1;
        shownMeshFrame = -1;
        if (meshReader is null) return;
        meshReader.ClearKeyFrameLIstBuffer();
        meshReader.MeshData.ClearMeshBuffer();
    }

    public void CleanMesh()
    {
        if (meshComponent is not null) meshComponent.Mesh = null;
    }

    // ---- video address and preparation ------------------------------------------------------

    public void FixedUrl()
    {
        if (urlFixed) return;
        if (appendContainerExtension && !sourceUrl.Contains(".mp4", StringComparison.Ordinal)) sourceUrl += ".mp4";
        if (videoPlayer is not null)
            videoPlayer.Url = dataInStreamingAssets ? Scene.Services.Paths.PackagedAssets + "/" + sourceUrl : sourceUrl;
        urlFixed = true;
    }

    public void PrepareVideo(Action? prepareCallback) => StartRoutine(DoPrepareVideo(prepareCallback));

    /// <summary>Gives the video player its address and waits, a frame at a time and without a limit, until it is prepared.</summary>
    public IEnumerator<Wait> DoPrepareVideo(Action? prepareCallback)
    {
        FixedUrl();
        videoPlayer?.Prepare();
        while (videoPlayer is not { IsPrepared: true }) yield return Wait.NextFrame;
        prepareCallback?.Invoke();
    }

    // ---- opening ----------------------------------------------------------------------------

    public void OpenSource(string url, int startFrame, bool autoPlay, Action? successCallback, Action? failedCallback)
    {
        if (!BeginOpen(url, autoPlay)) return;
        isOpened = meshReader!.OpenMeshStreamSync(sourceUrl, dataInStreamingAssets, 1);
        if (!isOpened)
        {
            failedCallback?.Invoke();
            ReportOpenFailed();
            return;
        }
        AfterOpen(startFrame, successCallback);
    }

    public void OpenSourceAsync(string url, int startFrame, bool autoPlay, Action? successCallback, Action? failedCallback)
    {
        if (!BeginOpen(url, autoPlay)) return;
        MeshReaderZTR reader = meshReader!;
        reader.OpenMeshStreamAsync(sourceUrl, dataInStreamingAssets, 1,
            () =>
            {
                // The player may have been uninitialised or reopened while the copy ran.
                if (meshReader != reader) return;
                isOpened = true;
                AfterOpen(startFrame, successCallback);
            },
            () =>
            {
                if (meshReader != reader) return;
                isOpened = false;
                failedCallback?.Invoke();
                ReportOpenFailed();
            });
    }

    // Steps 1-3 of an open; false when it ends there.
    private bool BeginOpen(string url, bool autoPlayArgument)
    {
        sourceUrl = url ?? "";
        if (sourceUrl.Length == 0)
        {
            Log.Error("sourceUrl is null");
            return false;
        }
        autoPlay = autoPlayArgument;
        // Creates the reader if there is none, so this must come before the null test in the
        // return.
        Initialize();
        FixedUrl();
        return meshReader is not null;
    }

    // Steps 6-17: position both streams on the key frame before the start frame and play from there.
    private void AfterOpen(int startFrame, Action? successCallback)
    {
        MeshReaderZTR reader = meshReader!;
        // The play handler has to be attached before PreloadFromKeyFrame places the video, because
        // that placement raises the frame event that starts the stepping.
        SwitchFrameReadyType(0);
        Log.Info("[MeshPlayerPlugin] success Open " + sourceUrl);
        // The frame count and rate are needed from here on, for the range check and for turning
        // frames into seconds.
        CopyStreamFacts(reader);
        SetUvFlipType();
        if (fixPositionY && boxCollider is null) FixedPositionY();
        MeshGotoSecond(0);
        reader.ForwardOneFrame();
        // A start beyond the clip falls back to the beginning: 400 in a clip of 300 frames becomes
        // 0.
        int start = startFrame > sourceFrameCount ? 0 : startFrame;
        // The key-frame list is fetched only after frame 0 could be read; the seek below starts
        // from the key frame found in it.
        if (UpdateMeshData(0))
        {
            reader.AllocKeyFrameListAndFetchData(sourceFrameCount);
            closestKeyFrameIdx = reader.getClosestIFrameIdx(start);
        }
        if (PreloadFromKeyFrame(reader, start) && autoPlay) Play();
        // Reports that the stream is open, whether or not playback has begun.
        successCallback?.Invoke();
    }

    private void CopyStreamFacts(MeshReaderZTR reader)
    {
        sourceDurationSec = reader.SourceDurationSec;
        sourceFrameCount = reader.SourceNbFrames;
        sourceFPS = reader.SourceFPS;
    }

    /// <summary>Adds a box collider and lifts or lowers the object so the collider's lowest point is where the object was.</summary>
    public void FixedPositionY()
    {
        // The collider doubles as the mark that the shift was made, so reopening a source does not
        // move the object again.
        if (boxCollider is not null) return;
        boxCollider = Object.AddComponent<BoxCollider>();
        float b = boxCollider.Bounds.Min.Y;
        System.Numerics.Vector3 p = Transform.LocalPosition;
        // At height 0 with the collider's lowest point at -0.9, the object moves to 0.9 and that
        // point comes to 0.
        Transform.LocalPosition = p with { Y = p.Y - b };
    }

    // ---- frame-ready handlers ---------------------------------------------------------------

    public void SwitchFrameReadyType(int type)
    {
        Action<VideoPlayer, long>? next;
        switch (type)
        {
            case 0:
                Log.Warning("SwitchFrameReadyType play");
                next = _onPlay;
                break;
            case 1:
                Log.Warning("SwitchFrameReadyType Preview");
                next = _onPreview;
                break;
            case -1:
                Log.Warning("SwitchFrameReadyType null");
                next = null;
                break;
            default:
                return;
        }
        if (videoPlayer is not null)
        {
            // Events stay off during the exchange and come back on only when a handler is
            // attached.
            videoPlayer.SendFrameReadyEvents = false;
            if (currentFrameReadyEventHandler is not null) videoPlayer.FrameReady -= currentFrameReadyEventHandler;
        }
        currentFrameReadyEventHandler = next;
        if (next is null || videoPlayer is null) return;
        videoPlayer.FrameReady += next;
        videoPlayer.SendFrameReadyEvents = true;
    }

    private void OnFrameReadyForPlay(VideoPlayer source, long frameIdx)
    {
        if (frameIdx == currentFrameDrop) return;
        if (!isMeshPlaying)
        {
            Log.Warning("isMeshPlaying == false but video not pause");
            Pause();
            return;
        }
        int index = (int)frameIdx;
        if (frameState == FrameState.play)
        {
            // The mesh is read before the texture is copied, so a failed read leaves the previous
            // mesh and texture on show together.
            if (UpdateMeshData(index))
            {
                UpdateVideoMeshDisplay(source.Texture);
                errorCount = 0;
                // Works once: the flag is cleared after the pause, so a later Play runs through
                // frame 1.
                if (pauseAtFirstFrame && frameIdx == 1)
                {
                    Pause();
                    pauseAtFirstFrame = false;
                }
            }
            else
            {
                Log.Error("OnFrameReadyForPlay UpdateMeshData false:" + Text(frameIdx));
                waitForMesh = true;
                waitFrame = index;
                // Only the video is paused, not the player: isPlaying and isMeshPlaying stay true,
                // so the retry can let the video go on.
                source.Pause();
            }
            return;
        }
        // Still on the way from the key frame: with a target of 45 and the video placed at 30,
        // fifteen steps follow, and nothing is shown until 45 arrives.
        if (targetStartIndex - frameIdx >= 1)
        {
            source.StepForward();
            return;
        }
        frameState = FrameState.play;
        // Frame 0 needs no second read, since the preload has already left its mesh in the
        // buffers.
        if (frameIdx != 0)
        {
            if (!UpdateMeshData(index)) return;
            Log.Warning("frameIdx:" + Text(frameIdx));
        }
        UpdateVideoMeshDisplay(source.Texture);
        if (!source.IsPlaying) source.Play();
    }

    private void OnFrameReadyForPreview(VideoPlayer source, long frameIdx)
    {
        Log.Warning(string.Format(CultureInfo.InvariantCulture,
            "OnFrameReadyForPreview:{0},targetPreviewIndex:{1},closestKeyFrameIdx:{2},frameState:{3}",
            frameIdx, targetPreviewIndex, closestKeyFrameIdx, frameState));
        // A preview event that arrives after playback has started must not reopen the stream.
        if (isPlaying) return;
        if (targetPreviewIndex - frameIdx > 0)
        {
            source.StepForward();
            return;
        }
        int index = (int)frameIdx;
        // For a target between key frames the mesh side is opened at the key frame first, then
        // moved to the wanted time. With key frame 30, target 45 and 30 fps, the second position
        // is 1.5 seconds. A target that is itself a key frame needs just the one read below.
        if (targetPreviewIndex != closestKeyFrameIdx)
        {
            if (Preview(closestKeyFrameIdx))
            {
                meshReader!.StartFromSecond(index / sourceFPS);
                meshReader.ForwardOneFrame();
                if (UpdateMeshData(index)) UpdateVideoMeshDisplay(source.Texture);
                else Log.Error("OnFrameReadyForPreview UpdateMeshData false:" + Text(frameIdx));
            }
            else
            {
                Log.Error("Preview(closestKeyFrameIdx) false:" + Text(closestKeyFrameIdx));
            }
            return;
        }
        if (Preview(targetPreviewIndex)) UpdateVideoMeshDisplay(source.Texture);
    }

    private void OnFrameDrop(VideoPlayer source)
    {
        currentFrameDrop = source.Frame;
        Log.Error("OnFrameDrop:" + Text(currentFrameDrop));
    }

    // ---- play, pause, jump ------------------------------------------------------------------

    public void Play()
    {
        Log.Warning("Play");
        // The mesh goes first, so the first video frame finds isMeshPlaying true; otherwise the
        // play handler would pause again.
        PlayMesh();
        videoPlayer?.Play();
        isPlaying = true;
    }

    /// <summary>
    /// Clearing isPlaying also tells a pending retry not to restart the video.
    /// </summary>
    public void Pause()
    {
        videoPlayer?.Pause();
        PauseMesh();
        isPlaying = false;
    }

    public void PlayMesh()
    {
        // The flag keeps the reader's Play and Pause calls alternating, however often the player's
        // own are called.
        if (meshReader is null || isMeshPlaying) return;
        meshReader.Play();
        isMeshPlaying = true;
    }

    public void PauseMesh()
    {
        if (meshReader is null || !isMeshPlaying) return;
        meshReader.Pause();
        isMeshPlaying = false;
    }

    public void JumpFrame(int frame)
    {
        // In a clip of 300 frames, 299 is the last one accepted; a jump beyond it is ignored and
        // playback goes on undisturbed.
        if (frame >= sourceFrameCount) return;
        // Needed even though the jump plays on: PlayMesh does nothing while isMeshPlaying is true,
        // so the reader would not be started again.
        Pause();
        meshReader?.ClearReaderCache();
        PrepareJumpFrame(frame);
    }

    public void PrepareJumpFrame(int targetFrame)
    {
        if (meshReader is null) return;
        closestKeyFrameIdx = meshReader.getClosestIFrameIdx(targetFrame);
        // Playback starts after a successful seek even if the player was paused before the jump.
        if (PreloadFromKeyFrame(meshReader, targetFrame)) Play();
    }

    // Shows the key frame at or before the target, then leaves the reader at the target and the video at the key
    // frame (opening and jumping start alike). False when the key frame's mesh did not come.
    private bool PreloadFromKeyFrame(MeshReaderZTR reader, int targetFrame)
    {
        // Makes the play handler step the video silently until it reaches targetStartIndex.
        frameState = FrameState.preload;
        reader.StartFromSecond(closestKeyFrameIdx / sourceFPS);
        reader.ForwardOneFrame();
        // Fills the buffers from the key frame without displaying them. On failure neither the
        // target nor the video position is changed.
        if (!UpdateMeshData(closestKeyFrameIdx)) return false;
        reader.StartFromSecond(targetFrame / sourceFPS);
        reader.ForwardOneFrame();
        targetStartIndex = targetFrame;
        // Placed last, since its frame event relies on the state and target set above. For target
        // 45 and key frame 30 the reader is at 1.5 seconds while the video starts at 30.
        if (videoPlayer is not null) videoPlayer.Frame = closestKeyFrameIdx;
        return true;
    }

    // ---- preview ----------------------------------------------------------------------------

    public bool Preview(int startFrame)
    {
        Initialize();
        FixedUrl();
        if (sourceUrl.Length == 0 || meshReader is null) return false;
        if (!meshReader.OpenMeshStreamSync(sourceUrl, dataInStreamingAssets, 0))
        {
            ReportOpenFailed();
            return false;
        }
        Log.Info("[MeshPlayerPlugin] success Open " + sourceUrl);
        CopyStreamFacts(meshReader);
        if (sourceFrameCount < startFrame) startFrame = 0;
        SetUvFlipType();
        meshReader.StartFromSecond(startFrame / sourceFPS);
        meshReader.ForwardOneFrame();
        if (!UpdateMeshData(startFrame)) return false;
        Log.Info("Preview(int startFrame) UpdateMeshData startFrame=" + Text(startFrame));
        return true;
    }

    public void PreparePreviewFrame(int targetFrame)
    {
        Log.Warning("targetFrame idx:" + Text(targetFrame));
        targetPreviewIndex = targetFrame;
        // Without a reader there is no key-frame list, so the video goes straight to the target.
        closestKeyFrameIdx = meshReader?.getClosestIFrameIdx(targetFrame) ?? targetFrame;
        // The handler must be in place before the video is moved, or the event for the key frame
        // would be missed.
        SwitchFrameReadyType(1);
        // Placing the video announces the key frame itself, and the preview handler steps on from there to the
        // target; a step of its own here would carry the video one frame past the target.
        if (videoPlayer is not null) videoPlayer.Frame = closestKeyFrameIdx;
    }

    // ---- reading and showing ----------------------------------------------------------------

    public bool UpdateMeshData(int frameIndex)
    {
        if (meshReader is null) return false;
        // The reader takes the index by reference, so it gets a copy, and the failure message
        // prints whatever it left there.
        int i = frameIndex;
        if (meshReader.ReadNextFrame(ref i, ref ptsSec)) return true;
        Log.Error("meshReader.ReadNextFrame false!:" + Text(i));
        return false;
    }

    public void CheckNextReadyWhenPause()
    {
        if (!waitForMesh) return;
        if (UpdateMeshData(waitFrame))
        {
            Log.Warning("CheckNextReadyWhenPause success");
            // Only a video that was held for the mesh goes on; one paused meanwhile stays paused.
            if (isPlaying) videoPlayer?.Play();
            waitForMesh = false;
            waitFrame = 0;
            return;
        }
        errorCount++;
        // Counting from 0, the 21st failed retry triggers the jump. With errorAutoRestart off the
        // retries go on without limit.
        if (errorCount > MaxLateRetries && errorAutoRestart)
        {
            Log.Error("error JumpFrame at:" + Text(waitFrame));
            // The jump seeks both streams again, so the old wait is dropped right after it.
            JumpFrame(waitFrame);
            waitForMesh = false;
            errorCount = 0;
        }
    }

    public void UpdateVideoMeshDisplay(Texture2D? tex)
    {
        MeshDataZTR? data = meshReader?.MeshData;
        if (data?.vertices is null || tex is null) return;
        currentTexture ??= new Texture2D(tex.Width, tex.Height) { Name = "volumetric frame" };
        currentMesh ??= new Mesh { Name = "volumetric" };
        currentTexture.CopyFrom(tex);
        Mesh mesh = currentMesh;
        mesh.MarkDynamic();
        if (data.vertices.Length > MAX_SHORT) mesh.IndexFormat = IndexFormat.UInt32;
        mesh.SetVertices(data.vertices);
        mesh.SetNormals(data.normals!);
        mesh.SetUVs(data.uv!);
        mesh.SetTriangles(data.triangles!);
        mesh.UploadMeshData(false);
        if (needNormalMap) mesh.RecalculateNormals();
        if (meshComponent is not null) meshComponent.Mesh = mesh;
        if (rendererComponent?.SharedMaterial is { } material) material.MainTexture = currentTexture;
        shownFrame = (int)(videoPlayer?.Frame ?? -1);
        shownMeshFrame = (int)MathF.Round(data.ptsSec * sourceFPS);
        pairLog?.Record(new AvPair(shownFrame, shownMeshFrame, pairLog.ReadTextureCode ? FrameCode.Read(currentTexture) : -1));
        vfxUpdateAction?.Invoke(mesh, currentTexture);
        currentFrameDrop = -1;
    }

    // ---- small settings ---------------------------------------------------------------------

    public void SetUvFlipType() => meshReader?.SetUvFlipType(needUvFlipType ? 1 : 0);

    public void MeshGotoSecond(float sec) => meshReader?.StartFromSecond(sec);

    public void SetSpeed(float speed)
    {
        // The video plays at 0 to 10 times its rate; a clip's computed speed may lie outside, and then the clip
        // shows fewer frames than it names, which is worth a line in the log.
        float wanted = float.IsFinite(speed) ? speed : 1f;
        float played = Math.Clamp(wanted, 0f, MaxSpeed);
        // Once per value: while authoring, the timeline sets its clip's speed on every evaluation.
        if (played != wanted && wanted != _warnedSpeed)
        {
            _warnedSpeed = wanted;
            Log.Warning("speed " + wanted.ToString(CultureInfo.InvariantCulture) + " is outside 0.." + Text((int)MaxSpeed) + "; playing at " + played.ToString(CultureInfo.InvariantCulture));
        }
        if (videoPlayer is not null) videoPlayer.PlaybackSpeed = played;
    }

    /// <summary>The fastest the video player plays.</summary>
    public const float MaxSpeed = 10f;

    private float _warnedSpeed = float.NaN;

    public void EnablePlayAudio(bool bo) => videoPlayer?.SetDirectAudioVolume(0, bo ? 1.0f : 0.0f);

    private static string Text(bool v) => v ? "True" : "False";
    private static string Text(int v) => v.ToString(CultureInfo.InvariantCulture);
    private static string Text(long v) => v.ToString(CultureInfo.InvariantCulture);
}
