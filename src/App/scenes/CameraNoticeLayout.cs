/*
 * Builds the notice card under a camera screen and wires it to a CameraDeniedNotice component,
 * which gets the card, the text label and the button through its fields. The card is left
 * inactive, so building it changes nothing on the screen until it is activated. A click on the
 * button goes to the component's AskAgain.
 */
using System.Numerics;
using Tarvex.App.Shell;
using Tarvex.Engine;
using Tarvex.Engine.Ui;
using static Tarvex.App.Scenes.SignInStyle;

namespace Tarvex.App.Scenes;

/// <summary>The refused-camera notice of a camera screen: a card in the middle with what is wrong, where it is kept and "允许使用相机".</summary>
public static class CameraNoticeLayout
{
    public const string ObjectName = "CameraDenied";

    /// <param name="reason">What the screen needs the camera for, in one line.</param>
    public static CameraDeniedNotice Build(Scene scene, SceneObject screen, string reason)
    {
        // Sits on the screen object, not on the card, so deactivating the card does not deactivate
        // the component that holds it.
        var ctrl = screen.AddComponent<CameraDeniedNotice>();
        SceneObject card = scene.CreateObject(ObjectName, screen);
        card.AddComponent<UiRect>().Place(new Vector2(0.5f, 0.5f), new Vector2(0, 150), new Vector2(ColumnWidth, 780));
        var fill = card.AddComponent<Image>();
        fill.Color = Card;
        fill.CornerRadius = 48;

        Text(scene, card, "Title", CameraDeniedNotice.Title, 70, 64, Ink, HorizontalAlignment.Center, ColumnWidth - 120);
        Text(scene, card, "Reason", reason, 190, BodySize - 4, Ink, HorizontalAlignment.Center, ColumnWidth - 120);
        // Created empty and handed to the component below; only the title, reason and button text
        // are set here.
        Label where = Text(scene, card, "Where", "", 290, SmallSize - 4, Muted, HorizontalAlignment.Center, ColumnWidth - 120, 230);

        SceneObject button = scene.CreateObject("Allow_Btn", card);
        // Taking 120 off the column width leaves 60 free on each side, matching the 60 below the
        // button.
        button.AddComponent<UiRect>().Place(new Vector2(0.5f, 0), new Vector2(0, 60), new Vector2(ColumnWidth - 120, ButtonHeight), new Vector2(0.5f, 0));
        var buttonFill = button.AddComponent<Image>();
        buttonFill.Color = Accent;
        // Half the height as radius makes the ends full half circles.
        buttonFill.CornerRadius = ButtonHeight / 2;
        Text(scene, button, "Label", CameraDeniedNotice.AllowText, 0, 54, Color32.White, HorizontalAlignment.Center, ColumnWidth - 120, ButtonHeight)
            .VerticalAlignment = VerticalAlignment.Middle;
        var allow = button.AddComponent<Button>();
        allow.OnClick.AddListener(ctrl.AskAgain);

        ctrl.notice = card;
        ctrl.where = where;
        ctrl.allow = allow;
        card.SetActive(false);
        return ctrl;
    }
}
