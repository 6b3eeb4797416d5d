using System.Collections.Concurrent;
using System.Globalization;
using System.Security.Cryptography;
using Tarvex.Sandbox.Crypto;
using Tarvex.Sandbox.Store;

namespace Tarvex.Sandbox;

/// <summary>What every endpoint shares: settings, the store, the cipher and the journal.</summary>
internal sealed class SandboxState(SandboxOptions options, SandboxStore store, TimeProvider time)
{
    public SandboxOptions Options { get; } = options;
    public SandboxStore Store { get; } = store;
    public TimeProvider Time { get; } = time;
    public PasswordCipher Cipher { get; } = new(options.CipherKey);
    public RequestJournal Journal { get; } = new();

    /// <summary>
    /// What the development pages ask of every request, made anew at each start. Not a user's secret: whoever
    /// reads the sandbox's console or the embedding app's log is the person at this machine, meant to read codes.
    /// It only has to be unguessable, so that nothing else on the machine can read them or mint sessions.
    /// </summary>
    public string DevKey { get; } = Convert.ToHexString(RandomNumberGenerator.GetBytes(16)).ToLowerInvariant();

    /// <summary>Set once Kestrel has its port; "http://127.0.0.1:port", no trailing "/".</summary>
    public string BaseUrl { get; set; } = "";

    /// <summary>The demo files being made in the content folder; set before the first request.</summary>
    public Content.DemoContent Content { get; set; } = null!;

    public string ContentBase => BaseUrl + "/content/";
    public string ContentFolder => Path.Combine(Options.EffectiveDataFolder, "content");

    /// <summary>"http://127.0.0.1:port/path?...&amp;key=..." for a development page.</summary>
    public string DevAddress(string pathAndQuery) =>
        BaseUrl + pathAndQuery + (pathAndQuery.Contains('?') ? '&' : '?') + DevKeyGate.QueryName + "=" + DevKey;

    /// <summary>Issues a code unless the phone had one for this purpose too lately; then the seconds to wait.</summary>
    public bool TryIssueCode(string phone, string purpose, out int waitSeconds)
    {
        if (!Store.TryIssueCode(phone, purpose, out var code, out var retryAfter))
        {
            waitSeconds = (int)Math.Ceiling(retryAfter.TotalSeconds);
            return false;
        }
        waitSeconds = 0;
        if (Options.EchoCodesToConsole)
            Console.WriteLine($"[sandbox] {purpose} code for {phone}: {code} (valid {Options.CodeLifetime.TotalMinutes.ToString(CultureInfo.InvariantCulture)} min, also on {DevAddress("/dev/inbox")})");
        return true;
    }
}

/// <summary>
/// The last requests the API endpoints saw, kept in memory for tests that embed the sandbox and
/// want to see what the app really sent. Never served over HTTP and never logged, since it holds
/// credentials and encrypted passwords.
/// </summary>
public sealed class RequestJournal
{
    private const int Capacity = 500;
    private readonly ConcurrentQueue<JournalEntry> _entries = new();

    public void Add(JournalEntry entry)
    {
        _entries.Enqueue(entry);
        while (_entries.Count > Capacity) _entries.TryDequeue(out _);
    }

    public IReadOnlyList<JournalEntry> Entries => _entries.ToArray();
}

public sealed record JournalEntry(
    string Method,
    string Path,
    string Query,
    IReadOnlyDictionary<string, string> Headers,
    string Body)
{
    public string? Header(string name) =>
        Headers.FirstOrDefault(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase)).Value;
}
