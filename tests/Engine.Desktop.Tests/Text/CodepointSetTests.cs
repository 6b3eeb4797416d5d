/*
 * Checks the set of characters that text drawing has asked for: what it holds from the start, and
 * that Add returns true and lists code points only when something new arrives.
 */
using Tarvex.Engine.Desktop.Text;

namespace Tarvex.Engine.Desktop.Tests.Text;

public class CodepointSetTests
{
    [Fact]
    public void StartsWithAsciiTheMaskAndChinesePunctuation()
    {
        var set = new CodepointSet();
        Assert.All("Az09 •，。", c => Assert.True(set.Contains(c)));
        Assert.False(set.Contains('手'));
    }

    [Fact]
    public void OnlyNewCharactersCountAsNew()
    {
        var set = new CodepointSet();
        var added = new List<int>();
        Assert.True(set.Add("手机号 abc", added));
        // The space and abc are missing from the list because ASCII is present from the start.
        Assert.Equal(['手', '机', '号'], added);
        added.Clear();
        Assert.False(set.Add("号机手 cba", added));
        Assert.Empty(added);
    }

    [Theory]
    [InlineData("line\nbreak\r\t")]
    [InlineData("\u0000\u001b")]
    public void ControlCharactersAreNeverAdded(string text)
    {
        var set = new CodepointSet();
        int before = set.Count;
        // The letters are already in; only the controls were offered as new.
        Assert.False(set.Add(text));
        Assert.Equal(before, set.Count);
    }

    [Fact]
    public void CharactersOutsideThePlaneAreOneCodepoint()
    {
        var set = new CodepointSet();
        var added = new List<int>();
        set.Add("😀", added);
        // The emoji is two UTF-16 chars but must be stored as a single value.
        Assert.Equal([0x1F600], added);
    }

    [Fact]
    public void ALoneSurrogateAddsNothing()
    {
        var set = new CodepointSet();
        Assert.False(set.Add("\uD800"));
        // .NET rune enumeration turns a lone surrogate into U+FFFD, so that replacement must not
        // slip in either.
        Assert.False(set.Contains(0xFFFD));
    }
}
