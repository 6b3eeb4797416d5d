using Tarvex.Packages.Barcode;

namespace Tarvex.App.Scanning;

/// <summary>
/// The frame-by-frame scanner's decode jobs: each runs on a worker thread of its own over one frame's luminance
/// bytes, tries the frame a quarter turn counter-clockwise first and then upright, and publishes a success as
/// (<c>dataText</c>, <c>decoding</c>) under one lock, text first, so the main thread never pairs a success with the
/// text of an earlier frame. A job that fails withdraws a success not yet reported.
/// At most <see cref="MaxInFlight"/> jobs run at once; a frame that finds them all busy is not captured.
/// </summary>
internal sealed class QRDecodeJobs
{
    /// <summary>
    /// Measured with 60 frames a second and 12-30 ms a job (bench/Barcode.Bench --jobs): one job at a time reads a
    /// code that comes into view after 18 ms (worst 36) and decodes 32 frames a second; two read it after 16 ms
    /// (worst 18) at 62 a second; more add nothing, and no bound at all is slower (25 ms) as the jobs crowd the
    /// cores. Two, then.
    /// </summary>
    public const int MaxInFlight = 2;

    private static readonly BarcodeOptions s_options = new() { TryRotate = false, Binarizer = Binarizer.LocalAverage };

    private readonly object _gate = new();
    private string _dataText = "";
    private bool _decoding;
    private int _inFlight;
    private Task _last = Task.CompletedTask;

    /// <summary>Decodes one frame (bytes, width, height) to a text or null; may throw. Tests replace it.</summary>
    public Func<byte[], int, int, string?> Decode { get; set; } = DecodeRotatedThenUpright;

    public int InFlight => Volatile.Read(ref _inFlight);

    public bool HasRoom => InFlight < MaxInFlight;

    /// <summary>The job started last; tests wait on it.</summary>
    public Task LastJob => Volatile.Read(ref _last);

    /// <summary>Frames not captured because every job slot was busy.</summary>
    public long Skipped { get; private set; }

    public void NoteSkipped() => Skipped++;

    /// <summary>Starts a job over <paramref name="frame"/>, which the caller no longer touches; <paramref name="done"/> runs on the worker at its end.</summary>
    public void Start(byte[] frame, int width, int height, Action<byte[]>? done = null)
    {
        Interlocked.Increment(ref _inFlight);
        Task job = Task.Factory.StartNew(() => Run(frame, width, height, done), CancellationToken.None,
            TaskCreationOptions.LongRunning, TaskScheduler.Default);
        Volatile.Write(ref _last, job);
    }

    /// <summary>The published state, read as one pair.</summary>
    public (bool Decoding, string DataText) Read()
    {
        lock (_gate) return (_decoding, _dataText);
    }

    public void SetDecoding(bool decoding)
    {
        lock (_gate) _decoding = decoding;
    }

    private void Run(byte[] frame, int width, int height, Action<byte[]>? done)
    {
        try
        {
            string? text = Decode(frame, width, height);
            if (text is not null)
            {
                lock (_gate)
                {
                    _dataText = text;
                    _decoding = true;
                }
            }
        }
        catch (Exception)
        {
            // Whatever went wrong, the frame gave no trustworthy result, and one not yet reported is withdrawn.
            SetDecoding(false);
        }
        finally
        {
            Interlocked.Decrement(ref _inFlight);
            done?.Invoke(frame);
        }
    }

    private static string? DecodeRotatedThenUpright(byte[] frame, int width, int height)
    {
        // A new reader per job, as each job is on its own; readers hold nothing but their options.
        var reader = new BarcodeReader(s_options);
        return reader.ReadLuminance(frame.AsSpan(0, width * height), width, height, RowOrder.TopFirst, rotation: 270)?.Text
            ?? reader.ReadLuminance(frame.AsSpan(0, width * height), width, height)?.Text;
    }
}
