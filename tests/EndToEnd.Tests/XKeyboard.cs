using System.Runtime.InteropServices;

namespace Tarvex.EndToEnd.Tests;

/// <summary>
/// Presses keys on an X display through the XTEST extension (Xvfb has it), as a person at the keyboard would: the
/// window library sees real key events, which a script's "press" step, posted to the scene, never makes.
/// </summary>
internal static class XKeyboard
{
    public const ulong ControlL = 0xffe3, AltL = 0xffe9, Q = 0x71;

    /// <summary>Holds down <paramref name="keysyms"/> in order and lets them go in reverse.</summary>
    public static void Press(string display, params ulong[] keysyms)
    {
        nint d = XOpenDisplay(display);
        if (d == 0) throw new InvalidOperationException("cannot open X display " + display);
        try
        {
            foreach (ulong sym in keysyms) XTestFakeKeyEvent(d, XKeysymToKeycode(d, (nuint)sym), 1, 0);
            XFlush(d);
            Thread.Sleep(60);
            foreach (ulong sym in keysyms.Reverse()) XTestFakeKeyEvent(d, XKeysymToKeycode(d, (nuint)sym), 0, 0);
            XFlush(d);
        }
        finally
        {
            XCloseDisplay(d);
        }
    }

    [DllImport("libX11.so.6", CharSet = CharSet.Ansi)]
    private static extern nint XOpenDisplay(string name);

    [DllImport("libX11.so.6")]
    private static extern byte XKeysymToKeycode(nint display, nuint keysym);

    [DllImport("libX11.so.6")]
    private static extern int XFlush(nint display);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(nint display);

    [DllImport("libXtst.so.6")]
    private static extern int XTestFakeKeyEvent(nint display, uint keycode, int isPress, nuint delay);
}
