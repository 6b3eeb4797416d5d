using System.Runtime.InteropServices;

namespace zenthra;

/// <summary>
/// The entry points of the native mesh-stream plugin, passed through unchanged: no state, no checks.
/// Each is bound by its exported name on its first call.
/// </summary>
public static class ReaderAPIZTR
{
    public const string IMPORT_NAME = "MeshPlayerPlugin";

    /// <summary>Releases the plugin's global state; every handle given out before is invalid afterwards.</summary>
    [DllImport(IMPORT_NAME, EntryPoint = "PluginUnload", ExactSpelling = true)]
    public static extern void PluginUnload();

    /// <summary><paramref name="func"/> is a function pointer taking one UTF-8 text; the caller keeps its delegate alive.</summary>
    [DllImport(IMPORT_NAME, ExactSpelling = true)]
    public static extern void SetDebugFunction(IntPtr func);

    [DllImport(IMPORT_NAME, ExactSpelling = true)]
    public static extern int CreateApiInstance();

    [DllImport(IMPORT_NAME, ExactSpelling = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    public static extern bool OpenMeshStream(int api, [MarshalAs(UnmanagedType.LPUTF8Str)] string src, int type);

    /// <summary>
    /// Declared only. C has one OpenMeshStream, with a type; calling it without one would hand the library whatever
    /// the third register holds. This form passes a type the library always refuses, so it answers false.
    /// </summary>
    public static bool OpenMeshStream(int api, string src) => OpenMeshStream(api, src, RefusedStreamType);

    private const int RefusedStreamType = -1;

    [DllImport(IMPORT_NAME, ExactSpelling = true)]
    public static extern void GetMeshStreamInfo(int api, out float duration_sec, out float fps, out int nb_frames);

    [DllImport(IMPORT_NAME, ExactSpelling = true)]
    public static extern void SetUvFlipType(int api, int value);

    [DllImport(IMPORT_NAME, ExactSpelling = true)]
    public static extern void SetReaderStartSecond(int api, float start_sec);

    [DllImport(IMPORT_NAME, ExactSpelling = true)]
    public static extern void SetReaderStartFrame(int api, int frm_idx);

    [DllImport(IMPORT_NAME, ExactSpelling = true)]
    public static extern void ForwardOneFrame(int api);

    [DllImport(IMPORT_NAME, ExactSpelling = true)]
    public static extern void PlayReader(int api);

    [DllImport(IMPORT_NAME, ExactSpelling = true)]
    public static extern void PauseReader(int api);

    [DllImport(IMPORT_NAME, ExactSpelling = true)]
    public static extern void ClearStreamCache(int api);

    [DllImport(IMPORT_NAME, ExactSpelling = true)]
    public static extern void SetSpeedRatio(int api, float speed_ratio);

    [DllImport(IMPORT_NAME, ExactSpelling = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    public static extern bool BeginReadFrame(int api, ref int frm_idx, out float pts_sec);

    [DllImport(IMPORT_NAME, ExactSpelling = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    public static extern bool IsMeshTcDeleted(int api);

    [DllImport(IMPORT_NAME, ExactSpelling = true)]
    public static extern int GetVerticesCount(int api);

    [DllImport(IMPORT_NAME, ExactSpelling = true)]
    public static extern void SetMeshVertices(int api, int count, IntPtr vertices, IntPtr normals, IntPtr uvs, IntPtr triangles);

    [DllImport(IMPORT_NAME, ExactSpelling = true)]
    public static extern void EndReadFrame(int api);

    [DllImport(IMPORT_NAME, ExactSpelling = true)]
    public static extern void GetKeyFrameList(int api, IntPtr I_frame_list);

    [DllImport(IMPORT_NAME, ExactSpelling = true)]
    public static extern void CloseReader(int api);

    [DllImport(IMPORT_NAME, ExactSpelling = true)]
    public static extern void GetResolution(int api, out int width, out int height);

    [DllImport(IMPORT_NAME, ExactSpelling = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    public static extern bool BeginReadFrameWithSoundSec(int api, ref int frm_idx, out float pts_sec, out float soundSec, out float lastTimeGap);

    [DllImport(IMPORT_NAME, ExactSpelling = true)]
    public static extern void SetMeshTextures(int api, int width, int height, int channels, IntPtr colors);

    [DllImport(IMPORT_NAME, ExactSpelling = true)]
    public static extern void SetMeshTexturesWithFormat(int api, IntPtr color_bytes, int texture_format);

    [DllImport(IMPORT_NAME, ExactSpelling = true)]
    public static extern void SetReaderLoop(int api, [MarshalAs(UnmanagedType.Bool)] bool is_loop);

    [DllImport(IMPORT_NAME, ExactSpelling = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    public static extern bool ReadAudioFrame(int api, out float pts_sec);

    [DllImport(IMPORT_NAME, ExactSpelling = true)]
    public static extern void SetAudioByte(int api, IntPtr Audios);

    [DllImport(IMPORT_NAME, ExactSpelling = true)]
    public static extern void GetAudioStreamInfo(int api, out ushort mChannels, out int mSampleRate, out ushort mBitDepth);

    [DllImport(IMPORT_NAME, ExactSpelling = true)]
    public static extern int GetAudioByteCount(int api);

    [DllImport(IMPORT_NAME, ExactSpelling = true)]
    public static extern void SetAudioMainSwitch(int api, [MarshalAs(UnmanagedType.Bool)] bool value);

    /// <summary>Bytes per element of buffer 0 vertices, 1 normals, 2 uvs, 3 triangles, 4 key-frame list; lets tests check the interop layouts.</summary>
    [DllImport(IMPORT_NAME, ExactSpelling = true)]
    public static extern int GetBufferElementSize(int which);

    /// <summary>Byte offset of field 0 (x or u), 1 (y or v) or 2 (z) in an element of buffer <paramref name="which"/>; -1 when there is none.</summary>
    [DllImport(IMPORT_NAME, ExactSpelling = true)]
    public static extern int GetBufferFieldOffset(int which, int field);
}
