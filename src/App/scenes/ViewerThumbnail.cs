using Tarvex.Engine;
using Tarvex.Engine.Ui;
using zenthra;

namespace Tarvex.App.Scenes;

/// <summary>Shows the player's current texture frame in the object's image; the player makes that texture on its first frame.</summary>
public sealed class ViewerThumbnail : Component
{
    public MeshPlayerZTR? player;

    protected override void OnLateUpdate()
    {
        if (GetComponent<Image>() is { } image) image.Texture = player?.currentTexture;
    }
}
