namespace Tarvex.Engine.Desktop.Text;

/// <summary>
/// Places glyph bitmaps on a texture in rows ("shelves"), tallest first, with a gap around each so filtering
/// never bleeds one glyph into the next. Sized to fit every glyph, unlike a guessed atlas size that can leave
/// some out.
/// </summary>
public static class ShelfPacker
{
    public readonly record struct Placement(int X, int Y);

    /// <param name="sizes">Width and height of each bitmap.</param>
    /// <returns>Where each bitmap goes (in the order given) and the power-of-two atlas size that holds them.</returns>
    public static (Placement[] Places, int Width, int Height) Pack(IReadOnlyList<(int Width, int Height)> sizes, int gap)
    {
        long area = 0;
        int widest = 1;
        foreach ((int w, int h) in sizes)
        {
            area += (long)(w + gap) * (h + gap);
            widest = Math.Max(widest, w + 2 * gap);
        }
        int width = (int)Math.Max(64, Math.Max(widest, Math.Sqrt(area * 1.15)));
        width = (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)width);

        int[] order = Enumerable.Range(0, sizes.Count).OrderByDescending(i => sizes[i].Height).ToArray();
        var places = new Placement[sizes.Count];
        int x = gap, y = gap, shelf = 0;
        foreach (int i in order)
        {
            (int w, int h) = sizes[i];
            if (x + w + gap > width)
            {
                x = gap;
                y += shelf + gap;
                shelf = 0;
            }
            places[i] = new Placement(x, y);
            x += w + gap;
            shelf = Math.Max(shelf, h);
        }
        int height = (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)Math.Max(1, y + shelf + gap));
        return (places, width, height);
    }
}
