using Tarvex.Engine;
using Tarvex.Engine.Media;
using Tarvex.Engine.Ui;
using Tarvex.Packages.Barcode;

namespace Tarvex.App.Scanning;

/// <summary>
/// The scanner screen's camera and decoder. While its object is active the first camera runs, its picture fills
/// the preview, and one whole frame is decoded every <see cref="m_delayTime"/> seconds, the first at once; every
/// code read goes out on <see cref="QRDelegate.QREvent"/>, again on every tick while it stays in view (the
/// listener closes the screen). Deactivating the object stops the camera and the decoding.
/// </summary>
public sealed class QRCode : Component
{
    public const int RequestedWidth = 1125;
    public const int RequestedHeight = 2436;
    public const int RequestedFrameRate = 60;

    /// <summary>The most recently made scanner; nothing in the app reads it, it is there for scene code.</summary>
    public static QRCode? INS { get; private set; }

    public CameraTexture? m_webCameraTexture;
    public BarcodeReader m_barcodeRender = null!;
    private string QRresult = "";
    public float m_delayTime = 0.2f;

    /// <summary>The preview widget the camera picture is shown in.</summary>
    public Image? m_cameraTexture;

    /// <summary>The pixels of the last frame decoded, bottom row first as the camera hands them out.</summary>
    public Color32[] m = [];

    /// <summary>Text of the last code read; "" before the first and after closing.</summary>
    public string QRResult_
    {
        get => QRresult;
        set => QRresult = value ?? "";
    }

    /// <summary>Mean brightness (0..255) of the last frame decoded; -1 before the first. The dark-picture hint reads it.</summary>
    public float LastBrightness { get; private set; } = -1;

    protected override void OnCreate()
    {
        INS = this;
        m_barcodeRender = new BarcodeReader();
    }

    protected override void OnEnable()
    {
        LastBrightness = -1;
        IReadOnlyList<CameraDevice> devices = CameraTexture.Devices(Scene);
        if (devices.Count == 0)
        {
            Log.Warning("OPEN QR: this device has no camera; nothing to scan");
            return;
        }
        m_webCameraTexture = new CameraTexture(Scene, devices[0].Name, RequestedWidth, RequestedHeight, RequestedFrameRate);
        Log.Info("OPEN QR");
        // The last opening's final picture must not stand in for this camera's first.
        if (m_cameraTexture is not null) m_cameraTexture.Texture = null;
        m_webCameraTexture.Play();
        ShowPreview();
        CallRepeating(nameof(CheckQRCode), 0, m_delayTime);
    }

    // The camera makes its texture with its first picture, so the preview takes it up as soon as it exists.
    protected override void OnUpdate() => ShowPreview();

    protected override void OnDisable()
    {
        CancelCalls(nameof(CheckQRCode));
        Log.Info("Close QR");
        // Stopping also releases the device; every opening makes a camera of its own.
        m_webCameraTexture?.Stop();
        QRresult = "";
    }

    public void QRActive() => Object.SetActive(true);

    public void QRUnActive() => Object.SetActive(false);

    /// <summary>One capture-and-decode step; the repeating timer started on opening calls it.</summary>
    public void CheckQRCode()
    {
        CameraTexture? camera = m_webCameraTexture;
        if (camera is null || camera.Width == 0) return;
        int w = camera.Width, h = camera.Height;
        if (m.Length != w * h) m = new Color32[w * h];
        camera.GetPixels32(m);
        LastBrightness = Brightness.Mean(m);

        string? text;
        try
        {
            text = m_barcodeRender.Decode(m, w, h, RowOrder.BottomFirst);
        }
        catch (BarcodeException e)
        {
            Log.Warning("the code reader failed on this frame: " + e.Message);
            return;
        }
        if (text is null) return;

        Log.Info("b" + Redact.Tokens(text));
        QRresult = text;
        Log.Info("a");
        Log.Info($"scan result listeners: {QRDelegate.ListenerCount}");
        QRDelegate.Raise(QRresult);
    }

    private void ShowPreview()
    {
        if (m_cameraTexture is not null && m_webCameraTexture?.Texture is { } picture && m_cameraTexture.Texture != picture)
            m_cameraTexture.Texture = picture;
    }
}
