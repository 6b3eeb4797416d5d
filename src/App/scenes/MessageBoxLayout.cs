/*
 * Builds the error box as a stretched root carrying the controller, with a panel inside it and a
 * label inside the panel. ContentFit on both label and panel makes the box follow its text, and
 * the controller receives the panel's rectangle and the label.
 */
using System.Numerics;
using Tarvex.App.Shell;
using Tarvex.Engine;
using Tarvex.Engine.Ui;

namespace Tarvex.App.Scenes;

/// <summary>The error box: a dark rounded panel near the bottom of the screen, sized to its text.</summary>
public static class MessageBoxLayout
{
    public const float MaxWidth = 900;

    public static MessageBoxCtrl Build(Scene scene, SceneObject canvas)
    {
        SceneObject root = scene.CreateObject("MessageBox", canvas);
        root.AddComponent<UiRect>().Stretch();
        var ctrl = root.AddComponent<MessageBoxCtrl>();

        SceneObject boxObj = scene.CreateObject("Box", root);
        UiRect box = boxObj.AddComponent<UiRect>().Place(new Vector2(0.5f, 0.5f), new Vector2(0, -600), new Vector2(400, 120), new Vector2(0.5f, 0.5f));
        var panel = boxObj.AddComponent<Image>();
        panel.Color = new Color32(30, 30, 30, 220);
        panel.CornerRadius = 24;
        boxObj.AddComponent<ContentFit>().Padding = new Vector2(48, 32);

        SceneObject msgObj = scene.CreateObject("Msg", boxObj);
        msgObj.AddComponent<UiRect>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 60));
        var msg = msgObj.AddComponent<Label>();
        msg.FontSize = 48;
        msg.Color = Color32.White;
        msg.Alignment = HorizontalAlignment.Center;
        msg.Wrap = true;
        // The text may be 900 - 96 = 804 wide; the 96 is the panel's horizontal padding of 48 on
        // both sides, so changing that padding means changing this too.
        msgObj.AddComponent<ContentFit>().MaxWidth = MaxWidth - 96;

        ctrl.box = box;
        ctrl.msg = msg;
        // Only the box is hidden; the root stays active, and the controller with it.
        boxObj.SetActive(false);
        return ctrl;
    }
}
