using System.Text;

namespace Tarvex.Engine.Desktop.Scripting;

/// <summary>Commands an application lets scripts run by name ("run show-error 手机号格式错误").</summary>
public sealed class ScriptCommands
{
    private readonly Dictionary<string, Action<string>> _commands = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _usages = new(StringComparer.Ordinal);

    public IEnumerable<string> Names => _commands.Keys;

    /// <summary>Registers <paramref name="name"/>; the action gets the rest of the line (possibly empty) on the main thread.</summary>
    /// <param name="usage">What the command takes and does, for the help text: "pin &lt;chapter id&gt;  brings ...".</param>
    public ScriptCommands Register(string name, Action<string> action, string? usage = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(action);
        if (name.Any(char.IsWhiteSpace)) throw new ArgumentException($"a command name is one word, not '{name}'", nameof(name));
        _commands[name] = action;
        _usages[name] = usage ?? name;
        return this;
    }

    public bool Contains(string name) => _commands.ContainsKey(name);

    public bool TryGet(string name, out Action<string> action) => _commands.TryGetValue(name, out action!);

    /// <summary>One line per command, by name, as the help text lists them.</summary>
    public string Describe(string indent = "  ")
    {
        var text = new StringBuilder();
        foreach (string name in _commands.Keys.Order(StringComparer.Ordinal)) text.Append(indent).Append("run ").Append(_usages[name]).Append('\n');
        return text.ToString();
    }
}
