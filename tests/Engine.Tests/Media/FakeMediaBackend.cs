using Tarvex.Engine.Media;

namespace Tarvex.Engine.Tests.Media;

/// <summary>
/// A video source whose decoder the test drives: by default it keeps its queue full at once; with
/// <see cref="Manual"/> set only <see cref="Decode"/> adds frames. Every frame's pixels are its index in the first
/// byte, so a test can see which frame a texture holds. It honours the open options as the real library does: the
/// queue holds <see cref="VideoOpenOptions.QueueFrames"/>, and a clip's sound (<paramref name="clip"/>'s audio
/// rate, 0 for none) is decoded only when <see cref="VideoOpenOptions.AudioRate"/> asks for it, at that rate.
/// </summary>
internal sealed class FakeVideoSource(VideoInfo clip, VideoOpenOptions options) : IVideoSource
{
    private readonly Queue<long> _queue = new();
    private readonly byte[] _pixels = new byte[clip.Width * clip.Height * 4];
    private readonly int _capacity = options.QueueFrames;
    private long _next;

    public VideoInfo Info { get; } = clip with { AudioRate = clip.HasAudio && options.AudioRate > 0 ? options.AudioRate : 0 };
    public bool Manual { get; set; }

    /// <summary>Each sample's value is its own clip time in seconds, so a listener can tell which moment it hears.</summary>
    public bool TimedAudio { get; set; }

    private long _audioFrame;
    public long FailAt { get; set; } = -1;
    public string? Error { get; private set; }
    public bool Disposed { get; private set; }
    public List<long> Seeks { get; } = new();
    public int QueuedFrames => _queue.Count;

    /// <summary>Decodes up to <paramref name="frames"/> more frames, as far as the queue has room.</summary>
    public void Decode(int frames)
    {
        for (int i = 0; i < frames && _queue.Count < _capacity && _next < Info.FrameCount && _next != FailAt; i++) _queue.Enqueue(_next++);
    }

    public SourceState Peek(out VideoFrame frame)
    {
        if (!Manual) Decode(_capacity);
        frame = default;
        if (_queue.Count == 0)
        {
            if (_next == FailAt)
            {
                Error = "connection dropped";
                return SourceState.Failed;
            }
            return _next >= Info.FrameCount ? SourceState.End : SourceState.NotYet;
        }
        long index = _queue.Peek();
        _pixels[0] = (byte)index;
        frame = new VideoFrame(index, index / Info.FrameRate, Info.Width, Info.Height, _pixels);
        return SourceState.Ready;
    }

    public void Release()
    {
        if (_queue.Count > 0) _queue.Dequeue();
    }

    public void Seek(long index)
    {
        Seeks.Add(index);
        _queue.Clear();
        _next = index;
        if (Info.HasAudio) _audioFrame = (long)Math.Round(index / Info.FrameRate * Info.AudioRate);
    }

    public int ReadAudio(Span<float> stereo, out double time)
    {
        time = 0;
        if (!Info.HasAudio) return 0;
        int frames = stereo.Length / 2;
        time = _audioFrame / (double)Info.AudioRate;
        if (!TimedAudio) stereo.Fill(0.5f);
        else
            for (int i = 0; i < frames; i++) stereo[2 * i] = stereo[2 * i + 1] = (float)((_audioFrame + i) / (double)Info.AudioRate);
        _audioFrame += frames;
        return frames;
    }

    public bool WaitForFrame(TimeSpan timeout) => true;

    public void Dispose() => Disposed = true;
}

internal sealed class FakeMediaBackend : IMediaBackend
{
    public Func<string, VideoOpenOptions, IVideoSource> Open { get; set; } = (_, o) => new FakeVideoSource(new VideoInfo(4, 2, 30, 300, 10, 48000), o);
    public List<IVideoSource> Opened { get; } = new();
    public List<VideoOpenOptions> Options { get; } = new();

    public IVideoSource OpenVideo(string address, VideoOpenOptions options, CancellationToken cancel)
    {
        IVideoSource source = Open(address, options);
        lock (Opened)
        {
            Opened.Add(source);
            Options.Add(options);
        }
        return source;
    }

    public IReadOnlyList<CameraDevice> CameraDevices() => [];

    public ICameraSource OpenCamera(string deviceName, int requestedWidth, int requestedHeight, double requestedFrameRate) =>
        throw new MediaException("no cameras here");
}
