using Microsoft.Win32.SafeHandles;

namespace Tarvex.Engine.Desktop.Media;

/// <summary>Owns one tm_player; releasing it stops the decoding thread and frees its frames.</summary>
internal sealed class PlayerHandle : SafeHandleZeroOrMinusOneIsInvalid
{
    public PlayerHandle() : base(ownsHandle: true) { }

    protected override bool ReleaseHandle()
    {
        MediaNative.PlayerDestroy(handle);
        return true;
    }

    /// <summary>The text of the player's last failure, or the status's own text when it left none.</summary>
    public unsafe string ErrorText(int status)
    {
        byte* buffer = stackalloc byte[512];
        MediaNative.PlayerError(this, buffer, 512);
        return MediaNative.MessageOr(buffer, status);
    }
}
