namespace Tarvex.Sandbox;

/// <summary>
/// Everything the sandbox can be told at start. Bound from the "Sandbox" configuration section
/// when run on its own, or filled in by whoever embeds it. The development values below are the
/// ones the sandbox publishes to the app; they are defaults, not secrets of any real operator.
/// </summary>
public sealed class SandboxOptions
{
    public const string SectionName = "Sandbox";

    /// <summary>Loopback address to listen on. Anything but a loopback address is refused.</summary>
    public string Host { get; set; } = "127.0.0.1";

    /// <summary>Port to listen on; 0 picks a free one.</summary>
    public int Port { get; set; }

    /// <summary>Folder for the SQLite database and the content files; created if missing.
    /// Empty means a "sandbox-data" folder beside the sandbox's assembly.</summary>
    public string DataFolder { get; set; } = "";

    /// <summary>OAuth client id the token endpoint accepts. With the secret, 7 characters in all.</summary>
    public string ClientId { get; set; } = "tvx";

    /// <summary>OAuth client secret the token endpoint accepts.</summary>
    public string ClientSecret { get; set; } = "Zq7";

    /// <summary>16 printable ASCII characters: AES-128 key and IV for the passwords the app sends.</summary>
    public string CipherKey { get; set; } = "TarvexSandbox16k";

    /// <summary>Scheme the sandbox's web pages navigate to when they message the shell.</summary>
    public string WebMessageScheme { get; set; } = "tarvex://";

    /// <summary>Development WeChat application identifier ("wx" + 16 lowercase hex digits).</summary>
    public string WeChatAppId { get; set; } = "wx5a4d0b1e2c3f4a5b";

    /// <summary>Development WeChat payment fields, in the forms WeChat issues them.</summary>
    public string WeChatPartnerId { get; set; } = "1900000109";
    public string WeChatPrepayId { get; set; } = "1101000000140415649af9fc314aa427";
    public string WeChatPackage { get; set; } = "Sign=WXPay";
    public string WeChatNonceStr { get; set; } = "5f3c8a9b1d2e4f60718293a4b5c6d7e8";
    public string WeChatTimeStamp { get; set; } = "1717243200";
    public string WeChatSign { get; set; } = "C380BEC2BFD727A4B6845133519F3AD6C30D5BB0";

    /// <summary>How long an SMS or recovery code stays valid.</summary>
    public TimeSpan CodeLifetime { get; set; } = TimeSpan.FromMinutes(5);

    /// <summary>Wrong answers a code takes; the one that reaches this number voids it, so a six-digit code
    /// cannot be guessed by trying.</summary>
    public int CodeAttempts { get; set; } = 5;

    /// <summary>
    /// Shortest time between two codes for one phone and purpose. A little under the app's 59-second resend
    /// countdown: the countdown runs on the app's clock and the request then crosses the network, so a limit of
    /// the full countdown would refuse the person who asks again the moment the button comes back.
    /// </summary>
    public TimeSpan CodeResendInterval { get; set; } = TimeSpan.FromSeconds(55);

    /// <summary>How long an access token stays good; the token answer's "expires_in".</summary>
    public TimeSpan SessionLifetime { get; set; } = TimeSpan.FromHours(12);

    /// <summary>Whether issued codes are also printed on the sandbox's console. Meant for a person
    /// running the sandbox by hand; an embedding app turns it off so codes stay out of its output.</summary>
    public bool EchoCodesToConsole { get; set; } = true;

    /// <summary>Whether the server's own request logging goes to the console.</summary>
    public bool ConsoleLogging { get; set; } = true;

    /// <summary>
    /// Where the sandbox tells what went wrong on its side (demo content it could not make); null prints it on the
    /// console. An embedding app hands its own log. Not a setting: configuration leaves it alone.
    /// </summary>
    public Action<string>? Warn { get; set; }

    /// <summary>
    /// Faults that every request for a content file meets unless it names its own: the file's name (such as
    /// "chapter-1001.mp4") to a fault text in the form of the "X-Sandbox-Fault" header (such as "slow=50000"). This
    /// is how a run of the app gets a chapter's download slow or broken while the app sends what it always sends.
    /// </summary>
    public Dictionary<string, string> ContentFaults { get; set; } = [];

    /// <summary>Users seeded into an empty database.</summary>
    public List<DemoUser> DemoUsers { get; set; } = [];

    /// <summary>The demo users used when none are configured.</summary>
    public static IReadOnlyList<DemoUser> DefaultDemoUsers { get; } =
    [
        new() { Phone = "13800000001", Password = "demo1234", Name = "演示用户" },
        new() { Phone = "13900000002", Password = "visitor99", Name = "Visitor" },
    ];

    internal IReadOnlyList<DemoUser> EffectiveDemoUsers => DemoUsers.Count > 0 ? DemoUsers : DefaultDemoUsers;

    internal string EffectiveDataFolder =>
        string.IsNullOrWhiteSpace(DataFolder) ? Path.Combine(AppContext.BaseDirectory, "sandbox-data") : DataFolder;

    /// <summary>Throws with the name of the first bad setting.</summary>
    internal void Validate()
    {
        if (!System.Net.IPAddress.TryParse(Host, out var ip) || !System.Net.IPAddress.IsLoopback(ip))
            throw new ArgumentException($"Sandbox:Host must be a loopback address, got \"{Host}\".");
        if (Port is < 0 or > 65535)
            throw new ArgumentException($"Sandbox:Port must be 0..65535, got {Port}.");
        if (CipherKey.Length != 16 || CipherKey.Any(c => c < 0x20 || c > 0x7E))
            throw new ArgumentException("Sandbox:CipherKey must be 16 printable ASCII characters.");
        if (ClientId.Length == 0 || ClientId.Contains(':'))
            throw new ArgumentException("Sandbox:ClientId must be non-empty and contain no ':'.");
        if (ClientSecret.Length == 0)
            throw new ArgumentException("Sandbox:ClientSecret must be non-empty.");
        if (CodeLifetime <= TimeSpan.Zero)
            throw new ArgumentException("Sandbox:CodeLifetime must be positive.");
        if (CodeAttempts < 1)
            throw new ArgumentException($"Sandbox:CodeAttempts must be at least 1, got {CodeAttempts}.");
        if (CodeResendInterval < TimeSpan.Zero)
            throw new ArgumentException("Sandbox:CodeResendInterval must not be negative.");
        if (SessionLifetime <= TimeSpan.Zero)
            throw new ArgumentException("Sandbox:SessionLifetime must be positive.");
        foreach (var (name, fault) in ContentFaults)
        {
            try
            {
                Faults.FaultPlan.Parse(fault);
            }
            catch (FormatException e)
            {
                throw new ArgumentException($"Sandbox:ContentFaults:{name} is not a fault: {e.Message}");
            }
        }
    }
}

public sealed class DemoUser
{
    public string Phone { get; set; } = "";
    public string Password { get; set; } = "";
    public string Name { get; set; } = "";
}
