using System.Numerics;

namespace Tarvex.Engine.Ui;

/// <summary>An axis-aligned rectangle in canvas units; Y grows upwards, as the scene's layouts are written.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);

    public bool Contains(Vector2 p) => p.X >= X && p.X <= XMax && p.Y >= Y && p.Y <= YMax;
}

/// <summary>
/// Places an object's widget inside its parent's rectangle. The anchors are fractions of the parent (0,0 = bottom
/// left, 1,1 = top right); with both anchors at one point the widget has the size <see cref="SizeDelta"/>, and with
/// anchors apart it stretches, <see cref="SizeDelta"/> adding to the stretched size. <see cref="AnchoredPosition"/>
/// moves the <see cref="Pivot"/> away from the anchor point.
/// </summary>
public sealed class UiRect : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100, 100);

    /// <summary>Anchors, pivot and size in one call: a fixed-size widget at one anchor point.</summary>
    public UiRect Place(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        AnchorMin = AnchorMax = anchor;
        Pivot = pivot ?? anchor;
        AnchoredPosition = position;
        SizeDelta = size;
        return this;
    }

    /// <summary>Fills the parent, inset by <paramref name="inset"/> on every side.</summary>
    public UiRect Stretch(float inset = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        AnchoredPosition = Vector2.Zero;
        SizeDelta = new Vector2(-2 * inset, -2 * inset);
        return this;
    }

    /// <summary>The parent's rectangle, or the canvas when the parent has none.</summary>
    public Rect ParentRect
    {
        get
        {
            if (Object.Parent?.GetComponent<UiRect>() is { } parent) return parent.CanvasRect;
            Canvas? canvas = Canvas;
            return canvas is null ? new Rect(0, 0, 0, 0) : new Rect(0, 0, canvas.Size.X, canvas.Size.Y);
        }
    }

    /// <summary>This widget's rectangle in canvas units.</summary>
    public Rect CanvasRect => Resolve(ParentRect);

    /// <summary>The widget's current width and height.</summary>
    public Vector2 Size
    {
        get
        {
            Rect r = CanvasRect;
            return new Vector2(r.Width, r.Height);
        }
    }

    /// <summary>Sets the width along the anchors (fixed anchors: the width itself).</summary>
    public void SetWidth(float width) => SizeDelta = SizeDelta with { X = width - (AnchorMax.X - AnchorMin.X) * ParentRect.Width };

    public void SetHeight(float height) => SizeDelta = SizeDelta with { Y = height - (AnchorMax.Y - AnchorMin.Y) * ParentRect.Height };

    /// <summary>The canvas this widget is drawn on: the nearest one above it.</summary>
    public Canvas? Canvas
    {
        get
        {
            for (SceneObject? o = Object; o is not null; o = o.Parent)
                if (o.GetComponent<Canvas>() is { } c) return c;
            return null;
        }
    }

    internal Rect Resolve(Rect parent)
    {
        float minX = parent.X + AnchorMin.X * parent.Width;
        float maxX = parent.X + AnchorMax.X * parent.Width;
        float minY = parent.Y + AnchorMin.Y * parent.Height;
        float maxY = parent.Y + AnchorMax.Y * parent.Height;
        float width = maxX - minX + SizeDelta.X;
        float height = maxY - minY + SizeDelta.Y;
        // The anchor point the pivot is measured from sits between the anchors, weighted by the pivot.
        float anchorX = minX + (maxX - minX) * Pivot.X;
        float anchorY = minY + (maxY - minY) * Pivot.Y;
        float x = anchorX + AnchoredPosition.X - Pivot.X * width;
        float y = anchorY + AnchoredPosition.Y - Pivot.Y * height;
        return new Rect(x, y, width, height);
    }
}
