using System.Text;
using System.Text.Json.Nodes;

namespace Tarvex.Sandbox.Content;

/// <summary>
/// A small model package made here: a binary glTF 2.0 file holding a coloured cube on a base node with a child
/// node, and two clips of two seconds: "Bounce" moves the cube up and back, "Spin" turns it once around its upright
/// axis where it rests. Its description (the scene's extras) gives the main object a state machine that starts in
/// "Bounce" and an <c>AnimatorCtrl</c> whose trigger event ("Loop2", after <see cref="TriggerSeconds"/>) moves it
/// to "Spin" and whose exit event ("Loop4", <see cref="ExitSeconds"/> later) back. Written by hand so the demo
/// chapters and the tests have a real package that comes from no outside source.
/// </summary>
public static class ModelGlb
{
    public const string ClipName = "Bounce";
    public const string SecondClipName = "Spin";
    public const float ClipSeconds = 2f;
    public const float TriggerSeconds = 3f;
    public const float ExitSeconds = 4f;

    /// <summary>The demo description: the state machine and the animation control of the main object.</summary>
    public static JsonObject Description() => new()
    {
        ["tarvex"] = new JsonObject
        {
            ["stateMachine"] = new JsonObject
            {
                ["states"] = new JsonArray(
                    new JsonObject { ["name"] = ClipName, ["clip"] = ClipName },
                    new JsonObject { ["name"] = SecondClipName, ["clip"] = SecondClipName }),
                ["start"] = ClipName,
                ["parameters"] = new JsonArray(
                    new JsonObject { ["name"] = "Loop2", ["kind"] = "trigger" },
                    new JsonObject { ["name"] = "Loop4", ["kind"] = "trigger" }),
                ["transitions"] = new JsonArray(
                    new JsonObject { ["from"] = ClipName, ["to"] = SecondClipName, ["conditions"] = new JsonArray(new JsonObject { ["parameter"] = "Loop2" }) },
                    new JsonObject { ["from"] = SecondClipName, ["to"] = ClipName, ["conditions"] = new JsonArray(new JsonObject { ["parameter"] = "Loop4" }) }),
            },
            ["behaviours"] = new JsonArray(new JsonObject
            {
                ["type"] = "AnimatorCtrl",
                ["settings"] = new JsonObject { ["animatorType"] = "罗盘", ["triggerTime"] = TriggerSeconds, ["exitTime"] = ExitSeconds, ["endTime"] = 0 },
            }),
        },
    };

    /// <param name="size">The cube's edge.</param>
    /// <param name="seed">Varies the colour, so chapters' cubes differ.</param>
    /// <param name="sceneExtras">The scene's extras; <see cref="Description"/> when null, an empty object for none.</param>
    public static byte[] Cube(float size = 0.2f, byte seed = 0, JsonObject? sceneExtras = null)
    {
        float h = size / 2;
        var positions = new List<float>();
        var normals = new List<float>();
        var indices = new List<ushort>();
        // Six faces, four corners each, so every face has its own normal.
        (float[] n, float[] u, float[] v)[] faces =
        [
            ([1, 0, 0], [0, 1, 0], [0, 0, 1]), ([-1, 0, 0], [0, 0, 1], [0, 1, 0]),
            ([0, 1, 0], [0, 0, 1], [1, 0, 0]), ([0, -1, 0], [1, 0, 0], [0, 0, 1]),
            ([0, 0, 1], [1, 0, 0], [0, 1, 0]), ([0, 0, -1], [0, 1, 0], [1, 0, 0]),
        ];
        foreach (var (n, u, v) in faces)
        {
            int first = positions.Count / 3;
            foreach (var (su, sv) in new[] { (-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f) })
            {
                for (int k = 0; k < 3; k++) positions.Add(h * (n[k] + su * u[k] + sv * v[k]));
                normals.AddRange(n);
            }
            indices.AddRange([(ushort)first, (ushort)(first + 1), (ushort)(first + 2), (ushort)first, (ushort)(first + 2), (ushort)(first + 3)]);
        }
        float[] times = [0, ClipSeconds / 2, ClipSeconds];
        float[] moves = [0, size / 2, 0, 0, size * 1.5f, 0, 0, size / 2, 0];
        // A quarter turn per key: linear keys a half turn apart would take the short way round either way.
        float[] turnTimes = [0, ClipSeconds / 4, ClipSeconds / 2, ClipSeconds * 3 / 4, ClipSeconds];
        var turns = new List<float>();
        for (int k = 0; k < turnTimes.Length; k++) turns.AddRange([0, MathF.Sin(k * MathF.PI / 4), 0, MathF.Cos(k * MathF.PI / 4)]);
        float[] rest = [0, size / 2, 0, 0, size / 2, 0];
        float[] restTimes = [0, ClipSeconds];

        var bin = new MemoryStream();
        var views = new JsonArray();
        int View(byte[] bytes)
        {
            while (bin.Length % 4 != 0) bin.WriteByte(0);
            int offset = (int)bin.Length;
            bin.Write(bytes);
            views.Add(new JsonObject { ["buffer"] = 0, ["byteOffset"] = offset, ["byteLength"] = bytes.Length });
            return views.Count - 1;
        }
        int pv = View(Floats(positions)), nv = View(Floats(normals)), iv = View(Shorts(indices)), tv = View(Floats(times)), mv = View(Floats(moves));
        int ttv = View(Floats(turnTimes)), tuv = View(Floats(turns)), rtv = View(Floats(restTimes)), rv = View(Floats(rest));
        while (bin.Length % 4 != 0) bin.WriteByte(0);

        var json = new JsonObject
        {
            ["asset"] = new JsonObject { ["version"] = "2.0", ["generator"] = "Tarvex sandbox" },
            ["scene"] = 0,
            ["scenes"] = new JsonArray(new JsonObject { ["name"] = "Model", ["nodes"] = new JsonArray(0), ["extras"] = sceneExtras ?? Description() }),
            ["nodes"] = new JsonArray(
                new JsonObject { ["name"] = "Base", ["children"] = new JsonArray(1) },
                new JsonObject { ["name"] = "Cube", ["mesh"] = 0, ["translation"] = new JsonArray(0, size / 2, 0) }),
            ["meshes"] = new JsonArray(new JsonObject
            {
                ["name"] = "Cube",
                ["primitives"] = new JsonArray(new JsonObject
                {
                    ["attributes"] = new JsonObject { ["POSITION"] = 0, ["NORMAL"] = 1 },
                    ["indices"] = 2,
                    ["material"] = 0,
                }),
            }),
            ["materials"] = new JsonArray(new JsonObject
            {
                ["name"] = "Paint",
                ["pbrMetallicRoughness"] = new JsonObject { ["baseColorFactor"] = new JsonArray(0.9, 0.35 + seed % 5 * 0.1, 0.2, 1.0), ["metallicFactor"] = 0.0 },
            }),
            ["accessors"] = new JsonArray(
                new JsonObject { ["bufferView"] = pv, ["componentType"] = 5126, ["count"] = positions.Count / 3, ["type"] = "VEC3", ["min"] = new JsonArray(-h, -h, -h), ["max"] = new JsonArray(h, h, h) },
                new JsonObject { ["bufferView"] = nv, ["componentType"] = 5126, ["count"] = normals.Count / 3, ["type"] = "VEC3" },
                new JsonObject { ["bufferView"] = iv, ["componentType"] = 5123, ["count"] = indices.Count, ["type"] = "SCALAR" },
                new JsonObject { ["bufferView"] = tv, ["componentType"] = 5126, ["count"] = times.Length, ["type"] = "SCALAR", ["min"] = new JsonArray(0.0), ["max"] = new JsonArray(ClipSeconds) },
                new JsonObject { ["bufferView"] = mv, ["componentType"] = 5126, ["count"] = times.Length, ["type"] = "VEC3" },
                new JsonObject { ["bufferView"] = ttv, ["componentType"] = 5126, ["count"] = turnTimes.Length, ["type"] = "SCALAR", ["min"] = new JsonArray(0.0), ["max"] = new JsonArray(ClipSeconds) },
                new JsonObject { ["bufferView"] = tuv, ["componentType"] = 5126, ["count"] = turnTimes.Length, ["type"] = "VEC4" },
                new JsonObject { ["bufferView"] = rtv, ["componentType"] = 5126, ["count"] = restTimes.Length, ["type"] = "SCALAR", ["min"] = new JsonArray(0.0), ["max"] = new JsonArray(ClipSeconds) },
                new JsonObject { ["bufferView"] = rv, ["componentType"] = 5126, ["count"] = restTimes.Length, ["type"] = "VEC3" }),
            ["bufferViews"] = views,
            ["buffers"] = new JsonArray(new JsonObject { ["byteLength"] = bin.Length }),
            ["animations"] = new JsonArray(
                new JsonObject
                {
                    ["name"] = ClipName,
                    ["samplers"] = new JsonArray(new JsonObject { ["input"] = 3, ["output"] = 4, ["interpolation"] = "LINEAR" }),
                    ["channels"] = new JsonArray(new JsonObject { ["sampler"] = 0, ["target"] = new JsonObject { ["node"] = 1, ["path"] = "translation" } }),
                },
                new JsonObject
                {
                    // The cube stays where it rests while it turns, whatever the bounce left it at.
                    ["name"] = SecondClipName,
                    ["samplers"] = new JsonArray(
                        new JsonObject { ["input"] = 5, ["output"] = 6, ["interpolation"] = "LINEAR" },
                        new JsonObject { ["input"] = 7, ["output"] = 8, ["interpolation"] = "LINEAR" }),
                    ["channels"] = new JsonArray(
                        new JsonObject { ["sampler"] = 0, ["target"] = new JsonObject { ["node"] = 1, ["path"] = "rotation" } },
                        new JsonObject { ["sampler"] = 1, ["target"] = new JsonObject { ["node"] = 1, ["path"] = "translation" } }),
                }),
        };
        return Pack(Encoding.UTF8.GetBytes(json.ToJsonString()), bin.ToArray());
    }

    /// <summary>Wraps a JSON text and a binary chunk into a GLB file.</summary>
    public static byte[] Pack(byte[] json, byte[] bin)
    {
        int jsonLength = (json.Length + 3) & ~3;
        int binLength = (bin.Length + 3) & ~3;
        int total = 12 + 8 + jsonLength + (bin.Length > 0 ? 8 + binLength : 0);
        using var ms = new MemoryStream(total);
        using var w = new BinaryWriter(ms);
        w.Write(0x46546C67u);
        w.Write(2u);
        w.Write((uint)total);
        w.Write((uint)jsonLength);
        w.Write(0x4E4F534Au);
        w.Write(json);
        for (int i = json.Length; i < jsonLength; i++) w.Write((byte)' ');
        if (bin.Length > 0)
        {
            w.Write((uint)binLength);
            w.Write(0x004E4942u);
            w.Write(bin);
            for (int i = bin.Length; i < binLength; i++) w.Write((byte)0);
        }
        w.Flush();
        return ms.ToArray();
    }

    private static byte[] Floats(IEnumerable<float> values) => values.SelectMany(BitConverter.GetBytes).ToArray();
    private static byte[] Shorts(IEnumerable<ushort> values) => values.SelectMany(BitConverter.GetBytes).ToArray();
}
