using System.Collections.Concurrent;

namespace Tarvex.App.Scanning;

/// <summary>
/// Luminance frames for decode jobs, reused once their job ends: a full-screen frame is megabytes, and a new one
/// every frame would keep the collector busy. Only arrays of the size asked for come back out.
/// </summary>
internal sealed class FramePool
{
    private const int Kept = 4;
    private readonly ConcurrentQueue<byte[]> _free = new();

    public byte[] Rent(int length)
    {
        while (_free.TryDequeue(out byte[]? frame))
            if (frame.Length == length) return frame;
        return new byte[length];
    }

    /// <summary>Called by a job when it is done with its frame; from any thread.</summary>
    public void Return(byte[] frame)
    {
        if (_free.Count < Kept) _free.Enqueue(frame);
    }
}
