/*
 * Wraps a native player as a video source. Open creates the player, opens the address and reads
 * the stream info before an instance exists, so Info is filled from the start. A reader then calls
 * Peek, or WaitForFrame followed by Peek, and calls Release when done with the frame. Unexpected
 * statuses from Peek become Failed, with the text kept in Error.
 */
using Tarvex.Engine.Media;

namespace Tarvex.Engine.Desktop.Media;

/// <summary>A video decoded by the native media library on its own thread.</summary>
internal sealed unsafe class FfmpegVideoSource : IVideoSource
{
    private readonly PlayerHandle _player;
    private string? _error;

    private FfmpegVideoSource(PlayerHandle player, VideoInfo info)
    {
        _player = player;
        Info = info;
    }

    /// <summary>Opens <paramref name="address"/>; blocks for the network, gives up when <paramref name="cancel"/> fires.</summary>
    public static FfmpegVideoSource Open(string address, VideoOpenOptions options, CancellationToken cancel, int decodeThreads = 0,
        FrameSizeLimit? limit = null)
    {
        ArgumentNullException.ThrowIfNull(address);
        ArgumentNullException.ThrowIfNull(options);
        FrameSizeLimit max = limit ?? FrameSizeLimit.Default;
        int status = MediaNative.PlayerCreate(out PlayerHandle player);
        if (status != MediaNative.Ok)
        {
            player.Dispose();
            throw new MediaException("cannot make a video player: " + MediaNative.Text(status));
        }
        try
        {
            var native = new TmOpenOptions
            {
                QueueFrames = options.QueueFrames, AudioRate = options.AudioRate, DecodeThreads = decodeThreads,
                MaxWidth = max.Width, MaxHeight = max.Height,
            };
            // PlayerOpen blocks this thread, so cancellation reaches it through PlayerInterrupt,
            // run by the cancelling thread. Disposing the registration waits for a callback
            // already running there, so none can touch the player after this statement.
            using (cancel.Register(static p => MediaNative.PlayerInterrupt((PlayerHandle)p!), player))
                status = MediaNative.PlayerOpen(player, address, native);
            // Checked before the status, so a cancelled open throws OperationCanceledException and
            // not a MediaException about the interruption.
            cancel.ThrowIfCancellationRequested();
            if (status != MediaNative.Ok) throw new MediaException(player.ErrorText(status));
            MediaNative.PlayerInfo(player, out TmStreamInfo i);
            var info = new VideoInfo(i.Width, i.Height, i.FrameRate, i.FrameCount, i.Duration, i.HasAudio != 0 ? i.AudioRate : 0);
            return new FfmpegVideoSource(player, info);
        }
        catch
        {
            // Until the constructor takes it over, the player belongs to this method, which
            // disposes it on cancellation or failure.
            player.Dispose();
            throw;
        }
    }

    public VideoInfo Info { get; }

    public string? Error => _error;

    public int QueuedFrames => MediaNative.PlayerQueued(_player);

    public SourceState Peek(out VideoFrame frame)
    {
        int status = MediaNative.PlayerPeekFrame(_player, out TmFrame f);
        return Answer(status, f, out frame);
    }

    /// <summary>Waits for a frame, the end or a failure.</summary>
    public bool WaitForFrame(TimeSpan timeout)
    {
        // Negative timeouts, including Timeout.InfiniteTimeSpan, become 0, and very long ones are
        // capped at int.MaxValue milliseconds. Failures also make the method return true, so the
        // caller must Peek to learn the outcome.
        int status = MediaNative.PlayerWaitFrame(_player, out _, (int)Math.Clamp(timeout.TotalMilliseconds, 0, int.MaxValue));
        return status != MediaNative.Again;
    }

    public void Release() => MediaNative.PlayerReleaseFrame(_player);

    public void Seek(long index)
    {
        int status = MediaNative.PlayerSeek(_player, index);
        if (status == MediaNative.ErrRange) throw new ArgumentOutOfRangeException(nameof(index), index, $"the clip has {Info.FrameCount} frames");
        // This replaces an earlier error, unlike Answer, which keeps the first.
        if (status < 0) _error = _player.ErrorText(status);
    }

    public int ReadAudio(Span<float> stereo, out double time)
    {
        fixed (float* dst = stereo)
        {
            // The native call counts stereo pairs: a span of 1024 floats asks for up to 512
            // frames, and an odd last element is left out.
            MediaNative.PlayerReadAudio(_player, dst, stereo.Length / 2, out int got, out time);
            return got;
        }
    }

    public void Dispose() => _player.Dispose();

    private SourceState Answer(int status, TmFrame f, out VideoFrame frame)
    {
        frame = default;
        switch (status)
        {
            case MediaNative.Ok:
                frame = f.Borrow();
                return SourceState.Ready;
            case MediaNative.Again:
                return SourceState.NotYet;
            case MediaNative.End:
                return SourceState.End;
            default:
                _error ??= _player.ErrorText(status);
                return SourceState.Failed;
        }
    }
}
