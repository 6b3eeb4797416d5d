using System.Numerics;
using Tarvex.Engine.Ui;

namespace Tarvex.Packages.Tweening;

/// <summary>Starts tweens on widgets; each runs on its scene's <see cref="TweenRunner"/>.</summary>
public static class TweenExtensions
{
    /// <summary>Moves <paramref name="rect"/>'s anchored position to <paramref name="to"/> over <paramref name="seconds"/>.</summary>
    public static AnchorPositionTween TweenAnchorPosition(this UiRect rect, Vector2 to, double seconds)
    {
        ArgumentNullException.ThrowIfNull(rect);
        return TweenRunner.For(rect.Scene).Add(new AnchorPositionTween(rect, to, seconds));
    }

    /// <summary>Types <paramref name="text"/> into <paramref name="label"/> over <paramref name="seconds"/>, from an empty label.</summary>
    public static TextTween TweenText(this Label label, string text, double seconds, bool richText = true)
    {
        ArgumentNullException.ThrowIfNull(label);
        return TweenRunner.For(label.Scene).Add(new TextTween(label, text, seconds, richText));
    }
}
