using Microsoft.Extensions.Configuration;
using Tarvex.App.Config;
using Tarvex.App.Scanning;
using Tarvex.App.Scenes;
using Tarvex.App.Shell;
using Tarvex.Engine;
using Tarvex.Engine.Desktop;
using Tarvex.Engine.Desktop.Media;

namespace Tarvex.App;

public static class Program
{
    public static int Main(string[] args)
    {
        DesktopArguments arguments = DesktopArguments.Parse(args);
        if (arguments.ShowHelp)
        {
            Console.WriteLine(DesktopArguments.Help);
            Console.WriteLine(SettingsHelp);
            return ExitCodes.Ok;
        }
        if (arguments.Errors.Count > 0)
        {
            foreach (string error in arguments.Errors) Console.Error.WriteLine(error);
            Console.Error.WriteLine(DesktopArguments.Help);
            return ExitCodes.BadInput;
        }

        DesktopHostOptions options = arguments.ToOptions();
        ServerEnvironment server;
        try
        {
            IConfiguration config = AppConfiguration.Build(arguments.Remaining.ToArray());
            EnginePaths paths = HostSettings.Paths(config, arguments.DataFolder);
            options.Paths = paths;
            options.VirtualCamera = HostSettings.VirtualCamera(config);
            (int maxWidth, int maxHeight) = HostSettings.MaxVideoFrameSize(config);
            options.MaxVideoFrameSize = new FrameSizeLimit(maxWidth, maxHeight);
            server = AppStartup.Start(config, paths);
        }
        catch (ConfigurationError e)
        {
            Console.Error.WriteLine(e.Message);
            return ExitCodes.BadInput;
        }

        try
        {
            RegisterScriptCommands(options);
            return DesktopHost.Run(options, MainScene.Build);
        }
        finally
        {
            // Stops the embedded sandbox, if it stood in for the operator.
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    private const string SettingsHelp = """
        Settings (settings file "tarvex.settings.json" or --settings <file>, TARVEX_ environment variables such as
        TARVEX_Operator__IPConfig, or options such as --Operator:IPConfig=https://api.example.com):
          Operator:*            the operator's API and web addresses, client credentials, cipher key, ... (README);
                                without them the built-in sandbox stands in (--sandbox-port <n> picks its port)
          Paths:PersistentData  data folder (default: the per-user one); also --data <folder>
          Paths:PackagedAssets  packaged assets (default: Assets beside the program)
          Paths:Pictures        where pictures are kept (default: the user's pictures folder)
          Camera:Virtual        a video, a picture or a folder of pictures that plays as the first camera
          Video:MaxFrameSize    the largest video frame played, WIDTHxHEIGHT (default 8192x8192); larger is refused
          Requests:ConnectTimeoutSeconds  how long a connection attempt may take (default 15)
          Requests:IdleTimeoutSeconds     how long a call or download waits for the next bytes (default 30)
          Requests:MaxAnswerBytes         largest API answer taken, after decompression (default 4194304)
        An unknown section, an empty value or an option without a value stops the app with a message naming it.
        """;

    /// <summary>What end-to-end scripts may ask of the app beyond clicks and typing.</summary>
    private static void RegisterScriptCommands(DesktopHostOptions options)
    {
        options.Commands.Register("show-error", text => MessageBoxCtrl.Instance?.ShowError(text));
        // As the web page's "openCamera" does, with the title of the equipment page the scan is for.
        options.Commands.Register("open-scanner", title =>
        {
            Log.Info("open-scanner " + title);
            QRCode.INS?.QRActive();
        });
    }
}
