using System.Numerics;
using Tarvex.App.AR;
using Tarvex.App.Shell;
using Tarvex.Engine;
using Tarvex.Engine.Ui;
using Tarvex.Packages.WeChat;
using Tarvex.Packages.WebView;

namespace Tarvex.App.Scenes;

/// <summary>
/// The web shell on the scene's "WebView" object: the page picture and its input, the loading bar, the status
/// label, the controller, and the screens it switches to (scanner, AR view) with the WeChat share sheet.
/// </summary>
public static class WebShellLayout
{
    public static UniWebController Build(Scene scene, SceneObject canvas, SceneObject web)
    {
        var page = web.AddComponent<Image>();
        page.Color = Color32.White;
        web.AddComponent<TouchSurface>();
        WebView view = web.GetComponent<WebView>() ?? web.AddComponent<WebView>();

        SceneObject bar = scene.CreateObject("Progress", web);
        UiRect barRect = bar.AddComponent<UiRect>();
        barRect.AnchorMin = new Vector2(0, 1);
        barRect.AnchorMax = new Vector2(0.1f, 1);
        barRect.Pivot = new Vector2(0, 1);
        barRect.SizeDelta = new Vector2(0, 9);
        var barFill = bar.AddComponent<Image>();
        barFill.Color = new Color32(64, 128, 255);
        barFill.RaycastTarget = false;
        bar.SetActive(false);
        view.ProgressBar = barRect;

        // The status label: small, at the bottom, out of the page's way.
        SceneObject status = scene.CreateObject("B", web);
        status.AddComponent<UiRect>().Place(new Vector2(0.5f, 0), new Vector2(0, 8), new Vector2(1100, 40), new Vector2(0.5f, 0));
        var label = status.AddComponent<Label>();
        label.FontSize = 28;
        label.Color = new Color32(120, 120, 120, 160);
        label.Alignment = HorizontalAlignment.Center;

        var controller = web.AddComponent<UniWebController>();
        controller.B = label;
        controller.QRCanvas = BuildScanner(scene, canvas);
        BuildAR(scene, canvas, controller);
        WeiXinUtilsStandIn.Register(scene, canvas);
        view.OnDialog += dialog => MessageBoxCtrl.Instance?.ShowError(dialog.Message);
        return controller;
    }

    /// <summary>The scanner screen's object; the scanner itself lives on its own screen.</summary>
    private static SceneObject BuildScanner(Scene scene, SceneObject canvas)
    {
        SceneObject qr = scene.CreateObject("QRCanvas", canvas);
        qr.AddComponent<UiRect>().Stretch();
        qr.SetActive(false);
        return qr;
    }

    /// <summary>The AR view's screen: a back control to the web view until the AR view itself is built.</summary>
    private static void BuildAR(Scene scene, SceneObject canvas, UniWebController controller)
    {
        SceneObject managerObj = scene.CreateObject("ARModuleManager", canvas);
        var manager = managerObj.AddComponent<ARModuleManager>();
        SceneObject ar = scene.CreateObject("ARView", canvas);
        ar.AddComponent<UiRect>().Stretch();
        ar.AddComponent<Image>().Color = new Color32(20, 22, 28);

        SceneObject back = scene.CreateObject("Back_btn", ar);
        back.AddComponent<UiRect>().Place(new Vector2(0, 1), new Vector2(40, -120), new Vector2(220, 110), new Vector2(0, 1));
        var backFill = back.AddComponent<Image>();
        backFill.Color = new Color32(255, 255, 255, 40);
        backFill.CornerRadius = 55;
        var button = back.AddComponent<Button>();
        SceneObject text = scene.CreateObject("Text", back);
        text.AddComponent<UiRect>().Stretch();
        var label = text.AddComponent<Label>();
        label.Text = "返回";
        label.FontSize = 44;
        label.Color = Color32.White;
        label.Alignment = HorizontalAlignment.Center;
        button.OnClick.AddListener(() =>
        {
            ar.SetActive(false);
            controller.ShowWebCanvas();
        });
        ar.SetActive(false);
        manager.ARModule = ar;
    }
}
