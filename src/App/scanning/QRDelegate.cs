namespace Tarvex.App.Scanning;

/// <summary>The process-wide scan result: raised with the decoded text of each code the scanner reads.</summary>
public static class QRDelegate
{
    public static event Action<string>? QREvent;

    public static void Raise(string text) => QREvent?.Invoke(text);
}
