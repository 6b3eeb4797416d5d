using System.Runtime.InteropServices;

namespace Tarvex.Engine.Desktop.Drawing;

/// <summary>
/// The few OpenGL calls Raylib's GL layer does not offer, bound from the system's GL library on the window's
/// context: drawing with 32-bit indices (Raylib draws elements as 16-bit only) and matrix uniforms taken as
/// System.Numerics lays them out.
/// </summary>
internal static unsafe class Gl
{
    public const int Triangles = 0x0004;
    public const int UnsignedInt = 0x1405;
    public const int Float = 0x1406;

    private static delegate* unmanaged<int, int, int, void*, void> s_drawElements;
    private static delegate* unmanaged<int, int, byte, float*, void> s_uniformMatrix4;

    /// <summary>Binds the calls; the window's context must be current. False where the system has no GL library.</summary>
    public static bool Load()
    {
        if (s_drawElements != null) return true;
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"] : OperatingSystem.IsMacOS()
            ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"] : ["libGL.so.1", "libGL.so"];
        IntPtr lib = IntPtr.Zero;
        foreach (string name in names)
            if (NativeLibrary.TryLoad(name, out lib)) break;
        if (lib == IntPtr.Zero) return false;
        IntPtr draw = Export(lib, "glDrawElements");
        IntPtr matrix = Export(lib, "glUniformMatrix4fv");
        if (draw == IntPtr.Zero || matrix == IntPtr.Zero) return false;
        s_drawElements = (delegate* unmanaged<int, int, int, void*, void>)draw;
        s_uniformMatrix4 = (delegate* unmanaged<int, int, byte, float*, void>)matrix;
        return true;
    }

    public static void DrawElements32(int count) => s_drawElements(Triangles, count, UnsignedInt, null);

    /// <summary>
    /// System.Numerics keeps a row-vector matrix row by row, which is the column-major layout of the same transform
    /// for column vectors: GL takes it untransposed.
    /// </summary>
    public static void UniformMatrix(int location, System.Numerics.Matrix4x4 m)
    {
        if (location >= 0) s_uniformMatrix4(location, 1, 0, (float*)&m);
    }

    // Past GL 1.1 an entry point may only come from the context's own lookup.
    private static IntPtr Export(IntPtr lib, string name)
    {
        if (NativeLibrary.TryGetExport(lib, name, out IntPtr f) && f != IntPtr.Zero) return f;
        string lookup = OperatingSystem.IsWindows() ? "wglGetProcAddress" : "glXGetProcAddressARB";
        if (!NativeLibrary.TryGetExport(lib, lookup, out IntPtr getProc)) return IntPtr.Zero;
        IntPtr text = Marshal.StringToHGlobalAnsi(name);
        try
        {
            return ((delegate* unmanaged<IntPtr, IntPtr>)getProc)(text);
        }
        finally
        {
            Marshal.FreeHGlobal(text);
        }
    }
}
