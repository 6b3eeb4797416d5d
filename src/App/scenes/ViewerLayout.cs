using System.Numerics;
using Tarvex.Engine;
using Tarvex.Engine.Ui;
using zenthra;

namespace Tarvex.App.Scenes;

/// <summary>The viewer's widgets: texture thumbnail and counter at the top, slider and buttons at the bottom.</summary>
public static class ViewerLayout
{
    private static readonly Color32 Panel = new(20, 22, 28, 200);
    private static readonly Color32 ButtonColor = new(64, 128, 255);

    // Object names stay as scripts address them; the faces speak the language of the rest of the app.
    private static readonly string[] ButtonNames = ["Prev", "Play", "Pause", "Next"];
    private static readonly string[] ButtonLabels = ["上一帧", "播放", "暂停", "下一帧"];

    public static ViewerWidgets Build(Scene scene, SceneObject canvas, MeshPlayerZTR player)
    {
        SceneObject thumbObj = scene.CreateObject("Texture", canvas);
        thumbObj.AddComponent<UiRect>().Place(new Vector2(0, 1), new Vector2(40, -40), new Vector2(400, 400), new Vector2(0, 1));
        Image thumb = thumbObj.AddComponent<Image>();
        thumb.RaycastTarget = false;
        thumbObj.AddComponent<ViewerThumbnail>().player = player;

        SceneObject counterObj = scene.CreateObject("FrameText", canvas);
        counterObj.AddComponent<UiRect>().Place(new Vector2(1, 1), new Vector2(-40, -40), new Vector2(500, 100), new Vector2(1, 1));
        Label counter = counterObj.AddComponent<Label>();
        counter.FontSize = 64;
        counter.Color = Color32.White;
        counter.Alignment = HorizontalAlignment.Right;
        counter.Text = "Frame:0";

        SceneObject controls = scene.CreateObject("Controls", canvas);
        controls.AddComponent<UiRect>().Place(new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(1045, 360), new Vector2(0.5f, 0));
        Image panel = controls.AddComponent<Image>();
        panel.Color = Panel;
        panel.CornerRadius = 32;

        SceneObject sliderObj = scene.CreateObject("Slider", controls);
        sliderObj.AddComponent<UiRect>().Place(new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(965, 90), new Vector2(0.5f, 1));
        Image track = sliderObj.AddComponent<Image>();
        track.Color = new Color32(90, 94, 104);
        track.CornerRadius = 20;
        Slider slider = sliderObj.AddComponent<Slider>();
        slider.WholeNumbers = true;
        SceneObject fillObj = scene.CreateObject("Fill", sliderObj);
        // Empty at the slider's start until a frame is shown: the slider lays its fill out only when its value
        // changes, and a fill left as made sits as a square in the middle of the track.
        UiRect fillRect = fillObj.AddComponent<UiRect>();
        fillRect.AnchorMin = Vector2.Zero;
        fillRect.AnchorMax = new Vector2(0, 1);
        fillRect.SizeDelta = Vector2.Zero;
        fillRect.AnchoredPosition = Vector2.Zero;
        slider.Fill = fillRect;
        Image fill = fillObj.AddComponent<Image>();
        fill.Color = ButtonColor;
        fill.CornerRadius = 20;
        fill.RaycastTarget = false;

        var buttons = new Button[ButtonNames.Length];
        for (int i = 0; i < ButtonNames.Length; i++)
        {
            SceneObject b = scene.CreateObject(ButtonNames[i], controls);
            b.AddComponent<UiRect>().Place(new Vector2(0, 0), new Vector2(40 + i * 250, 40), new Vector2(215, 150), new Vector2(0, 0));
            Image face = b.AddComponent<Image>();
            face.Color = ButtonColor;
            face.CornerRadius = 24;
            buttons[i] = b.AddComponent<Button>();
            SceneObject textObj = scene.CreateObject("Text", b);
            textObj.AddComponent<UiRect>().Stretch();
            Label text = textObj.AddComponent<Label>();
            text.Text = ButtonLabels[i];
            text.FontSize = 54;
            text.Color = Color32.White;
            text.Alignment = HorizontalAlignment.Center;
        }

        // Hidden until the file turns out not to play; then it says why, over where the figure would be.
        SceneObject problemObj = scene.CreateObject("Problem", canvas);
        problemObj.AddComponent<UiRect>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1000, 700), new Vector2(0.5f, 0.5f));
        Label problem = problemObj.AddComponent<Label>();
        problem.FontSize = 56;
        problem.Color = new Color32(255, 120, 110);
        problem.Alignment = HorizontalAlignment.Center;
        problem.Wrap = true;
        problemObj.SetActive(false);

        return new ViewerWidgets(slider, counter, buttons[0], buttons[1], buttons[2], buttons[3], thumb, problem);
    }
}

/// <summary>The viewer's controls, for the mode to wire.</summary>
public sealed record ViewerWidgets(Slider Slider, Label Counter, Button Prev, Button Play, Button Pause, Button Next, Image Thumbnail, Label Problem);
