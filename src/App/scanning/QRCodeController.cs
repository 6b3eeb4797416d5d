using Tarvex.Engine;
using Tarvex.Engine.Ui;

namespace Tarvex.App.Scanning;

/// <summary>Show and hide operations of the scanner screen, for the controls placed on it.</summary>
public sealed class QRCodeController : Component
{
    /// <summary>
    /// Raised after the close control hid the scanner without a result; the web shell shows the web view again on
    /// it (a scan result brings the web view back through the shell itself).
    /// </summary>
    public static event Action? Closed;

    // Escape leaves the scanner as its close control does, the way a desktop user leaves any screen.
    protected override void OnEnable() => Scene.Ui.UnhandledKey.AddListener(OnKey);

    protected override void OnDisable() => Scene.Ui.UnhandledKey.RemoveListener(OnKey);

    private void OnKey(Key key)
    {
        if (key == Key.Escape) Close();
    }

    public void ShowQRCanvas() => Object.SetActive(true);

    public void HideQRCanvas() => Object.SetActive(false);

    /// <summary>The close control: leaves the scanner and hands the screen back.</summary>
    public void Close()
    {
        HideQRCanvas();
        Closed?.Invoke();
    }
}
