using System.Numerics;
using Tarvex.Engine;
using Tarvex.Engine.Graphics;
using Tarvex.Engine.Ui;

namespace Tarvex.Packages.WebView;

/// <summary>
/// An embedded browser on a scene object: it shows pages in the object's <see cref="Image"/> while the object is
/// active, takes the pointer, wheel and keys through the object's <see cref="TouchSurface"/>, and hands the
/// messages pages send to <see cref="OnMessageReceived"/> on the main thread. The browser itself is made by
/// <see cref="BackendFactory"/> when the view is first used.
/// </summary>
public sealed class WebView : Component
{
    /// <summary>Canvas units per CSS pixel: the reference canvas's 1125 units are a 375-pixel-wide phone page.</summary>
    public const float CanvasUnitsPerCssPixel = 3;

    private IWebViewBackend? _backend;
    private Texture2D? _texture;
    private TouchSurface? _surface;
    private bool _touching;

    /// <summary>Makes the browser of each new view; the window host sets the real one, tests a fake.</summary>
    public static Func<WebView, IWebViewBackend> BackendFactory { get; set; } = _ => new FakeWebViewBackend();

    /// <summary>Options that apply to every view of the process.</summary>
    public static WebViewOptions Options { get; } = new();

    public IWebViewBackend Backend => _backend ??= CreateBackend();

    public string? Url => _backend?.Url;

    public bool IsLoading => _backend?.IsLoading ?? false;

    public float Progress => _backend?.Progress ?? 0;

    /// <summary>Stretched from the left to the loading progress while a page loads; hidden otherwise. Optional.</summary>
    public UiRect? ProgressBar { get; set; }

    /// <summary>A back control, shown while the history has a page to go back to. Optional.</summary>
    public SceneObject? BackControl { get; set; }

    public bool CanGoBack => _backend?.CanGoBack ?? false;

    /// <summary>Messages from pages, on the main thread, in the order they were sent.</summary>
    public event Action<WebViewMessage>? OnMessageReceived;

    /// <summary>A page's alert (already answered), confirm or prompt (answer with <see cref="AnswerDialog"/>), on the main thread.</summary>
    public event Action<WebViewDialog>? OnDialog;

    public void AnswerDialog(bool accept, string? text = null) => _backend?.AnswerDialog(accept, text);

    public void Load(string url) => Backend.Load(url);

    public void Reload() => Backend.Reload();

    public bool GoBack() => Backend.GoBack();

    public Task<string?> EvaluateAsync(string script) => Backend.EvaluateAsync(script);

    /// <summary>Forgets what the pages of <paramref name="origin"/> stored; see <see cref="IWebViewBackend.ClearSiteData"/>.</summary>
    public void ClearSiteData(string origin) => Backend.ClearSiteData(origin);

    /// <summary>
    /// Calls a page function with one text argument; the text travels as a JSON string, so quotes, line breaks and
    /// any characters arrive as they were. <paramref name="function"/> is an expression such as "window.onScan".
    /// </summary>
    public Task<string?> CallAsync(string function, string argument) =>
        EvaluateAsync($"({function})({System.Text.Json.JsonSerializer.Serialize(argument)})");

    /// <summary>The page's viewport for a rectangle of <paramref name="canvasSize"/> units on a canvas of <paramref name="canvasScale"/> screen pixels per unit.</summary>
    public static WebViewport ViewportFor(Vector2 canvasSize, float canvasScale) => new(
        Math.Max(1, (int)MathF.Round(canvasSize.X / CanvasUnitsPerCssPixel)),
        Math.Max(1, (int)MathF.Round(canvasSize.Y / CanvasUnitsPerCssPixel)),
        Math.Max(0.05, canvasScale * CanvasUnitsPerCssPixel));

    protected override void OnStart()
    {
        _surface = Object.GetComponent<TouchSurface>();
        if (_surface is null) return;
        _surface.Pressed.AddListener(p => Touch(WebTouchKind.Start, p));
        _surface.Dragged.AddListener(p => Touch(WebTouchKind.Move, p));
        _surface.Released.AddListener(p => Touch(WebTouchKind.End, p));
        _surface.Scrolled.AddListener(s => _backend?.Wheel(ToCss(s.Point), s.Steps * WheelStepCss));
        _surface.Typed.AddListener(t => _backend?.Text(t));
        _surface.KeyPressed.AddListener(KeyPressed);
    }

    protected override void OnEnable() => _backend?.SetVisible(true);

    protected override void OnDisable()
    {
        _backend?.SetVisible(false);
        // A finger that was down when the view went away must not stay down in the page.
        if (_touching) _backend?.Touch(WebTouchKind.End, Vector2.Zero);
        _touching = false;
    }

    protected override void OnUpdate()
    {
        if (_backend is null) return;
        if (Object.GetComponent<UiRect>() is { Canvas: { } canvas } rect)
            _backend.SetViewport(ViewportFor(new Vector2(rect.CanvasRect.Width, rect.CanvasRect.Height), canvas.Scale));
        if (_backend.TakeFrame() is { } frame) Show(frame);
        UpdateProgressBar();
        if (BackControl is not null && BackControl.ActiveSelf != _backend.CanGoBack) BackControl.SetActive(_backend.CanGoBack);
    }

    protected override void OnDestroy()
    {
        if (_backend is null) return;
        _backend.MessageReceived -= Receive;
        _backend.DialogOpened -= Dialog;
        _backend.Dispose();
        _backend = null;
    }

    /// <summary>CSS pixels a wheel step scrolls, as desktop browsers do.</summary>
    private const float WheelStepCss = 100;

    private void Show(WebViewFrame frame)
    {
        if (Object.GetComponent<Image>() is not { } image) return;
        _texture ??= new Texture2D(frame.Width, frame.Height) { Name = "web view" };
        _texture.Replace(frame.Width, frame.Height, frame.Pixels);
        image.Texture = _texture;
        image.Color = Color32.White;
    }

    private void UpdateProgressBar()
    {
        if (ProgressBar is null) return;
        bool loading = IsLoading && Progress < 1;
        if (ProgressBar.Object.ActiveSelf != loading) ProgressBar.Object.SetActive(loading);
        if (!loading) return;
        ProgressBar.AnchorMin = new Vector2(0, ProgressBar.AnchorMin.Y);
        ProgressBar.AnchorMax = new Vector2(Math.Clamp(Progress, 0.05f, 1), ProgressBar.AnchorMax.Y);
    }

    private void Touch(WebTouchKind kind, Vector2 canvasPoint)
    {
        if (_backend is null) return;
        _touching = kind != WebTouchKind.End;
        _backend.Touch(kind, ToCss(canvasPoint));
    }

    /// <summary>A canvas point (Y up) as CSS pixels from the page's top left.</summary>
    private Vector2 ToCss(Vector2 canvasPoint)
    {
        if (Object.GetComponent<UiRect>() is not { } rect) return Vector2.Zero;
        Rect r = rect.CanvasRect;
        return new Vector2(canvasPoint.X - r.X, r.YMax - canvasPoint.Y) / CanvasUnitsPerCssPixel;
    }

    private void KeyPressed(Key key)
    {
        if (_backend is null) return;
        switch (key)
        {
            case Key.Escape:
                GoBack();
                break;
            case Key.Backspace:
                // Outside a text field Backspace is the back key, as in a phone's browser.
                EvaluateAsync(EditingScript).ContinueWith(t => Scene.MainThread.Post(() =>
                {
                    if (t.Result == "true") _backend?.Key(WebKey.Backspace);
                    else GoBack();
                }), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
                break;
            default:
                _backend.Key(ToWebKey(key));
                break;
        }
    }

    private const string EditingScript =
        "(function(){var e=document.activeElement;while(e&&e.shadowRoot&&e.shadowRoot.activeElement)e=e.shadowRoot.activeElement;" +
        "if(e&&e.tagName==='IFRAME'){try{e=e.contentDocument.activeElement}catch(x){return true}}" +
        "return !!e&&(e.isContentEditable||e.tagName==='TEXTAREA'||(e.tagName==='INPUT'&&!/^(button|submit|reset|checkbox|radio|range|color|file|image)$/i.test(e.type)))})()";

    private static WebKey ToWebKey(Key key) => key switch
    {
        Key.Enter => WebKey.Enter,
        Key.Tab or Key.BackTab => WebKey.Tab,
        Key.Delete => WebKey.Delete,
        Key.Left => WebKey.Left,
        Key.Right => WebKey.Right,
        Key.Up => WebKey.Up,
        Key.Down => WebKey.Down,
        Key.Home => WebKey.Home,
        Key.End => WebKey.End,
        Key.PageUp => WebKey.PageUp,
        Key.PageDown => WebKey.PageDown,
        Key.Backspace => WebKey.Backspace,
        _ => WebKey.Escape,
    };

    private IWebViewBackend CreateBackend()
    {
        IWebViewBackend backend = BackendFactory(this);
        backend.MessageReceived += Receive;
        backend.DialogOpened += Dialog;
        backend.SetVisible(IsActiveAndEnabled);
        return backend;
    }

    private void Receive(WebViewMessage message) => Scene.MainThread.Post(() => OnMessageReceived?.Invoke(message));

    private void Dialog(WebViewDialog dialog) => Scene.MainThread.Post(() => OnDialog?.Invoke(dialog));
}
