using Microsoft.Extensions.Configuration;
using Tarvex.App.AR;
using Tarvex.App.Config;
using Tarvex.App.Scanning;
using Tarvex.App.Scenes;
using Tarvex.App.Shell;
using Tarvex.Engine;
using Tarvex.Engine.Desktop;
using Tarvex.Engine.Desktop.Media;
using Tarvex.Packages.WebView;

namespace Tarvex.App;

public static class Program
{
    public static int Main(string[] args)
    {
        // Both answer without a window, a data folder or the sandbox: an installer's checks of the machine.
        if (args is [AppVersion.Option])
        {
            Console.WriteLine("tarvex " + AppVersion.Text);
            return ExitCodes.Ok;
        }
        bool checkSettings = args.Contains(SettingsCheck.Option);
        if (checkSettings) args = args.Where(a => a != SettingsCheck.Option).ToArray();
        bool prefetch = args.Contains(ChapterPrefetch.Option);
        if (prefetch) args = args.Where(a => a != ChapterPrefetch.Option).ToArray();
        // Before anything is written: the data folder's files (sign-in state, logs, the sandbox's codes) and those
        // of the processes started from here are their user's alone.
        PrivateFiles.RestrictNewFiles();
        DesktopArguments arguments = DesktopArguments.Parse(args);
        if (arguments.ShowHelp)
        {
            Console.WriteLine(DesktopArguments.Help);
            Console.WriteLine(SettingsHelp);
            Console.Write(CommandsHelp());
            return ExitCodes.Ok;
        }
        if (arguments.Errors.Count > 0)
        {
            foreach (string error in arguments.Errors) Console.Error.WriteLine(error);
            Console.Error.WriteLine(DesktopArguments.Help);
            return ExitCodes.BadInput;
        }

        if (checkSettings) return SettingsCheck.Run(arguments.Remaining.ToArray(), Console.Out, Console.Error);

        DesktopHostOptions options = arguments.ToOptions();
        // From here on a SIGTERM, Ctrl+C or a closed terminal ends the run as closing the window does; one during
        // start-up stops it before its first frame.
        using StopSignals signals = StopSignals.Listen(options.Stop);
        if (ViewerCommands.TakePlayFile(arguments.Remaining, out string? playError) is { } file)
            return ViewerCommands.Run(options, file, ViewerCommands.TakeMode(arguments.Remaining));
        if (playError is not null)
        {
            Console.Error.WriteLine(playError);
            return ExitCodes.BadInput;
        }
        IConfiguration config;
        EnginePaths paths;
        try
        {
            config = AppConfiguration.Build(arguments.Remaining.ToArray());
            paths = HostSettings.Paths(config, arguments.DataFolder);
            options.Paths = paths;
            options.VirtualCamera = HostSettings.VirtualCamera(config);
            (int maxWidth, int maxHeight) = HostSettings.MaxVideoFrameSize(config);
            options.MaxVideoFrameSize = new FrameSizeLimit(maxWidth, maxHeight);
            options.CameraPermission = HostSettings.CameraPermission(config);
            AppSettings.ShowStatusLabel = HostSettings.StatusLabel(config);
            // The option turns kiosk mode on for one run; the setting cannot turn the option off.
            options.Fullscreen |= HostSettings.Fullscreen(config);
        }
        catch (ConfigurationError e)
        {
            Console.Error.WriteLine(e.Message);
            return ExitCodes.BadInput;
        }

        // Opened before the sandbox starts, which keeps its store in the data folder.
        DataFolder opened;
        try
        {
            opened = DataFolder.Open(paths);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"the data folder {paths.PersistentData} cannot be used: {e.Message}");
            return ExitCodes.StartupFailed;
        }
        using DataFolder data = opened;
        options.DataFolder = data;
        ServerEnvironment server;
        try
        {
            server = AppStartup.Start(config, paths);
            if (prefetch) return Prefetch(server, paths, options.Stop);
            WebBrowser.Install(Path.Combine(paths.PersistentData, "browser"), server.Settings.WebMessageScheme, server.Settings.H5Http, config["WebView:Browser"]);
        }
        catch (ConfigurationError e)
        {
            Console.Error.WriteLine(e.Message);
            return ExitCodes.BadInput;
        }

        try
        {
            RegisterScriptCommands(options, server.Sandbox);
            return DesktopHost.Run(options, MainScene.Build);
        }
        finally
        {
            // Stops the embedded sandbox, if it stood in for the operator.
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    /// <summary>Fills the chapter cache with the content of every marker's chapter, without a window.</summary>
    private static int Prefetch(ServerEnvironment server, EnginePaths paths, StopRequest stop)
    {
        try
        {
            // A signal ends the run as it would end the window's.
            return ChapterPrefetch.Run(paths, ChapterMarkers.Ids(), Console.Out, !Console.IsOutputRedirected, () => stop.IsRequested);
        }
        finally
        {
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    private const string SettingsHelp = """
        Viewer: --play <file.mp4> opens a volumetric file in the player with its controls instead of the app
        (drag or the arrow keys orbit, the wheel or +/- zoom); add --timeline to have a timeline of two clips
        drive it, --author for the authoring preview that scrubs it frame by frame, or --effects to bake each frame
        into maps and draw a particle cloud from them.
        --version prints the release; --check-settings checks the settings as the start does, and exits non-zero
        with the start's message when one is bad.
        --prefetch downloads the content of every marker's chapter into the chapter cache without opening a window
        (the same settings and data folder; files already whole are skipped), prints a summary and exits non-zero
        when any file failed, naming it.
        Settings (later ones win: /etc/tarvex/tarvex.settings.json, then $XDG_CONFIG_HOME/tarvex/tarvex.settings.json
        (~/.config/tarvex/), then "tarvex.settings.json" beside the program or --settings <file>, TARVEX_ environment
        variables such as TARVEX_Operator__IPConfig, and options such as --Operator:IPConfig=https://api.example.com):
          Operator:*            the operator's API and web addresses, client credentials, cipher key, ... (README);
                                without them the built-in sandbox stands in (--sandbox-port <n> picks its port)
          Paths:PersistentData  data folder (default: the per-user one); also --data <folder>
          Paths:PackagedAssets  packaged assets (default: Assets beside the program)
          Paths:Pictures        where pictures are kept (default: the user's pictures folder)
          Camera:Virtual        a video, a picture or a folder of pictures that plays as the first camera
          WebView:Browser       the browser binary (default: chromium-headless-shell from its Debian package)
          WebView:StatusLabel   true: show the development status label (last page action) under the web view
          Window:Fullscreen     true: kiosk mode, as --fullscreen (the primary monitor, no decorations, resting
                                pointer hidden; Ctrl+Alt+Q quits)
          Video:MaxFrameSize    the largest video frame played, WIDTHxHEIGHT (default 8192x8192); larger is refused
          Requests:ConnectTimeoutSeconds  how long a connection attempt may take (default 15)
          Requests:IdleTimeoutSeconds     how long a call or download waits for the next bytes (default 30)
          Requests:MaxAnswerBytes         largest API answer taken, after decompression (default 4194304)
          Permissions:Camera    allow | deny: answer the camera question without the dialog (automation);
                                ask: show the dialog even when an answer is remembered (default: ask once)
        An unknown section, an empty value or an option without a value stops the app with a message naming it.
        """;

    /// <summary>The commands a script's "run" step reaches, from the registrations themselves so the list cannot go stale.</summary>
    private static string CommandsHelp()
    {
        var app = new DesktopHostOptions();
        RegisterScriptCommands(app, sandbox: null, forHelp: true);
        var viewer = new DesktopHostOptions();
        ViewerCommands.Register(viewer.Commands, () => null);
        return "Script commands (a step \"run <command> [text]\" of a --script):\n" + app.Commands.Describe()
            + "In the viewer (--play):\n" + viewer.Commands.Describe();
    }

    /// <summary>What end-to-end scripts may ask of the app beyond clicks and typing.</summary>
    /// <param name="forHelp">Register every command, those that need the embedded sandbox too, only to list them.</param>
    private static void RegisterScriptCommands(DesktopHostOptions options, Tarvex.Sandbox.SandboxServer? sandbox, bool forHelp = false)
    {
        options.Commands.Register("show-error", text => MessageBoxCtrl.Instance?.ShowError(text), "show-error <text>          show a message in the message box");
        WebScriptCommands.Register(options);
        // What the web page's "openCamera" asks for, with the title of the equipment page the scan is for.
        options.Commands.Register("open-scanner", title =>
        {
            Log.Info("open-scanner " + title);
            if (UniWebController.instance is { } web) web.OnMessage(WebViewMessage.Parse("app:?action=openCamera&title=" + Uri.EscapeDataString(title.Trim())));
            else QRCode.INS?.QRActive();
        }, "open-scanner <title>       show the scanner for an equipment page, as the page's \"openCamera\" does");
        ARScriptCommands.Register(options);
        // The logout the web application asks for with its "loginOut" message.
        options.Commands.Register("logout", _ => UIManager.instance?.OnEixtLogin(), "logout                     log out, as the page's \"loginOut\" does");
        // "type-inbox-code login 13800000001": types the newest code the embedded sandbox sent to that phone for that
        // purpose into the focused field, as a person reading the inbox page would. The code stays out of the log.
        if (sandbox is not null || forHelp)
        {
            options.Commands.Register("type-inbox-code", args => TypeInboxCode(sandbox!, args),
                "type-inbox-code <purpose> <phone>  type the newest login or reset code the embedded sandbox sent to that phone");
            // "dev-page /dev/page/flood": loads one of the embedded sandbox's development pages in the web view. They
            // answer only with this run's key, which the sandbox in this process knows and a script cannot.
            options.Commands.Register("dev-page", path => UniWebController.instance?.webView?.Load(sandbox!.DevAddress(path.Trim())),
                "dev-page <path>            load one of the embedded sandbox's development pages (/dev/...) with this run's key");
        }
    }

    private static void TypeInboxCode(Tarvex.Sandbox.SandboxServer sandbox, string args)
    {
        // Splits at the first space only: "login 13800000001" gives "login" and "13800000001",
        // while "login" alone gives one part and is rejected.
        string[] parts = args.Split(' ', 2, StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length != 2) throw new ArgumentException("type-inbox-code takes a purpose and a phone, e.g. \"login 13800000001\"");
        // The request for the code may still be on its way: wait for the inbox a little, as a person would.
        Tarvex.Sandbox.Store.IssuedCode? code = null;
        // The condition also stores its match in code, so the loop ends with either the found
        // entry or null after ten seconds. The calling thread is held meanwhile.
        SpinWait.SpinUntil(() => (code = sandbox.Inbox.FirstOrDefault(c => c.Purpose == parts[0] && c.Phone == parts[1])) is not null,
            TimeSpan.FromSeconds(10));
        if (code is null) throw new InvalidOperationException($"the inbox has no {parts[0]} code for {parts[1]}");
        // Focus is checked after the wait, so it is the field focused when the code is there that
        // counts. A missing UIManager ends in the same exception.
        if (UIManager.instance?.Scene.Ui is not { Focused: not null } ui) throw new InvalidOperationException("no text field has the focus");
        ui.Post(Tarvex.Engine.Ui.InputEvent.Typed(code.Code));
    }
}
