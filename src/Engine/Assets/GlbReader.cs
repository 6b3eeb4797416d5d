/*
 * Turns binary glTF bytes into the node tree, clips and description that an AssetPackage holds.
 * Read first runs GlbCheck, then lets SharpGLTF parse the bytes, and Convert walks the chosen
 * scene depth-first, building meshes and materials on the way. One Budget and one material
 * dictionary are shared over the whole walk, so limits count for the package and repeated
 * materials and pictures are made once. Nodes keep their glTF index, because clip channels name
 * their targets by that number. Failures other than running out of memory leave as
 * InvalidDataException.
 */
using System.Numerics;
using SharpGLTF.Schema2;
using Tarvex.Engine.Graphics;
using EngineMesh = Tarvex.Engine.Graphics.Mesh;
using EngineMaterial = Tarvex.Engine.Graphics.Material;

namespace Tarvex.Engine.Assets;

/// <summary>
/// Reads a binary glTF 2.0 file into a package's own data, refusing what it does not take with an
/// <see cref="InvalidDataException"/> that says why. Packages come from the network, so every count is capped
/// before it is trusted and every index checked against what it points into.
/// </summary>
internal static class GlbReader
{
    public const int MaxNodes = 10_000;
    public const int MaxDepth = 64;
    public const long MaxVertices = 4_000_000;
    public const long MaxIndices = 12_000_000;
    /// <summary>
    /// Applies to each channel by itself; Keys does not add channels together.
    /// </summary>
    public const int MaxKeys = 1_000_000;

    /// <summary>Turns a picture's bytes into a texture; tests count the calls.</summary>
    internal delegate Texture2D ImageDecoder(ReadOnlySpan<byte> bytes);

    public static (PackageNode Root, PackageClip[] Clips, PackageDescription Description) Read(byte[] glb, string name, PackageBehaviours behaviours, ImageDecoder? decode = null)
    {
        // The length test comes first so the four-byte read cannot run past a shorter array.
        // GlbCheck starts at the version field, so these first bytes are compared here.
        if (glb.Length < 12 || BitConverter.ToUInt32(glb, 0) != 0x46546C67)
            throw new InvalidDataException($"{name} is not a binary glTF file");
        // Has to run before ParseGLB: the catch below could not stop a stack overflow inside the
        // library.
        GlbCheck.Check(glb, name);
        ModelRoot model;
        try
        {
            model = ModelRoot.ParseGLB(new ArraySegment<byte>(glb), new ReadSettings { Validation = SharpGLTF.Validation.ValidationMode.Strict });
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException($"{name} does not open: {e.Message}", e);
        }
        try
        {
            return Convert(model, name, behaviours, decode ?? ImageCodec.Decode);
        }
        catch (Exception e) when (e is not (InvalidDataException or OutOfMemoryException))
        {
            // An InvalidDataException from Convert passes unchanged, so a refusal raised deeper
            // down reaches the caller exactly as worded there.
            throw new InvalidDataException($"{name} does not open: {e.Message}", e);
        }
    }

    private static (PackageNode, PackageClip[], PackageDescription) Convert(ModelRoot model, string name, PackageBehaviours behaviours, ImageDecoder decode)
    {
        // Counts the nodes of the whole file, including those the chosen scene does not reach.
        if (model.LogicalNodes.Count > MaxNodes) throw new InvalidDataException($"{name} has {model.LogicalNodes.Count} nodes, more than {MaxNodes}");
        // Only this scene's nodes are read, while clips come from the whole file, so a channel may
        // name a node index that has no PackageNode.
        var scene = model.DefaultScene ?? (model.LogicalScenes.Count > 0 ? model.LogicalScenes[0] : null)
            ?? throw new InvalidDataException($"{name} has no scene");
        var budget = new Budget(decode);
        var materials = new Dictionary<int, EngineMaterial>();
        // This root stands for the scene and has no glTF node. Its index of -1 keeps AssetPackage
        // from entering it in the map from node index to object. An unnamed scene takes the file's
        // name: "models/fox.lk" gives "fox".
        var root = new PackageNode { Name = string.IsNullOrEmpty(scene.Name) ? Path.GetFileNameWithoutExtension(name) : scene.Name, Index = -1 };
        foreach (var child in scene.VisualChildren) root.Children.Add(ReadNode(child, 1, budget, materials));
        // Clips are read before the description, which is given their names.
        var clips = model.LogicalAnimations.Select(a => ReadClip(a, name)).ToArray();
        PackageDescription description;
        try
        {
            // The scene is the main object, so what the package says about that object sits in the scene's extras.
            description = PackageDescription.Read(scene.Extras, new PackageContents(clips.Select(c => c.Name).ToHashSet(), []), behaviours);
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException($"{name}: {e.Message}", e);
        }
        return (root, clips, description);
    }

    /// <summary>
    /// Running totals for one Convert call. Meshes are not cached by index, so a mesh of 3,000,000
    /// vertices shown by two nodes counts as 6,000,000 and is refused.
    /// </summary>
    private sealed class Budget(ImageDecoder decode)
    {
        public long Vertices;
        public long Indices;
        public long Pixels;
        public readonly ImageDecoder Decode = decode;

        /// <summary>Each picture once per package, however many materials show it.</summary>
        public readonly Dictionary<int, Texture2D> Textures = [];
    }

    private static PackageNode ReadNode(Node node, int depth, Budget budget, Dictionary<int, EngineMaterial> materials)
    {
        // Scene children start at depth 1, so 64 levels fit below the root. Testing on entry also
        // bounds this method's own recursion.
        if (depth > MaxDepth) throw new InvalidDataException($"nodes nest deeper than {MaxDepth}");
        var local = node.LocalTransform;
        var result = new PackageNode
        {
            Name = string.IsNullOrEmpty(node.Name) ? "node" + node.LogicalIndex : node.Name,
            Index = node.LogicalIndex,
            Translation = local.Translation,
            Rotation = local.Rotation,
            Scale = local.Scale,
        };
        if (node.Mesh is { } mesh)
        {
            foreach (var primitive in mesh.Primitives)
            {
                // A primitive that gives no mesh is skipped before its material is looked up, so
                // its pictures are not decoded on its account.
                if (ReadPrimitive(primitive, mesh.Name, budget) is { } part)
                    result.Parts.Add((part, MaterialOf(primitive.Material, materials, budget)));
            }
        }
        foreach (var child in node.VisualChildren) result.Children.Add(ReadNode(child, depth + 1, budget, materials));
        return result;
    }

    private static EngineMesh? ReadPrimitive(MeshPrimitive primitive, string? meshName, Budget budget)
    {
        // Points and lines have no surface to light; they are left out rather than drawn as triangles.
        if (primitive.DrawPrimitiveType != PrimitiveType.TRIANGLES) return null;
        var positions = primitive.GetVertexAccessor("POSITION") ?? throw new InvalidDataException("a mesh part has no positions");
        int count = positions.Count;
        // Added and tested before the positions are copied out, so an oversized package is refused
        // without that allocation.
        budget.Vertices += count;
        if (budget.Vertices > MaxVertices) throw new InvalidDataException($"more than {MaxVertices} vertices");
        var mesh = new EngineMesh { Name = meshName ?? "" };
        mesh.SetVertices(positions.AsVector3Array().ToArray());
        // Normals are taken only when there is one per vertex; otherwise they are calculated at
        // the end. Texture coordinates with a wrong count are dropped without a replacement.
        if (primitive.GetVertexAccessor("NORMAL") is { } normals && normals.Count == count) mesh.SetNormals(normals.AsVector3Array().ToArray());
        if (primitive.GetVertexAccessor("TEXCOORD_0") is { } uv && uv.Count == count) mesh.SetUVs(uv.AsVector2Array().ToArray());
        int[] triangles;
        if (primitive.IndexAccessor is { } indices)
        {
            budget.Indices += indices.Count;
            if (budget.Indices > MaxIndices) throw new InvalidDataException($"more than {MaxIndices} indices");
            triangles = new int[indices.Count];
            int i = 0;
            foreach (uint index in indices.AsIndicesArray())
            {
                // With 4 vertices, index 3 passes and 4 is refused. Passing also means the value
                // fits an int, so the cast below cannot turn it negative.
                if (index >= count) throw new InvalidDataException($"an index ({index}) points past the {count} vertices");
                triangles[i++] = (int)index;
            }
        }
        else
        {
            // Without indices, each three vertices in a row form a triangle and a remainder is
            // left out: 8 vertices give indices 0 to 5. The vertex limit already bounds this
            // array.
            triangles = Enumerable.Range(0, count - count % 3).ToArray();
        }
        // 65,535 vertices still use 16 bits, with 65,534 as the highest index; 65,536 vertices
        // switch to 32 bits.
        mesh.IndexFormat = count > ushort.MaxValue ? IndexFormat.UInt32 : IndexFormat.UInt16;
        mesh.SetTriangles(triangles);
        // Comes after SetTriangles because calculated normals depend on the triangles.
        if (mesh.Normals.Length != count) mesh.RecalculateNormals();
        return mesh;
    }

    private static EngineMaterial MaterialOf(SharpGLTF.Schema2.Material? source, Dictionary<int, EngineMaterial> materials, Budget budget)
    {
        // Real material indices start at 0, so -1 is free as the key under which all parts without
        // a material share one default.
        int key = source?.LogicalIndex ?? -1;
        if (materials.TryGetValue(key, out var known)) return known;
        var material = new EngineMaterial(Shading.Lit) { Name = source?.Name ?? "default" };
        if (source?.FindChannel("BaseColor") is { } channel)
        {
            Vector4 factor = channel.Color;
            material.Color = new Ui.Color32(ToByte(factor.X), ToByte(factor.Y), ToByte(factor.Z), ToByte(factor.W));
            // A texture without a usable picture is not an error; the material then keeps just its
            // colour.
            if (channel.Texture?.PrimaryImage is { Content.IsEmpty: false } image) material.MainTexture = TextureOf(image, budget);
        }
        materials[key] = material;
        return material;
    }

    private static Texture2D TextureOf(SharpGLTF.Schema2.Image image, Budget budget)
    {
        // A picture found here adds nothing to the pixel total, so one shared by ten materials
        // counts once.
        if (budget.Textures.TryGetValue(image.LogicalIndex, out var known)) return known;
        var bytes = image.Content.Content.Span;
        // The check before parsing summed these same headers; this guards the decoder should the library pick a
        // picture that check did not see.
        var header = ImageHeader.Read(bytes) ?? throw new InvalidDataException($"the image {image.LogicalIndex} is not a PNG or JPEG picture");
        // Pixels are counted from the header, before decoding allocates them. Two pictures of 8192
        // by 4096 reach the limit of 67,108,864 exactly and pass; any further picture is refused.
        budget.Pixels += header.Pixels;
        if (budget.Pixels > GlbCheck.MaxPackagePixels) throw new InvalidDataException($"its pictures come to more than {GlbCheck.MaxPackagePixels} pixels");
        Texture2D texture = budget.Decode(bytes);
        texture.Name = image.Name ?? "";
        budget.Textures[image.LogicalIndex] = texture;
        return texture;
    }

    /// <summary>
    /// Clamps after scaling, so factors outside 0 to 1 saturate instead of wrapping: 0.5 gives 128
    /// and 1.2 gives 255.
    /// </summary>
    private static byte ToByte(float f) => (byte)Math.Clamp(MathF.Round(f * 255f), 0, 255);

    private static PackageClip ReadClip(SharpGLTF.Schema2.Animation animation, string name)
    {
        var channels = new List<PackageChannel>();
        foreach (var channel in animation.Channels)
        {
            if (channel.TargetNode is not { } node) continue;
            // All values are widened to Vector4 so channels share one layout: translation and
            // scale leave W at 0, rotation stores its quaternion as X, Y, Z, W. Other paths, such
            // as morph weights, are left out.
            PackageChannel? read = channel.TargetNodePath switch
            {
                PropertyPath.translation => Keys(channel.GetTranslationSampler()?.GetLinearKeys(), v => new Vector4(v, 0), node, PackagePath.Translation),
                PropertyPath.scale => Keys(channel.GetScaleSampler()?.GetLinearKeys(), v => new Vector4(v, 0), node, PackagePath.Scale),
                PropertyPath.rotation => Keys(channel.GetRotationSampler()?.GetLinearKeys(), q => new Vector4(q.X, q.Y, q.Z, q.W), node, PackagePath.Rotation),
                _ => null,
            };
            if (read is not null) channels.Add(read);
        }
        // Takes each channel's last key as its end, which relies on times in ascending order.
        // Channels ending at 1.5 and 2 seconds give 2; a clip left without channels is kept with
        // duration 0.
        float duration = channels.Count == 0 ? 0 : channels.Max(c => c.Times.Length == 0 ? 0 : c.Times[^1]);
        if (!float.IsFinite(duration) || duration < 0) throw new InvalidDataException($"{name}: the clip {animation.Name} has no valid duration");
        return new PackageClip { Name = animation.Name ?? "clip" + animation.LogicalIndex, Duration = duration, Channels = channels.ToArray() };
    }

    private static PackageChannel? Keys<T>(IEnumerable<(float Time, T Value)>? keys, Func<T, Vector4> value, Node node, PackagePath path)
    {
        if (keys is null) return null;
        // Reads at most one key beyond the limit, enough to detect an excess without collecting
        // the rest. Times and Values come from the same list, so equal positions belong together.
        var list = keys.Take(MaxKeys + 1).ToList();
        if (list.Count > MaxKeys) throw new InvalidDataException($"a clip has more than {MaxKeys} keys");
        return new PackageChannel
        {
            Node = node.LogicalIndex,
            Path = path,
            Times = list.Select(k => k.Time).ToArray(),
            Values = list.Select(k => value(k.Value)).ToArray(),
        };
    }
}
