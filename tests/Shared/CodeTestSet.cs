using System.Numerics;
using Tarvex.Engine.Ui;

namespace Tarvex.Tests.Pictures;

/// <summary>One picture of the decode-rate set: its category, the text it holds ("" for none) and how it was shot.</summary>
public sealed record CodeSample(string Category, string Expected, CodeShot Shot);

/// <summary>
/// The decode-rate set: phone-screen-sized photos of code cards on a desk, a few per kind of trouble, with real
/// payloads (equipment ids, page addresses, Chinese text). Each kind varies position, size and the strength of its
/// trouble from a seed; a mild tilt and turn ride along everywhere, as no hand holds a phone square.
/// </summary>
public static class CodeTestSet
{
    public static readonly string[] Categories =
        ["perspective", "blur", "noise", "glare", "low contrast", "rotation", "colour", "inverted", "no code"];

    private static readonly string[] Payloads =
    [
        "EQ-2024-000731",
        "rentalEquipment:TX-A17-0042",
        "https://h5.tarvex.example/#/pages/equipment/rent?id=EQ-2024-000731&site=07",
        "https://h5.tarvex.example/#/pages/equipment/repair?id=TX-B03-1189",
        "设备租赁：三号展厅 投影仪 编号A-17",
        "报修 设备编号 TX-B03-1189 位置：二楼东侧",
        "MY-EQ-88812",
        "https://tarvex.example/e/Zk3Q9",
    ];

    public static IReadOnlyList<CodeSample> Build(int perCategory)
    {
        var samples = new List<CodeSample>();
        int seed = 1;
        foreach (string category in Categories)
            for (int i = 0; i < perCategory; i++, seed++)
            {
                var random = new Random(seed * 7919);
                string text = Payloads[(seed * 5) % Payloads.Length];
                CodeShot shot = Base(text, random, seed);
                shot = Trouble(category, shot, random, i, perCategory);
                samples.Add(new CodeSample(category, category == "no code" ? "" : text, shot));
            }
        return samples;
    }

    private static CodeShot Base(string text, Random r, int seed) => new()
    {
        Text = text,
        Seed = seed,
        Centre = new Vector2(562 + Range(r, -180, 180), 1218 + Range(r, -500, 500)),
        CardSide = Range(r, 420, 800),
        Rotation = Range(r, -8, 8),
        TiltX = Range(r, -12, 12),
        TiltY = Range(r, -12, 12),
        Noise = Range(r, 1, 3),
    };

    // Strength grows across a category's samples, from mild to hard.
    private static CodeShot Trouble(string category, CodeShot s, Random r, int i, int n)
    {
        float t = n <= 1 ? 1 : (float)i / (n - 1);
        return category switch
        {
            "perspective" => s with { TiltX = Sign(r) * (25 + 30 * t), TiltY = Sign(r) * Range(r, 10, 10 + 30 * t) },
            "blur" => s with { Blur = 1 + (int)(5 * t), CardSide = Range(r, 550, 800) },
            "noise" => s with { Noise = 8 + 22 * t },
            "glare" => s with { Glare = 0.5f + 0.45f * t, GlareAt = new Vector2(Range(r, 0.2f, 0.8f), Range(r, 0.2f, 0.8f)) },
            "low contrast" => s with { Contrast = 0.45f - 0.3f * t, Light = Vector3.One * Range(r, 0.7f, 1f) },
            "rotation" => s with { Rotation = Range(r, 15, 345) },
            "colour" => s with
            {
                Ink = Palette(r, dark: true),
                Paper = Palette(r, dark: false),
                Light = new Vector3(Range(r, 0.8f, 1.1f), Range(r, 0.8f, 1.05f), Range(r, 0.6f, 1f)),
            },
            "inverted" => s with { Ink = new Color32(245, 245, 240), Paper = new Color32(25, 25, 30) },
            // The same desk and card with the code cut away: nothing must be read, and the time of a miss counts.
            "no code" => s with { Text = "", CardSide = Range(r, 420, 800) },
            _ => throw new ArgumentOutOfRangeException(nameof(category), category, "unknown category"),
        };
    }

    private static Color32 Palette(Random r, bool dark) => dark
        ? new[] { new Color32(20, 40, 140), new Color32(120, 20, 30), new Color32(10, 90, 50), new Color32(60, 30, 90) }[r.Next(4)]
        : new[] { new Color32(250, 230, 150), new Color32(200, 230, 250), new Color32(250, 210, 210), new Color32(220, 250, 200) }[r.Next(4)];

    private static float Range(Random r, float min, float max) => min + (float)r.NextDouble() * (max - min);
    private static float Sign(Random r) => r.Next(2) == 0 ? -1 : 1;
}
