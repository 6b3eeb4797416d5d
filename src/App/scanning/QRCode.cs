using Tarvex.Engine;
using Tarvex.Engine.Media;
using Tarvex.Engine.Ui;
using Tarvex.Packages.Barcode;

namespace Tarvex.App.Scanning;

/// <summary>
/// The scanner screen's camera and decoder. While its object is active the first camera runs, its picture fills
/// the preview, and one whole frame is taken every <see cref="m_delayTime"/> seconds, the first at once, and
/// scanned on a worker (<see cref="QRFrameScan"/>), so the window's frames never wait for the decoder; the code
/// read goes out on <see cref="QRDelegate.QREvent"/> on the main thread, again on every tick while it stays in view
/// (the listener closes the screen). A tick that finds the last scan still running takes no frame. With several
/// codes in view the one nearest the aiming frame's centre is reported. Deactivating the object stops the camera
/// and the decoding; a scan still running then reports nothing.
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

    /// <summary>
    /// Runs one scan off the main thread; tests swap in a runner of their own. A task already complete when the
    /// tick ends is delivered in that tick.
    /// </summary>
    internal Func<Func<ScanOutcome>, Task<ScanOutcome>> RunScan { get; set; } =
        work => Task.Factory.StartNew(work, CancellationToken.None, TaskCreationOptions.DenyChildAttach, TaskScheduler.Default);

    /// <summary>Ticks that found the last scan still running and took no frame.</summary>
    internal long SkippedTicks { get; private set; }

    /// <summary>The budget given to the last scan started.</summary>
    internal TimeSpan LastBudget { get; private set; }

    private bool _scanning;
    private int _opening;
    private long _lastPictures = -1;
    private double _lastTickTime;
    private double _cameraRate;

    protected override void OnCreate()
    {
        INS = this;
        m_barcodeRender = new BarcodeReader();
    }

    protected override void OnEnable()
    {
        LastBrightness = -1;
        _lastPictures = -1;
        _cameraRate = 0;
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
        // A scan still running belongs to this opening; what it finds must not come out of the next one.
        _opening++;
    }

    public void QRActive() => Object.SetActive(true);

    public void QRUnActive() => Object.SetActive(false);

    /// <summary>
    /// One capture-and-scan step; the repeating timer started on opening calls it. Takes the camera's current frame
    /// and hands it to a scan off the main thread, unless the last scan is still running.
    /// </summary>
    public void CheckQRCode()
    {
        CameraTexture? camera = m_webCameraTexture;
        if (camera is null || camera.Width == 0) return;
        MeasureCameraRate(camera);
        if (_scanning)
        {
            SkippedTicks++;
            return;
        }
        int w = camera.Width, h = camera.Height;
        // No scan is running, so no worker reads the array any more.
        if (m.Length != w * h) m = new Color32[w * h];
        camera.GetPixels32(m);
        LastBrightness = Brightness.Mean(m);

        Color32[] pixels = m;
        BarcodeReader reader = m_barcodeRender;
        TimeSpan budget = QRFrameScan.Budget(_cameraRate > 0 ? _cameraRate : camera.RequestedFrameRate, m_delayTime);
        LastBudget = budget;
        int opening = _opening;
        _scanning = true;
        Task<ScanOutcome> scan = RunScan(() =>
        {
            try
            {
                return new ScanOutcome(QRFrameScan.Scan(reader, pixels, w, h, budget).Chosen, null);
            }
            catch (BarcodeException e)
            {
                return new ScanOutcome(null, e.Message);
            }
        });
        if (scan.IsCompleted) Deliver(opening, scan);
        else
        {
            MainThreadQueue main = Scene.MainThread;
            scan.ContinueWith(t => main.Post(() => Deliver(opening, t)), TaskScheduler.Default);
        }
    }

    // The camera's delivered rate, from the pictures it made between two ticks: the scan's budget follows it.
    private void MeasureCameraRate(CameraTexture camera)
    {
        double now = Scene.Time.RealTime;
        long pictures = camera.PictureCount;
        if (_lastPictures >= 0 && now > _lastTickTime && pictures > _lastPictures)
            _cameraRate = (pictures - _lastPictures) / (now - _lastTickTime);
        _lastPictures = pictures;
        _lastTickTime = now;
    }

    private void Deliver(int opening, Task<ScanOutcome> scan)
    {
        _scanning = false;
        if (opening != _opening) return;
        ScanOutcome outcome;
        if (scan.IsCompletedSuccessfully) outcome = scan.Result;
        else
        {
            Log.Warning("the code reader failed on this frame: " + (scan.Exception?.GetBaseException().Message ?? "cancelled"));
            return;
        }
        if (outcome.Error is not null)
        {
            Log.Warning("the code reader failed on this frame: " + outcome.Error);
            return;
        }
        if (outcome.Code is not { } code) return;

        string text = code.Text;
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

/// <summary>What one scan hands back to the main thread: the code to report (or none), or the decoder's failure.</summary>
internal sealed record ScanOutcome(BarcodeResult? Code, string? Error);
