/*
 * Builds seeded synthetic camera pictures of QR codes, with the true texts alongside. Build walks
 * the categories and gives each frame its own seed; Make draws the frame's settings from it into
 * cards (the codes) and a look (light, blur, noise). Pixels are made only when a frame's Render
 * delegate is called: background, cards, shadow, light, blur, then noise. Random choices come from
 * generators seeded by the frame's seed, so rendering a frame again gives the same picture, and
 * adding or moving a random draw changes what follows it in that generator.
 */
using System.Numerics;
using Tarvex.Engine.Ui;
using Tarvex.Packages.Barcode;
using Tarvex.Tests.Pictures;
using BarcodeFormat = Tarvex.Packages.Barcode.BarcodeFormat;

namespace Tarvex.Barcode.Bench;

/// <summary>One printed (or shown) code in a frame, and what it is for the tally: its text and its module size.</summary>
public sealed record PlacedCode(string Text, int Version, float ModulePixels);

/// <summary>A camera frame of the evaluation set: its category, size, the codes in it and how to draw it.</summary>
public sealed record CameraFrame(string Category, int Width, int Height, int Seed, IReadOnlyList<PlacedCode> Codes, Func<Color32[]> Render);

/// <summary>
/// The evaluation set: camera frames in the kinds of trouble phone QR benchmarks sort their photos into (nominal,
/// rotation, perspective, blur, brightness, glare spots, shadows, noise, close, far, high version, many codes,
/// a monitor's screen, damage, curved paper, inverted, colour pairs of little luminance difference, and frames with
/// no code), at a phone's portrait screen size and the two common webcam sizes. Everything a camera adds rides
/// along in every frame at a mild strength: a little defocus, sensor noise with colour in it, uneven light, a
/// cluttered background with edges and text-like marks, a hand's tilt and turn. Nothing here looks at a decoder:
/// the strengths come from ranges a phone user meets, drawn from a seed.
/// </summary>
public static class CameraFrames
{
    /// <summary>
    /// The order counts: a category's place decides its frames' seeds and which size it starts
    /// with. Each name also needs a case in Make, which throws on an unknown one.
    /// </summary>
    public static readonly string[] Categories =
    [
        "nominal", "rotation", "perspective", "blur", "brightness", "glare", "shadows", "noise", "close", "far",
        "high version", "many", "monitor", "damage", "curved", "inverted", "colour", "no code",
    ];

    public static readonly (int W, int H)[] Sizes = [(1125, 2436), (1280, 720), (1920, 1080)];

    /// <summary><paramref name="perCategory"/> frames of each category, the sizes taken in turn.</summary>
    public static IReadOnlyList<CameraFrame> Build(int perCategory, int seedBase = 0)
    {
        var frames = new List<CameraFrame>();
        // Seeds run on across categories: with 10 frames each, nominal has 1000 to 1009 and
        // rotation 1010 to 1019. A different count therefore reseeds the later categories, and a
        // second set that shares no seed with this one needs a seedBase at least 180 further on.
        int seed = 1000 + seedBase;
        foreach (string category in Categories)
            for (int i = 0; i < perCategory; i++, seed++)
            {
                (int w, int h) = Sizes[(i + Array.IndexOf(Categories, category)) % Sizes.Length];
                frames.Add(Make(category, w, h, seed, i, perCategory));
            }
        return frames;
    }

    /// <summary>
    /// One code on its piece of paper or screen. Centre is in frame pixels; glare positions and
    /// radii are fractions of the card's side.
    /// </summary>
    private sealed class Card
    {
        public required string Text;
        public required ModuleMatrix Modules;
        public Vector2 Centre;
        public float ModulePx;
        /// <summary>
        /// Rotation and the tilts are degrees. Bend is the arc of the cylinder in radians, 0 for
        /// flat; its sign only decides which way the rows sag.
        /// </summary>
        public float Rotation, TiltX, TiltY, Bend;
        public Vector3 Ink = new(0.08f), Paper = new(0.93f, 0.93f, 0.9f);
        /// <summary>
        /// Modules of paper on each side beyond the four of the quiet zone, so a 21-module code
        /// makes a card of 21 + 2 * (4 + 2) = 33 modules.
        /// </summary>
        public int Border = 2;
        public bool Screen;
        /// <summary>
        /// Frame pixels per screen cell. It is a divisor, so it must be set whenever Screen is.
        /// </summary>
        public float ScreenPitch;
        public float Damage;
        public readonly List<(Vector2 At, float Radius, float Strength)> Glare = new();
    }

    private sealed class Look
    {
        /// <summary>
        /// Noise is about one standard deviation in steps of the 0 to 255 scale, ChromaNoise scales
        /// the coloured share of it, and Blur is a sigma in pixels.
        /// </summary>
        public float Exposure = 1, Gamma = 1, Noise = 2, Blur = 0.6f, ChromaNoise = 0.5f;
        public (Vector2 A, Vector2 B, float Strength, float Softness)? Shadow;
        public Vector2 LightFrom;
    }

    private static CameraFrame Make(string category, int w, int h, int seed, int i, int n)
    {
        // All of the frame's settings come from this one generator, in the order the code runs.
        var r = new Random(seed * 7919);
        // Difficulty within the category: five frames get 0, 0.25, 0.5, 0.75 and 1. A single frame
        // gets 1, which also avoids dividing by zero.
        float t = n <= 1 ? 1 : (float)i / (n - 1);
        float shorter = Math.Min(w, h);
        var look = new Look { Noise = Range(r, 1, 4), Blur = Range(r, 0.4f, 0.9f), LightFrom = new Vector2(Range(r, 0, w), Range(r, -h, 0)) };
        var cards = new List<Card>();

        // Adds a mildly turned and tilted card and returns it, so that a category can override
        // single settings. In an assignment to the returned card, One runs first and the new value
        // is drawn after it.
        Card One(float modulePx, string? text = null, int ecc = -2)
        {
            text ??= Payload(r, seed, cards.Count);
            // -2 stands for a level that was not given.
            if (ecc == -2) ecc = Ecc(r);
            ModuleMatrix m = BarcodeWriter.Encode(text, BarcodeFormat.QrCode, margin: 0, eccLevel: ecc);
            var c = new Card
            {
                Text = text,
                Modules = m,
                ModulePx = modulePx,
                Rotation = Range(r, -10, 10),
                TiltX = Range(r, -15, 15),
                TiltY = Range(r, -15, 15),
            };
            float side = (m.Width + 2 * (4 + c.Border)) * modulePx;
            // Three quarters of the side is a little more than half the diagonal (0.707), so a
            // flat card fits at any rotation. A card too big for the frame gets no spread and sits
            // in the middle.
            float half = side * 0.75f;
            // Aimed roughly: near the middle, more often than not, but anywhere the card fits.
            float spreadX = Math.Max(0, w / 2f - half), spreadY = Math.Max(0, h / 2f - half);
            c.Centre = new Vector2(w / 2f + Range(r, -spreadX, spreadX) * 0.6f, h / 2f + Range(r, -spreadY, spreadY) * 0.6f);
            cards.Add(c);
            return c;
        }

        switch (category)
        {
            case "nominal":
                One(Range(r, 4, 10));
                break;
            case "rotation":
                One(Range(r, 3, 8)).Rotation = Range(r, 0, 360);
                break;
            case "perspective":
            {
                Card c = One(Range(r, 3.5f, 8));
                // Only the upper bounds grow with t: this tilt is 25 to 35 degrees in the first
                // frame and 25 to 60 in the last.
                c.TiltX = Sign(r) * Range(r, 25, 35 + 25 * t);
                c.TiltY = Sign(r) * Range(r, 5, 20 + 25 * t);
                break;
            }
            case "blur":
                One(Range(r, 4, 9));
                // A sigma of 1 in the first frame, rising to between 2.75 and 3.75 in the last.
                look.Blur = 1 + 2.5f * t * Range(r, 0.7f, 1.1f);
                break;
            case "brightness":
                One(Range(r, 3.5f, 8));
                // Even frames are too dark, odd ones too bright. Noise is added after exposure, so
                // it weighs more against a dark picture; bright values above 1 are cut to white in
                // Byte.
                if (i % 2 == 0)
                {
                    look.Exposure = Range(r, 0.18f, 0.35f);
                    look.Noise += 2;
                }
                else
                {
                    look.Exposure = Range(r, 1.6f, 2.6f);
                    look.Gamma = Range(r, 0.8f, 1f);
                }
                break;
            case "glare":
            {
                Card c = One(Range(r, 3.5f, 8));
                int spots = 1 + r.Next(3);
                // One to three spots, whose largest possible radius grows from 0.12 to 0.2 of the
                // card's side.
                for (int k = 0; k < spots; k++)
                    c.Glare.Add((new Vector2(Range(r, 0.15f, 0.85f), Range(r, 0.15f, 0.85f)), Range(r, 0.05f, 0.12f + 0.08f * t), Range(r, 0.7f, 1.3f)));
                break;
            }
            case "shadows":
            {
                Card c = One(Range(r, 3.5f, 8));
                float a = Range(r, 0, MathF.PI);
                var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
                // The edge crosses within 60 pixels of the card's centre, so the shadow normally
                // splits the code. B always lies 100 pixels from A across dir, so the two never
                // coincide and the direction can be normalised.
                look.Shadow = (c.Centre + dir * Range(r, -60, 60), c.Centre + dir * Range(r, -60, 60) + new Vector2(-dir.Y, dir.X) * 100,
                    Range(r, 0.35f, 0.7f), Range(r, 1, 25));
                break;
            }
            case "noise":
                One(Range(r, 3, 7));
                look.Noise = 8 + 22 * t;
                look.ChromaNoise = Range(r, 0.5f, 1.5f);
                break;
            case "close":
            {
                // The card fills most of the shorter side.
                string text = Payload(r, seed, 0);
                // Encoded only to learn the module count, which the pixel size depends on; 12 is
                // the margin of both sides, 2 * (4 + 2). With 29 modules and 0.8 of 720 pixels, a
                // module is 576 / 41, about 14 pixels.
                ModuleMatrix probe = BarcodeWriter.Encode(text, BarcodeFormat.QrCode, margin: 0);
                Card c = One(shorter * Range(r, 0.7f, 0.95f) / (probe.Width + 12), text);
                c.Centre = new Vector2(w / 2f, h / 2f) + new Vector2(Range(r, -0.03f, 0.03f) * w, Range(r, -0.03f, 0.03f) * h);
                c.TiltX = Range(r, -6, 6);
                c.TiltY = Range(r, -6, 6);
                look.Blur = Range(r, 0.8f, 2.5f);
                break;
            }
            case "far":
                // Modules of 1.5 pixels in the first frame, 2.4 to 3 in the last.
                One(1.5f + 1.5f * t * Range(r, 0.6f, 1f));
                break;
            case "high version":
                // Texts of 200 to 700 characters, at level 0 or 2.
                One(Range(r, 2.5f, 5), LongPayload(r, 200 + (int)(500 * t)), ecc: r.Next(2) * 2);
                break;
            case "many":
            {
                int count = 3 + r.Next(6);
                float module = Range(r, 2.5f, 4.5f);
                PlaceMany(r, w, h, count, module, cards, seed);
                break;
            }
            case "monitor":
            {
                Card c = One(Range(r, 3.5f, 8));
                c.Screen = true;
                c.ScreenPitch = Range(r, 1.1f, 3.2f);
                c.Ink = new Vector3(0.06f, 0.06f, 0.08f);
                c.Paper = new Vector3(0.85f, 0.9f, 1f);
                // The outermost 1.5 modules are painted as the screen's dark rim, so the wider
                // border keeps light space around the code.
                c.Border = 6;
                break;
            }
            case "damage":
                One(Range(r, 3.5f, 8)).Damage = 0.05f + 0.2f * t;
                break;
            case "curved":
                // The arc stays at or below 2.5 radians. Bent inverts a sine over half of it,
                // which holds only while the arc is no more than pi.
                One(Range(r, 3.5f, 8)).Bend = Range(r, 0.6f, 1.2f + 1.3f * t) * Sign(r);
                break;
            case "inverted":
            {
                Card c = One(Range(r, 3.5f, 9));
                (c.Ink, c.Paper) = (new Vector3(0.92f, 0.92f, 0.88f), new Vector3(0.07f, 0.07f, 0.09f));
                break;
            }
            case "colour":
            {
                // Even frames keep a clear step in brightness, odd ones differ mainly in hue.
                Card c = One(Range(r, 3.5f, 8));
                (c.Ink, c.Paper) = i % 2 == 0 ? DarkOnLight(r) : EqualLight(r);
                break;
            }
            case "no code":
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(category), category, "unknown category");
        }

        // A QR code of version v is 17 + 4v modules wide, so 21 gives 1 and 25 gives 2. This
        // relies on the codes being encoded with no margin.
        var placed = cards.Select(c => new PlacedCode(c.Text, (c.Modules.Width - 17) / 4, c.ModulePx)).ToList();
        // The delegate keeps the cards and the look, not pixels, so a large set stays small until
        // its frames are drawn. Neither may be changed after this point.
        return new CameraFrame(category, w, h, seed, placed, () => Render(w, h, seed, cards, look));
    }

    private static void PlaceMany(Random r, int w, int h, int count, float module, List<Card> cards, int seed)
    {
        // A sheet of labels: a grid with some jitter, each code turned a little on its own.
        int cols = w > h ? Math.Min(count, 4) : Math.Min(count, 2);
        // Rounds up, so a last row that is only partly filled still has its place: 5 codes in 2
        // columns take 3 rows.
        int rows = (count + cols - 1) / cols;
        for (int k = 0; k < count; k++)
        {
            string text = Payload(r, seed, k);
            ModuleMatrix m = BarcodeWriter.Encode(text, BarcodeFormat.QrCode, margin: 0, eccLevel: Ecc(r));
            float side = (m.Width + 12) * module;
            float cellW = (float)w / cols, cellH = (float)h / rows;
            // Shrinks a card to at most 92% of the cell's shorter side and never enlarges one. The
            // scaled module size is what the frame reports.
            float scale = Math.Min(1, 0.92f * Math.Min(cellW, cellH) / side);
            var c = new Card
            {
                Text = text,
                Modules = m,
                ModulePx = module * scale,
                Rotation = Range(r, -12, 12),
                TiltX = Range(r, -12, 12),
                TiltY = Range(r, -12, 12),
                Centre = new Vector2((k % cols + 0.5f) * cellW, (k / cols + 0.5f) * cellH) + new Vector2(Range(r, -0.04f, 0.04f) * cellW, Range(r, -0.04f, 0.04f) * cellH),
            };
            cards.Add(c);
        }
    }

    // Error correction as printed codes carry it: mostly M (what label printers and generators default to), then L,
    // Q and H. Levels 0-1 are L, 2-3 M, 4-5 Q, 6-8 H.
    private static int Ecc(Random r) => r.NextDouble() switch
    {
        < 0.25 => 0,
        < 0.70 => 2,
        < 0.90 => 4,
        _ => 6,
    };

    private static (Vector3 Ink, Vector3 Paper) DarkOnLight(Random r)
    {
        Vector3[] inks = [new(0.1f, 0.15f, 0.55f), new(0.5f, 0.08f, 0.1f), new(0.05f, 0.35f, 0.18f), new(0.3f, 0.1f, 0.4f)];
        Vector3[] papers = [new(0.98f, 0.9f, 0.55f), new(0.75f, 0.88f, 0.98f), new(0.98f, 0.8f, 0.8f), new(0.85f, 0.98f, 0.78f)];
        // Ink and paper are picked independently, which works because every ink here is darker
        // than every paper.
        return (inks[r.Next(inks.Length)], papers[r.Next(papers.Length)]);
    }

    // Brand colours a designer picks for looks: the ink differs from the paper in hue far more than in brightness.
    private static (Vector3 Ink, Vector3 Paper) EqualLight(Random r)
    {
        (Vector3, Vector3)[] pairs =
        [
            (new(0.85f, 0.2f, 0.2f), new(0.3f, 0.62f, 0.3f)),
            (new(0.15f, 0.35f, 0.9f), new(0.75f, 0.45f, 0.2f)),
            (new(0.8f, 0.15f, 0.55f), new(0.2f, 0.6f, 0.6f)),
            (new(0.2f, 0.5f, 0.95f), new(0.95f, 0.35f, 0.3f)),
            (new(0.55f, 0.2f, 0.8f), new(0.55f, 0.55f, 0.2f)),
        ];
        (Vector3 a, Vector3 b) = pairs[r.Next(pairs.Length)];
        // Half the time the pair is swapped, so either colour can be the ink.
        return r.Next(2) == 0 ? (a, b) : (b, a);
    }

    private static readonly string[] Words = ["rent", "repair", "equipment", "site", "hall", "id", "projector", "pass", "zone", "check"];

    /// <summary>
    /// Every form carries the seed and the code's index k, so codes in one frame never share a
    /// text. Only the chosen arm runs, so the number of random draws depends on the form.
    /// </summary>
    private static string Payload(Random r, int seed, int k) => r.Next(6) switch
    {
        0 => $"EQ-{2020 + r.Next(8)}-{seed:D5}{k}",
        1 => $"rentalEquipment:TX-{(char)('A' + r.Next(26))}{r.Next(10, 99)}-{seed:D4}{k}",
        2 => $"https://h5.tarvex.example/#/pages/equipment/{Words[r.Next(Words.Length)]}?id=EQ-{seed}{k}&site={r.Next(1, 40):D2}",
        3 => $"设备租赁：{r.Next(1, 9)}号展厅 编号A-{seed}{k}",
        4 => $"https://tarvex.example/e/{seed:X}{k}{(char)('a' + r.Next(26))}",
        _ => $"报修 设备编号 TX-B{r.Next(10, 99)}-{seed}{k} 位置：{r.Next(1, 6)}楼",
    };

    private static string LongPayload(Random r, int length)
    {
        var text = new System.Text.StringBuilder("https://h5.tarvex.example/#/pages/equipment/batch?");
        while (text.Length < length)
            text.Append(Words[r.Next(Words.Length)]).Append('=').Append(r.Next(100000, 999999)).Append('&');
        // The loop overshoots and the cut gives the exact length, possibly in the middle of a word
        // or number.
        return text.ToString(0, length);
    }

    private static Color32[] Render(int w, int h, int seed, List<Card> cards, Look look)
    {
        // Colours are floats with 1 as white and may go above it, as glare does; they are clamped
        // only in ToPixels. Blur comes after the light so that bright spots spread, and noise
        // comes last because blurring would smooth it away.
        var rgb = new Vector3[w * h];
        Background(rgb, w, h, seed);
        foreach (Card c in cards) DrawCard(rgb, w, h, c, seed);
        if (look.Shadow is { } s) Shadow(rgb, w, h, s);
        // Uneven light: brighter towards the lamp.
        float diag = MathF.Sqrt(w * (float)w + h * (float)h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // The factor is 1.15 at the lamp and 0.8 one picture diagonal away. The lamp is at
                // most one frame height above the top, so d stays below 2 and the factor positive.
                float d = Vector2.Distance(new Vector2(x, y), look.LightFrom) / diag;
                rgb[y * w + x] *= look.Exposure * (1.15f - 0.35f * d);
            }
        if (look.Blur > 0.3f) GaussianBlur(rgb, w, h, look.Blur);
        return ToPixels(rgb, look, seed);
    }

    // A desk with things on it: wood, sheets of paper, a keyboard's keys, printed lines of text.
    private static void Background(Vector3[] rgb, int w, int h, int seed)
    {
        // A generator of its own, so changes to the draws in Make leave the desk as it was.
        var r = new Random(seed * 31 + 7);
        var wood = new Vector3(0.5f + Range(r, -0.1f, 0.1f), 0.36f, 0.24f + Range(r, -0.05f, 0.1f));
        float phase = seed * 0.731f;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float grain = 0.5f + 0.5f * MathF.Sin(y * 0.031f + 4 * MathF.Sin(x * 0.0045f + phase) + phase);
                rgb[y * w + x] = wood * (0.78f + 0.2f * grain);
            }
        int things = 3 + r.Next(5);
        for (int k = 0; k < things; k++)
        {
            // The corner is always inside the frame; what reaches past the right or bottom edge is
            // cut by the loops below.
            int x0 = r.Next(w), y0 = r.Next(h), bw = r.Next(w / 8, w / 2), bh = r.Next(h / 10, h / 3);
            Vector3 colour = r.Next(3) == 0 ? new Vector3(Range(r, 0.1f, 0.9f), Range(r, 0.1f, 0.9f), Range(r, 0.1f, 0.9f)) : new Vector3(Range(r, 0.75f, 0.95f));
            bool text = r.Next(2) == 0, keys = !text && r.Next(2) == 0;
            for (int y = y0; y < Math.Min(h, y0 + bh); y++)
                for (int x = x0; x < Math.Min(w, x0 + bw); x++)
                {
                    Vector3 p = colour;
                    if (text && (y - y0) % 22 < 9 && ((x - x0) / 7 + (y - y0) / 22 * 3) % 9 != 0 && ((x * 7 + y * 3) % 5) < 3) p *= 0.25f;
                    if (keys && ((x - x0) % 38 < 3 || (y - y0) % 38 < 3)) p *= 0.2f;
                    rgb[y * w + x] = p;
                }
        }
    }

    private static void DrawCard(Vector3[] rgb, int w, int h, Card c, int seed)
    {
        int modules = c.Modules.Width + 2 * (4 + c.Border);
        float side = modules * c.ModulePx;
        Vector2[] corners = Corners(c, side, h);
        // Maps a frame pixel back to the card's 0 to 1 square. Going from pixels to the card
        // leaves no holes, however the card is tilted.
        Matrix3x3 toCard = Homography.SquareTo(corners).Inverse();
        var damage = new Random(seed * 13 + c.Text.Length);
        var blots = new List<(Vector2 At, float R, bool Dark)>();
        if (c.Damage > 0)
        {
            // Damage sets both number and size: 0.05 gives 3 blots, 0.25 gives 9, with the largest
            // radius growing from about 0.03 to 0.08 of the side.
            int count = 2 + (int)(c.Damage * 30);
            for (int k = 0; k < count; k++)
                blots.Add((new Vector2(Range(damage, 0.15f, 0.85f), Range(damage, 0.15f, 0.85f)), Range(damage, 0.01f, 0.02f + c.Damage * 0.25f), damage.Next(3) == 0));
        }
        // The corners' bounding box with two pixels to spare, clipped to the frame; a card wholly
        // outside gives an empty loop.
        int x0 = Math.Max(0, (int)corners.Min(p => p.X) - 2), x1 = Math.Min(w - 1, (int)corners.Max(p => p.X) + 2);
        int y0 = Math.Max(0, (int)corners.Min(p => p.Y) - 2), y1 = Math.Min(h - 1, (int)corners.Max(p => p.Y) + 2);
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                Vector3 sum = Vector3.Zero;
                int inside = 0;
                for (int s = 0; s < 4; s++)
                {
                    // Four samples per pixel, at a quarter and three quarters each way; bit 0 of s
                    // picks the column and bit 1 the row.
                    Vector2 uv = toCard.Map(new Vector2(x + 0.25f + 0.5f * (s & 1), y + 0.25f + 0.5f * (s >> 1)));
                    if (uv.X < 0 || uv.X >= 1 || uv.Y < 0 || uv.Y >= 1) continue;
                    inside++;
                    if (c.Bend != 0) uv = Bent(uv, c.Bend);
                    // Whole cells first, then the margin off: on a 33-cell card, 0.2 falls in cell
                    // 6, which is module 0. Anything outside the code's own modules becomes paper,
                    // which makes the quiet zone.
                    int mx = (int)(uv.X * modules) - 4 - c.Border, my = (int)(uv.Y * modules) - 4 - c.Border;
                    bool dark = mx >= 0 && my >= 0 && mx < c.Modules.Width && my < c.Modules.Height && c.Modules.IsDark(mx, my);
                    Vector3 p = dark ? c.Ink : c.Paper;
                    if (c.Screen)
                    {
                        // The screen's cells: each pixel is three coloured stripes with a dark gap between rows.
                        float cx = (x + 0.25f + 0.5f * (s & 1)) / c.ScreenPitch, cy = (y + 0.25f + 0.5f * (s >> 1)) / c.ScreenPitch;
                        // Cells are counted in frame pixels, so the stripes keep to the picture's
                        // grid and do not turn with the card.
                        float fx = cx - MathF.Floor(cx), fy = cy - MathF.Floor(cy);
                        Vector3 mask = fx < 0.33f ? new Vector3(1.5f, 0.35f, 0.35f) : fx < 0.66f ? new Vector3(0.35f, 1.5f, 0.35f) : new Vector3(0.35f, 0.35f, 1.5f);
                        p *= mask * (fy < 0.8f ? 1.1f : 0.45f);
                        if (uv.X < 1.5f / modules || uv.X > 1 - 1.5f / modules || uv.Y < 1.5f / modules || uv.Y > 1 - 1.5f / modules) p = new Vector3(0.03f);
                    }
                    foreach ((Vector2 at, float radius, bool blotDark) in blots)
                    {
                        // An ellipse about 1.8 radii to each side and 0.6 up and down. The
                        // position is the bent one, so stains follow the paper.
                        Vector2 d = uv - at;
                        // Scratches and stains: stretched blots, dark ink smears or worn-off white.
                        if (d.X * d.X * 0.3f + d.Y * d.Y * 3f < radius * radius) p = blotDark ? new Vector3(0.15f, 0.12f, 0.1f) : new Vector3(0.9f, 0.9f, 0.86f);
                    }
                    foreach ((Vector2 at, float radius, float strength) in c.Glare)
                    {
                        // Strongest at the spot's centre and capped at full glare, so a strength
                        // above 1 gives a flat burnt-out core. Drawn after the blots, it also
                        // covers them.
                        float g = strength * MathF.Exp(-Vector2.DistanceSquared(uv, at) / (2 * radius * radius));
                        p = p + (new Vector3(1.6f) - p) * Math.Min(1, g);
                    }
                    sum += p;
                }
                if (inside == 0) continue;
                ref Vector3 q = ref rgb[y * w + x];
                // Samples that missed the card keep what was there, which smooths the outline:
                // with one inside, a quarter is card and the rest background.
                q = (sum + q * (4 - inside)) / 4;
            }
    }

    // Paper bowed over a cylinder: the code's columns crowd towards the edges and its rows sag.
    private static Vector2 Bent(Vector2 uv, float bend)
    {
        // The caller must skip a bend of 0, since the arc is a divisor below.
        float phi = Math.Abs(bend);
        float s = uv.X - 0.5f;
        // The card's outline is where the bent sheet projects; find the sheet position whose projection is s.
        float u = MathF.Asin(Math.Clamp(s * 2 * MathF.Sin(phi / 2), -1, 1)) / phi + 0.5f;
        // Full at the middle column and zero at the left and right edges, where the rows keep
        // their places.
        float sag = bend * 0.08f * (1 - 4 * s * s);
        return new Vector2(u, uv.Y + sag * (uv.Y - 0.5f));
    }

    private static Vector2[] Corners(Card c, float side, int h)
    {
        float half = side / 2;
        // Vectors are rows here, so the tilts about X and Y apply before the turn in the picture
        // plane.
        Matrix4x4 turn = Matrix4x4.CreateRotationX(c.TiltX * MathF.PI / 180) * Matrix4x4.CreateRotationY(c.TiltY * MathF.PI / 180)
            * Matrix4x4.CreateRotationZ(c.Rotation * MathF.PI / 180);
        // In pixels and never below 1350. A corner 200 pixels further away is drawn at 1350 /
        // 1550, about 0.87 of its distance from the centre.
        float focal = Math.Max(h, 1500) * 0.9f;
        Vector2[] square = [new(-half, -half), new(half, -half), new(half, half), new(-half, half)];
        return square.Select(p =>
        {
            Vector3 q = Vector3.Transform(new Vector3(p, 0), turn);
            return c.Centre + new Vector2(q.X, q.Y) * (focal / (focal + q.Z));
        }).ToArray();
    }

    private static void Shadow(Vector3[] rgb, int w, int h, (Vector2 A, Vector2 B, float Strength, float Softness) s)
    {
        // Everything on one side of the line A-B lies in the shadow of something off the picture.
        Vector2 d = Vector2.Normalize(s.B - s.A), normal = new(-d.Y, d.X);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float side = Vector2.Dot(new Vector2(x, y) - s.A, normal);
                // Half strength on the line, full at Softness pixels beyond it and none at the
                // same distance before it. Softness must be above zero.
                float k = Math.Clamp(0.5f + side / (2 * s.Softness), 0, 1);
                rgb[y * w + x] *= 1 - s.Strength * k;
            }
    }

    private static void GaussianBlur(Vector3[] rgb, int w, int h, float sigma)
    {
        var tmp = new Vector3[rgb.Length];
        // The middle weight is 1 - sigma squared, which would turn negative above 1, so stronger
        // blurs need the boxes.
        if (sigma <= 1)
        {
            // A lens's slight softness: one three-tap pass each way, weights a, 1 - 2a, a (variance 2a).
            Taps(rgb, tmp, w, h, sigma * sigma / 2, horizontal: true);
            Taps(tmp, rgb, w, h, sigma * sigma / 2, horizontal: false);
            return;
        }
        // Three box passes each way approximate a Gaussian: a box of width b has variance (b^2 - 1) / 12.
        int radius = Math.Max(1, (int)MathF.Round((MathF.Sqrt(4 * sigma * sigma + 1) - 1) / 2));
        // The radius is whole, so the strength moves in steps: sigma 2.5 gives radius 2, whose
        // three passes have variance 6, a sigma of about 2.45. Each pass ends back in rgb.
        for (int pass = 0; pass < 3; pass++)
        {
            Box(rgb, tmp, w, h, radius, horizontal: true);
            Box(tmp, rgb, w, h, radius, horizontal: false);
        }
    }

    /// <summary>
    /// The weights add up to 1, so brightness is kept. Source and target must be different arrays,
    /// because neighbours are read after a pixel is written.
    /// </summary>
    private static void Taps(Vector3[] src, Vector3[] dst, int w, int h, float a, bool horizontal)
    {
        int lines = horizontal ? h : w, length = horizontal ? w : h;
        Parallel.For(0, lines, line =>
        {
            // Indexes past either end repeat the edge pixel, so borders do not darken.
            int At(int i) => horizontal ? line * w + Math.Clamp(i, 0, length - 1) : Math.Clamp(i, 0, length - 1) * w + line;
            for (int i = 0; i < length; i++)
                dst[At(i)] = src[At(i - 1)] * a + src[At(i)] * (1 - 2 * a) + src[At(i + 1)] * a;
        });
    }

    private static void Box(Vector3[] src, Vector3[] dst, int w, int h, int radius, bool horizontal)
    {
        int lines = horizontal ? h : w, length = horizontal ? w : h;
        float n = 2 * radius + 1;
        Parallel.For(0, lines, line =>
        {
            int At(int i) => horizontal ? line * w + Math.Clamp(i, 0, length - 1) : Math.Clamp(i, 0, length - 1) * w + line;
            // A running sum, so the cost per pixel does not grow with the radius. With radius 2
            // the first window spans -2 to 2 and counts the edge pixel three times.
            Vector3 sum = Vector3.Zero;
            for (int i = -radius; i <= radius; i++) sum += src[At(i)];
            for (int i = 0; i < length; i++)
            {
                dst[horizontal ? line * w + i : i * w + line] = sum / n;
                // Slides the window for the next pixel; it has to come after the current one is
                // stored.
                sum += src[At(i + radius + 1)] - src[At(i - radius)];
            }
        });
    }

    private static Color32[] ToPixels(Vector3[] rgb, Look look, int seed)
    {
        var pixels = new Color32[rgb.Length];
        // The product wraps by design. The generator below would stay at zero once there, and the
        // 1 keeps seed 0 away from that.
        uint state = (uint)seed * 2654435761u + 1;
        float Gauss()
        {
            // Four uniform values from -0.5 to 0.5 have a summed variance of 1/3; times 1.732 the
            // deviation is about 1, with nothing beyond about 3.5.
            float g = 0;
            for (int k = 0; k < 4; k++)
            {
                state ^= state << 13;
                state ^= state >> 17;
                state ^= state << 5;
                g += (state & 0xffff) / 65535f - 0.5f;
            }
            return g * 1.732f;
        }
        for (int i = 0; i < rgb.Length; i++)
        {
            Vector3 p = rgb[i];
            // A power of a negative number with a fractional exponent is NaN, hence the floor at
            // 0. A gamma below 1 lifts the mid-tones: 0.25 becomes 0.33 at 0.8.
            if (look.Gamma != 1) p = new Vector3(MathF.Pow(Math.Max(0, p.X), look.Gamma), MathF.Pow(Math.Max(0, p.Y), look.Gamma), MathF.Pow(Math.Max(0, p.Z), look.Gamma));
            p *= 255;
            // One value shared by the three channels, then a weaker one for each: noise 8 with
            // chroma 0.5 gives deviations of 8 and 2. Pixels share one generator state, so this
            // loop must run in order.
            float grey = Gauss() * look.Noise;
            p += new Vector3(grey) + new Vector3(Gauss(), Gauss(), Gauss()) * (look.Noise * look.ChromaNoise * 0.5f);
            pixels[i] = new Color32(Byte(p.X), Byte(p.Y), Byte(p.Z));
        }
        return pixels;
    }

    private static byte Byte(float v) => (byte)Math.Clamp(MathF.Round(v), 0, 255);
    /// <summary>
    /// Takes exactly one draw whatever the bounds, so changing a range does not shift later values.
    /// </summary>
    private static float Range(Random r, float min, float max) => min + (float)r.NextDouble() * (max - min);
    private static float Sign(Random r) => r.Next(2) == 0 ? -1 : 1;
}
