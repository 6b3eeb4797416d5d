/*
 * Checks that a package opens from GLB bytes or a file, becomes scene objects, and is refused when
 * its content is bad. ModelGlb builds the inputs in memory, either as a finished cube model or by
 * packing hand-written glTF JSON with a binary chunk. Good packages are instantiated in the scene
 * of a headless host, whose clock the tests step by hand. Bad ones must end in an
 * InvalidDataException: one table asks only for some message, the other for a given reason, and
 * the last test damages a good package at random.
 */
using System.Numerics;
using System.Text;
using Tarvex.Engine.Assets;
using Tarvex.Engine.Graphics;
using Tarvex.Engine.Hosting;
using Tarvex.Sandbox.Content;

namespace Tarvex.Engine.Tests.Assets;

/// <summary>
/// xUnit makes a new instance for each test case, so the cases share no scene, and disposing the
/// instance disposes that case's host.
/// </summary>
public sealed class AssetPackageTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_package_instantiates_its_hierarchy_meshes_material_and_plays_its_clip()
    {
        var package = AssetPackage.FromBytes(ModelGlb.Cube(size: 0.2f), "cube.lk", StandInBehaviour.Kinds);
        var parent = _host.Scene.CreateObject("Models");

        // The package is unloaded before anything is checked, so the mesh, material and clips read
        // below must still work on a model whose package is gone.
        var model = package.Instantiate(_host.Scene, parent);
        package.Unload();

        Assert.Equal("Model", model.Name);
        var cube = model.Find("Base/Cube")!;
        var mesh = cube.GetComponent<MeshFilter>()!.Mesh!;
        // Six faces with four corners of their own give 24 vertices, and two triangles a face give
        // 6 x 2 x 3 = 36 indices, each of which must lie in 0 to 23.
        Assert.Equal(24, mesh.VertexCount);
        Assert.Equal(36, mesh.Triangles.Length);
        Assert.All(mesh.Triangles, i => Assert.InRange(i, 0, 23));
        var material = cube.GetComponent<MeshRenderer>()!.SharedMaterial!;
        Assert.Equal(230, material.Color.R);
        Assert.False(package.IsLoaded);

        var animation = model.GetComponent<ModelAnimation>()!;
        Assert.Equal([ModelGlb.ClipName, ModelGlb.SecondClipName], animation.Clips.Select(c => c.Name));
        // No call here starts the clip, so this step also shows that a new model plays by itself.
        _host.StepSeconds(ModelGlb.ClipSeconds / 2);
        // Half-way through the clip the cube is at its highest key.
        Assert.Equal(0.3f, cube.Transform.LocalPosition.Y, 2);
        _host.StepSeconds(ModelGlb.ClipSeconds / 2);
        Assert.Equal(0.1f, cube.Transform.LocalPosition.Y, 2);
    }

    [Fact]
    public async Task Opening_runs_off_the_main_thread_and_reports_a_missing_file()
    {
        string file = Path.Combine(_host.Services.Paths.PersistentData, "m.lk");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, ModelGlb.Cube());

        var good = AssetPackage.OpenAsync(file, StandInBehaviour.Kinds);
        var missing = AssetPackage.OpenAsync(file + ".none");
        // The delay bounds the wait: WhenAny returns after 60 seconds even if an opening hangs,
        // and does not throw when a task fails, so only the asserts below judge the outcome.
        await Task.WhenAny(Task.WhenAll(good.Task, missing.Task), Task.Delay(TimeSpan.FromSeconds(60)));

        Assert.NotNull(good.Package);
        Assert.Null(missing.Package);
        Assert.Contains("no package", missing.Error);
    }

    public static TheoryData<string, byte[]> Hostile()
    {
        static byte[] Glb(string json, byte[]? bin = null) => ModelGlb.Pack(Encoding.UTF8.GetBytes(json), bin ?? []);
        // The fragment ends in a comma inside the open root object, so each case must go on with a
        // property and close the object itself.
        const string Head = "{\"asset\":{\"version\":\"2.0\"},\"scene\":0,\"scenes\":[{\"nodes\":[0]}],";
        // In the index case the binary chunk is 36 bytes of positions (three vertices of 12 bytes)
        // followed by the indices 0, 1 and 70000, so the byte ranges all fit and only the last
        // index is wrong. The oversized accessor claims 100,000,000 x 12 bytes from a 12-byte
        // buffer.
        var data = new TheoryData<string, byte[]>
        {
            { "empty", [] },
            { "not glTF", Encoding.ASCII.GetBytes("PK\u0003\u0004 a zip, not a model") },
            { "JSON not an object", Glb("[1,2,3]") },
            { "truncated header", ModelGlb.Cube()[..20] },
            { "truncated body", ModelGlb.Cube()[..^40] },
            { "index past the vertices", Glb(Head + "\"nodes\":[{\"mesh\":0}],\"meshes\":[{\"primitives\":[{\"attributes\":{\"POSITION\":0},\"indices\":1}]}]," +
                "\"accessors\":[{\"bufferView\":0,\"componentType\":5126,\"count\":3,\"type\":\"VEC3\",\"min\":[0,0,0],\"max\":[1,1,1]},{\"bufferView\":1,\"componentType\":5125,\"count\":3,\"type\":\"SCALAR\"}]," +
                "\"bufferViews\":[{\"buffer\":0,\"byteLength\":36},{\"buffer\":0,\"byteOffset\":36,\"byteLength\":12}],\"buffers\":[{\"byteLength\":48}]}",
                [.. new byte[32], .. BitConverter.GetBytes(1f), .. BitConverter.GetBytes(0u), .. BitConverter.GetBytes(1u), .. BitConverter.GetBytes(70000u)]) },
            { "accessor larger than its buffer", Glb(Head + "\"nodes\":[{\"mesh\":0}],\"meshes\":[{\"primitives\":[{\"attributes\":{\"POSITION\":0}}]}]," +
                "\"accessors\":[{\"bufferView\":0,\"componentType\":5126,\"count\":100000000,\"type\":\"VEC3\"}]," +
                "\"bufferViews\":[{\"buffer\":0,\"byteLength\":12}],\"buffers\":[{\"byteLength\":12}]}", new byte[12]) },
            { "node that is its own child", Glb(Head + "\"nodes\":[{\"children\":[0]}]}") },
            { "scene naming a missing node", Glb(Head + "\"nodes\":[]}") },
        };
        // A chain of nodes deeper than any model needs.
        var chain = new StringBuilder(Head + "\"nodes\":[");
        // Node i has node i + 1 as its only child and node 199 has none, which makes one chain of
        // 200 from the scene's root.
        for (int i = 0; i < 200; i++) chain.Append(i > 0 ? "," : "").Append(i < 199 ? $"{{\"children\":[{i + 1}]}}" : "{}");
        data.Add("nodes nested 200 deep", Glb(chain.Append("]}").ToString()));
        return data;
    }

    [Theory]
    [MemberData(nameof(Hostile))]
    public void A_hostile_package_is_refused_with_a_reason(string what, byte[] bytes)
    {
        var e = Assert.Throws<InvalidDataException>(() => AssetPackage.FromBytes(bytes, "bad.lk"));
        Assert.False(string.IsNullOrWhiteSpace(e.Message), what);
    }

    /// <summary>
    /// Builds a package whose nodes form a single chain, so its depth equals its node count: for 3,
    /// node 0 holds 1, node 1 holds 2, and node 2 is an empty object.
    /// </summary>
    private static byte[] Chain(int nodes)
    {
        var json = new StringBuilder("{\"asset\":{\"version\":\"2.0\"},\"scene\":0,\"scenes\":[{\"nodes\":[0]}],\"nodes\":[");
        for (int i = 0; i < nodes; i++) json.Append(i > 0 ? "," : "").Append(i < nodes - 1 ? $"{{\"children\":[{i + 1}]}}" : "{}");
        return ModelGlb.Pack(Encoding.UTF8.GetBytes(json.Append("]}").ToString()), []);
    }

    // Each of these once got past the count caps into the library, which recursed or looped over it; they are
    // refused by the check that reads the JSON first, with the reason it gives.
    public static TheoryData<string, byte[], string> HostileWithReason()
    {
        static byte[] Glb(string json, byte[]? bin = null) => ModelGlb.Pack(Encoding.UTF8.GetBytes(json), bin ?? []);
        const string Head = "{\"asset\":{\"version\":\"2.0\"},\"scene\":0,\"scenes\":[{\"nodes\":[0]}],";
        const string Positions = "\"meshes\":[{\"primitives\":[{\"attributes\":{\"POSITION\":0}}]}],\"nodes\":[{\"mesh\":0}],";
        // Component type 5126 is a 32-bit float, so one VEC3 takes 12 bytes. Three of them end at
        // byte 36 when packed, and at 2 x 16 + 12 = 44 with a stride of 16, since the last element
        // needs only its own bytes.
        const string Vec3 = "\"componentType\":5126,\"type\":\"VEC3\"";
        // Each case must reach the check it names. Chain(10_000) is exactly at the node cap and so
        // gets as far as the depth check, and 65 is one past the depth allowed. Nodes 1 and 2 that
        // hold each other have one parent each and no scene reaches them, so neither a parent
        // count nor a walk from the scene would find them. An accessor with no buffer view stands
        // for zeros: 12,000,000 matrices of 64 bytes make 768,000,000.
        return new TheoryData<string, byte[], string>
        {
            { "a chain of 100,000 nodes", Chain(100_000), "it has 100000 nodes, more than 10000" },
            { "a chain of 10,000 nodes", Chain(10_000), "nodes nest deeper than 64" },
            { "a chain just deeper than the cap", Chain(65), "nodes nest deeper than 64" },
            { "a cycle below the root", Glb(Head + "\"nodes\":[{\"children\":[1]},{\"children\":[2]},{\"children\":[1]}]}"), "the node 1 has two parents" },
            { "a cycle apart from the scene", Glb(Head + "\"nodes\":[{},{\"children\":[2]},{\"children\":[1]}]}"), "its nodes form a cycle" },
            { "a node with two parents", Glb("{\"asset\":{\"version\":\"2.0\"},\"scenes\":[{\"nodes\":[0,1]}],\"nodes\":[{\"children\":[2]},{\"children\":[2]},{}]}"), "the node 2 has two parents, 0 and 1" },
            { "a child listed twice", Glb(Head + "\"nodes\":[{\"children\":[1,1]},{}]}"), "the node 0 lists the node 1 twice" },
            { "a child index out of range", Glb(Head + "\"nodes\":[{\"children\":[7]}]}"), "the node 0's children (7) is not one of the 1 there are" },
            { "a negative child index", Glb(Head + "\"nodes\":[{\"children\":[-1]}]}"), "(-1) is not one of the 1" },
            { "a scene listing a child node", Glb("{\"asset\":{\"version\":\"2.0\"},\"scenes\":[{\"nodes\":[1]}],\"nodes\":[{\"children\":[1]},{}]}"), "lists the node 1, a child of the node 0" },
            { "an accessor past its buffer view", Glb(Head + Positions + "\"accessors\":[{\"bufferView\":0," + Vec3 + ",\"count\":3}]," +
                "\"bufferViews\":[{\"buffer\":0,\"byteLength\":24}],\"buffers\":[{\"byteLength\":36}]}", new byte[36]), "the accessor 0 ends at byte 36, past the 24 bytes of its buffer view" },
            { "an accessor whose stride runs past its view", Glb(Head + Positions + "\"accessors\":[{\"bufferView\":0," + Vec3 + ",\"count\":3}]," +
                "\"bufferViews\":[{\"buffer\":0,\"byteLength\":36,\"byteStride\":16}],\"buffers\":[{\"byteLength\":36}]}", new byte[36]), "ends at byte 44" },
            { "a buffer view past the buffer", Glb(Head + Positions + "\"accessors\":[{\"bufferView\":0," + Vec3 + ",\"count\":1}]," +
                "\"bufferViews\":[{\"buffer\":0,\"byteOffset\":8,\"byteLength\":12}],\"buffers\":[{\"byteLength\":12}]}", new byte[12]), "the buffer view 0 ends at byte 20, past the 12 bytes of its buffer" },
            { "a buffer longer than the binary chunk", Glb(Head + "\"nodes\":[{}],\"buffers\":[{\"byteLength\":1000000}]}", new byte[12]), "more than the binary chunk's 12" },
            { "a buffer from another file", Glb(Head + "\"nodes\":[{}],\"buffers\":[{\"byteLength\":12,\"uri\":\"http://169.254.169.254/x.bin\"}]}"), "refers to data outside the package" },
            { "an absurd accessor count", Glb(Head + Positions + "\"accessors\":[{" + Vec3 + ",\"count\":1099511627776}]}"), "count (1099511627776) is outside" },
            { "an accessor of zeros larger than any package", Glb(Head + Positions + "\"accessors\":[{\"componentType\":5126,\"type\":\"MAT4\",\"count\":12000000}]}"), "stands for 768000000 bytes of zeros" },
            { "an absurd number of meshes", Glb(Head + "\"nodes\":[{}],\"meshes\":[" + string.Join(",", Enumerable.Repeat("{}", 10_001)) + "]}"), "it has 10001 meshes, more than 10000" },
            { "an absurd number of accessors", Glb(Head + "\"nodes\":[{}],\"accessors\":[" + string.Join(",", Enumerable.Repeat("{}", 100_001)) + "]}"), "it has 100001 accessors" },
            { "a mesh naming a missing accessor", Glb(Head + Positions + "\"accessors\":[]}"), "the mesh 0's POSITION (0) is not one of the 0 there are" },
            { "JSON nested 100,000 deep", Glb(Head + "\"nodes\":[{\"extras\":" + new string('[', 100_000) + new string(']', 100_000) + "}]}"), "its JSON nests deeper than 64" },
            { "a mesh that is a number", Glb(Head + "\"nodes\":[{}],\"meshes\":[7]}"), "its meshes hold something that is not an object" },
            { "children that are not a list", Glb(Head + "\"nodes\":[{\"children\":{\"0\":1}}]}"), "the node 0's children is not a list" },
            { "a picture from another file", Glb(Head + "\"nodes\":[{}],\"images\":[{\"uri\":\"file:///etc/passwd\"}]}"), "the image 0 refers to data outside the package" },
            { "a picture in a data address over the cap", Glb(Head + "\"nodes\":[{}],\"materials\":[{\"pbrMetallicRoughness\":{\"baseColorTexture\":{\"index\":0}}}]," +
                "\"textures\":[{\"source\":0}],\"images\":[{\"uri\":\"data:image/png;base64," + Convert.ToBase64String(PackagePictureTests.Header("png:8192x8193")) + "\"}]}"),
                "its pictures come to more than 67108864 pixels (the image 0 is 8192 x 8193)" },
            { "a property given twice", Glb(Head + "\"nodes\":[{}],\"nodes\":[{\"children\":[0]}]}"), "its JSON does not read" },
        };
    }

    [Theory]
    [MemberData(nameof(HostileWithReason))]
    public void A_hostile_graph_is_refused_before_the_library_walks_it(string what, byte[] bytes, string reason)
    {
        var e = Assert.Throws<InvalidDataException>(() => AssetPackage.FromBytes(bytes, "bad.lk"));
        // The message must open with the package's name and hold the reason, so a case refused for
        // another cause fails here, showing its label and the full message.
        Assert.True(e.Message.StartsWith("bad.lk: ", StringComparison.Ordinal) && e.Message.Contains(reason, StringComparison.Ordinal), what + ": " + e.Message);
    }

    [Fact]
    public void A_tree_of_the_most_nodes_at_the_deepest_nesting_still_opens()
    {
        // 10,000 nodes in chains of 64 under one scene: at both caps at once, and not refused by either.
        var json = new StringBuilder("{\"asset\":{\"version\":\"2.0\"},\"scene\":0,\"scenes\":[{\"nodes\":[");
        const int Nodes = GlbReader.MaxNodes, Depth = GlbReader.MaxDepth;
        // The division rounds up: (10,000 + 63) / 64 = 157 chains, with roots at 0, 64, 128 and so
        // on to 9,984. The last chain is short, with 16 nodes.
        json.AppendJoin(",", Enumerable.Range(0, (Nodes + Depth - 1) / Depth).Select(c => c * Depth)).Append("]}],\"nodes\":[");
        // A node holds the next one unless that one starts a new chain or lies past the end: node
        // 62 has child 63, node 63 has none, and node 64 is the next root.
        for (int i = 0; i < Nodes; i++)
            json.Append(i > 0 ? "," : "").Append((i + 1) % Depth != 0 && i + 1 < Nodes ? $"{{\"children\":[{i + 1}]}}" : "{}");
        byte[] glb = ModelGlb.Pack(Encoding.UTF8.GetBytes(json.Append("]}").ToString()), []);

        var package = AssetPackage.FromBytes(glb, "wide.lk");

        var model = package.Instantiate(_host.Scene, null);
        Assert.Equal((Nodes + Depth - 1) / Depth, model.ChildCount);
    }

    [Fact]
    public void Random_damage_to_a_package_opens_or_is_refused_but_never_fails_otherwise()
    {
        byte[] good = ModelGlb.Cube();
        // The fixed seed gives the same damage on each run, so a failing round can be repeated.
        var random = new Random(11);
        // Bounded: a few hundred variants, well under a second; the longer run is bench/fuzz work.
        for (int round = 0; round < 300; round++)
        {
            // A fresh copy each round keeps damage from adding up.
            byte[] bytes = (byte[])good.Clone();
            // One to eight bytes are overwritten. A new value may equal the old one, so a round
            // can leave the package whole.
            int flips = 1 + random.Next(8);
            for (int f = 0; f < flips; f++) bytes[random.Next(bytes.Length)] = (byte)random.Next(256);
            // About one round in four is also cut short, to a length from 0 to one less than the
            // whole, so an empty package can occur.
            if (random.Next(4) == 0) bytes = bytes[..random.Next(bytes.Length)];
            // InvalidDataException is the one accepted failure, from opening or from
            // instantiating; anything else leaves the loop and fails the test.
            try
            {
                var package = AssetPackage.FromBytes(bytes, "fuzz.lk", StandInBehaviour.Kinds);
                package.Instantiate(_host.Scene, null).Destroy();
            }
            catch (InvalidDataException)
            {
            }
        }
        _host.StepFrames(1);
    }
}
