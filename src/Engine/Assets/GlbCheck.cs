using System.Buffers.Binary;
using System.Text.Json;

namespace Tarvex.Engine.Assets;

/// <summary>
/// Looks over a GLB file's JSON before any glTF library walks it, in bounded passes with no recursion: the
/// library's own validation recurses along the node tree and goes quadratic on long chains, and a stack overflow
/// cannot be caught, so a hostile package would take the process with it. Counts, indices, nesting, the node graph
/// (one parent each, no cycles, limited depth), accessor and buffer-view bounds and the pixels the pictures will
/// decode to are all checked (the container and the nesting here, the rest in <see cref="GltfContentCheck"/>); what
/// the library still checks is then cheap. Refusals are
/// <see cref="InvalidDataException"/>s that say why.
/// </summary>
internal static class GlbCheck
{
    public const int MaxJsonDepth = 64;
    public const int MaxMeshes = 10_000;
    public const int MaxPrimitives = 20_000;
    public const int MaxAccessors = 100_000;
    public const int MaxBufferViews = 100_000;
    public const int MaxBuffers = 256;
    public const int MaxMaterials = 4_096;
    public const int MaxTextures = 4_096;
    public const int MaxImages = 1_024;
    public const int MaxAnimations = 1_024;
    public const int MaxChannels = 100_000;
    public const int MaxScenes = 256;
    public const int MaxOthers = 10_000;
    public const int MaxMorphTargets = 64;
    public const long MaxZeroAccessorBytes = 64L * 1024 * 1024;

    /// <summary>Pixels of all the pictures one package decodes, together: 64 mega-pixels (256 MiB as RGBA).</summary>
    public const long MaxPackagePixels = 64L * 1024 * 1024;

    private const uint JsonChunk = 0x4E4F534A;
    private const uint BinChunk = 0x004E4942;

    public static void Check(byte[] glb, string name)
    {
        try
        {
            Run(glb);
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException($"{name}: {e.Message}", e);
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or ArgumentException)
        {
            // A value of a kind no check above expected; still a refusal, never an escape.
            throw new InvalidDataException($"{name}: its JSON is not laid out as glTF: {e.Message}", e);
        }
    }

    private static void Run(byte[] glb)
    {
        var (json, bin) = Chunks(glb);
        // Some writers pad the JSON chunk with zeros rather than spaces.
        while (json.Length > 0 && json.Span[^1] == 0) json = json[..^1];
        // The reader checks the text's structure but leaves the bytes inside strings to whoever reads them.
        if (!System.Text.Unicode.Utf8.IsValid(json.Span)) throw new InvalidDataException("its JSON is not UTF-8 text");
        CheckNesting(json.Span);
        JsonDocument document;
        try
        {
            // Two properties of one name could be read one way here and another way by the library.
            document = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = MaxJsonDepth + 1, AllowDuplicateProperties = false });
        }
        catch (JsonException e)
        {
            throw new InvalidDataException("its JSON does not read: " + e.Message, e);
        }
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException("its JSON is not an object");
            new GltfContentCheck(root, bin).Check();
        }
    }

    // GLB 2.0: a 12-byte header, a JSON chunk, then optionally a binary chunk; later chunks are ignored.
    private static (ReadOnlyMemory<byte> Json, ReadOnlyMemory<byte>? Bin) Chunks(byte[] glb)
    {
        if (glb.Length < 20) throw new InvalidDataException("it is too short for a binary glTF file");
        uint version = BinaryPrimitives.ReadUInt32LittleEndian(glb.AsSpan(4));
        if (version != 2) throw new InvalidDataException($"it is binary glTF version {version}, not 2");
        uint length = BinaryPrimitives.ReadUInt32LittleEndian(glb.AsSpan(8));
        if (length > glb.Length || length < 20) throw new InvalidDataException($"its header says {length} bytes, but it has {glb.Length}");
        var (jsonAt, jsonLength, jsonType) = Chunk(glb, 12, length);
        if (jsonType != JsonChunk) throw new InvalidDataException("its first chunk is not JSON");
        ReadOnlyMemory<byte>? bin = null;
        long next = jsonAt + jsonLength;
        if (next + 8 <= length)
        {
            var (binAt, binLength, binType) = Chunk(glb, next, length);
            if (binType == BinChunk) bin = glb.AsMemory((int)binAt, (int)binLength);
        }
        return (glb.AsMemory((int)jsonAt, (int)jsonLength), bin);
    }

    private static (long At, long Length, uint Type) Chunk(byte[] glb, long at, uint fileLength)
    {
        if (at + 8 > fileLength) throw new InvalidDataException("a chunk is cut off");
        uint length = BinaryPrimitives.ReadUInt32LittleEndian(glb.AsSpan((int)at));
        uint type = BinaryPrimitives.ReadUInt32LittleEndian(glb.AsSpan((int)at + 4));
        if (at + 8 + length > fileLength) throw new InvalidDataException($"a chunk of {length} bytes runs past the end of the file");
        return (at + 8, length, type);
    }

    // The reader keeps its own stack of containers, so a JSON text nested a million deep costs no stack here.
    private static void CheckNesting(ReadOnlySpan<byte> json)
    {
        var reader = new Utf8JsonReader(json, new JsonReaderOptions { MaxDepth = MaxJsonDepth + 2 });
        try
        {
            while (reader.Read())
            {
                if (reader.TokenType is JsonTokenType.StartObject or JsonTokenType.StartArray && reader.CurrentDepth >= MaxJsonDepth)
                    throw new InvalidDataException($"its JSON nests deeper than {MaxJsonDepth}");
            }
        }
        catch (JsonException e)
        {
            throw new InvalidDataException("its JSON does not read: " + e.Message, e);
        }
    }
}
