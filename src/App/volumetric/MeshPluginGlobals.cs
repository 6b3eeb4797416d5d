using System.Runtime.InteropServices;

namespace zenthra;

/// <summary>
/// The plugin's two process-wide entry points, apart from the per-reader ones of <see cref="IMeshStreamPlugin"/>,
/// so tests can see when the player unloads the plugin and registers its debug hook.
/// </summary>
public interface IMeshPluginGlobals
{
    void PluginUnload();
    void SetDebugFunction(DebugDelegate hook);
}

public sealed class NativeMeshPluginGlobals : IMeshPluginGlobals
{
    public static readonly NativeMeshPluginGlobals Instance = new();

    // The plugin keeps the function pointer, so the delegate behind it must live as long as the process may call it.
    private static DebugDelegate? s_hook;
    private static readonly NativeHook s_native = Forward;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void NativeHook(IntPtr text);

    public void PluginUnload() => ReaderAPIZTR.PluginUnload();

    public void SetDebugFunction(DebugDelegate hook)
    {
        s_hook = hook;
        ReaderAPIZTR.SetDebugFunction(Marshal.GetFunctionPointerForDelegate(s_native));
    }

    private static void Forward(IntPtr text)
    {
        if (text != IntPtr.Zero) s_hook?.Invoke(Marshal.PtrToStringUTF8(text) ?? "");
    }
}
