using System.Collections.Concurrent;
using System.Globalization;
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

    /// <summary>Set once Kestrel has its port; "http://127.0.0.1:port", no trailing "/".</summary>
    public string BaseUrl { get; set; } = "";

    public string ContentBase => BaseUrl + "/content/";
    public string ContentFolder => Path.Combine(Options.EffectiveDataFolder, "content");

    public string IssueCode(string phone, string purpose)
    {
        var code = Store.IssueCode(phone, purpose, Options.CodeLifetime);
        if (Options.EchoCodesToConsole)
            Console.WriteLine($"[sandbox] {purpose} code for {phone}: {code} (valid {Options.CodeLifetime.TotalMinutes.ToString(CultureInfo.InvariantCulture)} min, also on {BaseUrl}/dev/inbox)");
        return code;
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
