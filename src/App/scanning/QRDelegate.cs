using Tarvex.Engine;

namespace Tarvex.App.Scanning;

/// <summary>The scan-result callback: the decoded text of one code.</summary>
public delegate void TOGetQRInfo(string result);

/// <summary>
/// The process-wide scan-result event. The web shell listens for the life of the process and turns a text into an
/// equipment page; the scanner raises it for every code it reads.
/// </summary>
public static class QRDelegate
{
    public static event TOGetQRInfo? QREvent;

    /// <summary>How many handlers are listening, for the scanner's diagnostic line.</summary>
    public static int ListenerCount => QREvent?.GetInvocationList().Length ?? 0;

    /// <summary>Delivers <paramref name="result"/> as if it had been scanned: logged, then raised when anyone listens.</summary>
    public static void OnQREvent(string result)
    {
        Log.Info(Redact.Tokens(result));
        Raise(result);
    }

    internal static void Raise(string result) => QREvent?.Invoke(result);
}
