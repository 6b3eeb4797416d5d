using StbImageSharp;

namespace Tarvex.Packages.WebView.Chromium;

/// <summary>
/// Decodes the browser's JPEG page pictures on its own thread, newest first: a picture that arrives while one is
/// being decoded replaces the waiting one, so a slow machine shows fewer pictures, never older ones. The browser
/// sends the next picture only after an acknowledgement, which is given when decoding starts.
/// </summary>
internal sealed class ScreencastDecoder : IDisposable
{
    private readonly object _gate = new();
    private readonly Thread _thread;
    private (string Base64, Action Ack)? _waiting;
    private WebViewFrame? _ready;
    private bool _stopped;

    public ScreencastDecoder()
    {
        _thread = new Thread(Run) { IsBackground = true, Name = "web view frames" };
        _thread.Start();
    }

    /// <summary>A new picture from the browser; <paramref name="ack"/> asks the browser for the next one.</summary>
    public void Offer(string base64Jpeg, Action ack)
    {
        lock (_gate)
        {
            // The replaced picture is never acknowledged: the one kept will be, and that is enough for the browser.
            _waiting = (base64Jpeg, ack);
            Monitor.Pulse(_gate);
        }
    }

    /// <summary>The newest decoded picture since the last call, or null.</summary>
    public WebViewFrame? Take() => Interlocked.Exchange(ref _ready, null);

    public void Dispose()
    {
        lock (_gate)
        {
            _stopped = true;
            Monitor.Pulse(_gate);
        }
    }

    private void Run()
    {
        while (true)
        {
            (string Base64, Action Ack) job;
            lock (_gate)
            {
                while (_waiting is null && !_stopped) Monitor.Wait(_gate);
                if (_stopped) return;
                job = _waiting!.Value;
                _waiting = null;
            }
            job.Ack();
            WebViewFrame? frame = Decode(job.Base64);
            if (frame is null) continue;
            Interlocked.Exchange(ref _ready, frame);
        }
    }

    internal static WebViewFrame? Decode(string base64Jpeg)
    {
        try
        {
            byte[] jpeg = Convert.FromBase64String(base64Jpeg);
            ImageResult image = ImageResult.FromMemory(jpeg, ColorComponents.RedGreenBlueAlpha);
            return new WebViewFrame(image.Width, image.Height, image.Data);
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException or ArgumentException or IndexOutOfRangeException)
        {
            Engine.Log.Warning("a page picture could not be decoded: " + e.Message);
            return null;
        }
    }
}
