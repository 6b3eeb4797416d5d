/*
 * Refuses a glTF document by throwing InvalidDataException at the first rule it breaks; returning
 * normally from Check means that no pass objected. Constructing the object already reads the
 * top-level lists, so it can throw before Check is called. Check then runs its passes in a fixed
 * order, because later ones use what earlier ones stored or proved: the buffer lengths, the parent
 * table and the fields already known to be present. The small static readers at the end do the
 * type and range tests for all the passes. Base64 data is decoded only when the header of a base
 * colour picture has to be read.
 */
using System.Text.Json;
using Tarvex.Engine.Graphics;

namespace Tarvex.Engine.Assets;

/// <summary>
/// The glTF side of <see cref="GlbCheck"/>: every list counted against its cap, every index checked against what it
/// points into, the node graph walked without recursion, accessors and buffer views held to the bytes there are,
/// and the pictures the materials show summed from their headers. Each pass is linear in the JSON's size.
/// </summary>
internal sealed class GltfContentCheck(JsonElement root, ReadOnlyMemory<byte>? bin)
{
    /// <summary>
    /// These lists are read during construction, where List refuses too many entries or an entry
    /// that is not an object, so the passes may call TryGetProperty on the elements directly. A
    /// missing list becomes an empty array, and any index into it is then refused because the count
    /// is 0.
    /// </summary>
    private readonly JsonElement[] _nodes = List(root, "nodes", GlbReader.MaxNodes);
    private readonly JsonElement[] _meshes = List(root, "meshes", GlbCheck.MaxMeshes);
    private readonly JsonElement[] _accessors = List(root, "accessors", GlbCheck.MaxAccessors);
    private readonly JsonElement[] _views = List(root, "bufferViews", GlbCheck.MaxBufferViews);
    private readonly JsonElement[] _buffers = List(root, "buffers", GlbCheck.MaxBuffers);
    private readonly JsonElement[] _materials = List(root, "materials", GlbCheck.MaxMaterials);
    private readonly JsonElement[] _textures = List(root, "textures", GlbCheck.MaxTextures);
    private readonly JsonElement[] _images = List(root, "images", GlbCheck.MaxImages);
    /// <summary>
    /// Samplers, like the cameras below, serve only as a count that indices are checked against;
    /// their own fields are not looked at.
    /// </summary>
    private readonly JsonElement[] _samplers = List(root, "samplers", GlbCheck.MaxOthers);
    private readonly JsonElement[] _animations = List(root, "animations", GlbCheck.MaxAnimations);
    private readonly JsonElement[] _scenes = List(root, "scenes", GlbCheck.MaxScenes);
    private readonly JsonElement[] _skins = List(root, "skins", GlbCheck.MaxOthers);
    private readonly JsonElement[] _cameras = List(root, "cameras", GlbCheck.MaxOthers);
    /// <summary>
    /// The declared byteLength of each buffer, filled by Buffers and read by Views. It is empty
    /// until then, so Views cannot run first.
    /// </summary>
    private long[] _bufferBytes = [];
    /// <summary>
    /// The parent of each node, or -1 for a root. Nodes stores it once the graph has passed, and
    /// Scenes reads it.
    /// </summary>
    private int[] _parents = [];
    /// <summary>
    /// Buffers decoded from base64, by buffer index, so that several pictures lying in one buffer
    /// cost a single decoding.
    /// </summary>
    private readonly Dictionary<int, ReadOnlyMemory<byte>> _decodedBuffers = [];

    /// <summary>
    /// The order matters: Views needs the lengths from Buffers, Accessors relies on Views having
    /// demanded a byteLength, Scenes needs the parents from Nodes, and Pictures slices data by
    /// offsets that Buffers and Views have checked. A new pass belongs after those whose results it
    /// uses.
    /// </summary>
    public void Check()
    {
        Buffers();
        Views();
        Accessors();
        Meshes();
        Nodes();
        Scenes();
        Skins();
        Animations();
        Materials();
        Pictures();
    }

    private void Buffers()
    {
        _bufferBytes = new long[_buffers.Length];
        for (int i = 0; i < _buffers.Length; i++)
        {
            var buffer = _buffers[i];
            // The cap of int.MaxValue lets later code cast lengths to int, while the sums are
            // still done in long.
            long length = Int(buffer, "byteLength", 1, int.MaxValue, $"the buffer {i}") ?? throw new InvalidDataException($"the buffer {i} has no length");
            if (!buffer.TryGetProperty("uri", out var uri))
            {
                // Only the first buffer may stand for the binary chunk; it may be up to 3 bytes shorter than it.
                if (i != 0 || bin is null) throw new InvalidDataException($"the buffer {i} has no data");
                if (length > bin.Value.Length) throw new InvalidDataException($"the buffer {i} is {length} bytes, more than the binary chunk's {bin.Value.Length}");
            }
            else if (DataUriBytes(uri, $"the buffer {i}") < length)
            {
                throw new InvalidDataException($"the buffer {i} is {length} bytes, more than its data holds");
            }
            _bufferBytes[i] = length;
        }
    }

    private void Views()
    {
        for (int i = 0; i < _views.Length; i++)
        {
            var view = _views[i];
            string what = $"the buffer view {i}";
            // A view without a buffer is refused here, so ImageBytes can read the same field again
            // without meeting a missing one.
            int buffer = Index(view, "buffer", _buffers.Length, what) ?? throw new InvalidDataException(what + " names no buffer");
            long offset = Int(view, "byteOffset", 0, int.MaxValue, what) ?? 0;
            long length = Int(view, "byteLength", 1, int.MaxValue, what) ?? throw new InvalidDataException(what + " has no length");
            // The result is dropped on purpose: the call is there to refuse a stride outside
            // 4..252. Accessors reads the value again when it needs it.
            Int(view, "byteStride", 4, 252, what);
            // Both terms are long, so two values near int.MaxValue add up without wrapping. In a
            // buffer of 100 bytes, offset 60 with length 40 ends at 100 and passes; length 41 is
            // refused.
            if (offset + length > _bufferBytes[buffer])
                throw new InvalidDataException($"{what} ends at byte {offset + length}, past the {_bufferBytes[buffer]} bytes of its buffer");
        }
    }

    private void Accessors()
    {
        for (int i = 0; i < _accessors.Length; i++)
        {
            var accessor = _accessors[i];
            string what = $"the accessor {i}";
            // A missing component type becomes 0, which has no size in the switch below and is
            // refused with the unknown codes.
            int componentType = (int)(Int(accessor, "componentType", 0, int.MaxValue, what) ?? 0);
            int componentSize = componentType switch { 5120 or 5121 => 1, 5122 or 5123 => 2, 5125 or 5126 => 4, _ => 0 };
            if (componentSize == 0) throw new InvalidDataException($"{what} has no known component type");
            long elementSize = ElementSize(accessor, componentSize, what);
            long count = Int(accessor, "count", 1, GlbReader.MaxIndices, what) ?? throw new InvalidDataException(what + " has no count");
            long offset = Int(accessor, "byteOffset", 0, int.MaxValue, what) ?? 0;
            if (Index(accessor, "bufferView", _views.Length, what) is { } view)
            {
                // Without a stride the elements are packed, each starting where the one before it
                // ends.
                long stride = Int(_views[view], "byteStride", 4, 252, what) ?? elementSize;
                // The last element needs only its own size, not a whole stride. Ten elements of 12
                // bytes at stride 16 from offset 4 end at 4 + 16 * 9 + 12 = 160, so a view of 160
                // bytes is enough.
                long end = offset + stride * (count - 1) + elementSize;
                // Views has already refused a view without a byteLength, so the fallback of 0 only
                // satisfies the type.
                long viewLength = Int(_views[view], "byteLength", 1, int.MaxValue, what) ?? 0;
                if (end > viewLength) throw new InvalidDataException($"{what} ends at byte {end}, past the {viewLength} bytes of its buffer view");
            }
            else if (count * elementSize > GlbCheck.MaxZeroAccessorBytes)
            {
                // No buffer view means zeros, made by the library: nothing in the file bounds them.
                throw new InvalidDataException($"{what} stands for {count * elementSize} bytes of zeros, more than {GlbCheck.MaxZeroAccessorBytes}");
            }
            // Checked whether or not there is a buffer view, since sparse values may replace
            // elements of stored data or of zeros.
            if (accessor.TryGetProperty("sparse", out var sparse)) Sparse(sparse, count, elementSize, what);
        }
    }

    // Matrix columns start on 4-byte boundaries (glTF 2.0, 3.6.2.4), so small components leave gaps.
    private static long ElementSize(JsonElement accessor, int componentSize, string what)
    {
        // A type that is missing or not a string becomes null and ends in the refusing arm below.
        string? type = accessor.TryGetProperty("type", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString() : null;
        // Rounds a column up to a multiple of 4. A MAT3 of single bytes has columns of 3, rounded
        // to 4, so it takes 12 bytes and not 9; with two-byte components the columns go from 6 to
        // 8, giving 24. Four-byte components are unchanged.
        static long Column(int rows, int size) => (rows * size + 3) & ~3;
        return type switch
        {
            "SCALAR" => componentSize,
            "VEC2" => 2 * componentSize,
            "VEC3" => 3 * componentSize,
            "VEC4" => 4 * componentSize,
            "MAT2" => 2 * Column(2, componentSize),
            "MAT3" => 3 * Column(3, componentSize),
            "MAT4" => 4 * Column(4, componentSize),
            _ => throw new InvalidDataException($"{what} has no known element type"),
        };
    }

    /// <summary>
    /// Checks the two arrays of a sparse accessor: the indices of the replaced elements and their
    /// new values. Both hold the same number of entries, but an index entry has its own size while
    /// a value entry is a whole element. The indices themselves are not read, only the room they
    /// take.
    /// </summary>
    private void Sparse(JsonElement sparse, long count, long elementSize, string what)
    {
        if (sparse.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"{what} has a broken sparse part");
        // The upper bound is the accessor's own count, so no more elements can be replaced than it
        // has.
        long values = Int(sparse, "count", 1, count, what + "'s sparse part") ?? throw new InvalidDataException($"{what}'s sparse part has no count");
        if (!sparse.TryGetProperty("indices", out var indices) || indices.ValueKind != JsonValueKind.Object
            || !sparse.TryGetProperty("values", out var data) || data.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException($"{what}'s sparse part has no indices or values");
        int indexType = (int)(Int(indices, "componentType", 0, int.MaxValue, what) ?? 0);
        // Only unsigned types can be indices, so codes that are valid for an accessor, such as
        // 5126 for floats, are refused here.
        int indexSize = indexType switch { 5121 => 1, 5123 => 2, 5125 => 4, _ => throw new InvalidDataException($"{what}'s sparse indices have no known type") };
        // Ten replaced elements with index type 5123 need 20 bytes of indices; if they are VEC3
        // floats, the values need 120 bytes.
        SparseRange(indices, values * indexSize, what + "'s sparse indices");
        SparseRange(data, values * elementSize, what + "'s sparse values");
    }

    /// <summary>
    /// Takes the entries as packed and ignores any stride of the view. Unlike an accessor, a sparse
    /// part must name a buffer view.
    /// </summary>
    private void SparseRange(JsonElement part, long bytes, string what)
    {
        int view = Index(part, "bufferView", _views.Length, what) ?? throw new InvalidDataException(what + " name no buffer view");
        long end = (Int(part, "byteOffset", 0, int.MaxValue, what) ?? 0) + bytes;
        long viewLength = Int(_views[view], "byteLength", 1, int.MaxValue, what) ?? 0;
        if (end > viewLength) throw new InvalidDataException($"{what} end at byte {end}, past the {viewLength} bytes of their buffer view");
    }

    private void Meshes()
    {
        long primitives = 0;
        for (int i = 0; i < _meshes.Length; i++)
        {
            string what = $"the mesh {i}";
            foreach (var primitive in List(_meshes[i], "primitives", GlbCheck.MaxPrimitives, what))
            {
                // List caps the parts of one mesh; this running total holds all meshes together to
                // the same cap, so many meshes cannot each use it up.
                if (++primitives > GlbCheck.MaxPrimitives) throw new InvalidDataException($"it has more than {GlbCheck.MaxPrimitives} mesh parts");
                if (primitive.TryGetProperty("attributes", out var attributes)) AccessorMap(attributes, what);
                // Indices and material are optional: Index returns null when the property is
                // absent and throws only when it is there and wrong.
                Index(primitive, "indices", _accessors.Length, what);
                Index(primitive, "material", _materials.Length, what);
                foreach (var target in List(primitive, "targets", GlbCheck.MaxMorphTargets, what)) AccessorMap(target, what);
            }
        }
    }

    /// <summary>
    /// Checks a map from attribute name to accessor index, the form shared by a primitive's
    /// attributes and each of its morph targets. Names are not judged; they only appear in the
    /// message.
    /// </summary>
    private void AccessorMap(JsonElement map, string what)
    {
        if (map.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"{what} has broken attributes");
        foreach (var attribute in map.EnumerateObject()) IndexValue(attribute.Value, _accessors.Length, $"{what}'s {attribute.Name}");
    }

    // Every node has at most one parent, so following parents from any node either reaches a root or goes round
    // a cycle; a walk down from the roots that misses a node has therefore found a cycle.
    private void Nodes()
    {
        int n = _nodes.Length;
        var parent = new int[n];
        // The array starts out as zeros, and 0 is a real node index, so without this node 0 would
        // count as the parent of every node.
        Array.Fill(parent, -1);
        // The children of node i are children[firstChild[i]] up to, but not including,
        // children[firstChild[i + 1]]; the extra slot closes the last node's range. With three
        // nodes where node 0 has the children 1 and 2, firstChild ends up as 0, 2, 2, 2.
        var firstChild = new int[n + 1];
        var children = new List<int>();
        for (int i = 0; i < n; i++)
        {
            var node = _nodes[i];
            string what = $"the node {i}";
            firstChild[i] = children.Count;
            foreach (var child in Items(node, "children", GlbReader.MaxNodes, what))
            {
                int c = IndexValue(child, n, what + "'s children");
                if (c == i) throw new InvalidDataException($"{what} is its own child");
                // This must come before the test for two parents, which would otherwise report a
                // repeated child as having the parents i and i.
                if (parent[c] == i) throw new InvalidDataException($"{what} lists the node {c} twice");
                if (parent[c] >= 0) throw new InvalidDataException($"the node {c} has two parents, {parent[c]} and {i}");
                parent[c] = i;
                children.Add(c);
            }
            Index(node, "mesh", _meshes.Length, what);
            Index(node, "skin", _skins.Length, what);
            Index(node, "camera", _cameras.Length, what);
        }
        firstChild[n] = children.Count;

        // A depth of 0 means not reached yet, which is why roots start at 1. The search for a
        // cycle below relies on it.
        var depth = new int[n];
        // An explicit stack holds the nodes still to visit, so deep nesting in the input cannot
        // exhaust the call stack before the depth is checked.
        var pending = new Stack<int>();
        for (int i = 0; i < n; i++)
        {
            if (parent[i] >= 0) continue;
            depth[i] = 1;
            pending.Push(i);
        }
        int reached = 0;
        while (pending.TryPop(out int i))
        {
            reached++;
            // Roots have depth 1, so a chain of exactly MaxDepth nodes passes and one more is
            // refused.
            if (depth[i] > GlbReader.MaxDepth) throw new InvalidDataException($"its nodes nest deeper than {GlbReader.MaxDepth}");
            for (int k = firstChild[i]; k < firstChild[i + 1]; k++)
            {
                depth[children[k]] = depth[i] + 1;
                pending.Push(children[k]);
            }
        }
        if (reached < n)
        {
            // If node 0 is a root without children while nodes 1 and 2 are each other's child, the
            // walk reaches one node of three; 1 and 2 keep depth 0 and the message names node 1.
            int inCycle = Array.FindIndex(depth, d => d == 0);
            throw new InvalidDataException($"its nodes form a cycle (through the node {inCycle})");
        }
        _parents = parent;
    }

    private void Scenes()
    {
        // The default scene is optional, but if it is named it must exist; in a document without
        // scenes even index 0 is refused.
        Index(root, "scene", _scenes.Length, "the default scene");
        for (int s = 0; s < _scenes.Length; s++)
        {
            string what = $"the scene {s}";
            // A new set for each scene: a node may be listed by several scenes, but only once in
            // each.
            var listed = new HashSet<int>();
            foreach (var item in Items(_scenes[s], "nodes", GlbReader.MaxNodes, what))
            {
                int node = IndexValue(item, _nodes.Length, what + "'s nodes");
                if (!listed.Add(node)) throw new InvalidDataException($"{what} lists the node {node} twice");
                // Only roots may be listed, since a child is already reached through its parent.
                if (_parents[node] >= 0) throw new InvalidDataException($"{what} lists the node {node}, a child of the node {_parents[node]}");
            }
        }
    }

    /// <summary>
    /// Joints are bare numbers, so they are read through Items and checked one by one; List would
    /// refuse them for not being objects.
    /// </summary>
    private void Skins()
    {
        for (int i = 0; i < _skins.Length; i++)
        {
            string what = $"the skin {i}";
            foreach (var joint in Items(_skins[i], "joints", GlbReader.MaxNodes, what)) IndexValue(joint, _nodes.Length, what + "'s joints");
            Index(_skins[i], "skeleton", _nodes.Length, what);
            Index(_skins[i], "inverseBindMatrices", _accessors.Length, what);
        }
    }

    private void Animations()
    {
        // Counts the channels of all animations together, as List caps only those of one.
        long channels = 0;
        for (int a = 0; a < _animations.Length; a++)
        {
            string what = $"the animation {a}";
            // A channel's sampler is an index into its own animation's samplers, not into the
            // document's texture samplers, so the local list gives the bound.
            var samplers = List(_animations[a], "samplers", GlbCheck.MaxChannels, what);
            foreach (var sampler in samplers)
            {
                Index(sampler, "input", _accessors.Length, what);
                Index(sampler, "output", _accessors.Length, what);
            }
            foreach (var channel in List(_animations[a], "channels", GlbCheck.MaxChannels, what))
            {
                if (++channels > GlbCheck.MaxChannels) throw new InvalidDataException($"its clips have more than {GlbCheck.MaxChannels} channels");
                Index(channel, "sampler", samplers.Length, what);
                // A target that is missing or names no node passes; only a node that is named gets
                // checked.
                if (channel.TryGetProperty("target", out var target) && target.ValueKind == JsonValueKind.Object)
                    Index(target, "node", _nodes.Length, what);
            }
        }
    }

    /// <summary>
    /// These slots sit directly on the material, while those in the next list sit inside its
    /// pbrMetallicRoughness object.
    /// </summary>
    private static readonly string[] TextureSlots = ["normalTexture", "occlusionTexture", "emissiveTexture"];
    private static readonly string[] PbrTextureSlots = ["baseColorTexture", "metallicRoughnessTexture"];

    /// <summary>
    /// Checks each link from a material through texture and image to the image's data, including
    /// those no material uses. Pictures then follows the same links for base colours.
    /// </summary>
    private void Materials()
    {
        for (int i = 0; i < _materials.Length; i++)
        {
            string what = $"the material {i}";
            foreach (string slot in TextureSlots) TextureRef(_materials[i], slot, what);
            if (_materials[i].TryGetProperty("pbrMetallicRoughness", out var pbr) && pbr.ValueKind == JsonValueKind.Object)
                foreach (string slot in PbrTextureSlots) TextureRef(pbr, slot, what);
        }
        for (int i = 0; i < _images.Length; i++)
        {
            string what = $"the image {i}";
            // A uri takes precedence over a buffer view, and ImageBytes chooses in the same order.
            // The byte count returned here is not needed; the call is made for its refusals.
            if (_images[i].TryGetProperty("uri", out var uri)) DataUriBytes(uri, what);
            else if (Index(_images[i], "bufferView", _views.Length, what) is null) throw new InvalidDataException(what + " has no data");
        }
        for (int i = 0; i < _textures.Length; i++)
        {
            Index(_textures[i], "source", _images.Length, $"the texture {i}");
            Index(_textures[i], "sampler", _samplers.Length, $"the texture {i}");
        }
    }

    /// <summary>
    /// Returns the texture index, or null when the slot is absent or has no index. Materials calls
    /// it only for the check, Pictures for the value.
    /// </summary>
    private int? TextureRef(JsonElement owner, string slot, string what)
    {
        if (!owner.TryGetProperty(slot, out var reference)) return null;
        if (reference.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"{what}'s {slot} is not an object");
        return Index(reference, "index", _textures.Length, $"{what}'s {slot}");
    }

    // Only base colours are decoded into textures, so only their pictures count, each once however many
    // materials share it; the sizes come from the pictures' headers, before anything is decoded.
    private void Pictures()
    {
        var decoded = new HashSet<int>();
        foreach (var material in _materials)
        {
            if (!material.TryGetProperty("pbrMetallicRoughness", out var pbr) || pbr.ValueKind != JsonValueKind.Object) continue;
            if (TextureRef(pbr, "baseColorTexture", "a material") is not { } texture) continue;
            // A texture without a source adds no picture; the set keeps an image shared by several
            // textures from being counted twice.
            if (Index(_textures[texture], "source", _images.Length, $"the texture {texture}") is { } image) decoded.Add(image);
        }
        long pixels = 0;
        // Going in index order makes the image named in a refusal follow from the document, not
        // from the order of a hash set.
        foreach (int image in decoded.Order())
        {
            var header = ImageHeader.Read(ImageBytes(image).Span)
                ?? throw new InvalidDataException($"the image {image} is not a PNG or JPEG picture");
            pixels += header.Pixels;
            // Tested after each picture, so reading stops at the first one that takes the sum over
            // the cap.
            if (pixels > GlbCheck.MaxPackagePixels)
                throw new InvalidDataException($"its pictures come to more than {GlbCheck.MaxPackagePixels} pixels (the image {image} is {header.Width} x {header.Height})");
        }
    }

    /// <summary>
    /// Finds an image's encoded bytes, either in its own data address or as the part of a buffer
    /// that its view covers.
    /// </summary>
    private ReadOnlyMemory<byte> ImageBytes(int image)
    {
        var element = _images[image];
        string what = $"the image {image}";
        if (element.TryGetProperty("uri", out var uri))
        {
            // Base64 expects an address that has passed this check, so it is repeated right before
            // the decoding.
            DataUriBytes(uri, what);
            return Base64(uri, what);
        }
        int view = Index(element, "bufferView", _views.Length, what) ?? throw new InvalidDataException(what + " has no data");
        long offset = Int(_views[view], "byteOffset", 0, int.MaxValue, what) ?? 0;
        // Views has made sure of the length and of the buffer named below, so their fallbacks are
        // not reached. The offset above really is optional and defaults to 0.
        long length = Int(_views[view], "byteLength", 1, int.MaxValue, what) ?? 0;
        int buffer = Index(_views[view], "buffer", _buffers.Length, what) ?? 0;
        // The casts cannot lose anything, because Int held both values to int.MaxValue.
        return BufferData(buffer).Slice((int)offset, (int)length);
    }

    private ReadOnlyMemory<byte> BufferData(int buffer)
    {
        // Buffers lets only buffer 0 go without a uri, and only when there is a binary chunk, so
        // bin is not null here.
        if (!_buffers[buffer].TryGetProperty("uri", out var uri)) return bin!.Value;
        if (!_decodedBuffers.TryGetValue(buffer, out var data)) _decodedBuffers[buffer] = data = Base64(uri, $"the buffer {buffer}");
        return data;
    }

    /// <summary>
    /// The caller must have passed the uri through DataUriBytes first: it has to be a string, with
    /// its payload after the first comma.
    /// </summary>
    private static byte[] Base64(JsonElement uri, string what)
    {
        string text = uri.GetString()!;
        try
        {
            return Convert.FromBase64String(text[(text.IndexOf(',') + 1)..]);
        }
        catch (FormatException)
        {
            // DataUriBytes looks at the length and padding, not at each character; a character
            // outside the alphabet shows up here and is turned into the same exception type as
            // other refusals.
            throw new InvalidDataException($"{what} has broken base64 data");
        }
    }

    // A package holds all it needs: data comes from the binary chunk or from base64 "data:" addresses, never from
    // another file or the network. Returns how many bytes the address holds.
    private static long DataUriBytes(JsonElement uri, string what)
    {
        string? text = uri.ValueKind == JsonValueKind.String ? uri.GetString() : null;
        int comma = text?.IndexOf(',') ?? -1;
        // The comparison is ordinal, so the prefix and the base64 mark must be in lower case, and
        // the mark must stand right before the first comma.
        if (text is null || !text.StartsWith("data:", StringComparison.Ordinal) || comma < 0 || !text.AsSpan(0, comma).EndsWith(";base64"))
            throw new InvalidDataException($"{what} refers to data outside the package");
        var payload = text.AsSpan(comma + 1);
        if (payload.Length % 4 != 0) throw new InvalidDataException($"{what} has broken base64 data");
        int padding = payload.EndsWith("==") ? 2 : payload.EndsWith("=") ? 1 : 0;
        // Every 4 characters stand for 3 bytes, less one byte for each padding sign: 8 characters
        // ending in "==" give 6 - 2 = 4 bytes. The size is thus known without decoding.
        return payload.Length / 4 * 3 - padding;
    }

    /// <summary>A list of objects, as most of glTF's lists are.</summary>
    private static JsonElement[] List(JsonElement owner, string property, int max, string? what = null)
    {
        // The test of each entry matters because TryGetProperty throws InvalidOperationException,
        // not a refusal, on an element that is not an object.
        var items = Items(owner, property, max, what);
        foreach (var item in items)
            if (item.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"{(what is null ? "its" : what + "'s")} {property} hold something that is not an object");
        return items;
    }

    /// <summary>A list of anything: indices are checked one by one where they are read.</summary>
    private static JsonElement[] Items(JsonElement owner, string property, int max, string? what = null)
    {
        if (owner.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"{what ?? "it"} is not an object");
        // A list that is absent counts as empty; one that is present but not an array, even null,
        // is refused.
        if (!owner.TryGetProperty(property, out var list)) return [];
        string who = what is null ? "its" : what + "'s";
        if (list.ValueKind != JsonValueKind.Array) throw new InvalidDataException($"{who} {property} is not a list");
        int count = list.GetArrayLength();
        // The cap is tested before the array is allocated, so an oversized list costs no memory
        // here.
        if (count > max) throw new InvalidDataException($"{(what ?? "it")} has {count} {property}, more than {max}");
        var items = new JsonElement[count];
        int i = 0;
        foreach (var item in list.EnumerateArray()) items[i++] = item;
        return items;
    }

    /// <summary>
    /// Null means only that the property is absent. A present value that is not a valid index
    /// throws, and so does a JSON null.
    /// </summary>
    private static int? Index(JsonElement owner, string property, int count, string what)
    {
        if (owner.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"{what} is not an object");
        return owner.TryGetProperty(property, out var value) ? IndexValue(value, count, $"{what}'s {property}") : null;
    }

    private static int IndexValue(JsonElement value, int count, string what)
    {
        // The kind is tested first because TryGetInt64 throws on anything but a number; for a
        // number such as 1.5 it returns false, which is refused here.
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt64(out long index))
            throw new InvalidDataException($"{what} is not an index");
        if (index < 0 || index >= count) throw new InvalidDataException($"{what} ({index}) is not one of the {count} there are");
        return (int)index;
    }

    /// <summary>
    /// Returns null when the property is absent, leaving the caller to use a default or refuse.
    /// Both bounds are inclusive and apply only to a value that is present.
    /// </summary>
    private static long? Int(JsonElement owner, string property, long min, long max, string what)
    {
        if (owner.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"{what} is not an object");
        if (!owner.TryGetProperty(property, out var value)) return null;
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt64(out long number))
            throw new InvalidDataException($"{what}'s {property} is not a whole number");
        if (number < min || number > max) throw new InvalidDataException($"{what}'s {property} ({number}) is outside {min}..{max}");
        return number;
    }
}
