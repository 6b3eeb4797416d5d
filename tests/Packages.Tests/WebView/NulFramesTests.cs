using System.Text;
using Tarvex.Packages.WebView.Chromium;

namespace Tarvex.Packages.Tests.WebView;

/// <summary>The DevTools pipe cut into messages however the reads fall.</summary>
public sealed class NulFramesTests
{
    // A screencast-sized message among small ones, characters of several bytes, and an empty message.
    private static readonly string[] Messages =
    [
        "{\"id\":1,\"result\":{}}",
        "{\"method\":\"Page.screencastFrame\",\"params\":{\"data\":\"" + new string('Q', 700_000) + "\"}}",
        "{\"id\":2,\"result\":{\"value\":\"设备 №7 😀\"}}",
        "",
        "{\"id\":3,\"result\":{}}",
    ];

    private static byte[] Stream() => Messages.SelectMany(m => Encoding.UTF8.GetBytes(m).Append((byte)0)).ToArray();

    // 1: every byte its own read; 3: a read ends inside a character; 65536: a pipe's buffer; int.MaxValue: one read holding all.
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(4096)]
    [InlineData(65536)]
    [InlineData(int.MaxValue)]
    public void Every_message_arrives_whole_and_in_order_whatever_the_reads(int readSize)
    {
        byte[] stream = Stream();
        var frames = new NulFrames(1 << 20);
        var got = new List<string>();
        for (int at = 0; at < stream.Length; at += Math.Min(readSize, stream.Length - at))
            frames.Push(stream.AsSpan(at, Math.Min(readSize, stream.Length - at)), m => got.Add(Encoding.UTF8.GetString(m)));
        Assert.Equal(Messages, got);
        Assert.Equal(0, frames.Pending);
    }

    [Fact]
    public void A_message_not_yet_ended_waits_for_the_rest()
    {
        var frames = new NulFrames(1024);
        var got = new List<string>();
        frames.Push("{\"id\":1}\0{\"id\""u8, m => got.Add(Encoding.UTF8.GetString(m)));
        Assert.Equal(["{\"id\":1}"], got);
        Assert.Equal(5, frames.Pending);
        frames.Push(":2}\0"u8, m => got.Add(Encoding.UTF8.GetString(m)));
        Assert.Equal(["{\"id\":1}", "{\"id\":2}"], got);
    }

    [Fact]
    public void A_stream_without_an_end_past_the_bound_is_refused()
    {
        var frames = new NulFrames(100);
        byte[] text = Enumerable.Repeat((byte)'x', 60).ToArray();
        frames.Push(text, _ => { });
        Assert.Throws<InvalidDataException>(() => frames.Push(text, _ => { }));
    }
}
