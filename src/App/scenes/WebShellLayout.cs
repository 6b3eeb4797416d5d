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
    public static UniWebController Build(Scene scene, SceneObject canvas, SceneObject web, SceneObject scanner)
    {
        var page = web.AddComponent<Image>();
        // Nothing until the page's first picture: the canvas background shows through, not a white flash while the
        // browser starts (the view turns the image white as the first picture arrives).
        page.Color = Color32.Clear;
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

        // The back control: small, in the bottom corner, shown while there is a page to go back to.
        SceneObject back = scene.CreateObject("Back_btn", web);
        back.AddComponent<UiRect>().Place(new Vector2(0, 0), new Vector2(24, 24), new Vector2(120, 120), new Vector2(0, 0));
        var backFill = back.AddComponent<Image>();
        backFill.Color = new Color32(30, 30, 30, 110);
        backFill.CornerRadius = 60;
        back.AddComponent<Button>().OnClick.AddListener(() => view.GoBack());
        SceneObject backText = scene.CreateObject("Text", back);
        backText.AddComponent<UiRect>().Stretch();
        var backLabel = backText.AddComponent<Label>();
        backLabel.Text = "‹";
        backLabel.FontSize = 72;
        backLabel.Color = Color32.White;
        backLabel.Alignment = HorizontalAlignment.Center;
        back.SetActive(false);
        view.BackControl = back;

        // The status label: the controller writes the last action and the address after a scan into it, which is
        // for developers, not for the people using the app; it is shown only when a development setting asks.
        SceneObject status = scene.CreateObject("B", web);
        status.AddComponent<UiRect>().Place(new Vector2(0.5f, 0), new Vector2(0, 8), new Vector2(1100, 40), new Vector2(0.5f, 0));
        var label = status.AddComponent<Label>();
        label.FontSize = 28;
        label.Color = new Color32(120, 120, 120, 160);
        label.Alignment = HorizontalAlignment.Center;
        status.SetActive(Config.AppSettings.ShowStatusLabel);

        var controller = web.AddComponent<UniWebController>();
        controller.B = label;
        controller.QRCanvas = scanner;
        BuildAR(scene, canvas, controller);
        WeiXinUtilsStandIn.Register(scene, canvas);
        BuildDialog(scene, canvas, view);
        return controller;
    }

    /// <summary>The page's confirm and prompt: a dimmed screen with a small box, over the web view.</summary>
    private static void BuildDialog(Scene scene, SceneObject canvas, WebView view)
    {
        SceneObject root = scene.CreateObject("WebDialog", canvas);
        root.AddComponent<UiRect>().Stretch();
        // The controller sits on the root, which stays active, while only the box below it is
        // hidden. Hiding the root instead would switch off the controller too.
        var ctrl = root.AddComponent<WebDialogCtrl>();

        SceneObject box = scene.CreateObject("Box", root);
        box.AddComponent<UiRect>().Stretch();
        // Covers the whole screen and takes the presses, so the page behind does not react while
        // the dialog is up.
        box.AddComponent<Image>().Color = new Color32(0, 0, 0, 120);
        box.AddComponent<PressArea>();
        SceneObject panel = scene.CreateObject("Panel", box);
        panel.AddComponent<UiRect>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900, 600));
        var fill = panel.AddComponent<Image>();
        fill.Color = Color32.White;
        fill.CornerRadius = 32;

        SceneObject msgObj = scene.CreateObject("Message", panel);
        // Measured from the top of the 600-high panel, the message takes 60 to 260, the input 270
        // to 370 and the buttons 440 to 550. A taller message box would run into the input.
        msgObj.AddComponent<UiRect>().Place(new Vector2(0.5f, 1), new Vector2(0, -60), new Vector2(800, 200), new Vector2(0.5f, 1));
        var msg = msgObj.AddComponent<Label>();
        msg.FontSize = 44;
        msg.Color = new Color32(30, 30, 30);
        msg.Alignment = HorizontalAlignment.Center;
        // Messages come from the page and can be longer than one line of 800 units.
        msg.Wrap = true;

        SceneObject inputObj = scene.CreateObject("Input", panel);
        inputObj.AddComponent<UiRect>().Place(new Vector2(0.5f, 0.5f), new Vector2(0, -20), new Vector2(800, 100));
        var inputFill = inputObj.AddComponent<Image>();
        inputFill.Color = new Color32(240, 241, 245);
        inputFill.CornerRadius = 16;
        var input = inputObj.AddComponent<TextInput>();
        SceneObject inputText = scene.CreateObject("Text", inputObj);
        // An inset of 20 on each side keeps the typed text off the rounded edge of the field.
        inputText.AddComponent<UiRect>().Stretch(20);
        var inputLabel = inputText.AddComponent<Label>();
        inputLabel.FontSize = 40;
        inputLabel.Color = new Color32(30, 30, 30);
        input.TextLabel = inputLabel;

        ctrl.webView = view;
        ctrl.box = box;
        ctrl.message = msg;
        ctrl.input = input;
        // The anchors put the button centres at 675 and 225 of the panel's 900. At 360 wide,
        // cancel spans 45 to 405 and OK 495 to 855, so the margins are equal and 90 lies between
        // them.
        ctrl.ok = DialogButton(scene, panel, "OK_btn", "确定", new Vector2(0.75f, 0), new Color32(64, 128, 255), Color32.White);
        ctrl.cancel = DialogButton(scene, panel, "Cancel_btn", "取消", new Vector2(0.25f, 0), new Color32(235, 236, 240), new Color32(40, 40, 40));
        box.SetActive(false);
    }

    /// <summary>
    /// Makes one pill-shaped button and returns it without a listener; the caller hands it to the
    /// dialog's controller. The pivot is at the bottom centre, so the anchor's X sets the button's
    /// middle and the offset of 50 is the space beneath it.
    /// </summary>
    private static Button DialogButton(Scene scene, SceneObject panel, string name, string text, Vector2 anchor, Color32 color, Color32 textColor)
    {
        SceneObject obj = scene.CreateObject(name, panel);
        obj.AddComponent<UiRect>().Place(anchor, new Vector2(0, 50), new Vector2(360, 110), new Vector2(0.5f, 0));
        var fill = obj.AddComponent<Image>();
        fill.Color = color;
        fill.CornerRadius = 55;
        var button = obj.AddComponent<Button>();
        SceneObject label = scene.CreateObject("Text", obj);
        label.AddComponent<UiRect>().Stretch();
        var l = label.AddComponent<Label>();
        l.Text = text;
        l.FontSize = 44;
        l.Color = textColor;
        l.Alignment = HorizontalAlignment.Center;
        return button;
    }

    /// <summary>The AR view's screen: its back control to the web view, over the AR scene of <see cref="ARLayout"/>.</summary>
    private static void BuildAR(Scene scene, SceneObject canvas, UniWebController controller)
    {
        SceneObject ar = scene.CreateObject("ARView", canvas);
        ar.AddComponent<UiRect>().Stretch();

        SceneObject back = scene.CreateObject("Back_btn", ar);
        back.AddComponent<UiRect>().Place(new Vector2(0, 1), new Vector2(40, -120), new Vector2(220, 110), new Vector2(0, 1));
        var backFill = back.AddComponent<Image>();
        backFill.Color = new Color32(0, 0, 0, 110);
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
        ARLayout.Build(scene, canvas, ChapterMarkers.Ids(), ar);
        ARCameraCtrl camera = ar.GetComponent<ARCameraCtrl>()!;
        CameraNoticeLayout.Build(scene, ar, "AR 识别标记需要使用相机；下方的标记按钮不用相机也能使用。").Allowed += camera.StartCamera;
    }
}
