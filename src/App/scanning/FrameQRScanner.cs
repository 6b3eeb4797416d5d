using Tarvex.Engine;
using Tarvex.Engine.Graphics;
using Tarvex.Engine.Ui;

namespace Tarvex.App.Scanning;

/// <summary>
/// What the frame-by-frame scanners share: while <see cref="isPlaying"/> is on, every frame's picture becomes a
/// luminance image (top row first) that a worker decodes; the first success after arming is reported once, on the
/// main thread, on the first frame after it. The image is the pixels' brightness, not one colour channel: a blue
/// channel alone loses a code whose ink and paper differ in red and green only (yellow on white, red on black).
/// </summary>
public abstract class FrameQRScanner : Component
{
    /// <summary>The picture of the last captured frame, bottom row first as the engine hands out pixels.</summary>
    public Color32[] orginalc = [];

    /// <summary>The luminance image of the last captured frame, W x H bytes, top row first.</summary>
    public byte[] targetbyte = [];

    public int W;
    public int H;
    public int WxH;
    public int z;

    /// <summary>Set once the event for the current success has been raised; cleared by re-arming.</summary>
    public bool tempDecodeing;

    /// <summary>Shows the captured picture.</summary>
    public Image? cameraImage;

    private readonly FramePool _frames = new();

    internal QRDecodeJobs Jobs { get; } = new();

    /// <summary>The capture switch; off when made. The owner turns it on.</summary>
    public bool isPlaying { get; set; }

    /// <summary>Text of the last successful decode.</summary>
    public string dataText => Jobs.Read().DataText;

    /// <summary>Set by a success (or by stopping); the next frame reports it once.</summary>
    public bool decoding => Jobs.Read().Decoding;

    /// <summary>The picture captured each frame, or null while there is none.</summary>
    protected abstract Texture2D? CapturedPicture { get; }

    protected abstract void RaiseFinished(string text);

    protected override void OnUpdate()
    {
        Texture2D? picture = CapturedPicture;
        if (cameraImage is not null && picture is not null) cameraImage.Texture = picture;

        if (isPlaying && picture is not null)
        {
            if (Jobs.HasRoom) Capture(picture);
            else Jobs.NoteSkipped();
        }

        (bool found, string text) = Jobs.Read();
        if (found && !tempDecodeing)
        {
            RaiseFinished(text);
            tempDecodeing = true;
        }
    }

    /// <summary>Brightness 0..255 as the decoder weighs it (0.299 R + 0.587 G + 0.114 B, in tenths of a thousandth).</summary>
    internal static byte Luminance(Color32 p) => (byte)((306 * p.R + 601 * p.G + 117 * p.B + 512) >> 10);

    private void Capture(Texture2D picture)
    {
        W = picture.Width;
        H = picture.Height;
        WxH = W * H;
        if (orginalc.Length != WxH) orginalc = new Color32[WxH];
        picture.GetPixels32(orginalc);

        targetbyte = _frames.Rent(WxH);
        z = 0;
        // Rows in reverse: the pixels come bottom row first, the decoder wants the picture's top row first.
        for (int i = H - 1; i >= 0; i--)
        {
            int row = i * W;
            for (int j = 0; j < W; j++) targetbyte[z++] = Luminance(orginalc[row + j]);
        }
        Jobs.Start(targetbyte, W, H, _frames.Return);
    }
}
