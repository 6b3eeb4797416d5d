namespace Tarvex.Engine.Graphics;

/// <summary>
/// A camera that renders the scene. Its rendered image can be asked for with <see cref="RequestReadback"/>: the
/// host copies it out after drawing and hands it back in a later frame, so asking never stalls the frame.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 45;

    /// <summary>
    /// A picture drawn behind the scene, filling the window (cut at the sides or top and bottom to keep its shape):
    /// the camera picture of an AR view. While it is set, the vertical field of view is the one that matches it,
    /// worked out from <see cref="BackgroundFieldOfView"/>, so what the picture shows and the scene line up.
    /// </summary>
    public Texture2D? Background { get; set; }

    /// <summary>How wide <see cref="Background"/> spans, in degrees across.</summary>
    public float BackgroundFieldOfView { get; set; } = 60;

    /// <summary>
    /// The vertical field of view (degrees) of a window of <paramref name="width"/> x <paramref name="height"/> that
    /// shows <see cref="Background"/> filling it; <see cref="FieldOfView"/> when there is none.
    /// </summary>
    public float FieldOfViewFor(int width, int height)
    {
        if (Background is not { } picture || width <= 0 || height <= 0) return FieldOfView;
        // The picture is scaled to cover the window: the window shows height / scale of its rows.
        float scale = CoverScale(picture, width, height);
        float shownRows = height / scale;
        double halfWide = Math.Tan(BackgroundFieldOfView * Math.PI / 360);
        double focal = picture.Width / 2.0 / halfWide;
        return (float)(2 * Math.Atan(shownRows / 2.0 / focal) * 180 / Math.PI);
    }

    /// <summary>
    /// Where <see cref="Background"/> is drawn in a window of <paramref name="width"/> x <paramref name="height"/>
    /// pixels: scaled to cover it and centred, so it may reach past the window's edges. Empty without a background.
    /// </summary>
    public System.Drawing.RectangleF BackgroundRectangleFor(int width, int height)
    {
        if (Background is not { } picture || width <= 0 || height <= 0) return System.Drawing.RectangleF.Empty;
        float scale = CoverScale(picture, width, height);
        float w = picture.Width * scale, h = picture.Height * scale;
        return new System.Drawing.RectangleF((width - w) / 2, (height - h) / 2, w, h);
    }

    /// <summary>World to clip space for a window of <paramref name="width"/> x <paramref name="height"/> pixels.</summary>
    public System.Numerics.Matrix4x4 ViewProjectionFor(int width, int height)
    {
        float aspect = width > 0 && height > 0 ? (float)width / height : 1;
        var projection = System.Numerics.Matrix4x4.CreatePerspectiveFieldOfView(FieldOfViewFor(width, height) * MathF.PI / 180f, aspect, NearClip, FarClip);
        return ViewMatrix * projection;
    }

    private static float CoverScale(Texture2D picture, int width, int height) =>
        Math.Max((float)width / picture.Width, (float)height / picture.Height);

    public float NearClip { get; set; } = 0.05f;
    public float FarClip { get; set; } = 200;

    /// <summary>World to camera space: the camera sits at its object's position and looks down its local -Z axis, +Y up.</summary>
    public System.Numerics.Matrix4x4 ViewMatrix =>
        System.Numerics.Matrix4x4.Invert(Transform.LocalToWorld, out var view) ? view : System.Numerics.Matrix4x4.Identity;

    /// <summary>Size of the rendered image in pixels; 0 means the window's size.</summary>
    public int TargetWidth { get; set; }

    public int TargetHeight { get; set; }

    /// <summary>The size the camera renders at now.</summary>
    public (int Width, int Height) RenderSize
    {
        get
        {
            if (TargetWidth > 0 && TargetHeight > 0) return (TargetWidth, TargetHeight);
            var screen = Scene.Ui.ScreenSize;
            return (Math.Max(1, (int)screen.X), Math.Max(1, (int)screen.Y));
        }
    }

    /// <summary>
    /// Asks for the image this camera renders in this frame. <paramref name="completed"/> runs on the main thread in
    /// a later frame with the pixels, or with null when the image could not be read.
    /// </summary>
    public void RequestReadback(Action<ReadbackImage?> completed)
    {
        ArgumentNullException.ThrowIfNull(completed);
        Scene.Services.Readback.Request(this, completed);
    }
}

/// <summary>A read-back image: RGBA bytes, the top row first.</summary>
public sealed class ReadbackImage
{
    public ReadbackImage(int width, int height, byte[] pixels)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"an image is at least 1 x 1, not {width} x {height}");
        ArgumentNullException.ThrowIfNull(pixels);
        if (pixels.Length != width * height * 4) throw new ArgumentException($"{width} x {height} RGBA needs {width * height * 4} bytes, not {pixels.Length}", nameof(pixels));
        Width = width;
        Height = height;
        Pixels = pixels;
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }
}
