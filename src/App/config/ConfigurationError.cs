namespace Tarvex.App.Config;

/// <summary>A setting that cannot be used; the message names it and says what is expected.</summary>
public sealed class ConfigurationError(string setting, string problem)
    : Exception($"setting \"{setting}\" {problem}")
{
    public string Setting { get; } = setting;
}
