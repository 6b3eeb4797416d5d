/*
 * Separates the mesh reader from the native plugin, so the same calls can go to the real library
 * or to a substitute. Each operation names its reader by the number that CreateApiInstance
 * returned, and NativeMeshStreamPlugin hands each call on to ReaderAPIZTR unchanged. Buffers cross
 * as bare addresses, so their size and lifetime are the caller's duty.
 */
namespace zenthra;

/// <summary>
/// The per-reader plugin operations the reader calls. The app uses <see cref="NativeMeshStreamPlugin"/>; tests put a
/// recorder in between to check call sequences.
/// </summary>
public interface IMeshStreamPlugin
{
    /// <summary>
    /// Comes first in any sequence, since its result is the api argument of the other operations.
    /// </summary>
    int CreateApiInstance();
    bool OpenMeshStream(int api, string src, int type);
    void GetMeshStreamInfo(int api, out float durationSec, out float fps, out int nbFrames);
    void SetUvFlipType(int api, int value);
    /// <summary>
    /// MeshPlayerZTR seeks in seconds and converts with frame / fps: frame 45 at 30 fps is 1.5.
    /// </summary>
    void SetReaderStartSecond(int api, float startSec);
    void SetReaderStartFrame(int api, int frmIdx);
    void ForwardOneFrame(int api);
    void PlayReader(int api);
    void PauseReader(int api);
    void ClearStreamCache(int api);
    void SetSpeedRatio(int api, float speedRatio);
    /// <summary>
    /// The index goes in by reference and may come back changed, so a caller that still needs the
    /// requested index must keep its own copy.
    /// </summary>
    bool BeginReadFrame(int api, ref int frmIdx, out float ptsSec);
    bool IsMeshTcDeleted(int api);
    int GetVerticesCount(int api);
    /// <summary>
    /// The count is the only size passed along: each address must have room for that many entries
    /// and stay pinned during the call, which is what MeshDataZTR's handles provide.
    /// </summary>
    void SetMeshVertices(int api, int count, IntPtr vertices, IntPtr normals, IntPtr uvs, IntPtr triangles);
    void EndReadFrame(int api);
    /// <summary>
    /// No length is passed, so the list has to be allocated large enough beforehand.
    /// </summary>
    void GetKeyFrameList(int api, IntPtr iFrameList);
    void CloseReader(int api);
}

/// <summary>The plugin itself, through <see cref="ReaderAPIZTR"/>.</summary>
public sealed class NativeMeshStreamPlugin : IMeshStreamPlugin
{
    /// <summary>
    /// One instance can serve several players because it holds no state; readers differ only by
    /// their api number.
    /// </summary>
    public static readonly NativeMeshStreamPlugin Instance = new();

    public int CreateApiInstance() => ReaderAPIZTR.CreateApiInstance();
    public bool OpenMeshStream(int api, string src, int type) => ReaderAPIZTR.OpenMeshStream(api, src, type);
    public void GetMeshStreamInfo(int api, out float durationSec, out float fps, out int nbFrames) =>
        ReaderAPIZTR.GetMeshStreamInfo(api, out durationSec, out fps, out nbFrames);
    public void SetUvFlipType(int api, int value) => ReaderAPIZTR.SetUvFlipType(api, value);
    public void SetReaderStartSecond(int api, float startSec) => ReaderAPIZTR.SetReaderStartSecond(api, startSec);
    public void SetReaderStartFrame(int api, int frmIdx) => ReaderAPIZTR.SetReaderStartFrame(api, frmIdx);
    public void ForwardOneFrame(int api) => ReaderAPIZTR.ForwardOneFrame(api);
    public void PlayReader(int api) => ReaderAPIZTR.PlayReader(api);
    public void PauseReader(int api) => ReaderAPIZTR.PauseReader(api);
    public void ClearStreamCache(int api) => ReaderAPIZTR.ClearStreamCache(api);
    public void SetSpeedRatio(int api, float speedRatio) => ReaderAPIZTR.SetSpeedRatio(api, speedRatio);
    public bool BeginReadFrame(int api, ref int frmIdx, out float ptsSec) => ReaderAPIZTR.BeginReadFrame(api, ref frmIdx, out ptsSec);
    public bool IsMeshTcDeleted(int api) => ReaderAPIZTR.IsMeshTcDeleted(api);
    public int GetVerticesCount(int api) => ReaderAPIZTR.GetVerticesCount(api);
    public void SetMeshVertices(int api, int count, IntPtr vertices, IntPtr normals, IntPtr uvs, IntPtr triangles) =>
        ReaderAPIZTR.SetMeshVertices(api, count, vertices, normals, uvs, triangles);
    public void EndReadFrame(int api) => ReaderAPIZTR.EndReadFrame(api);
    public void GetKeyFrameList(int api, IntPtr iFrameList) => ReaderAPIZTR.GetKeyFrameList(api, iFrameList);
    public void CloseReader(int api) => ReaderAPIZTR.CloseReader(api);
}
