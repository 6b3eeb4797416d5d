namespace Tarvex.Engine.Desktop.Scripting;

/// <summary>Commands an application lets scripts run by name ("run show-error 手机号格式错误").</summary>
public sealed class ScriptCommands
{
    private readonly Dictionary<string, Action<string>> _commands = new(StringComparer.Ordinal);

    public IEnumerable<string> Names => _commands.Keys;

    /// <summary>Registers <paramref name="name"/>; the action gets the rest of the line (possibly empty) on the main thread.</summary>
    public ScriptCommands Register(string name, Action<string> action)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(action);
        if (name.Any(char.IsWhiteSpace)) throw new ArgumentException($"a command name is one word, not '{name}'", nameof(name));
        _commands[name] = action;
        return this;
    }

    public bool Contains(string name) => _commands.ContainsKey(name);

    public bool TryGet(string name, out Action<string> action) => _commands.TryGetValue(name, out action!);
}
