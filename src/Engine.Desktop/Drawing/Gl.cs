/*
 * Resolves GL entry points by name into static function pointers and wraps them in small typed
 * calls. Load has to return true, with the window's context current, before another method is
 * called, because the wrappers call straight through their pointers without a check. Load asks
 * Export for each name, and Export tries the library's own symbols before the context's lookup.
 * The wrappers act on whatever framebuffer, program, vertex array or texture unit is bound at that
 * moment, so binding in the right order is the caller's work.
 */
using System.Runtime.InteropServices;

namespace Tarvex.Engine.Desktop.Drawing;

/// <summary>
/// The OpenGL calls Raylib's GL layer does not offer, bound from the system's GL library on the window's context:
/// drawing with 32-bit indices (Raylib draws elements as 16-bit only), matrix uniforms taken as System.Numerics lays
/// them out, framebuffers with several colour targets, buffer textures and reading float pixels back.
/// </summary>
internal static unsafe class Gl
{
    /// <summary>
    /// The first of a consecutive run: colour target n is this value plus n, which is how callers
    /// reach the second and third.
    /// </summary>
    public const int ColorAttachment0 = 0x8CE0;
    private const int Triangles = 0x0004, UnsignedInt = 0x1405, FloatType = 0x1406, Rgba = 0x1908;
    private const int Framebuffer = 0x8D40, Texture2D = 0x0DE1, DepthAttachment = 0x8D00, Renderbuffer = 0x8D41;
    private const int TextureBuffer = 0x8C2A, R32F = 0x822E, DynamicDraw = 0x88E8, Texture0 = 0x84C0;
    public const int Float = FloatType;

    /// <summary>
    /// Each signature must match the C prototype exactly, since nothing checks it at run time:
    /// enums and sizes are int, a GL boolean is a byte, and buffer sizes and offsets are nint
    /// because they are as wide as a pointer.
    /// </summary>
    private static delegate* unmanaged<int, int, int, void*, void> s_drawElements;
    private static delegate* unmanaged<int, int, int, void> s_drawArrays;
    private static delegate* unmanaged<int, int, byte, float*, void> s_uniformMatrix4;
    private static delegate* unmanaged<int, int, void> s_uniform1i;
    private static delegate* unmanaged<int, uint*, void> s_genFramebuffers;
    private static delegate* unmanaged<int, int, int, uint, int, void> s_framebufferTexture2D;
    private static delegate* unmanaged<int, int, int, uint, void> s_framebufferRenderbuffer;
    private static delegate* unmanaged<int, uint*, void> s_deleteRenderbuffers;
    private static delegate* unmanaged<int, void> s_readBuffer;
    private static delegate* unmanaged<int, int, int, int, int, int, void*, void> s_readPixels;
    private static delegate* unmanaged<int, uint*, void> s_genBuffers;
    private static delegate* unmanaged<int, uint*, void> s_deleteBuffers;
    private static delegate* unmanaged<int, uint, void> s_bindBuffer;
    private static delegate* unmanaged<int, nint, void*, int, void> s_bufferData;
    private static delegate* unmanaged<int, nint, nint, void*, void> s_bufferSubData;
    private static delegate* unmanaged<int, uint*, void> s_genTextures;
    private static delegate* unmanaged<int, uint*, void> s_deleteTextures;
    private static delegate* unmanaged<int, uint, void> s_bindTexture;
    private static delegate* unmanaged<int, int, uint, void> s_texBuffer;
    private static delegate* unmanaged<int, void> s_activeTexture;
    private static delegate* unmanaged<int, void> s_enable;
    private static delegate* unmanaged<int, void> s_disable;
    /// <summary>
    /// Set only when every name was found, so after a failed Load the next call searches again.
    /// </summary>
    private static bool s_loaded;

    /// <summary>Binds the calls; the window's context must be current. False where the system's GL library lacks one.</summary>
    public static bool Load()
    {
        if (s_loaded) return true;
        // Tried in order. On Linux the versioned name comes first because the plain one is often
        // installed only with development packages.
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"] : OperatingSystem.IsMacOS()
            ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"] : ["libGL.so.1", "libGL.so"];
        IntPtr lib = IntPtr.Zero;
        // TryLoad leaves zero in lib when it fails, so zero after the loop means that no name
        // could be loaded.
        foreach (string name in names)
            if (NativeLibrary.TryLoad(name, out lib)) break;
        if (lib == IntPtr.Zero) return false;
        bool ok = true;
        // Looks up one name and remembers a miss in ok. The remaining names are still looked up,
        // but a single miss makes the whole Load return false.
        IntPtr F(string name)
        {
            IntPtr f = Export(lib, name);
            ok &= f != IntPtr.Zero;
            return f;
        }
        s_drawElements = (delegate* unmanaged<int, int, int, void*, void>)F("glDrawElements");
        s_drawArrays = (delegate* unmanaged<int, int, int, void>)F("glDrawArrays");
        s_uniformMatrix4 = (delegate* unmanaged<int, int, byte, float*, void>)F("glUniformMatrix4fv");
        s_uniform1i = (delegate* unmanaged<int, int, void>)F("glUniform1i");
        s_genFramebuffers = (delegate* unmanaged<int, uint*, void>)F("glGenFramebuffers");
        s_framebufferTexture2D = (delegate* unmanaged<int, int, int, uint, int, void>)F("glFramebufferTexture2D");
        s_framebufferRenderbuffer = (delegate* unmanaged<int, int, int, uint, void>)F("glFramebufferRenderbuffer");
        s_deleteRenderbuffers = (delegate* unmanaged<int, uint*, void>)F("glDeleteRenderbuffers");
        s_readBuffer = (delegate* unmanaged<int, void>)F("glReadBuffer");
        s_readPixels = (delegate* unmanaged<int, int, int, int, int, int, void*, void>)F("glReadPixels");
        s_genBuffers = (delegate* unmanaged<int, uint*, void>)F("glGenBuffers");
        s_deleteBuffers = (delegate* unmanaged<int, uint*, void>)F("glDeleteBuffers");
        s_bindBuffer = (delegate* unmanaged<int, uint, void>)F("glBindBuffer");
        s_bufferData = (delegate* unmanaged<int, nint, void*, int, void>)F("glBufferData");
        s_bufferSubData = (delegate* unmanaged<int, nint, nint, void*, void>)F("glBufferSubData");
        s_genTextures = (delegate* unmanaged<int, uint*, void>)F("glGenTextures");
        s_deleteTextures = (delegate* unmanaged<int, uint*, void>)F("glDeleteTextures");
        s_bindTexture = (delegate* unmanaged<int, uint, void>)F("glBindTexture");
        s_texBuffer = (delegate* unmanaged<int, int, uint, void>)F("glTexBuffer");
        s_activeTexture = (delegate* unmanaged<int, void>)F("glActiveTexture");
        s_enable = (delegate* unmanaged<int, void>)F("glEnable");
        s_disable = (delegate* unmanaged<int, void>)F("glDisable");
        s_loaded = ok;
        return ok;
    }

    /// <summary>
    /// Count is the number of indices, so two triangles take 6. The null is an offset of zero into
    /// the element buffer of the bound vertex array, not a missing pointer.
    /// </summary>
    public static void DrawElements32(int count) => s_drawElements(Triangles, count, UnsignedInt, null);

    public static void DrawArrays(int count) => s_drawArrays(Triangles, 0, count);

    /// <summary>Points whose size the vertex shader sets.</summary>
    public static void DrawPoints(int count)
    {
        const int points = 0x0000, programPointSize = 0x8642;
        // Switched on for this one draw only, so that later point draws do not depend on a shader
        // that sets the size.
        s_enable(programPointSize);
        s_drawArrays(points, 0, count);
        s_disable(programPointSize);
    }

    /// <summary>
    /// System.Numerics keeps a row-vector matrix row by row, which is the column-major layout of the same transform
    /// for column vectors: GL takes it untransposed.
    /// </summary>
    public static void UniformMatrix(int location, System.Numerics.Matrix4x4 m)
    {
        // A negative location means the program has no such active uniform, and the call is
        // skipped. The 0 tells GL not to transpose: the translation M41, M42, M43 lies at floats
        // 12 to 14, where GL expects the fourth column. The address is that of the by-value
        // parameter, valid for the length of the call.
        if (location >= 0) s_uniformMatrix4(location, 1, 0, (float*)&m);
    }

    /// <summary>
    /// Sets an int or a sampler of the program in use. A sampler takes the number of the texture
    /// unit, not the id of the texture.
    /// </summary>
    public static void Uniform1(int location, int value)
    {
        if (location >= 0) s_uniform1i(location, value);
    }

    public static uint GenFramebuffer()
    {
        uint id;
        s_genFramebuffers(1, &id);
        return id;
    }

    /// <summary>Attaches a 2D texture (0 detaches) to the bound framebuffer.</summary>
    public static void FramebufferTexture(int attachment, uint texture) => s_framebufferTexture2D(Framebuffer, attachment, Texture2D, texture, 0);

    /// <summary>
    /// Gives the bound framebuffer this depth renderbuffer; 0 detaches the one it has.
    /// </summary>
    public static void FramebufferRenderbuffer(uint depth) => s_framebufferRenderbuffer(Framebuffer, DepthAttachment, Renderbuffer, depth);

    public static void DeleteRenderbuffer(uint id) => s_deleteRenderbuffers(1, &id);

    /// <summary>RGBA floats of the bound framebuffer's first colour target, the bottom row first.</summary>
    public static void ReadPixels(int width, int height, float* into)
    {
        // Chooses the source on the bound framebuffer itself. The destination must have room for
        // width × height × 4 floats, as GL is not told its length: 2 × 2 pixels need 16 floats, or
        // 64 bytes. A pixel is 16 bytes, so rows follow one another without padding.
        s_readBuffer(ColorAttachment0);
        s_readPixels(0, 0, width, height, Rgba, FloatType, into);
    }

    /// <summary>A buffer of <paramref name="bytes"/> seen by shaders as a buffer texture of single floats.</summary>
    public static (uint Buffer, uint Texture) CreateBufferTexture(int bytes)
    {
        uint buffer, texture;
        s_genBuffers(1, &buffer);
        s_bindBuffer(TextureBuffer, buffer);
        // Null data reserves the store without filling it, so the contents are undefined until
        // UpdateBufferTexture writes them. With one float to a texel, 12 bytes give 3 texels.
        s_bufferData(TextureBuffer, bytes, null, DynamicDraw);
        s_genTextures(1, &texture);
        s_bindTexture(TextureBuffer, texture);
        // The texture holds no data of its own but looks into the buffer. Later writes to the
        // buffer therefore show through it without attaching it again.
        s_texBuffer(TextureBuffer, R32F, buffer);
        s_bindTexture(TextureBuffer, 0);
        s_bindBuffer(TextureBuffer, 0);
        return (buffer, texture);
    }

    /// <summary>
    /// Overwrites the buffer from its start; bytes must not exceed the size given to
    /// CreateBufferTexture, because this call cannot enlarge the store.
    /// </summary>
    public static void UpdateBufferTexture(uint buffer, void* data, int bytes)
    {
        s_bindBuffer(TextureBuffer, buffer);
        s_bufferSubData(TextureBuffer, 0, bytes, data);
        s_bindBuffer(TextureBuffer, 0);
    }

    /// <summary>
    /// Leaves the given unit active, so a caller that goes on to other texture work has to select
    /// its own unit again. Texture 0 empties the unit's buffer slot.
    /// </summary>
    public static void BindBufferTexture(int unit, uint texture)
    {
        s_activeTexture(Texture0 + unit);
        s_bindTexture(TextureBuffer, texture);
    }

    /// <summary>
    /// Takes both ids from CreateBufferTexture: deleting the texture alone would remove the view
    /// and leave the buffer's memory allocated.
    /// </summary>
    public static void DeleteBufferTexture(uint buffer, uint texture)
    {
        s_deleteTextures(1, &texture);
        s_deleteBuffers(1, &buffer);
    }

    // Past GL 1.1 an entry point may only come from the context's own lookup.
    private static IntPtr Export(IntPtr lib, string name)
    {
        if (NativeLibrary.TryGetExport(lib, name, out IntPtr f) && f != IntPtr.Zero) return f;
        // The context's lookup function is itself an ordinary export of the library, under a name
        // that depends on the platform. If it is missing too, zero goes back and Load reports
        // failure.
        string lookup = OperatingSystem.IsWindows() ? "wglGetProcAddress" : "glXGetProcAddressARB";
        if (!NativeLibrary.TryGetExport(lib, lookup, out IntPtr getProc)) return IntPtr.Zero;
        // The lookup expects a zero-terminated C string, so the name is copied to unmanaged memory
        // and freed in the finally block once the call is over.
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
