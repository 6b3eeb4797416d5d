namespace Tarvex.Engine.Web;

/// <summary>How a web request ended.</summary>
public enum WebResult
{
    InProgress,
    /// <summary>A response arrived with a status below 400 and its body was taken in whole.</summary>
    Success,
    /// <summary>
    /// No response (nor a connection within the connect limit), the connection broke or went silent past the idle
    /// limit before the body was complete, a redirect that cannot be followed, or a header refused before sending.
    /// </summary>
    ConnectionError,
    /// <summary>A response arrived with a status of 400 or above; its body is still in the download handler.</summary>
    ProtocolError,
    /// <summary>
    /// The download handler could not take the body (a full disk, say), or the body is more than it takes
    /// (<see cref="DownloadHandler.MaxBytes"/>); also a transfer that failed in a way no other value names.
    /// </summary>
    DataProcessingError,
    /// <summary>Stopped by <see cref="WebRequest.Abort"/>.</summary>
    Aborted,
}
