/*
 * Binds the native media library through source-generated P/Invoke and turns its status codes and
 * text buffers into strings. Calls that take a PlayerHandle or CameraHandle keep that handle
 * referenced until they return, so a Dispose on another thread cannot free the native object in
 * mid-call. Callers compare the returned statuses with the constants here, and Text and MessageOr
 * supply the words for a failure.
 */
using System.Runtime.InteropServices;

namespace Tarvex.Engine.Desktop.Media;

/// <summary>
/// Raw declarations of native/media/include/tarvex_media.h, one for one. Nothing here checks anything: the safe
/// surface is <see cref="PlayerHandle"/>, <see cref="CameraHandle"/> and the sources built on them.
/// </summary>
internal static unsafe partial class MediaNative
{
    public const string Library = "tarvex_media";
    /// <summary>
    /// FfmpegMediaBackend compares this with Version() when constructed and throws on a mismatch,
    /// so it has to change in step with the native library's own number.
    /// </summary>
    public const int ApiVersion = 2;

    /// <summary>
    /// The sources read Again as not ready yet and End as the end of the clip; Seek treats statuses
    /// below zero as errors.
    /// </summary>
    public const int Ok = 0;
    public const int Again = 1;
    public const int End = 2;
    public const int ErrRange = -8;
    public const int ErrInterrupted = -11;

    public const int CameraDevice = 0;
    public const int CameraVirtual = 1;

    [LibraryImport(Library, EntryPoint = "tm_status_text")]
    public static partial byte* StatusText(int status);

    [LibraryImport(Library, EntryPoint = "tm_struct_size", StringMarshalling = StringMarshalling.Utf8)]
    public static partial int StructSize(string name);

    [LibraryImport(Library, EntryPoint = "tm_struct_offset", StringMarshalling = StringMarshalling.Utf8)]
    public static partial int StructOffset(string name, string field);

    [LibraryImport(Library, EntryPoint = "tm_api_version")]
    public static partial int Version();

    [LibraryImport(Library, EntryPoint = "tm_player_create")]
    public static partial int PlayerCreate(out PlayerHandle player);

    [LibraryImport(Library, EntryPoint = "tm_player_open", StringMarshalling = StringMarshalling.Utf8)]
    public static partial int PlayerOpen(PlayerHandle player, string address, in TmOpenOptions options);

    [LibraryImport(Library, EntryPoint = "tm_player_info")]
    public static partial int PlayerInfo(PlayerHandle player, out TmStreamInfo info);

    [LibraryImport(Library, EntryPoint = "tm_player_peek_frame")]
    public static partial int PlayerPeekFrame(PlayerHandle player, out TmFrame frame);

    [LibraryImport(Library, EntryPoint = "tm_player_wait_frame")]
    public static partial int PlayerWaitFrame(PlayerHandle player, out TmFrame frame, int timeoutMs);

    [LibraryImport(Library, EntryPoint = "tm_player_release_frame")]
    public static partial int PlayerReleaseFrame(PlayerHandle player);

    [LibraryImport(Library, EntryPoint = "tm_player_queued")]
    public static partial int PlayerQueued(PlayerHandle player);

    [LibraryImport(Library, EntryPoint = "tm_player_seek")]
    public static partial int PlayerSeek(PlayerHandle player, long index);

    [LibraryImport(Library, EntryPoint = "tm_player_read_audio")]
    public static partial int PlayerReadAudio(PlayerHandle player, float* dst, int maxFrames, out int got, out double time);

    [LibraryImport(Library, EntryPoint = "tm_player_error")]
    public static partial int PlayerError(PlayerHandle player, byte* buffer, int size);

    /// <summary>
    /// Called from a cancellation callback while PlayerOpen is still blocking on another thread.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "tm_player_interrupt")]
    public static partial void PlayerInterrupt(PlayerHandle player);

    [LibraryImport(Library, EntryPoint = "tm_player_destroy")]
    public static partial void PlayerDestroy(IntPtr player);

    /// <summary>
    /// An index of -1 returns the number of devices; an index from 0 up to that count less one
    /// writes the device's name into the buffer as UTF-8.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "tm_camera_devices")]
    public static partial int CameraDevices(int index, byte* buffer, int size);

    [LibraryImport(Library, EntryPoint = "tm_camera_open", StringMarshalling = StringMarshalling.Utf8)]
    public static partial int CameraOpen(int kind, string source, in TmCameraOptions options, out CameraHandle camera, byte* error, int errorSize);

    [LibraryImport(Library, EntryPoint = "tm_camera_latest")]
    public static partial int CameraLatest(CameraHandle camera, out TmFrame frame);

    [LibraryImport(Library, EntryPoint = "tm_camera_error")]
    public static partial int CameraError(CameraHandle camera, byte* buffer, int size);

    /// <summary>
    /// Returns the count of notices so far; a null buffer with size 0 asks for the count without
    /// the text.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "tm_camera_notices")]
    public static partial int CameraNotices(CameraHandle camera, byte* buffer, int size);

    /// <summary>
    /// Takes the raw pointer because CameraHandle.ReleaseHandle calls it once the SafeHandle is
    /// closed, when marshalling the handle itself would throw.
    /// </summary>
    [LibraryImport(Library, EntryPoint = "tm_camera_close")]
    public static partial void CameraClose(IntPtr camera);

    /// <summary>
    /// Falls back to the bare number when the library returns a null text, so a status of 7 would
    /// then read "7".
    /// </summary>
    public static string Text(int status) => Marshal.PtrToStringUTF8((IntPtr)StatusText(status)) ?? status.ToString();

    /// <summary>The message the library wrote into <paramref name="buffer"/>, or the status's own text when it wrote none.</summary>
    public static string MessageOr(byte* buffer, int status)
    {
        // Reading stops at the first zero byte, so the text in the buffer must be terminated; a
        // null buffer counts as no message.
        string text = Marshal.PtrToStringUTF8((IntPtr)buffer) ?? "";
        return text.Length > 0 ? text : Text(status);
    }
}
