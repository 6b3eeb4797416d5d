using Microsoft.Extensions.Configuration;

namespace Tarvex.App.Config;

/// <summary>
/// Reads the operator settings, later sources overriding earlier ones:
/// 1. the settings file: "tarvex.settings.json" beside the application, or the file named by "--settings PATH";
/// 2. environment variables with the prefix "TARVEX_", such as TARVEX_Operator__IPConfig;
/// 3. command-line options, such as --Operator:IPConfig=https://api.example.com (or --api / --web for the two
///    base addresses).
/// All keys live under the "Operator" section; a key the settings do not know is an error, so a misspelt name
/// cannot silently fall back to the sandbox.
/// </summary>
public static class AppConfiguration
{
    public const string SettingsFileName = "tarvex.settings.json";
    public const string EnvironmentPrefix = "TARVEX_";

    private static readonly Dictionary<string, string> s_switches = new()
    {
        ["--settings"] = "Settings",
        ["--api"] = "Operator:IPConfig",
        ["--web"] = "Operator:H5Http",
        ["--sandbox-port"] = "Sandbox:Port",
    };

    /// <summary>
    /// Builds the configuration. <paramref name="environment"/> stands in for the process environment in tests;
    /// <paramref name="baseDirectory"/> is where the default settings file is looked for.
    /// </summary>
    public static IConfiguration Build(string[] args, IDictionary<string, string>? environment = null, string? baseDirectory = null)
    {
        // The command line is read first on its own to learn which settings file to use.
        IConfiguration early;
        try
        {
            early = new ConfigurationBuilder().AddCommandLine(args, s_switches).Build();
        }
        catch (FormatException e)
        {
            throw new ConfigurationError("command line", e.Message);
        }
        string? explicitFile = early["Settings"];
        if (explicitFile is not null && !File.Exists(explicitFile))
            throw new ConfigurationError("--settings", $"names a file that does not exist: \"{explicitFile}\"");
        string file = Path.GetFullPath(explicitFile ?? Path.Combine(baseDirectory ?? AppContext.BaseDirectory, SettingsFileName));

        var builder = new ConfigurationBuilder().AddJsonFile(file, optional: explicitFile is null, reloadOnChange: false);
        if (environment is null)
            builder.AddEnvironmentVariables(EnvironmentPrefix);
        else
            builder.AddInMemoryCollection(environment
                .Where(kv => kv.Key.StartsWith(EnvironmentPrefix, StringComparison.OrdinalIgnoreCase))
                .Select(kv => new KeyValuePair<string, string?>(kv.Key[EnvironmentPrefix.Length..].Replace("__", ":"), kv.Value)));
        builder.AddCommandLine(args, s_switches);
        try
        {
            return builder.Build();
        }
        catch (InvalidDataException e)
        {
            throw new ConfigurationError(file, "is not a readable settings file: " + e.Message);
        }
        catch (FormatException e)
        {
            throw new ConfigurationError("command line", e.Message);
        }
    }

    /// <summary>
    /// The operator settings, validated; null when none are given at all (the sandbox then stands in).
    /// Throws <see cref="ConfigurationError"/> naming the first bad setting.
    /// </summary>
    public static OperatorSettings? ReadOperator(IConfiguration config)
    {
        IConfigurationSection section = config.GetSection(OperatorSettings.SectionName);
        if (!section.AsEnumerable().Any(kv => !string.IsNullOrEmpty(kv.Value))) return null;
        var settings = new OperatorSettings();
        try
        {
            section.Bind(settings, o => o.ErrorOnUnknownConfiguration = true);
        }
        catch (InvalidOperationException e)
        {
            throw new ConfigurationError(OperatorSettings.SectionName, "holds a value that is not a setting: " + e.Message);
        }
        SettingsValidator.Validate(settings);
        return settings;
    }
}
