using Microsoft.Extensions.Configuration;

namespace Tarvex.App.Config;

/// <summary>
/// Reads the operator settings, later sources overriding earlier ones:
/// 1. the machine's settings file, /etc/tarvex/tarvex.settings.json (<see cref="SettingsLocations"/>);
/// 2. the user's, $XDG_CONFIG_HOME/tarvex/tarvex.settings.json (~/.config/tarvex/ when that is unset);
/// 3. the settings file: "tarvex.settings.json" beside the application, or the file named by "--settings PATH";
/// 4. environment variables with the prefix "TARVEX_", such as TARVEX_Operator__IPConfig;
/// 5. command-line options, such as --Operator:IPConfig=https://api.example.com (or --api / --web for the two
///    base addresses).
/// The machine and user files may hold the operator's client secret only where other users cannot read them.
/// The operator's keys live under the "Operator" section. A misspelt name must not silently fall back to the
/// sandbox, so a top-level section, or a key of the Operator section, that the settings do not know is an error;
/// so are an empty value and an option with no value.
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
    /// The top-level sections the application reads: "Settings" is the --settings option itself. A part of the
    /// application that reads a section of its own adds it here.
    /// </summary>
    public static readonly IReadOnlySet<string> KnownSections = new HashSet<string>(StringComparer.OrdinalIgnoreCase)
    {
        "Settings", OperatorSettings.SectionName, RequestSettings.SectionName, "Paths", "Camera", "Video", "Permissions", "WebView", "Window", "Sandbox",
    };

    /// <summary>
    /// Builds the configuration. <paramref name="environment"/> stands in for the process environment in tests;
    /// <paramref name="baseDirectory"/> is where the default settings file is looked for. <paramref name="locations"/>
    /// are the machine and user files: by default this process's, or none when <paramref name="environment"/> stands
    /// in for the process (a test never reads the settings of the machine it runs on).
    /// </summary>
    public static IConfiguration Build(string[] args, IDictionary<string, string>? environment = null, string? baseDirectory = null,
        SettingsLocations? locations = null)
    {
        locations ??= environment is null ? SettingsLocations.ForProcess() : SettingsLocations.None;
        CheckOptionsHaveValues(args);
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

        var builder = new ConfigurationBuilder();
        foreach ((string? shared, string narrow) in new[] { (locations.MachineFile, MachineNarrowing), (locations.UserFile, UserNarrowing) })
            if (shared is not null && File.Exists(shared))
            {
                CheckSharedFile(shared, narrow);
                builder.AddJsonFile(shared, optional: false, reloadOnChange: false);
            }
        builder.AddJsonFile(file, optional: explicitFile is null, reloadOnChange: false);
        if (environment is null)
            builder.AddEnvironmentVariables(EnvironmentPrefix);
        else
            builder.AddInMemoryCollection(environment
                .Where(kv => kv.Key.StartsWith(EnvironmentPrefix, StringComparison.OrdinalIgnoreCase))
                .Select(kv => new KeyValuePair<string, string?>(kv.Key[EnvironmentPrefix.Length..].Replace("__", ":"), kv.Value)));
        builder.AddCommandLine(args, s_switches);
        IConfigurationRoot config;
        try
        {
            config = builder.Build();
        }
        catch (InvalidDataException e)
        {
            throw new ConfigurationError(file, "is not a readable settings file: " + WhereInJson(e));
        }
        catch (FormatException e)
        {
            throw new ConfigurationError("command line", e.Message);
        }
        CheckSectionsAndValues(config);
        return config;
    }

    private const string MachineNarrowing = "chown root:tarvex FILE && chmod 640 FILE, and add the kiosk's account to the tarvex group";
    private const string UserNarrowing = "chmod 600 FILE";

    /// <summary>The settings whose values let whoever reads them act as the operator's app.</summary>
    private static readonly string[] s_secrets = ["Operator:ClientSecret", "Operator:CipherKey"];

    /// <summary>
    /// A machine or user file is read on its own first: a fault in it is named with its path, and one that holds a
    /// client secret must not be readable by every account on the machine.
    /// </summary>
    private static void CheckSharedFile(string file, string narrowing)
    {
        IConfiguration own;
        try
        {
            own = new ConfigurationBuilder().AddJsonFile(file, optional: false, reloadOnChange: false).Build();
        }
        catch (InvalidDataException e)
        {
            throw new ConfigurationError(file, "is not a readable settings file: " + WhereInJson(e));
        }
        catch (UnauthorizedAccessException)
        {
            throw new ConfigurationError(file, "cannot be read by this account; an account that runs the app must be in the tarvex group");
        }
        if (OperatingSystem.IsWindows() || !s_secrets.Any(key => !string.IsNullOrEmpty(own[key]))) return;
        if ((File.GetUnixFileMode(file) & UnixFileMode.OtherRead) != 0)
            throw new ConfigurationError(file, "holds the operator's client secret and every account can read it: " + narrowing.Replace("FILE", file));
    }

    /// <summary>"--Key" at the end, or followed by another option, and "--Key=" set nothing: the provider drops them silently.</summary>
    private static void CheckOptionsHaveValues(string[] args)
    {
        for (int i = 0; i < args.Length; i++)
        {
            string arg = args[i];
            if (!arg.StartsWith("--", StringComparison.Ordinal)) continue;
            int eq = arg.IndexOf('=');
            if (eq >= 0)
            {
                if (eq == arg.Length - 1) throw new ConfigurationError(arg[..eq], "has no value");
                continue;
            }
            if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                throw new ConfigurationError(arg, "has no value");
            i++;
        }
    }

    private static void CheckSectionsAndValues(IConfiguration config)
    {
        foreach (IConfigurationSection section in config.GetChildren())
            if (!KnownSections.Contains(section.Key))
                throw new ConfigurationError(section.Key, $"is not a settings section (known: {string.Join(", ", KnownSections)})");
            else if (HostSettings.KnownKeys.TryGetValue(section.Key, out IReadOnlySet<string>? keys))
                foreach (IConfigurationSection key in section.GetChildren())
                    if (!keys.Contains(key.Key) || key.GetChildren().Any())
                        throw new ConfigurationError(section.Key + ":" + key.Key, $"is not a setting (known in {section.Key}: {string.Join(", ", keys)})");
        foreach (var (key, value) in config.AsEnumerable())
        {
            if (value is null) continue;
            if (value.Length == 0 || value.Trim().Length == 0) throw new ConfigurationError(key, "is empty");
            // Addresses, identifiers and keys never start or end with a space; one pasted in would fail much later.
            if (key.StartsWith(OperatorSettings.SectionName + ":", StringComparison.OrdinalIgnoreCase) && value.Trim() != value)
                throw new ConfigurationError(key, "starts or ends with white space");
        }
    }

    /// <summary>The JSON reader's complaint with the line and position it names, counted from 1.</summary>
    private static string WhereInJson(InvalidDataException e)
    {
        for (Exception? inner = e.InnerException; inner is not null; inner = inner.InnerException)
            if (inner is System.Text.Json.JsonException { LineNumber: { } line, BytePositionInLine: { } position })
                return $"the JSON is not valid at line {line + 1}, position {position + 1}";
        return e.Message;
    }

    /// <summary>The limits of the API calls, checked; the defaults for any not given.</summary>
    public static RequestSettings ReadRequests(IConfiguration config)
    {
        var settings = new RequestSettings();
        try
        {
            config.GetSection(RequestSettings.SectionName).Bind(settings, o => o.ErrorOnUnknownConfiguration = true);
        }
        catch (InvalidOperationException e)
        {
            throw new ConfigurationError(RequestSettings.SectionName, "holds a value that is not a setting or not a number: " + e.Message);
        }
        Seconds("Requests:ConnectTimeoutSeconds", settings.ConnectTimeoutSeconds);
        Seconds("Requests:IdleTimeoutSeconds", settings.IdleTimeoutSeconds);
        if (settings.MaxAnswerBytes is < 1 or > int.MaxValue)
            throw new ConfigurationError("Requests:MaxAnswerBytes", $"must be 1..{int.MaxValue} bytes");
        return settings;
    }

    private static void Seconds(string setting, double value)
    {
        if (!(value > 0 && value <= 86400)) throw new ConfigurationError(setting, "must be more than 0 and at most 86400 seconds");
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
