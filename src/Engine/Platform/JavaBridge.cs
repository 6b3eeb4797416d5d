namespace Tarvex.Engine;

/// <summary>
/// A desktop implementation of a class the phone build reaches through its Java bridge: made with the
/// constructor's arguments, then called by method name. Arguments arrive as the phone would pass them: texts,
/// booleans and <see cref="JavaObject"/>s.
/// </summary>
public interface IJavaPeer
{
    /// <summary>Runs <paramref name="method"/>; false when the class has no such method.</summary>
    bool Call(string method, object?[] args);
}

/// <summary>
/// The stand-in for the phone's Java bridge: class names are routed to desktop implementations registered here.
/// A class or method nobody registered logs and does nothing, as a call into a missing helper would fail quietly.
/// </summary>
public sealed class JavaBridge
{
    /// <summary>The engine's own player class; its static field "currentActivity" is the window.</summary>
    public const string PlayerClass = "com.tarvex.engine.Player";

    private readonly Dictionary<string, Func<object?[], IJavaPeer>> _classes = new(StringComparer.Ordinal);

    public JavaBridge() => Activity = new JavaObject(this, "android.app.Activity", null);

    /// <summary>What the player class's "currentActivity" gives: the window, as the one activity.</summary>
    public JavaObject Activity { get; }

    public void Register(string className, Func<object?[], IJavaPeer> create) => _classes[className] = create;

    public bool IsRegistered(string className) => _classes.ContainsKey(className);

    /// <summary>A handle on a class, for its static fields.</summary>
    public JavaClass GetClass(string className) => new(this, className);

    /// <summary>Creates an object of <paramref name="className"/>; without a desktop implementation, one that does nothing.</summary>
    public JavaObject Create(string className, params object?[] args)
    {
        if (!_classes.TryGetValue(className, out Func<object?[], IJavaPeer>? create))
        {
            Log.Warning($"java bridge: no class {className} on this platform; its calls do nothing");
            return new JavaObject(this, className, null);
        }
        return new JavaObject(this, className, create(args));
    }
}

public sealed class JavaClass
{
    private readonly JavaBridge _bridge;

    internal JavaClass(JavaBridge bridge, string name)
    {
        _bridge = bridge;
        Name = name;
    }

    public string Name { get; }

    /// <summary>A static object field; only the player's current activity exists on the desktop.</summary>
    public JavaObject? GetStatic(string field)
    {
        if (Name == JavaBridge.PlayerClass && field == "currentActivity") return _bridge.Activity;
        Log.Warning($"java bridge: no static field {Name}.{field} on this platform");
        return null;
    }
}

/// <summary>An object on the other side of the bridge; its calls return nothing and are not awaited.</summary>
public sealed class JavaObject
{
    private readonly IJavaPeer? _peer;

    internal JavaObject(JavaBridge bridge, string className, IJavaPeer? peer)
    {
        Bridge = bridge;
        ClassName = className;
        _peer = peer;
    }

    public JavaBridge Bridge { get; }
    public string ClassName { get; }

    public void Call(string method, params object?[] args)
    {
        if (_peer is null)
        {
            Log.Warning($"java bridge: {ClassName}.{method} is not available on this platform");
            return;
        }
        if (!_peer.Call(method, args)) Log.Warning($"java bridge: {ClassName} has no method {method}");
    }
}
