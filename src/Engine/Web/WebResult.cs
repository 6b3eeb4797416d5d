namespace Tarvex.Engine.Web;

/// <summary>How a web request ended.</summary>
public enum WebResult
{
    InProgress,
    /// <summary>A response arrived with a status below 400 and its body was taken in whole.</summary>
    Success,
    /// <summary>No response, or the connection broke before the body was complete.</summary>
    ConnectionError,
    /// <summary>A response arrived with a status of 400 or above; its body is still in the download handler.</summary>
    ProtocolError,
    /// <summary>The download handler could not take the body (a full disk, say).</summary>
    DataProcessingError,
    /// <summary>Stopped by <see cref="WebRequest.Abort"/>.</summary>
    Aborted,
}
