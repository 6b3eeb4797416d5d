using System.Reflection;

namespace Tarvex.App;

/// <summary>The release number, set once for the whole build (the VERSION file, or the packaged tag).</summary>
public static class AppVersion
{
    public const string Option = "--version";

    public static string Text { get; } =
        typeof(AppVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0]
        ?? typeof(AppVersion).Assembly.GetName().Version?.ToString(3) ?? "0.0.0";
}
