using System.Numerics;
using Tarvex.Engine;
using Tarvex.Engine.Ui;
using Tarvex.Packages.Tweening;

namespace Tarvex.App.Scanning;

/// <summary>The scan line: sweeps down the preview from y 430 to y -1200 every 1.5 s, each sweep from the top again.</summary>
public sealed class ScanLineCtrl : Component
{
    public static readonly Vector2 Top = new(0, 430);
    public static readonly Vector2 Bottom = new(0, -1200);
    public const double SweepSeconds = 1.5;

    public UiRect? line;
    private Tween? _sweep;

    protected override void OnEnable()
    {
        line = GetComponent<UiRect>();
        if (line is null) return;
        line.AnchoredPosition = Top;
        _sweep = line.TweenAnchorPosition(Bottom, SweepSeconds).SetEase(Ease.Linear).SetLoops(-1, LoopType.Restart);
    }

    protected override void OnDisable()
    {
        // Killed rather than paused: enabling starts a new sweep anyway, and paused sweeps would pile up in the runner.
        _sweep?.Kill();
        _sweep = null;
    }
}
