/*
 * Computes each byte from its offset plus a seed, so a body of any length can be served from any
 * position without being stored. Reads and seeks only move one cursor, and ByteAt alone decides
 * the content, so a client can recompute an expected byte from offset and seed.
 */
namespace Tarvex.Sandbox.Content;

/// <summary>
/// A seekable read-only stream of any length whose bytes are a function of their offset, so a
/// client can check a download (or one range of it) without the sandbox keeping a file.
/// </summary>
public sealed class SyntheticStream(long length, long seed = 0) : Stream
{
    private long _position;

    /// <summary>
    /// Takes the top byte of the product with a large odd constant, so neighbouring offsets differ
    /// visibly: offset 0 with seed 0 gives 0x00, offset 1 gives 0x9E. Only the sum matters, so seed
    /// 1 is the same sequence shifted by one.
    /// </summary>
    public static byte ByteAt(long offset, long seed = 0)
    {
        var x = (ulong)(offset + seed) * 0x9E3779B97F4A7C15UL;
        return (byte)(x >> 56);
    }

    public static void Fill(Span<byte> target, long startOffset, long seed = 0)
    {
        for (var i = 0; i < target.Length; i++) target[i] = ByteAt(startOffset + i, seed);
    }

    public override bool CanRead => true;
    public override bool CanSeek => true;
    public override bool CanWrite => false;
    public override long Length => length;

    public override long Position
    {
        get => _position;
        set => _position = Math.Clamp(value, 0, length);
    }

    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    public override int Read(Span<byte> buffer)
    {
        // The minimum is taken as a long before the cast, so a remainder above 2 GB still fits an
        // int; at the end it is 0, which signals end of stream.
        var n = (int)Math.Min(buffer.Length, length - _position);
        if (n <= 0) return 0;
        Fill(buffer[..n], _position, seed);
        _position += n;
        return n;
    }

    public override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default) =>
        ValueTask.FromResult(Read(buffer.Span));

    public override long Seek(long offset, SeekOrigin origin) => Position = origin switch
    {
        SeekOrigin.Begin => offset,
        SeekOrigin.Current => _position + offset,
        _ => length + offset,
    };

    public override void Flush() { }
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
}
