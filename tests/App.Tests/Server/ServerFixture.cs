using Tarvex.App.Config;
using Tarvex.App.Scenes;
using Tarvex.App.Server;
using Tarvex.App.Shell;
using Tarvex.Engine;
using Tarvex.Engine.Hosting;
using Tarvex.Packages.WebView;
using Tarvex.Sandbox;

namespace Tarvex.App.Tests.Server;

/// <summary>
/// One sandbox for every server test, as the operator; the process's settings point at it. Every log line of the
/// run also goes to a file, which each test reads whole at its end to check that none of the secrets it used is there.
/// </summary>
public sealed class ServerFixture : IAsyncLifetime
{
    public const string Phone = "13800000001";
    public const string Password = "demo1234";

    /// <summary>The user whose password the reset call's test changes: the recovery screens' test resets another, and
    /// one phone gets one recovery code per resend interval.</summary>
    public const string ResetCallPhone = "15200000005";

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tarvex-app-server-tests", Guid.NewGuid().ToString("N"));
    private readonly HashSet<string> _secrets = [];
    private FileLogSink _log = null!;

    public SandboxServer Sandbox { get; private set; } = null!;

    /// <summary>The sandbox's clock: the wall clock, moved on by tests that step the app's time past the resend
    /// interval, so both sides see the same minute go by.</summary>
    public SteppedClock SandboxClock { get; } = new();
    public OperatorSettings Settings { get; private set; } = null!;
    public string LogFile => _log.Path;

    public async Task InitializeAsync()
    {
        _log = new FileLogSink(Path.Combine(_folder, "run.log"));
        Log.AddSink(_log);
        Sandbox = await SandboxServer.StartAsync(new SandboxOptions
        {
            DataFolder = Path.Combine(_folder, "sandbox"),
            ConsoleLogging = false,
            EchoCodesToConsole = false,
            DemoUsers =
            [
                new() { Phone = Phone, Password = Password, Name = "demo" },
                new() { Phone = "15000000003", Password = "before-reset", Name = "reset" },
                new() { Phone = "15100000004", Password = "stays-same", Name = "refused" },
                new() { Phone = ResetCallPhone, Password = "before-reset", Name = "reset by call" },
            ],
        }, SandboxClock);
        Settings = AppStartup.FromSandbox(Sandbox.Development);
        Use();
        Secret(Settings.ClientSecret);
        Secret(Settings.ClientCredentials);
        Secret(Settings.CipherKey);
        Secret(Password);
    }

    /// <summary>Points the process's settings at the sandbox again (a test may have used others).</summary>
    public void Use(EnginePaths? paths = null) => AppSettings.Use(Settings, paths);

    /// <summary>Remembers a value that must never appear in the log.</summary>
    public string Secret(string value)
    {
        lock (_secrets) _secrets.Add(value);
        return value;
    }

    public void AssertLogHasNoSecrets()
    {
        string log = File.ReadAllText(LogFile);
        lock (_secrets)
            foreach (string secret in _secrets)
                Assert.False(log.Contains(secret, StringComparison.Ordinal), $"a secret ({secret.Length} characters) reached the log");
    }

    /// <summary>The newest code the sandbox sent to <paramref name="phone"/>.</summary>
    public string LatestCode(string phone, string purpose) =>
        Secret(Sandbox.Inbox.First(c => c.Phone == phone && c.Purpose == purpose).Code);

    public async Task DisposeAsync()
    {
        await Sandbox.DisposeAsync();
        AssertLogHasNoSecrets();
        Log.RemoveSink(_log);
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }
}

/// <summary>The wall clock plus what tests have stepped it on by.</summary>
public sealed class SteppedClock : TimeProvider
{
    private long _offsetTicks;
    public override DateTimeOffset GetUtcNow() => base.GetUtcNow() + TimeSpan.FromTicks(Interlocked.Read(ref _offsetTicks));
    public void Advance(TimeSpan by) => Interlocked.Add(ref _offsetTicks, by.Ticks);
}

[CollectionDefinition(Name)]
public sealed class ServerCollection : ICollectionFixture<ServerFixture>
{
    public const string Name = "server";
}

/// <summary>A headless scene with the main scene's message box and a request layer, pumped against the sandbox.</summary>
public abstract class ServerTest : IDisposable
{
    /// <param name="camera">By default refused: the start opens no page, so every page the web view loads comes from a sign-in.</param>
    /// <param name="paths">Folders that outlive the host, for tests of the next start; by default the host's own.</param>
    protected ServerTest(ServerFixture server, PermissionPolicy camera = PermissionPolicy.Deny, EnginePaths? paths = null)
    {
        Server = server;
        Host = new HeadlessHost(new HeadlessOptions { CameraPermission = camera, Paths = paths });
        server.Use(Host.Services.Paths);
        MainScene.Build(Host.Scene);
        Http = Host.Scene.CreateObject("Http").AddComponent<HttpUtility>();
        Host.StepFrames(1);
    }

    protected ServerFixture Server { get; }
    protected HeadlessHost Host { get; }
    protected HttpUtility Http { get; }
    /// <summary>Every address the web view was asked to load.</summary>
    protected IReadOnlyList<string> Opened => ((FakeWebViewBackend)UIManager.instance!.webview!.Backend).Loads;
    protected Preferences Prefs => Host.Services.Preferences;
    protected string? ShownError => MessageBoxCtrl.Instance!.box!.Object.ActiveSelf ? MessageBoxCtrl.Instance.msg!.Text : null;

    /// <summary>Runs frames until <paramref name="done"/> holds, waiting for transfers between frames.</summary>
    protected void PumpUntil(Func<bool> done, double timeoutSeconds = 20)
    {
        var deadline = DateTime.UtcNow.AddSeconds(timeoutSeconds);
        while (!done())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("nothing came back in time");
            SpinWait.SpinUntil(() => Host.Scene.MainThread.PendingCount > 0, 50);
            Host.StepFrames(1);
        }
    }

    /// <summary>Runs frames until no request of the layer is in flight.</summary>
    protected void PumpIdle() => PumpUntil(() => Host.Scene.RoutineCount == 0);

    public virtual void Dispose()
    {
        Host.Dispose();
        Server.AssertLogHasNoSecrets();
    }
}
