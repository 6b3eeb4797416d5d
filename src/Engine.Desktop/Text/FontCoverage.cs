using System.Buffers.Binary;

namespace Tarvex.Engine.Desktop.Text;

/// <summary>
/// Which characters a TrueType font has a glyph for, read from its character map ("cmap", formats 4 and 12).
/// The window draws each character with the first of its fonts that has it, so Latin text comes from the Latin
/// face and Chinese from the fallback face instead of as empty boxes.
/// </summary>
public sealed class FontCoverage
{
    private const int MaxCodepoint = 0x10FFFF;
    private readonly ulong[] _bits = new ulong[(MaxCodepoint + 64) / 64];

    private FontCoverage() { }

    public int Count { get; private set; }

    public bool Has(int codepoint) =>
        codepoint is >= 0 and <= MaxCodepoint && (_bits[codepoint >> 6] & (1UL << (codepoint & 63))) != 0;

    /// <summary>Reads the coverage of a font file; a file without a usable character map covers nothing.</summary>
    public static FontCoverage Read(ReadOnlySpan<byte> font)
    {
        var coverage = new FontCoverage();
        try
        {
            ReadCmap(font, coverage);
        }
        catch (ArgumentOutOfRangeException)
        {
            // A table that points past the end of the file: keep what was read before it.
        }
        return coverage;
    }

    private void Add(int codepoint)
    {
        if (codepoint is < 0 or > MaxCodepoint) return;
        ref ulong word = ref _bits[codepoint >> 6];
        ulong bit = 1UL << (codepoint & 63);
        if ((word & bit) != 0) return;
        word |= bit;
        Count++;
    }

    private static void ReadCmap(ReadOnlySpan<byte> font, FontCoverage coverage)
    {
        int tables = U16(font, 4);
        int cmap = -1;
        for (int i = 0; i < tables; i++)
        {
            int record = 12 + 16 * i;
            if (font.Slice(record, 4).SequenceEqual("cmap"u8)) cmap = (int)U32(font, record + 8);
        }
        if (cmap < 0) return;

        // Prefer the full Unicode map (format 12) over the BMP-only one (format 4).
        int best = -1;
        int bestRank = 0;
        int encodings = U16(font, cmap + 2);
        for (int i = 0; i < encodings; i++)
        {
            int record = cmap + 4 + 8 * i;
            int platform = U16(font, record);
            int encoding = U16(font, record + 2);
            int table = cmap + (int)U32(font, record + 4);
            int format = U16(font, table);
            bool unicode = platform == 0 || platform == 3 && encoding is 1 or 10;
            int rank = !unicode ? 0 : format == 12 ? 2 : format == 4 ? 1 : 0;
            if (rank > bestRank)
            {
                best = table;
                bestRank = rank;
            }
        }
        if (best < 0) return;
        if (bestRank == 2) ReadFormat12(font, best, coverage);
        else ReadFormat4(font, best, coverage);
    }

    private static void ReadFormat12(ReadOnlySpan<byte> font, int table, FontCoverage coverage)
    {
        long groups = U32(font, table + 12);
        for (long g = 0; g < groups; g++)
        {
            int at = table + 16 + (int)(12 * g);
            long start = U32(font, at);
            long end = Math.Min(U32(font, at + 4), MaxCodepoint);
            long glyph = U32(font, at + 8);
            for (long cp = start; cp <= end; cp++, glyph++)
                if (glyph != 0) coverage.Add((int)cp);
        }
    }

    private static void ReadFormat4(ReadOnlySpan<byte> font, int table, FontCoverage coverage)
    {
        int segments = U16(font, table + 6) / 2;
        int ends = table + 14;
        int starts = ends + 2 * segments + 2;
        int deltas = starts + 2 * segments;
        int rangeOffsets = deltas + 2 * segments;
        for (int s = 0; s < segments; s++)
        {
            int end = U16(font, ends + 2 * s);
            int start = U16(font, starts + 2 * s);
            int delta = U16(font, deltas + 2 * s);
            int rangeOffsetAt = rangeOffsets + 2 * s;
            int rangeOffset = U16(font, rangeOffsetAt);
            for (int cp = start; cp <= end && cp != 0xFFFF; cp++)
            {
                int glyph;
                if (rangeOffset == 0)
                {
                    glyph = (cp + delta) & 0xFFFF;
                }
                else
                {
                    // The offset is counted from its own place in the file, as the format defines it.
                    glyph = U16(font, rangeOffsetAt + rangeOffset + 2 * (cp - start));
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph != 0) coverage.Add(cp);
            }
        }
    }

    private static int U16(ReadOnlySpan<byte> data, int at) => BinaryPrimitives.ReadUInt16BigEndian(data.Slice(at, 2));

    private static long U32(ReadOnlySpan<byte> data, int at) => BinaryPrimitives.ReadUInt32BigEndian(data.Slice(at, 4));
}
