/*
 * Packs random glyph sizes and checks the returned placements against the atlas size. Each box
 * must keep the gap to the edges and to its neighbours, and both atlas sides must be powers of
 * two.
 */
using Tarvex.Engine.Desktop.Text;

namespace Tarvex.Engine.Desktop.Tests.Text;

public class ShelfPackerTests
{
    public static TheoryData<int, int> Cases => new()
    {
        // count, seed: a few big Chinese glyphs is where a guessed atlas size used to drop some.
        { 1, 1 }, { 16, 2 }, { 100, 3 }, { 3000, 4 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void EveryGlyphFitsInsideWithItsGapAndNoneOverlap(int count, int seed)
    {
        var random = new Random(seed);
        // Sizes run from 0 to 69, so empty glyphs occur; they must get a valid place but are left
        // out of the overlap check.
        var sizes = Enumerable.Range(0, count).Select(_ => (random.Next(0, 70), random.Next(0, 70))).ToList();
        const int gap = 4;
        (ShelfPacker.Placement[] places, int width, int height) = ShelfPacker.Pack(sizes, gap);

        Assert.True(int.IsPow2(width) && int.IsPow2(height));
        var boxes = new List<(int X, int Y, int W, int H)>();
        for (int i = 0; i < count; i++)
        {
            (int w, int h) = sizes[i];
            (int x, int y) = (places[i].X, places[i].Y);
            Assert.True(x >= gap && y >= gap && x + w + gap <= width && y + h + gap <= height, $"glyph {i} at {x},{y} ({w}x{h}) leaves the {width}x{height} atlas");
            boxes.Add((x, y, w, h));
        }
        // Grown by the gap on one side, no two boxes may touch.
        var sorted = boxes.Where(b => b.W > 0 && b.H > 0).OrderBy(b => b.Y).ToList();
        // Boxes are sorted by Y, so the inner loop can stop at the first one starting below the
        // current box plus gap: with Y 4, height 10 and gap 4, that is Y 18.
        for (int i = 0; i < sorted.Count; i++)
        for (int j = i + 1; j < sorted.Count && sorted[j].Y < sorted[i].Y + sorted[i].H + gap; j++)
        {
            (int X, int Y, int W, int H) a = sorted[i], b = sorted[j];
            bool apart = a.X + a.W + gap <= b.X || b.X + b.W + gap <= a.X || a.Y + a.H + gap <= b.Y || b.Y + b.H + gap <= a.Y;
            Assert.True(apart, $"{a} and {b} overlap");
        }
    }
}
