using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tarvex.Engine.Desktop.Audio;

/// <summary>
/// Keeps ALSA's own error printing quiet while the audio device is looked for. On a machine without a sound card
/// (a normal case: servers, CI, kiosks on HDMI without audio) libasound prints some forty lines to the console for
/// the devices it tried; the window says it once, as a warning. After the search ALSA prints as it always does.
/// </summary>
internal static unsafe class AlsaErrors
{
    /// <summary>Runs <paramref name="search"/> with ALSA's error lines silenced, where libasound is there at all.</summary>
    public static T Quietly<T>(Func<T> search)
    {
        delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>, int> set = SetHandler();
        if (set == null) return search();
        set(&Silent);
        try
        {
            return search();
        }
        finally
        {
            // Null puts ALSA's default printer back.
            set(null);
        }
    }

    private static delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>, int> SetHandler()
    {
        if (!OperatingSystem.IsLinux()) return null;
        // The library the sound backend opens by the same name, so the handler set here is the one it prints through.
        if (!NativeLibrary.TryLoad("libasound.so.2", out nint library)) return null;
        if (!NativeLibrary.TryGetExport(library, "snd_lib_error_set_handler", out nint set)) return null;
        return (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>, int>)set;
    }

    // ALSA calls this as a variadic function; the arguments past the named ones are simply not read, which the C
    // calling conventions of the Linux targets allow.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Silent(nint file, int line, nint function, int error, nint format)
    {
    }
}
