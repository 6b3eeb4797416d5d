using System.Numerics;
using Tarvex.Engine.Ui;
using Tarvex.Packages.Barcode;

namespace Tarvex.Tests.Pictures;

/// <summary>
/// How a code card is photographed: where it lies, how it is turned and tilted, and what the camera and the light
/// do to the picture. Sizes are in pixels of the picture.
/// </summary>
public sealed record CodeShot
{
    public required string Text { get; init; }
    public int Width { get; init; } = 1125;
    public int Height { get; init; } = 2436;
    public Vector2 Centre { get; init; } = new(562, 1218);

    /// <summary>Side of the printed card (code plus a white border) before perspective.</summary>
    public float CardSide { get; init; } = 700;

    /// <summary>Turn in the picture's plane, degrees.</summary>
    public float Rotation { get; init; }

    /// <summary>Tilt of the card away from the camera about its horizontal and vertical axes, degrees.</summary>
    public float TiltX { get; init; }

    public float TiltY { get; init; }

    /// <summary>Box blur radius, applied twice (about a Gaussian); 0 for a sharp picture.</summary>
    public int Blur { get; init; }

    /// <summary>Sensor noise, standard deviation in 0..255 units.</summary>
    public float Noise { get; init; }

    /// <summary>A bright reflection on the card: 0 none, 1 burns out its centre.</summary>
    public float Glare { get; init; }

    /// <summary>Where the reflection sits, as a fraction of the card (0..1 both ways).</summary>
    public Vector2 GlareAt { get; init; } = new(0.35f, 0.35f);

    /// <summary>Ink-to-paper contrast: 1 black on white, smaller values pull both towards grey.</summary>
    public float Contrast { get; init; } = 1;

    public Color32 Ink { get; init; } = new(20, 20, 24);
    public Color32 Paper { get; init; } = new(246, 246, 240);

    /// <summary>The light's colour and strength, multiplied into everything.</summary>
    public Vector3 Light { get; init; } = Vector3.One;

    public int Seed { get; init; } = 1;
}

/// <summary>
/// Renders a photo-like picture of a code card lying on a wooden desk: perspective, shadow, light, glare, blur and
/// noise, all from a seed, so a test set is the same on every machine. Rows top first.
/// </summary>
public static class CodeScene
{
    private const int QuietModules = 4;
    private const int BorderModules = 2;

    public static Color32[] Render(CodeShot shot)
    {
        // An empty text is a blank card: the same scene with nothing to read.
        ModuleMatrix code = shot.Text.Length == 0
            ? new ModuleMatrix(25, 25, Enumerable.Repeat((byte)255, 25 * 25).ToArray())
            : BarcodeWriter.Encode(shot.Text, BarcodeFormat.QrCode, margin: 0);
        int w = shot.Width, h = shot.Height;
        var rgb = new Vector3[w * h];
        Desk(rgb, w, h, shot.Seed);

        Vector2[] corners = CardCorners(shot);
        Matrix3x3 toCard = Homography.SquareTo(corners).Inverse();
        // The card's shadow: the same outline moved down and right, darkening the desk.
        var shadowOffset = new Vector2(shot.CardSide * 0.03f, shot.CardSide * 0.05f);
        Matrix3x3 toShadow = Homography.SquareTo(corners.Select(c => c + shadowOffset).ToArray()).Inverse();
        Fill(rgb, w, h, corners.Select(c => c + shadowOffset).ToArray(), (int x, int y, ref Vector3 p) =>
        {
            if (Inside(toShadow.Map(new Vector2(x, y)))) p *= 0.55f;
        });

        int modules = code.Width + 2 * (QuietModules + BorderModules);
        Vector3 ink = Mix(Rgb(shot.Ink), Rgb(shot.Paper), (1 - shot.Contrast) / 2);
        Vector3 paper = Mix(Rgb(shot.Paper), Rgb(shot.Ink), (1 - shot.Contrast) / 2);
        Fill(rgb, w, h, corners, (int x, int y, ref Vector3 p) =>
        {
            // Four samples a pixel: the card's and the modules' edges come out anti-aliased as in a photo.
            Vector3 sum = Vector3.Zero;
            for (int s = 0; s < 4; s++)
            {
                Vector2 uv = toCard.Map(new Vector2(x + 0.25f + 0.5f * (s & 1), y + 0.25f + 0.5f * (s >> 1)));
                if (!Inside(uv))
                {
                    sum += p;
                    continue;
                }
                int mx = (int)(uv.X * modules) - QuietModules - BorderModules;
                int my = (int)(uv.Y * modules) - QuietModules - BorderModules;
                bool dark = mx >= 0 && my >= 0 && mx < code.Width && my < code.Height && code.IsDark(mx, my);
                sum += dark ? ink : paper;
            }
            p = sum / 4;
        });

        if (shot.Glare > 0) AddGlare(rgb, w, h, corners, shot);
        Vector3 light = shot.Light;
        for (int i = 0; i < rgb.Length; i++) rgb[i] *= light;
        if (shot.Blur > 0)
        {
            BoxBlur(rgb, w, h, shot.Blur);
            BoxBlur(rgb, w, h, shot.Blur);
        }
        return ToPixels(rgb, shot.Noise, shot.Seed);
    }

    /// <summary>Where the card's corners land in the picture: top left, top right, bottom right, bottom left of the card.</summary>
    public static Vector2[] CardCorners(CodeShot shot)
    {
        float half = shot.CardSide / 2;
        Matrix4x4 turn = Matrix4x4.CreateRotationX(Radians(shot.TiltX)) * Matrix4x4.CreateRotationY(Radians(shot.TiltY))
            * Matrix4x4.CreateRotationZ(Radians(shot.Rotation));
        float focal = shot.Height * 0.9f;
        Vector2[] square = [new(-half, -half), new(half, -half), new(half, half), new(-half, half)];
        return square.Select(c =>
        {
            Vector3 p = Vector3.Transform(new Vector3(c, 0), turn);
            float depth = focal + p.Z;
            return shot.Centre + new Vector2(p.X, p.Y) * (focal / depth);
        }).ToArray();
    }

    private delegate void PixelOp(int x, int y, ref Vector3 pixel);

    /// <summary>Runs <paramref name="op"/> over the pixels of the quad's bounding box.</summary>
    private static void Fill(Vector3[] rgb, int w, int h, Vector2[] quad, PixelOp op)
    {
        int x0 = Math.Max(0, (int)quad.Min(c => c.X) - 1), x1 = Math.Min(w - 1, (int)quad.Max(c => c.X) + 1);
        int y0 = Math.Max(0, (int)quad.Min(c => c.Y) - 1), y1 = Math.Min(h - 1, (int)quad.Max(c => c.Y) + 1);
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++) op(x, y, ref rgb[y * w + x]);
    }

    private static void Desk(Vector3[] rgb, int w, int h, int seed)
    {
        var wood = new Vector3(0.55f, 0.38f, 0.24f);
        float phase = seed * 0.731f;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float grain = 0.5f + 0.5f * MathF.Sin(y * 0.035f + 4 * MathF.Sin(x * 0.004f + phase) + phase);
                float rings = 0.5f + 0.5f * MathF.Sin(y * 0.21f + 2 * MathF.Sin(x * 0.013f));
                // The lamp stands above the top of the picture.
                float lamp = 1.1f - 0.45f * y / h;
                rgb[y * w + x] = wood * (0.75f + 0.2f * grain + 0.08f * rings) * lamp;
            }
    }

    private static void AddGlare(Vector3[] rgb, int w, int h, Vector2[] corners, CodeShot shot)
    {
        Matrix3x3 toPicture = Homography.SquareTo(corners);
        Vector2 centre = toPicture.Map(shot.GlareAt);
        float sigma = shot.CardSide * 0.16f;
        int r = (int)(sigma * 3);
        for (int y = Math.Max(0, (int)centre.Y - r); y < Math.Min(h, (int)centre.Y + r); y++)
            for (int x = Math.Max(0, (int)centre.X - r); x < Math.Min(w, (int)centre.X + r); x++)
            {
                float d2 = (x - centre.X) * (x - centre.X) + (y - centre.Y) * (y - centre.Y);
                float g = shot.Glare * MathF.Exp(-d2 / (2 * sigma * sigma));
                rgb[y * w + x] = Mix(rgb[y * w + x], Vector3.One * 1.15f, g);
            }
    }

    private static void BoxBlur(Vector3[] rgb, int w, int h, int radius)
    {
        var tmp = new Vector3[rgb.Length];
        float n = 2 * radius + 1;
        for (int y = 0; y < h; y++)
        {
            Vector3 sum = Vector3.Zero;
            for (int x = -radius; x <= radius; x++) sum += rgb[y * w + Math.Clamp(x, 0, w - 1)];
            for (int x = 0; x < w; x++)
            {
                tmp[y * w + x] = sum / n;
                sum += rgb[y * w + Math.Min(w - 1, x + radius + 1)] - rgb[y * w + Math.Max(0, x - radius)];
            }
        }
        for (int x = 0; x < w; x++)
        {
            Vector3 sum = Vector3.Zero;
            for (int y = -radius; y <= radius; y++) sum += tmp[Math.Clamp(y, 0, h - 1) * w + x];
            for (int y = 0; y < h; y++)
            {
                rgb[y * w + x] = sum / n;
                sum += tmp[Math.Min(h - 1, y + radius + 1) * w + x] - tmp[Math.Max(0, y - radius) * w + x];
            }
        }
    }

    private static Color32[] ToPixels(Vector3[] rgb, float noise, int seed)
    {
        var pixels = new Color32[rgb.Length];
        uint state = (uint)seed * 2654435761u + 1;
        for (int i = 0; i < rgb.Length; i++)
        {
            Vector3 p = rgb[i] * 255;
            if (noise > 0)
            {
                // Sum of four uniforms: close enough to Gaussian for sensor noise.
                float g = 0;
                for (int k = 0; k < 4; k++)
                {
                    state ^= state << 13;
                    state ^= state >> 17;
                    state ^= state << 5;
                    g += (state & 0xffff) / 65535f - 0.5f;
                }
                p += Vector3.One * (g * 1.732f * noise);
            }
            pixels[i] = new Color32(Byte(p.X), Byte(p.Y), Byte(p.Z));
        }
        return pixels;
    }

    private static bool Inside(Vector2 uv) => uv.X >= 0 && uv.X < 1 && uv.Y >= 0 && uv.Y < 1;
    private static Vector3 Rgb(Color32 c) => new(c.R / 255f, c.G / 255f, c.B / 255f);
    private static Vector3 Mix(Vector3 a, Vector3 b, float t) => a + (b - a) * t;
    private static byte Byte(float v) => (byte)Math.Clamp(MathF.Round(v), 0, 255);
    private static float Radians(float degrees) => degrees * MathF.PI / 180;
}

/// <summary>A 3 x 3 projective matrix over 2D points.</summary>
public readonly record struct Matrix3x3(double A, double B, double C, double D, double E, double F, double G, double H, double I)
{
    public Vector2 Map(Vector2 p)
    {
        double x = A * p.X + B * p.Y + C, y = D * p.X + E * p.Y + F, z = G * p.X + H * p.Y + I;
        return new Vector2((float)(x / z), (float)(y / z));
    }

    public Matrix3x3 Inverse()
    {
        double det = A * (E * I - F * H) - B * (D * I - F * G) + C * (D * H - E * G);
        return new Matrix3x3(
            (E * I - F * H) / det, (C * H - B * I) / det, (B * F - C * E) / det,
            (F * G - D * I) / det, (A * I - C * G) / det, (C * D - A * F) / det,
            (D * H - E * G) / det, (B * G - A * H) / det, (A * E - B * D) / det);
    }
}

public static class Homography
{
    /// <summary>The projective map of the unit square's corners (0,0), (1,0), (1,1), (0,1) onto <paramref name="quad"/>.</summary>
    public static Matrix3x3 SquareTo(Vector2[] quad)
    {
        double x0 = quad[0].X, y0 = quad[0].Y, x1 = quad[1].X, y1 = quad[1].Y;
        double x2 = quad[2].X, y2 = quad[2].Y, x3 = quad[3].X, y3 = quad[3].Y;
        double dx1 = x1 - x2, dx2 = x3 - x2, dy1 = y1 - y2, dy2 = y3 - y2;
        double sx = x0 - x1 + x2 - x3, sy = y0 - y1 + y2 - y3;
        double det = dx1 * dy2 - dx2 * dy1;
        double g = (sx * dy2 - dx2 * sy) / det, h = (dx1 * sy - sx * dy1) / det;
        return new Matrix3x3(x1 - x0 + g * x1, x3 - x0 + h * x3, x0, y1 - y0 + g * y1, y3 - y0 + h * y3, y0, g, h, 1);
    }
}
