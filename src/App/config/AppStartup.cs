using Microsoft.Extensions.Configuration;
using Tarvex.Engine;
using Tarvex.Sandbox;

namespace Tarvex.App.Config;

/// <summary>
/// What the entry point calls before it builds the scene: read and check the operator settings and, when there
/// are none, start the operator sandbox inside this process on a free loopback port and use its development values.
/// </summary>
public static class AppStartup
{
    /// <summary>Content files of the built-in sandbox that are served with a fault, for runs that test the downloads.</summary>
    public const string ContentFaultsSection = "Sandbox:ContentFaults";

    /// <summary>
    /// Loads the settings from <paramref name="args"/>, the environment and the settings file, validates them and
    /// makes them the process's settings (<see cref="AppSettings"/>). Throws <see cref="ConfigurationError"/> with a
    /// message naming the bad setting; the caller prints it and exits.
    /// Dispose the result when the application ends: it stops the embedded sandbox.
    /// </summary>
    public static async Task<ServerEnvironment> StartAsync(string[] args, EnginePaths paths,
        IDictionary<string, string>? environment = null, string? baseDirectory = null, CancellationToken cancellationToken = default)
    {
        IConfiguration config = AppConfiguration.Build(args, environment, baseDirectory);
        return await StartAsync(config, paths, cancellationToken);
    }

    /// <summary><see cref="StartAsync(string[], EnginePaths, IDictionary{string, string}?, string?, CancellationToken)"/> on settings already read.</summary>
    public static async Task<ServerEnvironment> StartAsync(IConfiguration config, EnginePaths paths, CancellationToken cancellationToken = default)
    {
        AppSettings.UseRequests(AppConfiguration.ReadRequests(config));
        OperatorSettings? settings = AppConfiguration.ReadOperator(config);
        if (settings is not null)
        {
            AppSettings.Use(settings, paths);
            Log.Info($"operator: API {settings.IPConfig}, web application {settings.H5Http}");
            return new ServerEnvironment(settings, null);
        }

        int port = SandboxPort(config);
        Dictionary<string, string> contentFaults = config.GetSection(ContentFaultsSection).GetChildren().ToDictionary(f => f.Key, f => f.Value ?? "");
        SandboxServer sandbox;
        try
        {
            sandbox = await SandboxServer.StartAsync(new SandboxOptions
            {
                Port = port,
                DataFolder = Path.Combine(paths.PersistentData, "sandbox"),
                // Codes stay on the inbox page; this process's console is the app's log.
                EchoCodesToConsole = false,
                ConsoleLogging = false,
                ContentFaults = contentFaults,
                Warn = message => Log.Warning("built-in sandbox: " + message),
            }, cancellationToken);
        }
        catch (IOException e)
        {
            throw new ConfigurationError("Sandbox:Port", "cannot be listened on: " + e.Message);
        }
        catch (ArgumentException e)
        {
            throw new ConfigurationError(ContentFaultsSection, e.Message);
        }
        if (contentFaults.Count > 0)
            Log.Warning("the built-in sandbox breaks content on purpose: " + string.Join(", ", contentFaults.Select(f => f.Key + " " + f.Value)));
        settings = FromSandbox(sandbox.Development);
        AppSettings.Use(settings, paths);
        Log.Info($"no operator settings; using the built-in sandbox at {sandbox.BaseUrl} (codes on {sandbox.InboxAddress})");
        return new ServerEnvironment(settings, sandbox);
    }

    /// <summary>The embedded sandbox's port, "Sandbox:Port"; 0 (any free one) when not set.</summary>
    public static int SandboxPort(IConfiguration config)
    {
        string? portText = config["Sandbox:Port"];
        if (portText is null) return 0;
        if (!int.TryParse(portText, out int port) || port is < 0 or > 65535)
            throw new ConfigurationError("Sandbox:Port", $"must be a port number 0..65535, got \"{portText}\"");
        return port;
    }

    /// <summary>
    /// The start for a synchronous entry point: call it before the window opens, with the settings read from the
    /// arguments the desktop host left over, and the engine's folders.
    /// </summary>
    public static ServerEnvironment Start(IConfiguration config, EnginePaths paths) =>
        StartAsync(config, paths).GetAwaiter().GetResult();

    /// <summary>Operator settings made of a sandbox's published development values.</summary>
    public static OperatorSettings FromSandbox(DevelopmentValues d) => new()
    {
        IPConfig = d.ApiBase,
        H5Http = d.WebBase,
        SharePageBase = d.SharePageBase,
        ClientId = d.ClientId,
        ClientSecret = d.ClientSecret,
        CipherKey = d.CipherKey,
        WebMessageScheme = d.WebMessageScheme,
        WeChat = new WeChatSettings
        {
            AppId = d.WeChatAppId,
            PartnerId = d.WeChatPartnerId,
            PrepayId = d.WeChatPrepayId,
            PackageValue = d.WeChatPackage,
            NonceStr = d.WeChatNonceStr,
            TimeStamp = d.WeChatTimeStamp,
            Sign = d.WeChatSign,
        },
    };
}

/// <summary>The settings in force and, when it stands in for the operator, the embedded sandbox.</summary>
public sealed class ServerEnvironment(OperatorSettings settings, SandboxServer? sandbox) : IAsyncDisposable
{
    public OperatorSettings Settings { get; } = settings;

    /// <summary>The embedded sandbox, or null when a real operator is configured.</summary>
    public SandboxServer? Sandbox { get; } = sandbox;

    public async ValueTask DisposeAsync()
    {
        if (Sandbox is not null) await Sandbox.DisposeAsync();
    }
}
