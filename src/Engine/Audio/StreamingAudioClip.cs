namespace Tarvex.Engine.Audio;

/// <summary>
/// Sound fed as it is made, such as a video's audio track. Samples are interleaved 32-bit floats in [-1, 1],
/// <see cref="Channels"/> per frame (stereo: left, right), at <see cref="SampleRate"/> frames per second: the format
/// the media library hands out. A producer on any thread calls <see cref="Write"/>; the device reads on the main
/// thread. The buffer holds <see cref="CapacityFrames"/>; when a producer runs ahead, the oldest frames go first, so
/// a stalled reader never holds up the producer and catches up on the newest sound.
/// </summary>
public sealed class StreamingAudioClip : AudioClip
{
    private readonly object _gate = new();
    private readonly float[] _ring;
    private long _readFrame;   // frames taken out since the start (or the last Clear)
    private long _writeFrame;  // frames written since then
    private long _dropped;
    private bool _held;

    public StreamingAudioClip(int sampleRate, int channels = 2, double bufferSeconds = 1.0)
    {
        if (sampleRate is < 8000 or > 192000) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "sample rate must be within 8000..192000 Hz");
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), channels, "a stream is mono or stereo");
        if (!(bufferSeconds > 0 && bufferSeconds <= 10)) throw new ArgumentOutOfRangeException(nameof(bufferSeconds), bufferSeconds, "the buffer holds (0, 10] seconds");
        SampleRate = sampleRate;
        Channels = channels;
        CapacityFrames = (int)Math.Ceiling(sampleRate * bufferSeconds);
        _ring = new float[CapacityFrames * channels];
        Name = "stream";
    }

    public int SampleRate { get; }
    public int Channels { get; }
    public int CapacityFrames { get; }

    public override double Length => double.PositiveInfinity;

    /// <summary>Frames written and not yet read.</summary>
    public int BufferedFrames
    {
        get
        {
            lock (_gate) return (int)(_writeFrame - _readFrame);
        }
    }

    /// <summary>Frames lost because the producer ran a whole buffer ahead of the reader.</summary>
    public long DroppedFrames
    {
        get
        {
            lock (_gate) return _dropped;
        }
    }

    /// <summary>
    /// While held, <see cref="Read"/> takes nothing, so a voice plays silence and its time stands still, and what is
    /// buffered waits: a paused video holds its sound this way and goes on from the same sample.
    /// </summary>
    public void Hold(bool held)
    {
        lock (_gate) _held = held;
    }

    /// <summary>Appends interleaved samples; a partial frame at the end is ignored.</summary>
    public void Write(ReadOnlySpan<float> interleaved)
    {
        int frames = interleaved.Length / Channels;
        if (frames == 0) return;
        lock (_gate)
        {
            long overflow = _writeFrame + frames - _readFrame - CapacityFrames;
            if (overflow > 0)
            {
                _dropped += overflow;
                _readFrame += overflow;
            }
            if (frames > CapacityFrames)
            {
                // Only the newest buffer's worth can be kept; the rest was counted as dropped above.
                int skip = frames - CapacityFrames;
                _writeFrame += skip;
                interleaved = interleaved.Slice(skip * Channels);
                frames = CapacityFrames;
            }
            int start = (int)(_writeFrame % CapacityFrames);
            int first = Math.Min(frames, CapacityFrames - start);
            interleaved[..(first * Channels)].CopyTo(_ring.AsSpan(start * Channels));
            interleaved[(first * Channels)..(frames * Channels)].CopyTo(_ring);
            _writeFrame += frames;
        }
    }

    /// <summary>Takes up to <c>destination.Length / Channels</c> frames out (none while held, see <see cref="Hold"/>); returns the frames taken.</summary>
    public int Read(Span<float> destination)
    {
        lock (_gate)
        {
            if (_held) return 0;
            int frames = (int)Math.Min(destination.Length / Channels, _writeFrame - _readFrame);
            int start = (int)(_readFrame % CapacityFrames);
            int first = Math.Min(frames, CapacityFrames - start);
            _ring.AsSpan(start * Channels, first * Channels).CopyTo(destination);
            _ring.AsSpan(0, (frames - first) * Channels).CopyTo(destination[(first * Channels)..]);
            _readFrame += frames;
            return frames;
        }
    }

    /// <summary>Drops everything buffered, as after a seek.</summary>
    public void Clear()
    {
        lock (_gate) _readFrame = _writeFrame;
    }
}
