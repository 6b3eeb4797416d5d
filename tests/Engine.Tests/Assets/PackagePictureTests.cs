/*
 * Tests how a package's pictures are counted, decoded and shared, using GLB files assembled in
 * memory. Short text forms are turned into picture headers and material-to-picture indices, which
 * Package lays out as glTF JSON and a binary chunk. Most pictures are headers with no image data,
 * so huge sizes cost nothing; a counting decoder passed to FromBytes takes the place of the real
 * one. Materials then instantiates the package and returns its materials in index order for
 * comparison.
 */
using System.Text;
using System.Text.Json.Nodes;
using Tarvex.Engine.Assets;
using Tarvex.Engine.Graphics;
using Tarvex.Sandbox.Content;

namespace Tarvex.Engine.Tests.Assets;

/// <summary>The pictures of a package: each decoded once however many materials show it, and all of them together capped.</summary>
public sealed class PackagePictureTests
{
    /// <summary>
    /// A package of one triangle per material; <paramref name="imageOf"/> names each material's picture ("0,0,1")
    /// and <paramref name="images"/> the pictures ("png:8192x8192,jpeg:16x16,bmp:4x4" for headers only).
    /// </summary>
    internal static byte[] Package(string imageOf, string images) =>
        Package(imageOf.Split(',').Select(int.Parse).ToArray(), images.Split(',').Select(Header).ToArray());

    internal static byte[] Package(int[] imageOf, byte[][] images)
    {
        var bin = new MemoryStream();
        bin.Write(new float[] { 0, 0, 0, 1, 0, 0, 0, 1, 0 }.SelectMany(BitConverter.GetBytes).ToArray());
        var views = new JsonArray(new JsonObject { ["buffer"] = 0, ["byteLength"] = 36 });
        foreach (byte[] image in images)
        {
            while (bin.Length % 4 != 0) bin.WriteByte(0);
            // The offset is read after the padding and before the picture is written, so it marks
            // the picture's first byte. With PNG headers of 33 bytes the first lies at 36 to 68,
            // three zeros follow, and the second starts at 72.
            views.Add(new JsonObject { ["buffer"] = 0, ["byteOffset"] = bin.Length, ["byteLength"] = image.Length });
            bin.Write(image);
        }
        // Node, mesh and material i go together, one set per entry of imageOf, and the meshes
        // share the triangle in accessor 0. Texture k shows picture k, so an entry of imageOf
        // serves directly as a texture index.
        var json = new JsonObject
        {
            ["asset"] = new JsonObject { ["version"] = "2.0" },
            ["scene"] = 0,
            ["scenes"] = new JsonArray(new JsonObject { ["nodes"] = new JsonArray(imageOf.Select((_, i) => (JsonNode)i).ToArray()) }),
            ["nodes"] = new JsonArray(imageOf.Select((_, i) => (JsonNode)new JsonObject { ["mesh"] = i }).ToArray()),
            ["meshes"] = new JsonArray(imageOf.Select((_, i) => (JsonNode)new JsonObject
            {
                ["primitives"] = new JsonArray(new JsonObject { ["attributes"] = new JsonObject { ["POSITION"] = 0 }, ["material"] = i }),
            }).ToArray()),
            ["materials"] = new JsonArray(imageOf.Select((image, i) => (JsonNode)new JsonObject
            {
                // Materials reads the number back out of this name to sort by it.
                ["name"] = "m" + i,
                ["pbrMetallicRoughness"] = new JsonObject { ["baseColorTexture"] = new JsonObject { ["index"] = image } },
            }).ToArray()),
            ["textures"] = new JsonArray(images.Select((_, i) => (JsonNode)new JsonObject { ["source"] = i }).ToArray()),
            ["images"] = new JsonArray(images.Select((image, i) => (JsonNode)new JsonObject
            {
                // View 0 holds the positions, so the pictures start at view 1. The type below goes
                // by the first byte alone, so a picture that is not a JPEG, even a bmp, is
                // declared as PNG.
                ["bufferView"] = i + 1,
                ["mimeType"] = image[0] == 0xFF ? "image/jpeg" : "image/png",
            }).ToArray()),
            ["accessors"] = new JsonArray(new JsonObject
            {
                ["bufferView"] = 0, ["componentType"] = 5126, ["count"] = 3, ["type"] = "VEC3",
                ["min"] = new JsonArray(0, 0, 0), ["max"] = new JsonArray(1, 1, 0),
            }),
            ["bufferViews"] = views,
            ["buffers"] = new JsonArray(new JsonObject { ["byteLength"] = bin.Length }),
        };
        return ModelGlb.Pack(Encoding.UTF8.GetBytes(json.ToJsonString()), bin.ToArray());
    }

    /// <summary>The first bytes of a picture file, up to and including what says its size.</summary>
    internal static byte[] Header(string picture)
    {
        string[] kind = picture.Split(':');
        string[] size = kind[1].Split('x');
        int w = int.Parse(size[0]), h = int.Parse(size[1]);
        var b = new List<byte>();
        void Be16(int v) => b.AddRange([(byte)(v >> 8), (byte)v]);
        // PNG and JPEG both store sizes with the high byte first: 65536 is written as 00 01 00 00.
        void Be32(int v) { Be16(v >> 16); Be16(v & 0xFFFF); }
        switch (kind[0])
        {
            case "png":
                b.AddRange([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
                Be32(13);
                b.AddRange("IHDR"u8.ToArray());
                Be32(w);
                Be32(h);
                b.AddRange([8, 6, 0, 0, 0, 0, 0, 0, 0]);
                break;
            case "jpeg":
                // An APP0 segment before the frame, as cameras write them.
                b.AddRange([0xFF, 0xD8, 0xFF, 0xE0, 0x00, 0x10, .. "JFIF\0"u8.ToArray(), 1, 1, 0, 0, 1, 0, 1, 0, 0]);
                b.AddRange([0xFF, 0xC0, 0x00, 0x11, 8]);
                // A JPEG frame gives height before width, the reverse of PNG.
                Be16(h);
                Be16(w);
                b.AddRange([3, 1, 0x22, 0, 2, 0x11, 1, 3, 0x11, 1]);
                break;
            default:
                b.AddRange("BM"u8.ToArray());
                b.AddRange(new byte[24]);
                break;
        }
        return b.ToArray();
    }

    /// <summary>A decoder that decodes nothing: it counts the calls and hands back a texture of one pixel.</summary>
    private sealed class CountingDecoder
    {
        public int Calls;

        public Texture2D Decode(ReadOnlySpan<byte> bytes)
        {
            Calls++;
            // A new texture for each call lets reference equality show whether two materials share
            // one decode.
            return new Texture2D(1, 1);
        }
    }

    /// <summary>
    /// The columns are the label, the picture index of each material, the pictures, and the decodes
    /// expected. Two pictures of 8192 x 4096 come to exactly 67,108,864 pixels, which is still
    /// allowed. The unshown 8192 x 8192 picture would pass the cap together with the 1 x 1 one if
    /// it were counted.
    /// </summary>
    public static TheoryData<string, string, string, int> Opening() => new()
    {
        { "eight materials showing one 8192 x 8192 picture", "0,0,0,0,0,0,0,0", "png:8192x8192", 1 },
        { "two pictures, four materials each", "0,1,0,1,0,1,0,1", "png:16x16,jpeg:16x16", 2 },
        { "a picture no material shows does not count", "0", "png:1x1,png:8192x8192", 1 },
        { "pictures that fill the cap together", "0,1", "jpeg:8192x4096,png:8192x4096", 2 },
    };

    [Theory]
    [MemberData(nameof(Opening))]
    public void Each_picture_is_decoded_once_and_shared_by_its_materials(string what, string imageOf, string images, int decodes)
    {
        var decoder = new CountingDecoder();

        var package = AssetPackage.FromBytes(Package(imageOf, images), "pictures.lk", null, decoder.Decode);

        Assert.True(decodes == decoder.Calls, $"{what}: {decoder.Calls} decodes");
        var textures = Materials(package).Select(m => m.MainTexture).ToArray();
        int[] sources = imageOf.Split(',').Select(int.Parse).ToArray();
        // Comparing each pair checks both directions: for "0,1,0,1" materials 0 and 2 must share a
        // texture, and 0 and 1 must not.
        for (int i = 0; i < sources.Length; i++)
            for (int j = 0; j < sources.Length; j++)
                Assert.Equal(sources[i] == sources[j], ReferenceEquals(textures[i], textures[j]));
    }

    /// <summary>
    /// The first case is 8192 x 8192 + 1, a single pixel too many. 65536 x 65536 is 2 to the power
    /// 32, which would wrap to 0 in 32-bit arithmetic and slip under the cap.
    /// </summary>
    public static TheoryData<string, string, string, string> Refused() => new()
    {
        { "one pixel over the cap", "0,1", "png:8192x8192,png:1x1", "its pictures come to more than 67108864 pixels (the image 1 is 1 x 1)" },
        { "a JPEG and a PNG over the cap", "1,0", "jpeg:8192x4096,png:8192x4097", "more than 67108864 pixels" },
        { "one huge picture", "0", "png:65536x65536", "more than 67108864 pixels" },
        { "a picture that is neither PNG nor JPEG", "0", "bmp:4x4", "the image 0 is not a PNG or JPEG picture" },
        { "a PNG with no size", "0", "png:0x16", "the image 0 is not a PNG or JPEG picture" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Pictures_over_the_cap_are_refused_before_any_is_decoded(string what, string imageOf, string images, string reason)
    {
        var decoder = new CountingDecoder();

        var e = Assert.Throws<InvalidDataException>(() => AssetPackage.FromBytes(Package(imageOf, images), "pictures.lk", null, decoder.Decode));

        Assert.True(e.Message.Contains(reason, StringComparison.Ordinal), what + ": " + e.Message);
        // Zero calls means that even a picture that fits by itself is not decoded before the whole
        // set is judged.
        Assert.Equal(0, decoder.Calls);
    }

    [Fact]
    public void A_real_picture_shown_by_eight_materials_is_one_texture_with_its_pixels()
    {
        var picture = new Texture2D(4, 2);
        picture.Pixels.AsSpan().Fill(0x80);
        // One value unlike the rest shows that the pixels survive encoding and decoding; PNG is
        // lossless, so it must return as exactly 200.
        picture.Pixels[0] = 200;
        int calls = 0;

        var package = AssetPackage.FromBytes(Package([0, 0, 0, 0, 0, 0, 0, 0], [ImageCodec.EncodePng(picture)]), "real.lk", null,
            bytes => { calls++; return ImageCodec.Decode(bytes); });

        var texture = Assert.Single(Materials(package).Select(m => m.MainTexture).Distinct());
        Assert.Equal((1, 4, 2, 200), (calls, texture!.Width, texture.Height, (int)texture.Pixels[0]));
    }

    private static IEnumerable<Material> Materials(AssetPackage package)
    {
        // The host is disposed on return, so the query below ends in ToList to run while the scene
        // is alive; a lazy result would walk the model afterwards.
        using var host = new Hosting.HeadlessHost();
        var model = package.Instantiate(host.Scene, null);
        // Sorting by the parsed number puts m10 after m2 and lines the result up with imageOf,
        // whatever the order of the children.
        return Enumerable.Range(0, model.ChildCount)
            .Select(i => model.GetChild(i).GetComponent<MeshRenderer>()!.SharedMaterial!)
            .OrderBy(m => int.Parse(m.Name[1..]))
            .ToList();
    }
}
