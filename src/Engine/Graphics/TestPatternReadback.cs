namespace Tarvex.Engine.Graphics;

/// <summary>
/// Answers every read-back in the next frame with a fixed picture at the camera's size: four quarters, red at the
/// top left, green at the top right, blue at the bottom left, white at the bottom right, all opaque. Tests know
/// exactly what a camera "saw".
/// </summary>
public sealed class TestPatternReadback : IRenderReadback
{
    public static readonly (byte R, byte G, byte B) TopLeft = (255, 0, 0);
    public static readonly (byte R, byte G, byte B) TopRight = (0, 255, 0);
    public static readonly (byte R, byte G, byte B) BottomLeft = (0, 0, 255);
    public static readonly (byte R, byte G, byte B) BottomRight = (255, 255, 255);

    /// <summary>Read-backs asked for so far.</summary>
    public int RequestCount { get; private set; }

    public void Request(Camera camera, Action<ReadbackImage?> completed)
    {
        ArgumentNullException.ThrowIfNull(camera);
        ArgumentNullException.ThrowIfNull(completed);
        RequestCount++;
        (int w, int h) = camera.RenderSize;
        // The queue runs at the start of the next frame: the same delay a GPU copy has.
        camera.Scene.MainThread.Post(() => completed(Make(w, h)));
    }

    public static ReadbackImage Make(int width, int height)
    {
        var pixels = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                bool right = x >= width / 2, bottom = y >= height / 2;
                var c = bottom ? (right ? BottomRight : BottomLeft) : (right ? TopRight : TopLeft);
                int i = (y * width + x) * 4;
                pixels[i] = c.R;
                pixels[i + 1] = c.G;
                pixels[i + 2] = c.B;
                pixels[i + 3] = 255;
            }
        }
        return new ReadbackImage(width, height, pixels);
    }
}
