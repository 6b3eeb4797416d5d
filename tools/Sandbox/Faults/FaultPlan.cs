using System.Globalization;

namespace Tarvex.Sandbox.Faults;

/// <summary>
/// What a request asked to go wrong, read from the "X-Sandbox-Fault" header or the "_fault" query
/// value, e.g. "delay=200;status=503". The query wins over the header so that a redirect chain can
/// count its hops down in the address while the header stays the same.
/// </summary>
public sealed record FaultPlan
{
    public const string HeaderName = "X-Sandbox-Fault";
    public const string QueryName = "_fault";

    public static readonly FaultPlan None = new();

    /// <summary>Milliseconds to wait before answering.</summary>
    public int DelayMs { get; init; }
    /// <summary>Answer with this status and a JSON error body instead of the endpoint's answer.</summary>
    public int? Status { get; init; }
    /// <summary>Hops of redirection left before the real answer.</summary>
    public int Redirects { get; init; }
    /// <summary>Status used for each redirect hop (302 unless told).</summary>
    public int RedirectStatus { get; init; } = 302;
    /// <summary>Promise a body, send part of it, then drop the connection.</summary>
    public bool Drop { get; init; }
    /// <summary>Bytes sent before a drop; -1 means half the body.</summary>
    public long DropAfter { get; init; } = -1;
    /// <summary>Answer with a bad body of this kind instead of the endpoint's answer.</summary>
    public BadBody? Body { get; init; }
    /// <summary>Size in bytes of a "huge" body.</summary>
    public int HugeBytes { get; init; } = 10 * 1024 * 1024;
    /// <summary>Nesting depth of a "nested" body.</summary>
    public int NestingDepth { get; init; } = 10_000;
    /// <summary>Content bodies are trickled at this rate (bytes per second); 0 is full speed.</summary>
    public int SlowBytesPerSecond { get; init; }

    public bool IsNone => this == None;

    public static FaultPlan Parse(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return None;
        var plan = new FaultPlan();
        foreach (var part in text.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var eq = part.IndexOf('=');
            var key = (eq < 0 ? part : part[..eq]).ToLowerInvariant();
            var value = eq < 0 ? "" : part[(eq + 1)..];
            plan = key switch
            {
                "delay" => plan with { DelayMs = Int(value, key, 0, 600_000) },
                "status" => plan with { Status = Int(value, key, 100, 599) },
                "redirect" => plan with { Redirects = Int(value, key, 0, 50) },
                "redirectstatus" => plan with { RedirectStatus = Int(value, key, 300, 399) },
                "drop" => plan with { Drop = true, DropAfter = value.Length == 0 ? -1 : Int(value, key, 0, int.MaxValue) },
                "body" => plan with { Body = Enum.TryParse<BadBody>(value, true, out var b) ? b : throw Bad(key, value) },
                "size" => plan with { HugeBytes = Int(value, key, 1, 512 * 1024 * 1024) },
                "depth" => plan with { NestingDepth = Int(value, key, 1, 10_000_000) },
                "slow" => plan with { SlowBytesPerSecond = Int(value, key, 1, int.MaxValue) },
                _ => throw Bad(key, value),
            };
        }
        return plan;
    }

    /// <summary>The fault text for the next hop of a redirect chain.</summary>
    public string NextHopText(string original)
    {
        var parts = original.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Where(p => !p.StartsWith("redirect=", StringComparison.OrdinalIgnoreCase)
                     && !p.StartsWith("delay=", StringComparison.OrdinalIgnoreCase))
            .Append("redirect=" + (Redirects - 1).ToString(CultureInfo.InvariantCulture));
        return string.Join(';', parts);
    }

    private static int Int(string value, string key, int min, int max) =>
        int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n >= min && n <= max
            ? n : throw Bad(key, value);

    private static FormatException Bad(string key, string value) => new($"bad fault \"{key}={value}\"");
}

public enum BadBody
{
    /// <summary>JSON cut off in the middle.</summary>
    Malformed,
    /// <summary>The JSON literal null.</summary>
    Null,
    /// <summary>An HTML page.</summary>
    NonJson,
    /// <summary>Nothing at all.</summary>
    Empty,
    /// <summary>Known keys holding values of the wrong JSON type.</summary>
    WrongTypes,
    /// <summary>A JSON array where an object is expected.</summary>
    Array,
    /// <summary>A valid object of many megabytes.</summary>
    Huge,
    /// <summary>Arrays nested far deeper than any reader allows.</summary>
    Nested,
}
