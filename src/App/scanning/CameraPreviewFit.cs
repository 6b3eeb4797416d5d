using Tarvex.Engine;
using Tarvex.Engine.Ui;

namespace Tarvex.App.Scanning;

/// <summary>
/// Sizes the camera preview to cover its parent with the picture's own aspect, centred: the screen is filled and
/// the picture is cut at the edges rather than stretched. A portrait phone-sized picture fills a portrait screen
/// exactly; a landscape one is cut at the sides.
/// </summary>
public sealed class CameraPreviewFit : Component
{
    private Image? _image;
    private UiRect? _rect;

    protected override void OnEnable()
    {
        _image = GetComponent<Image>();
        _rect = GetComponent<UiRect>();
    }

    // Late: the picture of this frame has been handed to the image in the per-frame pass.
    protected override void OnLateUpdate()
    {
        // Without a picture (no camera, or camera use refused) an image would draw as a plain white sheet.
        if (_image is not null) _image.Color = _image.Texture is null ? Color32.Clear : Color32.White;
        if (_image?.Texture is not { } picture || _rect is null) return;
        Rect parent = _rect.ParentRect;
        if (parent.Width <= 0 || parent.Height <= 0) return;
        float scale = MathF.Max(parent.Width / picture.Width, parent.Height / picture.Height);
        _rect.Place(new System.Numerics.Vector2(0.5f, 0.5f), System.Numerics.Vector2.Zero,
            new System.Numerics.Vector2(picture.Width * scale, picture.Height * scale));
    }
}
