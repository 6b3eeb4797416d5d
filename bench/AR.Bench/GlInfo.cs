using System.Runtime.InteropServices;

namespace Tarvex.AR.Bench;

/// <summary>The GL driver the window draws with, asked on the window's thread once its context is current.</summary>
internal static unsafe class GlInfo
{
    private const int Vendor = 0x1F00, RendererName = 0x1F01, Version = 0x1F02;

    public static string Renderer()
    {
        if (!NativeLibrary.TryLoad("libGL.so.1", out IntPtr lib) || !NativeLibrary.TryGetExport(lib, "glGetString", out IntPtr f)) return "unknown";
        var getString = (delegate* unmanaged<int, byte*>)f;
        string Text(int name) => Marshal.PtrToStringUTF8((IntPtr)getString(name)) ?? "?";
        return $"{Text(RendererName)} ({Text(Vendor)}, OpenGL {Text(Version)})";
    }
}
