using System.Diagnostics;
using Tarvex.Engine;
using Tarvex.Engine.Desktop;
using Tarvex.Engine.Graphics;

namespace Tarvex.AR.Bench;

/// <summary>
/// Runs the rounds in the window: each round shows every configuration once, in an order that starts one further
/// each round, so no configuration always follows the same one or always runs first. A configuration is shown, given
/// time until everything it shows is playing (and a second more), then its frames are recorded; the host tells
/// <see cref="Record"/> each frame's cost after its buffer swap. Nothing here allocates while frames are recorded.
/// </summary>
internal sealed class BenchDriver : Component
{
    private const int SteadyFrames = 60;
    private const double ReadyTimeoutSeconds = 20;

    private enum Phase { Loading, Warming, Recording, Done }

    public BenchScene Bench = null!;
    public IReadOnlyList<Configuration> Configurations = [];
    public int Rounds;
    public int FramesPerRound;
    public Results Results = null!;

    /// <summary>Where each configuration's picture is saved once, as its first round's recording starts; null: none.</summary>
    public string? Screenshots;

    private Phase _phase = Phase.Loading;
    private int _step;
    private int _steady;
    private double _since;
    private int _recorded;
    private long _lastSwap;

    // Step k of round r shows configuration (r + k) mod n.
    private int CurrentIndex => (_step / Configurations.Count + _step % Configurations.Count) % Configurations.Count;
    private Configuration Current => Configurations[CurrentIndex];

    protected override void OnStart() => Bench.Manager.LoadModel();

    protected override void OnUpdate()
    {
        switch (_phase)
        {
            case Phase.Loading:
                if (Bench.ModelShown) Begin();
                else if (Time.RealTime > ReadyTimeoutSeconds) Fail("the model package did not load");
                return;
            case Phase.Warming:
                Bench.Show(Current);
                _steady = Bench.Ready(Current) ? _steady + 1 : 0;
                if (_steady >= SteadyFrames)
                {
                    // This frame only starts the recording's clock, so the read-back does not land in a recorded frame.
                    if (Screenshots is not null && _step < Configurations.Count) Screenshot(Path.Combine(Screenshots, $"{CurrentIndex:D2}.png"));
                    _phase = Phase.Recording;
                    _recorded = 0;
                    _lastSwap = 0;
                }
                else if (Time.RealTime - _since > ReadyTimeoutSeconds)
                {
                    Fail($"'{Current.Name}' did not start playing within {ReadyTimeoutSeconds} s (camera {Bench.Camera.Background is not null}, " +
                        $"marker {Bench.MarkerInView}, figure {Bench.FigurePlaying}, plane {Bench.PlanePlaying}, model {Bench.ModelShown})");
                }
                return;
            case Phase.Recording:
                // The marker's own controller may show or hide modules when the tracker loses and finds it; the
                // configuration decides, and each change it had to undo is counted.
                Results.Disturbances[CurrentIndex] += Bench.Show(Current);
                if (!Bench.MarkerInView && Current.Tracker) Results.FramesWithoutMarker[CurrentIndex]++;
                return;
        }
    }

    /// <summary>The frame that just ended; called by the host after its buffer swap.</summary>
    public void Record(FrameSample sample)
    {
        if (_phase != Phase.Recording) return;
        long now = Stopwatch.GetTimestamp();
        // The first frame's wall time starts at the previous frame's swap, so rounds count whole frame intervals.
        if (_lastSwap != 0)
        {
            Results.Samples[CurrentIndex].Add(sample);
            Results.Seconds[CurrentIndex] += Stopwatch.GetElapsedTime(_lastSwap, now).TotalSeconds;
            _recorded++;
        }
        _lastSwap = now;
        if (_recorded < FramesPerRound) return;
        _step++;
        if (_step == Rounds * Configurations.Count)
        {
            _phase = Phase.Done;
            Scene.Services.Application.Quit();
            return;
        }
        Begin();
    }

    // Handed over at the start of the next frame, which is recorded: kept as it is and written after the run.
    private void Screenshot(string file) =>
        Scene.Services.Readback?.Request(Bench.Camera, image => { if (image is not null) Results.Pictures.Add((file, image)); });

    private void Fail(string why)
    {
        Results.Failure = why;
        _phase = Phase.Done;
        Scene.Services.Application.Quit();
    }

    private void Begin()
    {
        _phase = Phase.Warming;
        _steady = 0;
        _since = Time.RealTime;
        Bench.Show(Current);
    }
}

/// <summary>Every recorded frame per configuration, kept for the table.</summary>
internal sealed class Results(int configurations, int capacity)
{
    public List<FrameSample>[] Samples { get; } = Enumerable.Range(0, configurations).Select(_ => new List<FrameSample>(capacity)).ToArray();
    public double[] Seconds { get; } = new double[configurations];
    public int[] Disturbances { get; } = new int[configurations];
    public int[] FramesWithoutMarker { get; } = new int[configurations];
    public string? Failure { get; set; }
    public List<(string File, ReadbackImage Image)> Pictures { get; } = [];

    public void SavePictures()
    {
        foreach ((string file, ReadbackImage image) in Pictures)
        {
            var picture = new Texture2D(image.Width, image.Height);
            image.Pixels.CopyTo(picture.Pixels, 0);
            File.WriteAllBytes(file, ImageCodec.EncodePng(picture));
        }
    }
}
