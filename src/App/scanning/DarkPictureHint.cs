using Tarvex.Engine;

namespace Tarvex.App.Scanning;

/// <summary>
/// Shows a "more light" hint over the scanner while the camera picture is too dark to read codes in, and hides it
/// once the picture is lighter again. The two thresholds keep it from flickering on a picture at the edge.
/// </summary>
public sealed class DarkPictureHint : Component
{
    /// <summary>Mean brightness (0..255) under which the hint appears.</summary>
    public const float DarkBelow = 40;

    /// <summary>Mean brightness over which it goes again.</summary>
    public const float LightAbove = 55;

    public QRCode? qr;

    /// <summary>The hint's object; shown and hidden.</summary>
    public SceneObject? hint;

    protected override void OnEnable() => hint?.SetActive(false);

    protected override void OnUpdate()
    {
        if (qr is null || hint is null) return;
        float brightness = qr.LastBrightness;
        if (brightness < 0) return;
        if (!hint.ActiveSelf && brightness < DarkBelow) hint.SetActive(true);
        else if (hint.ActiveSelf && brightness > LightAbove) hint.SetActive(false);
    }
}
