using Tarvex.App.AR;
using Tarvex.App.Config;
using Tarvex.App.Scanning;
using Tarvex.App.Server;
using Tarvex.Engine;
using Tarvex.Engine.Ui;
using Tarvex.Packages.WebView;

namespace Tarvex.App.Shell;

/// <summary>
/// Sits beside the web view: it carries out what the web application's pages ask for (scanner, cache size,
/// version, first visit, sharing, logout, quit, AR), turns a scanned code into an equipment page, loads
/// addresses, and talks to the WeChat helper class through the Java bridge.
/// </summary>
public sealed partial class UniWebController : Component
{
    public const string HelperClass = "com.tarvex.pay.WeiXinUtils";
    public const string ShareDescription = "星屿寨·实景·MR·剧本杀沉浸式体验";

    public static UniWebController? instance { get; private set; }

    public WebView? webView;

    /// <summary>The scanner screen; set in the scene.</summary>
    public SceneObject? QRCanvas;

    public JavaClass? jc;
    public JavaObject? jo;
    public JavaObject? jmethod;
    public string? shareId;
    public string appId = "";
    public string partnerId = "";
    public string prepayId = "";
    public string packageValue = "";
    public string nonceStr = "";
    public string timeStamp = "";
    public string sign = "";

    /// <summary>Status label: the action of the last message, then the address loaded after a scan (token masked).</summary>
    public Label? B;

    public string? title;
    public string? token;

    protected override void OnCreate()
    {
        instance = this;
        webView = Object.GetComponent<WebView>();
        // For the life of the process, as the scanner's event is.
        QRDelegate.QREvent += OpenCamera;
        // The scanner's close control comes back to the pages, as a scan does.
        QRCodeController.Closed += ShowWebCanvas;
        if (!AppSettings.IsLoaded) return;
        WeChatSettings weChat = AppSettings.Operator.WeChat;
        appId = weChat.AppId;
        partnerId = weChat.PartnerId;
        prepayId = weChat.PrepayId;
        packageValue = weChat.PackageValue;
        nonceStr = weChat.NonceStr;
        timeStamp = weChat.TimeStamp;
        sign = weChat.Sign;
    }

    protected override void OnStart()
    {
        JavaBridge java = Scene.Services.Java;
        jc = java.GetClass(JavaBridge.PlayerClass);
        jo = jc.GetStatic("currentActivity");
        jmethod = java.Create(HelperClass, jo);
        jmethod.Call("regToWx", appId);

        WebView.Options.JavaScriptEnabled = true;
        WebView.Options.AllowsInlineMediaPlayback = true;
        WebView.Options.MediaPlaybackRequiresUserAction = false;
        if (webView is not null) webView.OnMessageReceived += OnMessage;
        else Log.Error("the web controller has no web view beside it; page messages are not received");
    }

    protected override void OnDestroy()
    {
        if (webView is not null) webView.OnMessageReceived -= OnMessage;
        // The scene lives as long as the process in the app; a test's ended scene must not hear later scans.
        QRDelegate.QREvent -= OpenCamera;
        QRCodeController.Closed -= ShowWebCanvas;
        if (instance == this) instance = null;
    }

    /// <summary>
    /// Handler of the scan result: the equipment page for the pending scan's purpose, or none. The scanned text
    /// and the token go in as query values; a text no page can use keeps the scanner open with a short message.
    /// </summary>
    public void OpenCamera(string QRresult)
    {
        string? url = EquipmentAddress(title, QRresult, token);
        if (url is not null && !ScannedText.IsUsable(QRresult))
        {
            RefuseScan(QRresult);
            return;
        }
        refusedScan = null;
        if (B is not null) B.Text = url is null ? "" : Redact.Tokens(url);
        QRCanvas?.SetActive(false);
        ShowWebCanvas();
        if (url is null) return;
        if (title == "rentalEquipment") Log.Info(Redact.Tokens(url));
        OnOpenClick(url);
    }

    /// <summary>The equipment page a scan opens for a purpose, or null for a purpose that has none.</summary>
    public static string? EquipmentAddress(string? purpose, string scanned, string? token)
    {
        string id = ScannedText.AsQueryValue(scanned), key = ScannedText.AsQueryValue(token ?? "");
        return purpose switch
        {
            "rentalEquipment" => DataHandler.openCameraUrl + id + "&title=设备租赁&token=" + key,
            "addEquipment" => DataHandler.openCameraUrl + id + "&title=设备添加&token=" + key,
            "repairEquipment" => DataHandler.openCameraUrl + id + "&title=设备维修&token=" + key,
            "my" => DataHandler.URL_CheckEqiupment + id + "&token=" + key,
            _ => null,
        };
    }

    // The scanner raises a code on every tick while it stays in view: say it once, not every 0.2 s.
    private string? refusedScan;

    private void RefuseScan(string scanned)
    {
        if (scanned == refusedScan) return;
        refusedScan = scanned;
        Log.Warning($"a scanned code of {scanned.Length} characters is of no use to a page; the scanner stays open");
        MessageBoxCtrl.Instance?.ShowError(ScannedText.Unusable);
    }

    public void OnOpenClick(string url)
    {
        Log.Info(Redact.Tokens(url));
        if (webView is null) return;
        webView.Load(UIManager.WithScheme(url));
    }

    public void SetCache(bool isclear)
    {
        Log.Info("Cache");
        string size = ToolManager.GetCacheSize(null);
        OnOpenClick(isclear ? DataHandler.openSetting + size + "&type=true" : DataHandler.openSetting + size + "&token=" + token);
    }

    public void ShowVersion(string page) =>
        OnOpenClick(DataHandler.URL_GetVersion + "/" + page + "?data=" + Scene.Services.Application.Version + "&system=2");

    public void FristVisit(string flag)
    {
        if (flag != "1") return;
        Preferences preferences = Scene.Services.Preferences;
        preferences.SetString(UIManager.FirstVisitKey, "");
        preferences.Save();
    }

    public void WXPayAndroid() => jmethod?.Call("weixinPay", appId, partnerId, prepayId, packageValue, nonceStr, timeStamp, sign);

    public void ShowWebCanvas() => Object.SetActive(true);

    public void HideWebCanvas() => Object.SetActive(false);
}
