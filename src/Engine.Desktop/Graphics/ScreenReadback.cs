using Raylib_cs;
using Tarvex.Engine;
using Tarvex.Engine.Graphics;

namespace Tarvex.Engine.Desktop.Graphics;

/// <summary>
/// Reads cameras' images back from the window: requests made during a frame are answered from what that frame
/// drew, copied out after drawing and handed to the callers at the start of the next frame. The scene is drawn by
/// one camera onto the window, so every camera gets the window's picture. Raylib offers only a synchronous copy;
/// it runs once per requested frame, never in frames nobody asked about.
/// </summary>
public sealed unsafe class ScreenReadback : IRenderReadback
{
    private readonly List<(Camera Camera, Action<ReadbackImage?> Completed)> _pending = new();

    public int PendingCount => _pending.Count;

    public void Request(Camera camera, Action<ReadbackImage?> completed)
    {
        ArgumentNullException.ThrowIfNull(camera);
        ArgumentNullException.ThrowIfNull(completed);
        _pending.Add((camera, completed));
    }

    /// <summary>The window host calls this after drawing the scene and before presenting the frame.</summary>
    public void AfterDraw(Scene scene)
    {
        if (_pending.Count == 0) return;
        ReadbackImage? image = null;
        Image shot = ReadWindow();
        try
        {
            if (shot.Width > 0 && shot.Height > 0 && shot.Data != null)
            {
                if (shot.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref shot, PixelFormat.UncompressedR8G8B8A8);
                var pixels = new byte[shot.Width * shot.Height * 4];
                new ReadOnlySpan<byte>(shot.Data, pixels.Length).CopyTo(pixels);
                image = new ReadbackImage(shot.Width, shot.Height, pixels);
            }
            else
            {
                Log.Warning("the window's picture could not be read back");
            }
        }
        finally
        {
            Raylib.UnloadImage(shot);
        }
        foreach ((Camera _, Action<ReadbackImage?> completed) in _pending)
            scene.MainThread.Post(() => completed(image));
        _pending.Clear();
    }

    /// <summary>The window's picture as drawn so far in this frame; the caller unloads it.</summary>
    internal static Image ReadWindow()
    {
        // Raylib batches drawing until the frame ends; what is still batched must reach the frame buffer first.
        Rlgl.DrawRenderBatchActive();
        return Raylib.LoadImageFromScreen();
    }
}
