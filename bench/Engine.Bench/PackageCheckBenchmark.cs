/*
 * Measures how AssetPackage.FromBytes handles three GLB packages that are built in memory before
 * the timed runs, so making them does not count in the figures. Setup writes each package's JSON
 * as text, and Pack wraps it, with an optional binary chunk, in the GLB container. The benchmarks
 * only pass these arrays on, so they do not depend on each other's order.
 */
using System.Text;
using BenchmarkDotNet.Attributes;
using Tarvex.Engine.Assets;

namespace Tarvex.Engine.Bench;

/// <summary>
/// What the check of a package's JSON costs: refusing a chain of 100,000 nodes (which once overflowed the stack
/// inside the glTF library, and took minutes at 20,000-30,000), opening a package at the node and depth caps, and
/// one whose eight materials show the same large picture.
/// </summary>
[MemoryDiagnoser]
public class PackageCheckBenchmark
{
    private byte[] _chain = [];
    private byte[] _wide = [];
    private byte[] _pictured = [];

    [GlobalSetup]
    public void Setup()
    {
        var chain = new StringBuilder("{\"asset\":{\"version\":\"2.0\"},\"scene\":0,\"scenes\":[{\"nodes\":[0]}],\"nodes\":[");
        // Node i has node i + 1 as its only child and node 99,999 has none, so the single scene
        // root leads down the whole chain.
        for (int i = 0; i < 100_000; i++) chain.Append(i > 0 ? "," : "").Append(i < 99_999 ? $"{{\"children\":[{i + 1}]}}" : "{}");
        _chain = Pack(chain.Append("]}").ToString());

        // 10,000 nodes in chains of 64: at both caps at once.
        var wide = new StringBuilder("{\"asset\":{\"version\":\"2.0\"},\"scene\":0,\"scenes\":[{\"nodes\":[");
        // The roots are nodes 0, 64, 128 and so on: the division rounds up to 157 chains, the last
        // starting at 9,984 with only 16 nodes.
        wide.AppendJoin(",", Enumerable.Range(0, (10_000 + 63) / 64).Select(c => c * 64)).Append("]}],\"nodes\":[");
        // A node whose successor is a multiple of 64 gets no child, because that successor is a
        // root: 62 links to 63, and 63 ends its chain.
        for (int i = 0; i < 10_000; i++) wide.Append(i > 0 ? "," : "").Append((i + 1) % 64 != 0 && i + 1 < 10_000 ? $"{{\"children\":[{i + 1}]}}" : "{}");
        _wide = Pack(wide.Append("]}").ToString());

        // One 4096 x 4096 picture (64 MiB as RGBA) for eight materials: decoded once, not eight times.
        var picture = new Graphics.Texture2D(4096, 4096);
        for (int i = 0; i < picture.Pixels.Length; i += 4) picture.Pixels[i] = (byte)(i / 4093);
        byte[] png = Graphics.ImageCodec.EncodePng(picture);
        int padded = (png.Length + 3) & ~3;
        // One triangle (three corners of three 4-byte floats, 36 bytes), then the PNG. Pack does
        // not pad this chunk, so it is rounded up to a multiple of four here, while the buffer
        // view below keeps the PNG's true length.
        byte[] bin = new byte[36 + padded];
        new float[] { 0, 0, 0, 1, 0, 0, 0, 1, 0 }.SelectMany(BitConverter.GetBytes).ToArray().CopyTo(bin, 0);
        png.CopyTo(bin, 36);
        string Each(Func<int, string> item) => string.Join(",", Enumerable.Range(0, 8).Select(item));
        _pictured = Pack("{\"asset\":{\"version\":\"2.0\"},\"scene\":0,\"scenes\":[{\"nodes\":[" + Each(i => $"{i}") + "]}]," +
            "\"nodes\":[" + Each(i => $"{{\"mesh\":{i}}}") + "]," +
            "\"meshes\":[" + Each(i => $"{{\"primitives\":[{{\"attributes\":{{\"POSITION\":0}},\"material\":{i}}}]}}") + "]," +
            "\"materials\":[" + Each(_ => "{\"pbrMetallicRoughness\":{\"baseColorTexture\":{\"index\":0}}}") + "]," +
            "\"textures\":[{\"source\":0}],\"images\":[{\"bufferView\":1,\"mimeType\":\"image/png\"}]," +
            "\"accessors\":[{\"bufferView\":0,\"componentType\":5126,\"count\":3,\"type\":\"VEC3\",\"min\":[0,0,0],\"max\":[1,1,0]}]," +
            $"\"bufferViews\":[{{\"buffer\":0,\"byteLength\":36}},{{\"buffer\":0,\"byteOffset\":36,\"byteLength\":{png.Length}}}]," +
            $"\"buffers\":[{{\"byteLength\":{bin.Length}}}]}}", bin);
    }

    [Benchmark]
    public string RefuseChainOf100000()
    {
        try
        {
            AssetPackage.FromBytes(_chain, "chain.lk");
            return "opened";
        }
        catch (InvalidDataException e)
        {
            return e.Message;
        }
    }

    [Benchmark]
    public int EightMaterialsShowingOne4096Picture() => AssetPackage.FromBytes(_pictured, "pictured.lk").Clips.Count;

    [Benchmark]
    public string? OpenTenThousandNodesAtDepth64() => AssetPackage.FromBytes(_wide, "wide.lk").MainObjectName;

    private static byte[] Pack(string json, byte[]? bin = null)
    {
        byte[] text = Encoding.UTF8.GetBytes(json);
        int padded = (text.Length + 3) & ~3;
        // 20 is the 12-byte file header plus the 8-byte header of the JSON chunk; a binary chunk
        // adds its own 8.
        var glb = new byte[20 + padded + (bin is null ? 0 : 8 + bin.Length)];
        BitConverter.GetBytes(0x46546C67u).CopyTo(glb, 0);
        BitConverter.GetBytes(2u).CopyTo(glb, 4);
        BitConverter.GetBytes((uint)glb.Length).CopyTo(glb, 8);
        BitConverter.GetBytes((uint)padded).CopyTo(glb, 12);
        BitConverter.GetBytes(0x4E4F534Au).CopyTo(glb, 16);
        text.CopyTo(glb, 20);
        // GLB pads the JSON chunk with spaces, as zero bytes are not valid JSON: a 5-byte text
        // gets three.
        glb.AsSpan(20 + text.Length, padded - text.Length).Fill((byte)' ');
        if (bin is not null)
        {
            BitConverter.GetBytes((uint)bin.Length).CopyTo(glb, 20 + padded);
            BitConverter.GetBytes(0x004E4942u).CopyTo(glb, 24 + padded);
            bin.CopyTo(glb, 28 + padded);
        }
        return glb;
    }
}
