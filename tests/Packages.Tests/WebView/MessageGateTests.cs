/*
 * Tests the rules for page messages without a browser: MessageGate decides which frame origins may
 * send and which addresses are messages, and WebViewMessage.Parse splits an address into
 * arguments. Each of the three theories creates a new gate or message for a row of input, so the
 * cases share no state and their order does not matter.
 */
using Tarvex.Packages.WebView;

namespace Tarvex.Packages.Tests.WebView;

public sealed class MessageGateTests
{
    /// <summary>
    /// Rows give the trusted address, the frame's origin and whether it may send. Scheme, host and
    /// port must all agree: the trusted address's path and query do not count, nor does the case of
    /// the host, and 443 equals the https default. So localhost is refused for 127.0.0.1. A
    /// missing, empty or "null" origin is refused, and an empty trusted address admits nobody.
    /// </summary>
    public static TheoryData<string, string?, bool> Origins => new()
    {
        { "http://127.0.0.1:5080", "http://127.0.0.1:5080", true },
        { "http://127.0.0.1:5080/index?type=app", "http://127.0.0.1:5080", true },
        { "https://h5.example.com", "https://H5.Example.com:443", true },
        { "http://127.0.0.1:5080", "http://localhost:5080", false },
        { "http://127.0.0.1:5080", "http://127.0.0.1:5081", false },
        { "https://h5.example.com", "http://h5.example.com", false },
        { "https://h5.example.com", "https://h5.example.com.evil.test", false },
        { "https://h5.example.com", "null", false },
        { "https://h5.example.com", "", false },
        { "https://h5.example.com", null, false },
        { "", "https://h5.example.com", false },
    };

    [Theory]
    [MemberData(nameof(Origins))]
    public void Only_the_trusted_origin_may_send(string trusted, string? frame, bool allowed) =>
        Assert.Equal(allowed, new MessageGate("tarvex://", trusted).Allows(frame));

    /// <summary>
    /// The scheme has to open the address, in upper or lower case. An address that merely carries
    /// it in its query, or whose own scheme is longer, is no message.
    /// </summary>
    [Theory]
    [InlineData("tarvex://", "tarvex://app?action=out", true)]
    [InlineData("tarvex://", "TARVEX://app?action=out", true)]
    [InlineData("tarvex:", "tarvex:?action=out", true)]
    [InlineData("tarvex://", "https://tarvex.example/?a=tarvex://", false)]
    [InlineData("tarvex://", "tarvexx://app", false)]
    public void A_message_is_a_navigation_to_the_scheme(string scheme, string url, bool message) =>
        Assert.Equal(message, new MessageGate(scheme, "http://x").IsMessage(url));

    /// <summary>
    /// A null value means that the argument must be absent, unlike flag, which is present but
    /// empty. %2B becomes a plus while a bare + becomes a space, a broken escape such as 50%zz
    /// stays as written, and whatever follows # is outside the query.
    /// </summary>
    public static TheoryData<string, string, string?> Arguments => new()
    {
        { "tarvex://app?action=getCache&token=a%2Bb", "token", "a+b" },
        { "tarvex://app?title=%E8%AE%BE%E5%A4%87+%E7%A7%9F", "title", "设备 租" },
        { "tarvex://app?type=1&type=2", "type", "2" },
        { "tarvex://app?id=50%zz", "id", "50%zz" },
        { "tarvex://app?flag", "flag", "" },
        { "tarvex://app?a=1#frag&b=2", "b", null },
        { "tarvex://app/path/ignored?action=out", "action", "out" },
        { "tarvex://app", "action", null },
    };

    [Theory]
    [MemberData(nameof(Arguments))]
    public void Query_arguments_are_decoded_and_the_last_of_a_repeated_name_wins(string address, string name, string? value)
    {
        WebViewMessage message = WebViewMessage.Parse(address);
        Assert.Equal(address, message.RawMessage);
        Assert.Equal(value, message.Args.TryGetValue(name, out string? v) ? v : null);
    }
}
