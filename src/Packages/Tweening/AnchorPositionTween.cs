using System.Numerics;
using Tarvex.Engine.Ui;

namespace Tarvex.Packages.Tweening;

/// <summary>Moves a widget's anchored position from where it was when the tween was made to a target.</summary>
public sealed class AnchorPositionTween : Tween
{
    internal AnchorPositionTween(UiRect target, Vector2 to, double duration) : base(duration)
    {
        Target = target;
        From = target.AnchoredPosition;
        To = to;
    }

    public UiRect Target { get; }
    public Vector2 From { get; }
    public Vector2 To { get; }

    protected internal override bool TargetAlive => !Target.IsDestroyed;

    protected override void Apply(double fraction) => Target.AnchoredPosition = Vector2.Lerp(From, To, (float)fraction);
}
