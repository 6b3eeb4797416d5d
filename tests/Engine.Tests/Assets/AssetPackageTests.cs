/*
 * Checks that binary glTF packages load into working scene objects and that malformed ones are
 * refused cleanly. ModelGlb builds the bytes, AssetPackage reads them from memory or a file, and
 * Instantiate turns the result into a hierarchy on the headless host. Bad content must raise
 * InvalidDataException, whereas a missing file opened asynchronously is reported through the
 * operation's Error.
 */
using System.Numerics;
using System.Text;
using Tarvex.Engine.Assets;
using Tarvex.Engine.Graphics;
using Tarvex.Engine.Hosting;
using Tarvex.Sandbox.Content;

namespace Tarvex.Engine.Tests.Assets;

public sealed class AssetPackageTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_package_instantiates_its_hierarchy_meshes_material_and_plays_its_clip()
    {
        var package = AssetPackage.FromBytes(ModelGlb.Cube(size: 0.2f), "cube.lk", StandInBehaviour.Kinds);
        var parent = _host.Scene.CreateObject("Models");

        // The package is unloaded straight after this, so every later check also proves that the
        // instance's mesh, material and clips outlive it.
        var model = package.Instantiate(_host.Scene, parent);
        package.Unload();

        Assert.Equal("Model", model.Name);
        var cube = model.Find("Base/Cube")!;
        var mesh = cube.GetComponent<MeshFilter>()!.Mesh!;
        // A cube with separate corners per face has 6 x 4 = 24 vertices, and 6 faces of two
        // triangles give 36 indices.
        Assert.Equal(24, mesh.VertexCount);
        Assert.Equal(36, mesh.Triangles.Length);
        Assert.All(mesh.Triangles, i => Assert.InRange(i, 0, 23));
        var material = cube.GetComponent<MeshRenderer>()!.SharedMaterial!;
        Assert.Equal(230, material.Color.R);
        Assert.False(package.IsLoaded);

        var animation = model.GetComponent<ModelAnimation>()!;
        Assert.Equal([ModelGlb.ClipName, ModelGlb.SecondClipName], animation.Clips.Select(c => c.Name));
        // Nothing starts the animation explicitly; stepping time is enough for the first clip to
        // play.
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
        // The delay caps the wait at 60 seconds, so an open that never finishes shows up as a
        // failed assertion instead of a hung run.
        await Task.WhenAny(Task.WhenAll(good.Task, missing.Task), Task.Delay(TimeSpan.FromSeconds(60)));

        Assert.NotNull(good.Package);
        Assert.Null(missing.Package);
        Assert.Contains("no package", missing.Error);
    }

    public static TheoryData<string, byte[]> Hostile()
    {
        static byte[] Glb(string json, byte[]? bin = null) => ModelGlb.Pack(Encoding.UTF8.GetBytes(json), bin ?? []);
        // Scene 0 has node 0 as its root, so each case only has to supply the nodes and whatever
        // follows them.
        const string Head = "{\"asset\":{\"version\":\"2.0\"},\"scene\":0,\"scenes\":[{\"nodes\":[0]}],";
        // Two rows depend on their numbers. The index case has a 48-byte buffer: 36 bytes for
        // three positions, then the indices 0, 1 and 70000, the last far beyond vertex 2. The
        // accessor case claims 100,000,000 positions of 12 bytes each, about 1.2 GB, in a 12-byte
        // buffer, so the count has to be checked against the buffer.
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
        // Nodes 0 to 198 each name the next one as their child and node 199 is empty, which gives
        // a valid tree without cycles whose only fault is its depth.
        for (int i = 0; i < 200; i++) chain.Append(i > 0 ? "," : "").Append(i < 199 ? $"{{\"children\":[{i + 1}]}}" : "{}");
        data.Add("nodes nested 200 deep", Glb(chain.Append("]}").ToString()));
        return data;
    }

    [Theory]
    [MemberData(nameof(Hostile))]
    public void A_hostile_package_is_refused_with_a_reason(string what, byte[] bytes)
    {
        // The exact type is required, so an index, overflow or null error escaping from the reader
        // fails the row.
        var e = Assert.Throws<InvalidDataException>(() => AssetPackage.FromBytes(bytes, "bad.lk"));
        Assert.False(string.IsNullOrWhiteSpace(e.Message), what);
    }

    [Fact]
    public void Random_damage_to_a_package_opens_or_is_refused_but_never_fails_otherwise()
    {
        byte[] good = ModelGlb.Cube();
        // The fixed seed makes every run produce the same 300 variants, so a failure can be
        // repeated.
        var random = new Random(11);
        // Bounded: a few hundred variants, well under a second; the longer run is bench/fuzz work.
        for (int round = 0; round < 300; round++)
        {
            byte[] bytes = (byte[])good.Clone();
            // Between 1 and 8 random bytes are overwritten, and about one variant in four is then
            // also cut to a random shorter length, possibly zero.
            int flips = 1 + random.Next(8);
            for (int f = 0; f < flips; f++) bytes[random.Next(bytes.Length)] = (byte)random.Next(256);
            if (random.Next(4) == 0) bytes = bytes[..random.Next(bytes.Length)];
            try
            {
                // Instantiating is part of the trial because damage may pass the reader and only
                // matter when objects are built. Only InvalidDataException is caught, so any other
                // exception fails the test.
                var package = AssetPackage.FromBytes(bytes, "fuzz.lk", StandInBehaviour.Kinds);
                package.Instantiate(_host.Scene, null).Destroy();
            }
            catch (InvalidDataException)
            {
            }
        }
        // The scene must still be able to step after all those models were created and destroyed
        // in it.
        _host.StepFrames(1);
    }
}
