/*
 * Ties a native camera's lifetime to a SafeHandle, so the runtime calls CameraClose once after
 * disposal or finalization, and not while another native call still holds the handle.
 */
using Microsoft.Win32.SafeHandles;

namespace Tarvex.Engine.Desktop.Media;

/// <summary>Owns one tm_camera; releasing it stops the capture thread.</summary>
internal sealed class CameraHandle : SafeHandleZeroOrMinusOneIsInvalid
{
    public CameraHandle() : base(ownsHandle: true) { }

    protected override bool ReleaseHandle()
    {
        MediaNative.CameraClose(handle);
        return true;
    }

    public unsafe string ErrorText(int status)
    {
        byte* buffer = stackalloc byte[512];
        MediaNative.CameraError(this, buffer, 512);
        return MediaNative.MessageOr(buffer, status);
    }
}
