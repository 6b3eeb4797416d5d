using Microsoft.Extensions.Configuration;

namespace Tarvex.App.Config;

/// <summary>
/// "tarvex --check-settings": every check the start makes on the settings, without opening a window or starting
/// the sandbox, so whoever sets up a kiosk learns of a bad value at once and with the message the start would give.
/// </summary>
public static class SettingsCheck
{
    public const string Option = "--check-settings";

    /// <summary>
    /// Checks the settings of <paramref name="args"/> (the option itself taken out) and the files and environment
    /// around them; 0 and a summary on <paramref name="output"/> when they hold, <see cref="Tarvex.Engine.Desktop.ExitCodes.BadInput"/>
    /// and the first fault on <paramref name="errors"/> when not. The other parameters are as for <see cref="AppConfiguration.Build"/>.
    /// </summary>
    public static int Run(string[] args, TextWriter output, TextWriter errors, IDictionary<string, string>? environment = null,
        string? baseDirectory = null, SettingsLocations? locations = null)
    {
        string? operatorApi;
        try
        {
            IConfiguration config = AppConfiguration.Build(args, environment, baseDirectory, locations);
            Check(config);
            operatorApi = AppConfiguration.ReadOperator(config)?.IPConfig;
        }
        catch (ConfigurationError e)
        {
            errors.WriteLine(e.Message);
            return Tarvex.Engine.Desktop.ExitCodes.BadInput;
        }
        output.WriteLine(operatorApi is null
            ? "settings are valid; no operator is set, so the built-in sandbox stands in"
            : $"settings are valid; operator API {operatorApi}");
        return Tarvex.Engine.Desktop.ExitCodes.Ok;
    }

    /// <summary>What the start reads from the settings before it opens the window, in the order it reads them.</summary>
    public static void Check(IConfiguration config)
    {
        HostSettings.Paths(config);
        HostSettings.VirtualCamera(config);
        HostSettings.MaxVideoFrameSize(config);
        HostSettings.CameraPermission(config);
        HostSettings.StatusLabel(config);
        HostSettings.Fullscreen(config);
        AppConfiguration.ReadRequests(config);
        if (AppConfiguration.ReadOperator(config) is null) AppStartup.SandboxPort(config);
    }
}
