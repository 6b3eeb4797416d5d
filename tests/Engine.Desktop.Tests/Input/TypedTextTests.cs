/*
 * Pins down how TypedText cleans input: bad code points, surrogates and control characters vanish
 * from typing, while a paste is flattened to one line.
 */
using Tarvex.Engine.Desktop.Input;

namespace Tarvex.Engine.Desktop.Tests.Input;

public class TypedTextTests
{
    public static TheoryData<int[], string> Codepoints => new()
    {
        { [0x624B, 0x673A], "手机" },
        { [0x1F600], "😀" },
        { ['a', 0xD800, 'b'], "ab" },
        { ['a', 0x110000, -1, 'b'], "ab" },
        { ['a', '\b', '\u007f', '\n', 'b'], "ab" },
        { [], "" },
    };

    [Theory]
    [MemberData(nameof(Codepoints))]
    public void KeepsOnlyRealCharacters(int[] codepoints, string expected) =>
        Assert.Equal(expected, TypedText.FromCodepoints(codepoints));

    /// <summary>
    /// Each inner break character becomes its own space, so "\r\n" gives two, but the newline
    /// ending a copied number leaves nothing behind. Null gives an empty string.
    /// </summary>
    [Theory]
    [InlineData(null, "")]
    [InlineData("", "")]
    [InlineData("13800138000\n", "13800138000")]
    [InlineData("第一行\r\n第二行", "第一行  第二行")]
    [InlineData("a\tb\u0007c", "a bc")]
    public void PasteBecomesOneLine(string? clipboard, string expected) =>
        Assert.Equal(expected, TypedText.ForPaste(clipboard));
}
