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

    [Fact]
    public void RandomBytesCoverNothingOrLittleAndNeverThrow()
    {
        var random = new Random(7);
        for (int i = 0; i < 200; i++)
        {
            byte[] junk = new byte[random.Next(0, 4096)];
            random.NextBytes(junk);
            // Point the one table record at "cmap" now and then so the map readers run on junk too.
            if (junk.Length > 40 && i % 2 == 0) "cmap"u8.CopyTo(junk.AsSpan(12));
            FontCoverage.Read(junk);
        }
    }
}
