using System.Numerics;
using Tarvex.Engine;
using Tarvex.Engine.Graphics;
using Tarvex.Engine.Ui;
using Tarvex.Engine.Web;
using Image = Tarvex.Engine.Ui.Image;

namespace Tarvex.Packages.WeChat;

/// <summary>
/// The window's share sheet: where the phone would hand a link to WeChat, the desktop shows the title, the
/// description, the cover picture, the link with a copy button and a QR code of the link for a phone to open.
/// Built on first use as the last child of the canvas, so it draws over every screen.
/// </summary>
public sealed class ShareSheet
{
    private readonly Scene _scene;
    private readonly SceneObject _canvas;
    private SceneObject? _root;
    private Label? _heading, _title, _description, _link, _copyLabel;
    private Image? _cover, _qr;
    private SceneObject? _linkRow;
    private WebRequest? _coverRequest;
    private TouchSurface? _keys;
    private TouchSurface? _keysBefore;

    public ShareSheet(Scene scene, SceneObject canvas)
    {
        _scene = scene;
        _canvas = canvas;
    }

    /// <summary>The link shown, for the copy button and tests.</summary>
    public string Link { get; private set; } = "";

    public Texture2D? QrCode => _qr?.Texture;

    public SceneObject? Root => _root;

    /// <param name="toFriend">The phone helper's flag: a chat with a friend, or the "moments" timeline.</param>
    public void Share(string url, string title, string description, string coverUrl, bool toFriend)
    {
        Build();
        Link = url;
        _heading!.Text = toFriend ? "分享给微信好友" : "分享到朋友圈";
        _title!.Text = title;
        _description!.Text = description;
        _link!.Text = url;
        _copyLabel!.Text = "复制链接";
        _linkRow!.SetActive(true);
        _qr!.Object.SetActive(url.Length > 0);
        if (url.Length > 0) _qr.Texture = QrPicture.Make(url);
        LoadCover(coverUrl);
        Open();
        // The share lock's password stays on the sheet, out of the log.
        Log.Info("share sheet: " + (toFriend ? "friends" : "moments") + ", " + Redact.Tokens(url));
    }

    /// <summary>A plain notice in the same sheet, for what the desktop cannot do (payment).</summary>
    public void Notice(string heading, string text)
    {
        Build();
        _heading!.Text = heading;
        _title!.Text = "桌面版不支持微信支付";
        _description!.Text = text;
        _linkRow!.SetActive(false);
        _qr!.Object.SetActive(false);
        _cover!.Object.SetActive(false);
        Open();
    }

    // The sheet opens over the page that asked for it, which holds the keys; Escape must close the sheet, not take
    // the page back behind it (the sheet would stay up and swallow the next tap).
    private void Open()
    {
        if (_scene.Ui.KeyboardSurface != _keys) _keysBefore = _scene.Ui.KeyboardSurface;
        _root!.SetActive(true);
        _scene.Ui.GiveKeys(_keys);
    }

    /// <summary>Hides the sheet; the keys go back to what had them before it opened.</summary>
    public void Close()
    {
        if (_root is null || !_root.ActiveSelf) return;
        _root.SetActive(false);
        if (_scene.Ui.KeyboardSurface == _keys || _scene.Ui.KeyboardSurface is null)
            _scene.Ui.GiveKeys(_keysBefore is { IsActiveAndEnabled: true } before ? before : null);
        _keysBefore = null;
    }

    private void OnKey(Key key)
    {
        if (key == Key.Escape && _root is { ActiveInHierarchy: true }) Close();
    }

    private void LoadCover(string coverUrl)
    {
        _coverRequest?.Abort();
        _cover!.Object.SetActive(false);
        if (!Uri.TryCreate(coverUrl, UriKind.Absolute, out Uri? uri) || uri.Scheme is not ("http" or "https")) return;
        WebRequest request = WebRequest.Get(coverUrl);
        // Decoded on the transfer's thread, with the engine's limits on what a picture may declare.
        request.Download = new TextureDownload();
        _coverRequest = request;
        request.Completed += done =>
        {
            if (_coverRequest != done) return;
            _coverRequest = null;
            Texture2D? picture = done.Result == WebResult.Success && done.Download is TextureDownload t ? t.Texture : null;
            if (picture is null)
            {
                Log.Warning("share sheet: the cover picture could not be loaded: " + Redact.Tokens(done.Error ?? done.StatusCode.ToString(System.Globalization.CultureInfo.InvariantCulture)));
                return;
            }
            picture.Name = "share cover";
            _cover.Texture = picture;
            _cover.Object.SetActive(true);
        };
        request.Send(_scene.MainThread);
    }

    private void Build()
    {
        if (_root is not null)
        {
            // Kept last, so it covers screens made after it.
            _root.SetParent(_canvas);
            return;
        }
        _root = _scene.CreateObject("ShareSheet", _canvas);
        _root.AddComponent<UiRect>().Stretch();
        _root.AddComponent<Image>().Color = new Color32(0, 0, 0, 140);
        // Swallows presses so the page underneath does not get them, and takes the keys while the sheet is up; a
        // press on one of its buttons leaves no one holding the keys, so Escape is also taken when nobody does.
        _keys = _root.AddComponent<TouchSurface>();
        _keys.KeyPressed.AddListener(OnKey);
        _scene.Ui.UnhandledKey.AddListener(OnKey);

        SceneObject panel = _scene.CreateObject("Panel", _root);
        panel.AddComponent<UiRect>().Place(new Vector2(0.5f, 0), new Vector2(0, 0), new Vector2(1125, 1700), new Vector2(0.5f, 0));
        var back = panel.AddComponent<Image>();
        back.Color = Color32.White;
        back.CornerRadius = 40;

        _heading = Text(panel, "Heading", 1620, 56, new Color32(20, 20, 20));
        _title = Text(panel, "Title", 1510, 48, new Color32(40, 40, 40));
        _description = Text(panel, "Description", 1420, 36, new Color32(110, 110, 110));

        SceneObject cover = _scene.CreateObject("Cover", panel);
        cover.AddComponent<UiRect>().Place(new Vector2(0, 0), new Vector2(60, 820), new Vector2(420, 520), new Vector2(0, 0));
        _cover = cover.AddComponent<Image>();
        _cover.RaycastTarget = false;
        cover.SetActive(false);

        SceneObject qr = _scene.CreateObject("QR", panel);
        qr.AddComponent<UiRect>().Place(new Vector2(1, 0), new Vector2(-60, 820), new Vector2(520, 520), new Vector2(1, 0));
        _qr = qr.AddComponent<Image>();
        _qr.RaycastTarget = false;

        _linkRow = _scene.CreateObject("LinkRow", panel);
        _linkRow.AddComponent<UiRect>().Place(new Vector2(0.5f, 0), new Vector2(0, 560), new Vector2(1005, 220), new Vector2(0.5f, 0));
        _link = Text(_linkRow, "Link", 150, 32, new Color32(30, 90, 200));
        _link.Rect!.Place(new Vector2(0.5f, 0), new Vector2(0, 110), new Vector2(1005, 100), new Vector2(0.5f, 0));
        Button copy = ButtonIn(_linkRow, "Copy", new Vector2(0, 0), new Color32(64, 128, 255), out _copyLabel);
        copy.OnClick.AddListener(() =>
        {
            bool copied = _scene.Services.Application.CopyToClipboard(Link);
            _copyLabel!.Text = copied ? "已复制" : "无法复制";
        });

        Button close = ButtonIn(panel, "Close", new Vector2(0, 120), new Color32(235, 236, 240), out Label closeLabel);
        closeLabel.Text = "关闭";
        closeLabel.Color = new Color32(40, 40, 40);
        close.OnClick.AddListener(Close);
    }

    private Label Text(SceneObject parent, string name, float y, float size, Color32 color)
    {
        SceneObject obj = _scene.CreateObject(name, parent);
        obj.AddComponent<UiRect>().Place(new Vector2(0.5f, 0), new Vector2(0, y), new Vector2(1005, size * 1.6f), new Vector2(0.5f, 0));
        var label = obj.AddComponent<Label>();
        label.FontSize = size;
        label.Color = color;
        label.Alignment = HorizontalAlignment.Center;
        label.Wrap = true;
        return label;
    }

    private Button ButtonIn(SceneObject parent, string name, Vector2 position, Color32 color, out Label label)
    {
        SceneObject obj = _scene.CreateObject(name, parent);
        obj.AddComponent<UiRect>().Place(new Vector2(0.5f, 0), position, new Vector2(520, 110), new Vector2(0.5f, 0));
        var image = obj.AddComponent<Image>();
        image.Color = color;
        image.CornerRadius = 55;
        var button = obj.AddComponent<Button>();
        SceneObject text = _scene.CreateObject("Text", obj);
        text.AddComponent<UiRect>().Stretch();
        label = text.AddComponent<Label>();
        label.FontSize = 40;
        label.Color = Color32.White;
        label.Alignment = HorizontalAlignment.Center;
        return button;
    }
}
