/*
 * Builds the camera question under a stretched root that carries the controller, with everything
 * visible in a child named Dialog that starts hidden. The two buttons call the controller's Deny
 * and Allow directly, so the controller is created before them. Colours, spacing and text helpers
 * come from SignInStyle, which keeps the card in line with the sign-in screens.
 */
using System.Numerics;
using Tarvex.App.Shell;
using Tarvex.Engine;
using Tarvex.Engine.Ui;
using static Tarvex.App.Scenes.SignInStyle;

namespace Tarvex.App.Scenes;

/// <summary>The camera question: a card with a drawn camera over a dimmed screen, with "不允许" and "允许".</summary>
public static class PermissionDialogLayout
{
    public const string Question = "要允许 Tarvex 使用相机吗？";
    public const string Reason = "扫描设备二维码和 AR 识别需要使用相机";

    public static CameraPermissionDialog Build(Scene scene, SceneObject canvas)
    {
        SceneObject root = scene.CreateObject("Permission", canvas);
        root.AddComponent<UiRect>().Stretch();
        var ctrl = root.AddComponent<CameraPermissionDialog>();

        SceneObject dialog = scene.CreateObject("Dialog", root);
        dialog.AddComponent<UiRect>().Stretch();
        // The scrim takes every click: the screens under the question wait for its answer.
        dialog.AddComponent<Image>().Color = Scrim;

        SceneObject card = scene.CreateObject("Card", dialog);
        card.AddComponent<UiRect>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(ColumnWidth, 760));
        var fill = card.AddComponent<Image>();
        fill.Color = Card;
        fill.CornerRadius = 48;

        CameraIcon(scene, card);
        Text(scene, card, "Question", Question, 250, 58, Ink, HorizontalAlignment.Center);
        Text(scene, card, "Reason", Reason, 350, SmallSize, Muted, HorizontalAlignment.Center);

        // Two buttons and three equal gaps fill the card: (933 - 144) / 2 = 394.5 each. Centres at
        // plus and minus (394.5 + 48) / 2 = 221.25 leave 48 between the buttons and 48 to either
        // card edge.
        float half = (ColumnWidth - 3 * Gap) / 2;
        DialogButton(scene, card, "Deny_Btn", "不允许", -(half + Gap) / 2, half, FieldFill, Ink).OnClick.AddListener(ctrl.Deny);
        DialogButton(scene, card, "Allow_Btn", "允许", (half + Gap) / 2, half, Accent, Color32.White).OnClick.AddListener(ctrl.Allow);

        ctrl.dialog = dialog;
        // Hides the dialog but not the root, so the controller stays on an active object while no
        // question is shown.
        dialog.SetActive(false);
        return ctrl;
    }

    /// <summary>A camera from rounded shapes: body, viewfinder bump, lens ring and glass.</summary>
    private static void CameraIcon(Scene scene, SceneObject card)
    {
        SceneObject icon = scene.CreateObject("Icon", card);
        TopRect(icon, 70, new Vector2(150, 150));
        // Creation order is drawing order: the white ring must come after the body and the glass
        // after the ring. The bump reaches y 49 and the body only 42, so 7 units show above it.
        // Ring and glass are circles because their radius is half their size.
        Shape(scene, icon, "Bump", new Vector2(-20, 34), new Vector2(50, 30), Accent, 10);
        Shape(scene, icon, "Body", new Vector2(0, -6), new Vector2(140, 96), Accent, 22);
        Shape(scene, icon, "Ring", new Vector2(0, -6), new Vector2(60, 60), Color32.White, 30);
        Shape(scene, icon, "Glass", new Vector2(0, -6), new Vector2(38, 38), Accent, 19);
    }

    /// <summary>
    /// Anchor and pivot are both at the bottom centre, so x is the button's centre relative to the
    /// card's and the button stands 60 above the card's lower edge. A radius of half the height
    /// makes the ends round.
    /// </summary>
    private static Button DialogButton(Scene scene, SceneObject card, string name, string text, float x, float width, Color32 fillColor, Color32 textColor)
    {
        SceneObject obj = scene.CreateObject(name, card);
        obj.AddComponent<UiRect>().Place(new Vector2(0.5f, 0), new Vector2(x, 60), new Vector2(width, ButtonHeight), new Vector2(0.5f, 0));
        var fill = obj.AddComponent<Image>();
        fill.Color = fillColor;
        fill.CornerRadius = ButtonHeight / 2;
        Text(scene, obj, "Label", text, 0, 54, textColor, HorizontalAlignment.Center, width, ButtonHeight);
        return obj.AddComponent<Button>();
    }
}
