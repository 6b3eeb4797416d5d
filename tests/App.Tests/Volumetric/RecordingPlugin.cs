/*
 * Stands in for the native plugin in tests of the code that calls it, with no stream or decoding
 * behind it. Each method adds its name to Calls, so a test can check the order of calls, and
 * returns either a fixed value or one the test has set. Sources, thread ids and vertex counts go
 * to separate lists because Calls does not hold them.
 */
using System.Runtime.InteropServices;
using zenthra;

namespace Tarvex.App.Tests.Volumetric;

/// <summary>A plugin stand-in that records every call and answers from settable values.</summary>
public sealed class RecordingPlugin : IMeshStreamPlugin
{
    public readonly List<string> Calls = [];
    public int NextInstance = 1;
    public bool OpenAnswer = true;
    public bool ReadAnswer = true;
    /// <summary>
    /// One size is taken per GetVerticesCount call, in order; once the queue is empty the answer is
    /// 0.
    /// </summary>
    public Queue<int> FrameSizes = new();
    public int[] KeyFrames = [];
    public readonly List<int> CountsPassed = [];
    public readonly List<string> Opened = [];
    /// <summary>
    /// Holds the managed id of the thread that made each open, so a test can tell whether it ran
    /// off the main thread.
    /// </summary>
    public readonly List<int> OpenThreads = [];
    public bool TcDeleted;

    public int CreateApiInstance() { Calls.Add(nameof(CreateApiInstance)); return NextInstance; }
    public bool OpenMeshStream(int api, string src, int type)
    {
        Calls.Add($"{nameof(OpenMeshStream)}({type})");
        Opened.Add(src);
        OpenThreads.Add(Environment.CurrentManagedThreadId);
        return OpenAnswer;
    }
    /// <summary>
    /// The values agree with each other: 4 seconds at 25 fps is 100 frames.
    /// </summary>
    public void GetMeshStreamInfo(int api, out float durationSec, out float fps, out int nbFrames)
    {
        Calls.Add(nameof(GetMeshStreamInfo));
        durationSec = 4;
        fps = 25;
        nbFrames = 100;
    }
    public void SetUvFlipType(int api, int value) => Calls.Add(nameof(SetUvFlipType));
    public void SetReaderStartSecond(int api, float startSec) => Calls.Add(nameof(SetReaderStartSecond));
    public void SetReaderStartFrame(int api, int frmIdx) => Calls.Add(nameof(SetReaderStartFrame));
    public void ForwardOneFrame(int api) => Calls.Add(nameof(ForwardOneFrame));
    public void PlayReader(int api) => Calls.Add(nameof(PlayReader));
    public void PauseReader(int api) => Calls.Add(nameof(PauseReader));
    public void ClearStreamCache(int api) => Calls.Add(nameof(ClearStreamCache));
    public void SetSpeedRatio(int api, float speedRatio) => Calls.Add(nameof(SetSpeedRatio));
    /// <summary>
    /// The time follows from the requested index, so frame 50 gives 2 s. The index is left
    /// unchanged, and the time is set even when ReadAnswer is false.
    /// </summary>
    public bool BeginReadFrame(int api, ref int frmIdx, out float ptsSec)
    {
        Calls.Add(nameof(BeginReadFrame));
        ptsSec = frmIdx / 25f;
        return ReadAnswer;
    }
    public bool IsMeshTcDeleted(int api) { Calls.Add(nameof(IsMeshTcDeleted)); return TcDeleted; }
    public int GetVerticesCount(int api) { Calls.Add(nameof(GetVerticesCount)); return FrameSizes.Count > 0 ? FrameSizes.Dequeue() : 0; }
    /// <summary>
    /// Only the count is kept. The pointers are not written to, so the caller's buffers keep their
    /// contents.
    /// </summary>
    public void SetMeshVertices(int api, int count, IntPtr vertices, IntPtr normals, IntPtr uvs, IntPtr triangles)
    {
        Calls.Add(nameof(SetMeshVertices));
        CountsPassed.Add(count);
    }
    public void EndReadFrame(int api) => Calls.Add(nameof(EndReadFrame));
    /// <summary>
    /// Copies KeyFrames to unmanaged memory with no check on the destination's size, so the
    /// caller's buffer must hold at least that many ints. An empty array copies nothing.
    /// </summary>
    public void GetKeyFrameList(int api, IntPtr iFrameList)
    {
        Calls.Add(nameof(GetKeyFrameList));
        Marshal.Copy(KeyFrames, 0, iFrameList, KeyFrames.Length);
    }
    public void CloseReader(int api) => Calls.Add(nameof(CloseReader));
}
