/*
 * Serves numbered test frames in place of a real decoder, each picture holding its own index.
 * FakeVideoBackend makes a new source for each OpenVideo call and records it, so a test can reach
 * the source a player is using. In a source, Decode queues indices, Peek draws and returns the
 * oldest without removing it, and Release removes it, so a reader moves on only by calling
 * Release. Peek redraws the one _pixels array each time.
 */
using Tarvex.Engine.Media;

namespace Tarvex.App.Tests.Volumetric;

/// <summary>
/// A texture track stand-in: decodes at once (or only when told, with <see cref="Manual"/>), and draws each frame's
/// index into the top band the way the authoring tool does, so the frame a texture holds can be read back.
/// </summary>
public sealed class FakeVideoSource(VideoInfo info, int capacity = 4) : IVideoSource
{
    private readonly Queue<long> _queue = new();
    private readonly byte[] _pixels = new byte[info.Width * info.Height * 4];
    private long _next;

    public VideoInfo Info { get; } = info;
    public bool Manual { get; set; }
    public string? Error => null;
    public int QueuedFrames => _queue.Count;

    public void Decode(int frames)
    {
        for (int i = 0; i < frames && _queue.Count < capacity && _next < Info.FrameCount; i++) _queue.Enqueue(_next++);
    }

    public SourceState Peek(out VideoFrame frame)
    {
        if (!Manual) Decode(capacity);
        frame = default;
        // With Manual clear, Decode has just refilled the queue, so an empty one means the clip is
        // over; NotYet comes only when Manual is set and frames are still left to decode.
        if (_queue.Count == 0) return _next >= Info.FrameCount ? SourceState.End : SourceState.NotYet;
        long index = _queue.Peek();
        DrawCode((int)index);
        frame = new VideoFrame(index, index / Info.FrameRate, Info.Width, Info.Height, _pixels);
        return SourceState.Ready;
    }

    public void Release()
    {
        if (_queue.Count > 0) _queue.Dequeue();
    }

    public void Seek(long index)
    {
        _queue.Clear();
        // Decoding goes on from index itself, so the next frame peeked is the one asked for; a
        // position at or past FrameCount reads as End.
        _next = index;
    }

    /// <summary>A steady 0.5 on both channels when the clip has sound.</summary>
    public int ReadAudio(Span<float> stereo, out double time)
    {
        time = 0;
        if (!Info.HasAudio) return 0;
        stereo.Fill(0.5f);
        return stereo.Length / 2;
    }

    public bool WaitForFrame(TimeSpan timeout) => true;

    public void Dispose() { }

    private void DrawCode(int index)
    {
        int w = Info.Width, h = Info.Height, block = w / 16, band = Math.Max(8, h / 8);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int bit = x / block;
                // The index is written as 16 bits, highest first, one block per bit: at width 64 a
                // block is 4 pixels, so index 5 turns blocks 13 and 15 white. Below the band, or
                // right of block 15, pixels are mid grey.
                byte v = y < band && bit < 16 ? (byte)((index >> (15 - bit) & 1) == 1 ? 255 : 0) : (byte)128;
                int i = (y * w + x) * 4;
                _pixels[i] = _pixels[i + 1] = _pixels[i + 2] = v;
                _pixels[i + 3] = 255;
            }
    }
}

public sealed class FakeVideoBackend(int frames, double fps, int audioRate = 0) : IMediaBackend
{
    public List<FakeVideoSource> Opened { get; } = [];
    public List<string> Addresses { get; } = [];
    public bool Manual { get; set; }

    public IVideoSource OpenVideo(string address, VideoOpenOptions options, CancellationToken cancel)
    {
        var source = new FakeVideoSource(new VideoInfo(64, 64, fps, frames, frames / fps, audioRate)) { Manual = Manual };
        lock (Opened)
        {
            Opened.Add(source);
            Addresses.Add(address);
        }
        return source;
    }

    public IReadOnlyList<CameraDevice> CameraDevices() => [];

    public ICameraSource OpenCamera(string deviceName, int requestedWidth, int requestedHeight, double requestedFrameRate) =>
        throw new MediaException("no cameras here");
}
