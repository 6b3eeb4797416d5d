using System.Net;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Tarvex.Sandbox.Content;
using Tarvex.Sandbox.Endpoints;
using Tarvex.Sandbox.Faults;
using Tarvex.Sandbox.Store;

namespace Tarvex.Sandbox;

/// <summary>
/// The operator sandbox: a stand-in for the operator's REST API, web application and content
/// server on a loopback port. Run on its own by Program, or started inside another process
/// (the app's embedded default, the test fixtures) through <see cref="StartAsync"/>.
/// </summary>
public sealed class SandboxServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly SandboxState _state;

    private SandboxServer(WebApplication app, SandboxState state, Uri baseAddress)
    {
        _app = app;
        _state = state;
        BaseAddress = baseAddress;
        BaseUrl = baseAddress.GetLeftPart(UriPartial.Authority);
        var o = state.Options;
        Development = new DevelopmentValues(
            ApiBase: BaseUrl,
            WebBase: BaseUrl,
            SharePageBase: BaseUrl,
            o.ClientId, o.ClientSecret, o.CipherKey, o.WebMessageScheme,
            o.WeChatAppId, o.WeChatPartnerId, o.WeChatPrepayId, o.WeChatPackage,
            o.WeChatNonceStr, o.WeChatTimeStamp, o.WeChatSign);
    }

    /// <summary>"http://127.0.0.1:port/".</summary>
    public Uri BaseAddress { get; }

    /// <summary>"http://127.0.0.1:port", the form the app's base-address settings take.</summary>
    public string BaseUrl { get; }

    /// <summary>The addresses and development credentials this sandbox accepts.</summary>
    public DevelopmentValues Development { get; }

    /// <summary>What the API endpoints were sent, for tests that check the wire.</summary>
    public RequestJournal Journal => _state.Journal;

    /// <summary>Codes issued lately, newest first: the development inbox.</summary>
    public IReadOnlyList<IssuedCode> Inbox => _state.Store.RecentCodes();

    /// <summary>The key every "/dev" request must carry, made at this start. For whoever embeds the sandbox in
    /// this process; requests without it find nothing there.</summary>
    public string DevKey => _state.DevKey;

    /// <summary>A development address with the key added to its query, e.g. <c>DevAddress("/dev/echo/x?a=1")</c>.</summary>
    public string DevAddress(string pathAndQuery) => _state.DevAddress(pathAndQuery);

    /// <summary>The inbox page's full address, key included: what a person at this machine opens to read codes.</summary>
    public string InboxAddress => DevAddress("/dev/inbox");

    public string ContentFolder => _state.ContentFolder;

    /// <summary>Done once the demo files are made (or failed): for whoever reads them from the folder rather than over HTTP.</summary>
    public Task ContentReady => _state.Content.Ready;

    /// <summary>Starts listening and returns once the port is bound.</summary>
    public static async Task<SandboxServer> StartAsync(SandboxOptions options, CancellationToken cancellationToken = default) =>
        await StartAsync(options, TimeProvider.System, cancellationToken);

    /// <summary>Starts on <paramref name="time"/>: tests step it to reach code expiry, resend intervals and session ends.</summary>
    public static Task<SandboxServer> StartAsync(SandboxOptions options, TimeProvider time, CancellationToken cancellationToken = default) =>
        StartAsync(options, time, ownsProcess: false, DemoContent.Start, cancellationToken);

    /// <summary>Starts with other content than the demo's: <paramref name="content"/> starts making it in the given folder.</summary>
    internal static Task<SandboxServer> StartAsync(SandboxOptions options, Func<string, Action<string>, DemoContent> content) =>
        StartAsync(options, TimeProvider.System, ownsProcess: false, content, CancellationToken.None);

    /// <param name="ownsProcess">
    /// Run on its own: Ctrl+C and SIGTERM stop it. Embedded, the signals are the embedding process's to handle: the
    /// host's console lifetime would take them, stop only the sandbox and leave the process running without it.
    /// </param>
    private static async Task<SandboxServer> StartAsync(SandboxOptions options, TimeProvider time, bool ownsProcess,
        Func<string, Action<string>, DemoContent> content, CancellationToken cancellationToken)
    {
        options.Validate();
        var dataFolder = Path.GetFullPath(options.EffectiveDataFolder);
        Directory.CreateDirectory(dataFolder);

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            // The data folder as content root keeps an embedding app's own settings files out of ours.
            ContentRootPath = dataFolder,
            ApplicationName = typeof(SandboxServer).Assembly.GetName().Name,
            EnvironmentName = "Development",
        });
        builder.Logging.ClearProviders();
        if (options.ConsoleLogging) builder.Logging.AddSimpleConsole(c => c.SingleLine = true);
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        builder.WebHost.UseKestrel(k => k.Listen(IPAddress.Parse(options.Host), options.Port));
        builder.Services.AddOpenApi();
        if (!ownsProcess) builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();

        var store = new SandboxStore(Path.Combine(dataFolder, "sandbox.db"), time, options);
        store.EnsureCreated(options.EffectiveDemoUsers);
        var state = new SandboxState(options, store, time);
        // In the background: the first requests (sign-in) need none of it, and a content request waits for its file.
        Directory.CreateDirectory(state.ContentFolder);
        state.Content = content(state.ContentFolder, options.Warn ?? (message => Console.Error.WriteLine("[sandbox] " + message)));
        builder.Services.AddSingleton(state);

        var app = builder.Build();
        app.UseMiddleware<DevKeyGate>();
        app.UseMiddleware<JournalMiddleware>();
        app.UseMiddleware<FaultMiddleware>();
        app.MapOpenApi();
        DevEndpoints.Map(app);
        AuthEndpoints.Map(app);
        MemberEndpoints.Map(app);
        PortalEndpoints.Map(app);
        ContentEndpoints.Map(app);
        WebPages.Map(app);

        await app.StartAsync(cancellationToken);
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!
            .Addresses.Select(a => new Uri(a)).First();
        state.BaseUrl = address.GetLeftPart(UriPartial.Authority);
        return new SandboxServer(app, state, new Uri(state.BaseUrl + "/"));
    }

    /// <summary>Runs the sandbox from the command line until it is stopped.</summary>
    public static async Task<int> RunAsync(string[] args)
    {
        var config = new ConfigurationBuilder()
            .AddJsonFile(Path.Combine(AppContext.BaseDirectory, "sandbox.settings.json"), optional: true)
            .AddEnvironmentVariables("TARVEX_")
            .AddCommandLine(args, new Dictionary<string, string>
            {
                ["--port"] = "Sandbox:Port",
                ["--data"] = "Sandbox:DataFolder",
            })
            .Build();
        var options = new SandboxOptions();
        try
        {
            config.GetSection(SandboxOptions.SectionName).Bind(options);
            await using var server = await StartAsync(options, TimeProvider.System, ownsProcess: true, DemoContent.Start, CancellationToken.None);
            Console.WriteLine($"[sandbox] listening on {server.BaseUrl}");
            Console.WriteLine($"[sandbox] OpenAPI: {server.BaseUrl}/openapi/v1.json, inbox: {server.InboxAddress}");
            Console.WriteLine($"[sandbox] data folder: {Path.GetFullPath(options.EffectiveDataFolder)}");
            Console.WriteLine("[sandbox] client credentials and cipher key: the Sandbox section of the settings (defaults in SandboxOptions)");
            await server._app.WaitForShutdownAsync();
            return 0;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or IOException)
        {
            Console.Error.WriteLine("[sandbox] cannot start: " + e.Message);
            return 2;
        }
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            // The tools making it end in a moment; left running, they would outlive the process and leave their files.
            await _state.Content.Ready.WaitAsync(TimeSpan.FromSeconds(5));
        }
        catch (Exception)
        {
            // Told once already, or still going after the wait: the stop goes on either way.
        }
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}

/// <summary>The lifetime of a sandbox inside another process: started and stopped by its owner, deaf to signals.</summary>
internal sealed class EmbeddedLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
