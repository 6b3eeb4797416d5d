namespace Tarvex.Engine.Ui;

/// <summary>Something drawn in a widget's rectangle. With <see cref="RaycastTarget"/> on it also catches the pointer.</summary>
public abstract class Graphic : Component
{
    public Color32 Color { get; set; } = Color32.White;

    public bool RaycastTarget { get; set; } = true;

    public UiRect? Rect => Object.GetComponent<UiRect>();
}

/// <summary>A filled rectangle, or a texture stretched over it (tinted by the colour).</summary>
public sealed class Image : Graphic
{
    public Graphics.Texture2D? Texture { get; set; }

    /// <summary>Corner radius in canvas units, for rounded boxes and buttons.</summary>
    public float CornerRadius { get; set; }
}
