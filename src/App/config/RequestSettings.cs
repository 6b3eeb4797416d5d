namespace Tarvex.App.Config;

/// <summary>
/// Limits of the calls on the operator's API, from the "Requests" configuration section. Content downloads go to
/// files and have no size limit; the time limits apply to them too.
/// </summary>
public sealed class RequestSettings
{
    public const string SectionName = "Requests";

    /// <summary>Seconds one connection attempt may take; default 15, more than 0.</summary>
    public double ConnectTimeoutSeconds { get; set; } = 15;

    /// <summary>Seconds a request waits for the next bytes of an answer (or its start) before it fails; default 30, more than 0.</summary>
    public double IdleTimeoutSeconds { get; set; } = 30;

    /// <summary>Largest API answer taken, in bytes after decompression; default 4194304 (4 MiB), 1 to 2147483647.</summary>
    public long MaxAnswerBytes { get; set; } = 4L * 1024 * 1024;

    public TimeSpan IdleTimeout => TimeSpan.FromSeconds(IdleTimeoutSeconds);

    public TimeSpan ConnectTimeout => TimeSpan.FromSeconds(ConnectTimeoutSeconds);
}
