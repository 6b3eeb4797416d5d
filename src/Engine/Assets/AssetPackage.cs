using Tarvex.Engine.Graphics;

namespace Tarvex.Engine.Assets;

/// <summary>
/// A model package (".lk": binary glTF 2.0) opened into memory: its node tree with meshes and materials, and its
/// animation clips. Opening parses off the main thread; <see cref="Instantiate"/> makes scene objects on it.
/// Instances share the package's meshes and materials and stay valid after <see cref="Unload"/>.
/// </summary>
public sealed class AssetPackage
{
    /// <summary>The largest package file opened: 256 MiB.</summary>
    public const long MaxFileBytes = 256L * 1024 * 1024;

    private PackageNode? _root;

    private AssetPackage(string name, PackageNode root, PackageClip[] clips, PackageDescription description)
    {
        Name = name;
        _root = root;
        Clips = clips;
        Description = description;
    }

    public string Name { get; }

    public IReadOnlyList<PackageClip> Clips { get; }

    /// <summary>The main object's state machine and behaviours, as the package describes them.</summary>
    public PackageDescription Description { get; }

    public bool IsLoaded => _root is not null;

    /// <summary>The name of the main object, the one <see cref="Instantiate"/> makes; null once unloaded.</summary>
    public string? MainObjectName => _root?.Name;

    /// <summary>
    /// Reads a package from its bytes; throws <see cref="InvalidDataException"/> saying why it is refused. A package
    /// may describe only the behaviours <paramref name="behaviours"/> knows (none by default).
    /// </summary>
    public static AssetPackage FromBytes(byte[] bytes, string name, PackageBehaviours? behaviours = null) => FromBytes(bytes, name, behaviours, null);

    internal static AssetPackage FromBytes(byte[] bytes, string name, PackageBehaviours? behaviours, GlbReader.ImageDecoder? decode)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (bytes.LongLength > MaxFileBytes) throw new InvalidDataException($"{name} is {bytes.LongLength} bytes, more than a package may be");
        var (root, clips, description) = GlbReader.Read(bytes, name, behaviours ?? PackageBehaviours.None, decode);
        return new AssetPackage(name, root, clips, description);
    }

    /// <summary>Opens the package file at <paramref name="path"/> on the thread pool.</summary>
    public static AssetPackageLoad OpenAsync(string path, PackageBehaviours? behaviours = null) => new(Task.Run(() =>
    {
        var info = new FileInfo(path);
        if (!info.Exists) throw new FileNotFoundException("no package at " + path, path);
        if (info.Length > MaxFileBytes) throw new InvalidDataException($"{path} is {info.Length} bytes, more than a package may be");
        return FromBytes(File.ReadAllBytes(path), path, behaviours);
    }));

    /// <summary>
    /// Makes the main object with its hierarchy under <paramref name="parent"/>. The main object carries the
    /// described state machine, a <see cref="ModelAnimation"/> when the package has clips, and then the described
    /// behaviours, so they find the machine when they are made.
    /// </summary>
    public SceneObject Instantiate(Scene scene, SceneObject? parent)
    {
        ArgumentNullException.ThrowIfNull(scene);
        PackageNode root = _root ?? throw new InvalidOperationException($"the package {Name} is unloaded");
        var nodes = new Dictionary<int, SceneObject>();
        SceneObject made = Make(scene, root, parent, nodes);
        if (Description.StateMachine is { } machine) made.AddComponent(machine.Build());
        if (Clips.Count > 0)
        {
            var animation = made.AddComponent<ModelAnimation>();
            animation.Bind(Clips, nodes);
        }
        foreach (var (kind, settings) in Description.Behaviours) made.AddComponent(kind.Create(settings));
        return made;
    }

    /// <summary>Drops the package's own data; instances keep the meshes and materials they use.</summary>
    public void Unload() => _root = null;

    private static SceneObject Make(Scene scene, PackageNode node, SceneObject? parent, Dictionary<int, SceneObject> nodes)
    {
        var obj = scene.CreateObject(node.Name, parent);
        obj.Transform.LocalPosition = node.Translation;
        obj.Transform.LocalRotation = node.Rotation;
        obj.Transform.LocalScale = node.Scale;
        if (node.Index >= 0) nodes[node.Index] = obj;
        for (int i = 0; i < node.Parts.Count; i++)
        {
            // One drawn part per object: the engine's renderer draws one mesh with one material.
            var holder = node.Parts.Count == 1 ? obj : scene.CreateObject(node.Name + "_part" + i, obj);
            holder.AddComponent<MeshFilter>().Mesh = node.Parts[i].Mesh;
            holder.AddComponent<MeshRenderer>().SharedMaterial = node.Parts[i].Material;
        }
        foreach (var child in node.Children) Make(scene, child, obj, nodes);
        return obj;
    }
}

/// <summary>The opening of a package, polled by the main thread.</summary>
public sealed class AssetPackageLoad(Task<AssetPackage> task) : IAsyncOperation
{
    public bool IsDone => task.IsCompleted;
    public float Progress => task.IsCompleted ? 1f : 0f;

    /// <summary>The package, or null when it could not be opened (<see cref="Error"/> says why).</summary>
    public AssetPackage? Package => task.IsCompletedSuccessfully ? task.Result : null;

    public string? Error => task.Exception?.InnerException?.Message;

    public Task<AssetPackage> Task => task;
}
