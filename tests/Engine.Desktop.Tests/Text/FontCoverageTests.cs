using System.Buffers.Binary;
using Tarvex.Engine.Desktop.Text;

namespace Tarvex.Engine.Desktop.Tests.Text;

public class FontCoverageTests
{
    private static readonly string Fonts = Path.Combine(AppContext.BaseDirectory, "Fonts");
    private static readonly Lazy<byte[]> Latin = new(() => File.ReadAllBytes(Path.Combine(Fonts, "DejaVuSans.ttf")));
    private static readonly Lazy<byte[]> Chinese = new(() => File.ReadAllBytes(Path.Combine(Fonts, "DroidSansFallbackFull.ttf")));

    [Theory]
    [InlineData('A', true, false)]
    [InlineData('z', true, false)]
    [InlineData('•', true, false)]
    [InlineData('手', false, true)]
    [InlineData('误', false, true)]
    [InlineData('，', false, true)]
    public void TheShippedFacesSplitLatinAndChinese(char c, bool inLatin, bool inChinese)
    {
        Assert.Equal(inLatin, FontCoverage.Read(Latin.Value).Has(c));
        Assert.Equal(inChinese, FontCoverage.Read(Chinese.Value).Has(c));
    }

    [Fact]
    public void EveryCharacterOfTheAppsTextsHasAFace()
    {
        FontCoverage latin = FontCoverage.Read(Latin.Value);
        FontCoverage chinese = FontCoverage.Read(Chinese.Value);
        string texts = CodepointSet.Basic + "手机号格式错误验证码密码登录注册 Sign in 0123456789";
        Assert.All(texts.EnumerateRunes(), r => Assert.True(latin.Has(r.Value) || chinese.Has(r.Value), $"U+{r.Value:X4} has no face"));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(11)]
    [InlineData(300)]
    [InlineData(5000)]
    public void ACutFileCoversWhatItCanAndNeverThrows(int length)
    {
        byte[] cut = Latin.Value[..length];
        FontCoverage coverage = FontCoverage.Read(cut);
        Assert.True(coverage.Count <= FontCoverage.Read(Latin.Value).Count);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void RandomBytesWithoutACharacterMapCoverNothing(int seed)
    {
        var random = new Random(seed);
        for (int i = 0; i < 200; i++)
        {
            byte[] junk = new byte[random.Next(0, 4096)];
            random.NextBytes(junk);
            // Whatever the junk's table count, no record may name "cmap"; then nothing can be covered.
            for (int tag = 12; tag + 4 <= junk.Length; tag += 16)
                if (junk.AsSpan(tag, 4).SequenceEqual("cmap"u8)) junk[tag] = (byte)'x';
            Assert.Equal(0, FontCoverage.Read(junk).Count);
        }
    }

    /// <summary>
    /// A font whose only table is a character map of random segments (format 4) or groups (format 12), cut at a
    /// random length: it covers exactly what the entries before the cut declare, and nothing else.
    /// </summary>
    [Theory]
    [InlineData(4, 1)]
    [InlineData(4, 2)]
    [InlineData(12, 1)]
    [InlineData(12, 2)]
    public void ACraftedCharacterMapCutAnywhereCoversWhatItsWholeEntriesDeclare(int format, int seed)
    {
        var random = new Random(seed);
        for (int i = 0; i < 60; i++)
        {
            (byte[] font, List<(int Start, int End, int Skip)>[] readableAt) = format == 4 ? Format4(random) : Format12(random);
            int cut = random.Next(0, font.Length + 1);
            FontCoverage coverage = FontCoverage.Read(font.AsSpan(0, cut));

            var expected = new HashSet<int>();
            foreach ((int start, int end, int skip) in readableAt[cut])
                for (int cp = start; cp <= end; cp++)
                    if (cp != skip) expected.Add(cp);
            Assert.Equal(expected.Count, coverage.Count);
            Assert.All(expected, cp => Assert.True(coverage.Has(cp), $"U+{cp:X4} is declared but not covered (cut at {cut} of {font.Length})"));
        }
    }

    private const int TableAt = 28 + 12; // after the table directory (one record) and the map's one encoding record

    /// <summary>The fixed head: one table, "cmap" at 28, one Unicode encoding whose subtable starts at 40.</summary>
    private static byte[] Head(int length, int encoding)
    {
        byte[] font = new byte[length];
        BinaryPrimitives.WriteUInt16BigEndian(font.AsSpan(4), 1);
        "cmap"u8.CopyTo(font.AsSpan(12));
        BinaryPrimitives.WriteUInt32BigEndian(font.AsSpan(20), 28);
        BinaryPrimitives.WriteUInt16BigEndian(font.AsSpan(30), 1);
        BinaryPrimitives.WriteUInt16BigEndian(font.AsSpan(32), 3);
        BinaryPrimitives.WriteUInt16BigEndian(font.AsSpan(34), (ushort)encoding);
        BinaryPrimitives.WriteUInt32BigEndian(font.AsSpan(36), 12);
        return font;
    }

    /// <summary>
    /// Random segments with direct deltas. The answer per cut length: the segments whose four entries are all before
    /// the cut (a reader stops at the first it cannot read), each with the one code point its delta maps to glyph 0.
    /// </summary>
    private static (byte[], List<(int, int, int)>[]) Format4(Random random)
    {
        int segments = random.Next(0, 40);
        int ends = TableAt + 14, starts = ends + 2 * segments + 2, deltas = starts + 2 * segments, offsets = deltas + 2 * segments;
        byte[] font = Head(offsets + 2 * segments, encoding: 1);
        BinaryPrimitives.WriteUInt16BigEndian(font.AsSpan(TableAt), 4);
        BinaryPrimitives.WriteUInt16BigEndian(font.AsSpan(TableAt + 6), (ushort)(2 * segments));
        var declared = new List<(int, int, int)>();
        for (int s = 0; s < segments; s++)
        {
            int start = random.Next(0, 0x10000), end = Math.Min(0xFFFF, start + random.Next(-20, 300)), delta = random.Next(0, 0x10000);
            BinaryPrimitives.WriteUInt16BigEndian(font.AsSpan(ends + 2 * s), (ushort)end);
            BinaryPrimitives.WriteUInt16BigEndian(font.AsSpan(starts + 2 * s), (ushort)start);
            BinaryPrimitives.WriteUInt16BigEndian(font.AsSpan(deltas + 2 * s), (ushort)delta);
            // 0xFFFF ends the map in this format; a code point whose glyph wraps to 0 has none.
            declared.Add((start, Math.Min(end, 0xFFFE), (0x10000 - delta) & 0xFFFF));
        }
        var readableAt = new List<(int, int, int)>[font.Length + 1];
        for (int cut = 0; cut <= font.Length; cut++)
        {
            int whole = cut < TableAt + 8 ? 0 : Math.Clamp((cut - offsets) / 2, 0, segments);
            readableAt[cut] = declared.Take(whole).ToList();
        }
        return (font, readableAt);
    }

    /// <summary>Random groups; a group is read whole or not at all, and one starting at glyph 0 skips its first code point.</summary>
    private static (byte[], List<(int, int, int)>[]) Format12(Random random)
    {
        int groups = random.Next(0, 40);
        byte[] font = Head(TableAt + 16 + 12 * groups, encoding: 10);
        BinaryPrimitives.WriteUInt16BigEndian(font.AsSpan(TableAt), 12);
        BinaryPrimitives.WriteUInt32BigEndian(font.AsSpan(TableAt + 12), (uint)groups);
        var declared = new List<(int, int, int)>();
        for (int g = 0; g < groups; g++)
        {
            int start = random.Next(0, 0x110000), end = Math.Max(0, start + random.Next(-20, 3000));
            int glyph = random.Next(0, 3) == 0 ? 0 : random.Next(1, 60000);
            int at = TableAt + 16 + 12 * g;
            BinaryPrimitives.WriteUInt32BigEndian(font.AsSpan(at), (uint)start);
            BinaryPrimitives.WriteUInt32BigEndian(font.AsSpan(at + 4), (uint)end);
            BinaryPrimitives.WriteUInt32BigEndian(font.AsSpan(at + 8), (uint)glyph);
            declared.Add((start, Math.Min(end, 0x10FFFF), glyph == 0 ? start : -1));
        }
        var readableAt = new List<(int, int, int)>[font.Length + 1];
        for (int cut = 0; cut <= font.Length; cut++)
        {
            int whole = cut < TableAt + 16 ? 0 : Math.Min(groups, (cut - TableAt - 16) / 12);
            readableAt[cut] = declared.Take(whole).ToList();
        }
        return (font, readableAt);
    }
}
