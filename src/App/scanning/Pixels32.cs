using System.Runtime.InteropServices;
using Tarvex.Engine.Graphics;
using Tarvex.Engine.Ui;

namespace Tarvex.App.Scanning;

/// <summary>A texture's pixels as 32-bit colours in the order scripts get them from the engine: bottom row first.</summary>
internal static class Pixels32
{
    public static void BottomFirst(Texture2D texture, Color32[] into)
    {
        int w = texture.Width, h = texture.Height;
        ReadOnlySpan<Color32> source = MemoryMarshal.Cast<byte, Color32>(texture.Pixels);
        for (int y = 0; y < h; y++) source.Slice((h - 1 - y) * w, w).CopyTo(into.AsSpan(y * w, w));
    }
}
