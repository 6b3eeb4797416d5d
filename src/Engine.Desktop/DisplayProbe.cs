using System.Runtime.InteropServices;

namespace Tarvex.Engine.Desktop;

/// <summary>
/// Whether a window can be opened at all. Raylib goes on after GLFW fails to start and then crashes in its own
/// window code, so the question is asked before it is called: on Linux by opening a connection to
/// the X server the environment names, the server GLFW talks to.
/// </summary>
internal static class DisplayProbe
{
    // The probe's connection, held for the life of the process (see below); one is enough for every window after.
    private static IntPtr s_connection;

    /// <summary>Null when a window can be tried, else why not.</summary>
    public static string? WhyNoDisplay()
    {
        if (!OperatingSystem.IsLinux()) return null;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
            return "there is no display (DISPLAY is not set); run under a virtual one: xvfb-run -a";
        if (s_connection != IntPtr.Zero) return null;
        if (!NativeLibrary.TryLoad("libX11.so.6", out IntPtr x11))
            return null; // Nothing to ask with; let GLFW try.
        // Not freed: Raylib's window code uses the same library next.
        var open = Marshal.GetDelegateForFunctionPointer<XOpenDisplay>(NativeLibrary.GetExport(x11, "XOpenDisplay"));
        IntPtr connection = open(IntPtr.Zero);
        if (connection == IntPtr.Zero) return $"the display \"{display}\" cannot be opened";
        // Kept open: an X server whose last client leaves starts over (Xvfb does, as xvfb-run starts it), and refuses
        // connections meanwhile, so closing it here could make the window's own connection, a moment later, fail.
        s_connection = connection;
        return null;
    }

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr XOpenDisplay(IntPtr name);
}
