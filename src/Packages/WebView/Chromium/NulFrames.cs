namespace Tarvex.Packages.WebView.Chromium;

/// <summary>
/// Cuts the browser's DevTools pipe into messages: each is JSON text ended by a NUL byte. A read may end inside a
/// message, hold several, or be a small piece of a screencast frame of hundreds of kilobytes; whole messages are
/// handed on from the read's own bytes where they can be, and only a message split across reads is copied.
/// </summary>
internal sealed class NulFrames(int maxMessageBytes)
{
    private byte[] _partial = new byte[16 * 1024];
    private int _length;

    /// <summary>Bytes of an unfinished message waiting for the rest.</summary>
    public int Pending => _length;

    /// <summary>
    /// Takes the next bytes read and calls <paramref name="message"/> with each message they complete, in order.
    /// A message longer than the bound means the stream is not what we think it is: <see cref="InvalidDataException"/>.
    /// </summary>
    public void Push(ReadOnlySpan<byte> chunk, Action<ReadOnlySpan<byte>> message)
    {
        while (!chunk.IsEmpty)
        {
            int end = chunk.IndexOf((byte)0);
            if (end < 0)
            {
                Keep(chunk);
                return;
            }
            if (_length == 0)
            {
                message(chunk[..end]);
            }
            else
            {
                Keep(chunk[..end]);
                message(_partial.AsSpan(0, _length));
                _length = 0;
                // A screencast frame can be megabytes; do not keep the largest one for ever.
                if (_partial.Length > 4 << 20) _partial = new byte[16 * 1024];
            }
            chunk = chunk[(end + 1)..];
        }
    }

    private void Keep(ReadOnlySpan<byte> bytes)
    {
        if (_length + bytes.Length > maxMessageBytes)
            throw new InvalidDataException($"a DevTools message is longer than {maxMessageBytes} bytes");
        if (_length + bytes.Length > _partial.Length)
            Array.Resize(ref _partial, Math.Min(maxMessageBytes, Math.Max(_partial.Length * 2, _length + bytes.Length)));
        bytes.CopyTo(_partial.AsSpan(_length));
        _length += bytes.Length;
    }
}
