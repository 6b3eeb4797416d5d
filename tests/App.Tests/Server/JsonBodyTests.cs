/*
 * Pins the exact text that JsonBody.Object writes: which characters it escapes, in what form, and
 * the order and spacing of the keys.
 */
using System.Text.Json;
using Tarvex.App.Server;

namespace Tarvex.App.Tests.Server;

public sealed class JsonBodyTests
{
    [Theory]
    [InlineData("abc", "\"abc\"")]
    [InlineData("a+b/c==", "\"a+b/c==\"")]
    [InlineData("<&'>", "\"<&'>\"")]
    [InlineData("中", "\"\\u4E2D\"")]
    [InlineData("é\u007f", "\"\\u00E9\\u007F\"")]
    [InlineData("\n\t", "\"\\u000A\\u0009\"")]
    [InlineData("q\"b\\", "\"q\\\"b\\\\\"")]
    [InlineData("😀", "\"\\uD83D\\uDE00\"")]
    public void Values_escape_only_what_is_outside_printable_ascii(string value, string written)
    {
        string json = JsonBody.Object(("k", value));

        Assert.Equal("{\"k\":" + written + "}", json);
        // Parsing it back shows that the escapes lose nothing.
        Assert.Equal(value, JsonDocument.Parse(json).RootElement.GetProperty("k").GetString());
    }

    [Fact]
    public void Keys_keep_their_order_with_no_spaces()
    {
        Assert.Equal("{\"code\":\"1\",\"password\":\"p\",\"phone\":\"2\"}", JsonBody.Object(("code", "1"), ("password", "p"), ("phone", "2")));
    }
}
