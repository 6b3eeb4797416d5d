using Tarvex.Engine;

namespace Tarvex.App.Config;

/// <summary>
/// The settings in force for this process, set once at start-up before the scene is built. The static classes of
/// the server layer read them here; tests set their own.
/// </summary>
public static class AppSettings
{
    private static OperatorSettings? s_operator;

    public static OperatorSettings Operator =>
        s_operator ?? throw new InvalidOperationException("operator settings are not loaded; call AppStartup.StartAsync first");

    /// <summary>False until start-up (or a test) has set the operator settings.</summary>
    public static bool IsLoaded => s_operator is not null;
    /// <summary>Time and size limits of the API calls; the defaults until <see cref="UseRequests"/> sets others.</summary>
    public static RequestSettings Requests { get; private set; } = new();

    /// <summary>The engine's folders, for the cache size; null until the host is up.</summary>
    public static EnginePaths? Paths { get; private set; }

    /// <summary>Whether the web view's status label is shown; a development setting, off by default.</summary>
    public static bool ShowStatusLabel { get; set; }

    public static void Use(OperatorSettings settings, EnginePaths? paths = null)
    {
        s_operator = settings;
        if (paths is not null) Paths = paths;
        Server.DataHandler.ResetAddresses();
    }

    public static void UseRequests(RequestSettings settings)
    {
        Requests = settings;
        Engine.Web.WebClient.ConnectTimeout = settings.ConnectTimeout;
        Engine.Web.WebRequest.DefaultIdleTimeout = settings.IdleTimeout;
    }
}
