namespace Tarvex.Engine.Assets;

/// <summary>
/// A kind of behaviour a model package may describe on its main object, by name. The engine only carries the
/// description: what the behaviour is and does belongs to whoever registers it, so packages stay data and the
/// engine never learns the application's components.
/// </summary>
public interface IPackageBehaviour
{
    /// <summary>The name a package gives the behaviour in its description.</summary>
    string Type { get; }

    /// <summary>
    /// Checks a package's settings for this behaviour and returns them read; throws
    /// <see cref="InvalidDataException"/> saying what is wrong. Runs while the package opens, off the main thread.
    /// </summary>
    object Read(PackageSettings settings, PackageContents contents);

    /// <summary>A new component set up from settings <see cref="Read"/> returned; added to each instance's main object.</summary>
    Component Create(object settings);
}

/// <summary>What a package holds that a behaviour's settings may name.</summary>
public sealed class PackageContents(IReadOnlyCollection<string> clips, IReadOnlyCollection<string> sounds)
{
    /// <summary>The names of the package's animation clips.</summary>
    public IReadOnlyCollection<string> Clips { get; } = clips;

    /// <summary>The names of the package's sound clips; model packages carry none so far.</summary>
    public IReadOnlyCollection<string> Sounds { get; } = sounds;
}

/// <summary>The behaviours packages may describe, by name; a package describing any other is refused.</summary>
public sealed class PackageBehaviours
{
    private readonly Dictionary<string, IPackageBehaviour> _kinds = new(StringComparer.Ordinal);

    public PackageBehaviours(params IPackageBehaviour[] kinds)
    {
        foreach (IPackageBehaviour kind in kinds)
            if (!_kinds.TryAdd(kind.Type, kind)) throw new ArgumentException($"two behaviours are named '{kind.Type}'", nameof(kinds));
    }

    /// <summary>No behaviours: packages may still describe their state machine.</summary>
    public static PackageBehaviours None { get; } = new();

    public IReadOnlyCollection<string> Types => _kinds.Keys;

    internal IPackageBehaviour? Find(string type) => _kinds.GetValueOrDefault(type);
}
