using System.Numerics;
using Tarvex.App.Scanning;
using Tarvex.Engine;
using Tarvex.Engine.Ui;

namespace Tarvex.App.Scenes;

/// <summary>
/// The scanner screen "QRCanvas": the camera picture over the whole screen, dimmed outside an aiming frame that
/// the scan line sweeps through, a title and tip, a close control at the top left and a hint for dark pictures.
/// It starts hidden; showing it starts the camera.
/// </summary>
public static class ScannerLayout
{
    public const string ObjectName = "QRCanvas";

    // The frame is what the scan line sweeps, and where the scan looks first.
    private static readonly Vector2 FrameCentre = QRFrameScan.AimCentre;
    private static readonly Vector2 FrameSize = QRFrameScan.AimSize;
    private static readonly Color32 Accent = new(40, 200, 120);
    private static readonly Color32 Dim = new(0, 0, 0, 120);

    /// <summary>How far below the top the title's line runs; the close control sits on it.</summary>
    private const float TitleY = 150;

    public static QRCode Build(Scene scene, SceneObject canvas)
    {
        SceneObject root = scene.CreateObject(ObjectName, canvas);
        // Hidden before anything is added: the scanner's camera and scan line start only when the screen is shown.
        root.SetActive(false);
        root.AddComponent<UiRect>().Stretch();
        root.AddComponent<Image>().Color = Color32.Black;

        SceneObject previewObj = scene.CreateObject("Preview", root);
        previewObj.AddComponent<UiRect>().Stretch();
        var preview = previewObj.AddComponent<Image>();
        preview.RaycastTarget = false;
        previewObj.AddComponent<CameraPreviewFit>();

        BuildMask(scene, root);
        BuildFrame(scene, root);

        SceneObject lineObj = scene.CreateObject("ScanLine", root);
        lineObj.AddComponent<UiRect>().Place(new Vector2(0.5f, 0.5f), ScanLineCtrl.Top, new Vector2(FrameSize.X - 40, 8));
        var line = lineObj.AddComponent<Image>();
        line.Color = Accent with { A = 200 };
        line.RaycastTarget = false;
        lineObj.AddComponent<ScanLineCtrl>();

        AddLabel(scene, root, "Title", "扫一扫", new Vector2(0.5f, 1), new Vector2(0, -TitleY), 64);
        AddLabel(scene, root, "Tip", "将二维码放入框内，即可自动扫描", new Vector2(0.5f, 0.5f),
            FrameCentre + new Vector2(0, FrameSize.Y / 2 + 70), 44);
        Label dark = AddLabel(scene, root, "DarkHint", "光线太暗，请打开照明", new Vector2(0.5f, 0.5f),
            FrameCentre + new Vector2(0, FrameSize.Y / 2 + 190), 48);
        dark.Color = new Color32(255, 220, 120);

        var controller = root.AddComponent<QRCodeController>();
        SceneObject closeObj = scene.CreateObject("Close", root);
        // On the title's line, a light pill that reads as a control over the dark top of the screen (a dark one
        // vanished there and left bare text).
        closeObj.AddComponent<UiRect>().Place(new Vector2(0, 1), new Vector2(48, -TitleY), new Vector2(200, 110), new Vector2(0, 0.5f));
        var closeBack = closeObj.AddComponent<Image>();
        closeBack.Color = new Color32(255, 255, 255, 56);
        closeBack.CornerRadius = 55;
        var close = closeObj.AddComponent<Button>();
        close.OnClick.AddListener(controller.Close);
        Label closeText = AddLabel(scene, closeObj, "Text", "关闭", new Vector2(0.5f, 0.5f), Vector2.Zero, 44);
        closeText.Rect!.SizeDelta = new Vector2(200, 110);
        closeText.VerticalAlignment = VerticalAlignment.Middle;

        var qr = root.AddComponent<QRCode>();
        qr.m_cameraTexture = preview;
        var hint = root.AddComponent<DarkPictureHint>();
        hint.qr = qr;
        hint.hint = dark.Object;
        // Allowed again from the notice: the camera this opening made starts, and the decoding already ticking reads it.
        CameraNoticeLayout.Build(scene, root, "扫描设备二维码需要使用相机。").Allowed += () => qr.m_webCameraTexture?.Play();
        return qr;
    }

    /// <summary>
    /// Dims the picture round the frame with four panels that follow the screen's edges, whatever the window's
    /// shape: above and below it across the full width, and beside it.
    /// </summary>
    private static void BuildMask(Scene scene, SceneObject root)
    {
        float top = FrameCentre.Y + FrameSize.Y / 2, bottom = FrameCentre.Y - FrameSize.Y / 2, half = FrameSize.X / 2;
        AddPanel(scene, root, new Vector2(0, 0.5f), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, -top));
        AddPanel(scene, root, new Vector2(0, 0), new Vector2(1, 0.5f), new Vector2(0.5f, 0), Vector2.Zero, new Vector2(0, bottom));
        AddPanel(scene, root, new Vector2(0, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 0.5f), FrameCentre with { X = 0 }, new Vector2(-half, FrameSize.Y));
        AddPanel(scene, root, new Vector2(0.5f, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), FrameCentre with { X = 0 }, new Vector2(-half, FrameSize.Y));
    }

    private static void AddPanel(Scene scene, SceneObject root, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 sizeDelta)
    {
        SceneObject panel = scene.CreateObject("Mask", root);
        var rect = panel.AddComponent<UiRect>();
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.Pivot = pivot;
        rect.AnchoredPosition = position;
        rect.SizeDelta = sizeDelta;
        var image = panel.AddComponent<Image>();
        image.Color = Dim;
        image.RaycastTarget = false;
    }

    /// <summary>Four corner brackets round the aiming frame.</summary>
    private static void BuildFrame(Scene scene, SceneObject root)
    {
        SceneObject frame = scene.CreateObject("Frame", root);
        frame.AddComponent<UiRect>().Place(new Vector2(0.5f, 0.5f), FrameCentre, FrameSize);
        const float arm = 110, thick = 12;
        foreach ((float x, float y) in new[] { (0f, 0f), (1f, 0f), (0f, 1f), (1f, 1f) })
        {
            var corner = new Vector2(x, y);
            AddBar(scene, frame, corner, new Vector2(arm, thick));
            AddBar(scene, frame, corner, new Vector2(thick, arm));
        }
    }

    private static void AddBar(Scene scene, SceneObject frame, Vector2 corner, Vector2 size)
    {
        SceneObject bar = scene.CreateObject("Corner", frame);
        bar.AddComponent<UiRect>().Place(corner, Vector2.Zero, size, corner);
        var image = bar.AddComponent<Image>();
        image.Color = Accent;
        image.RaycastTarget = false;
    }

    private static Label AddLabel(Scene scene, SceneObject parent, string name, string text, Vector2 anchor, Vector2 position, float size)
    {
        SceneObject obj = scene.CreateObject(name, parent);
        obj.AddComponent<UiRect>().Place(anchor, position, new Vector2(1000, size * 1.6f), new Vector2(0.5f, 0.5f));
        var label = obj.AddComponent<Label>();
        label.Text = text;
        label.FontSize = size;
        label.Color = Color32.White;
        label.Alignment = HorizontalAlignment.Center;
        return label;
    }
}
