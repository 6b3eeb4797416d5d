using Tarvex.Engine;
using Tarvex.Engine.Ui;
using zenthra;

namespace Tarvex.App.Scenes;

/// <summary>
/// Shows the player's current texture frame in the object's image; the player makes that texture on its first frame,
/// and until then the image is clear rather than a white square.
/// </summary>
public sealed class ViewerThumbnail : Component
{
    private static readonly Color32 Clear = new(0, 0, 0, 0);

    public MeshPlayerZTR? player;

    protected override void OnLateUpdate()
    {
        if (GetComponent<Image>() is not { } image) return;
        image.Texture = player?.currentTexture;
        image.Color = image.Texture is null ? Clear : Color32.White;
    }
}
