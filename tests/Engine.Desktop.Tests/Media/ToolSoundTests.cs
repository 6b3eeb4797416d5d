using Tarvex.Engine.Audio;
using Tarvex.Engine.Hosting;
using Tarvex.Engine.Media;
using Tarvex.Tests.Audio;
using Tarvex.Tests.Tools;

namespace Tarvex.Engine.Desktop.Tests.Media;

/// <summary>
/// A volumetric container's sound track as the authoring tool makes it, through the real decoder into an audio source,
/// as the AR view's figure plays it: heard, and heard at the moment of the pictures.
/// </summary>
public sealed class ToolSoundTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);
    private readonly string _folder = Directory.CreateTempSubdirectory("tarvex-tool-sound-").FullName;
    private readonly HeadlessHost _host = new();
    private readonly RecordingBackend _backend = new();
    private readonly Listener _listener = new();

    public ToolSoundTests()
    {
        _host.Services.Media = _backend;
        _host.Services.Audio = new ListeningDevice { Heard = _listener.Heard };
    }

    public void Dispose()
    {
        _host.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void The_tools_notes_are_heard_through_an_audio_source_each_at_its_own_moment_of_the_pictures()
    {
        string clip = Path.Combine(_folder, "tones.mp4");
        NativeTools.Run(NativeTools.Find("tarvex-volumetric"), "synth", clip, "--frames", "90", "--fps", "30", "--triangles", "200",
            "--size", "64", "--level", "1", "--sound", "tones");
        var player = _host.Scene.CreateObject("Figure").AddComponent<VideoPlayer>();
        var sound = player.Object.AddComponent<AudioSource>();
        player.AudioTarget = sound;
        _listener.Clock = () => player.PlaybackTime;
        sound.Play();
        player.Url = clip;
        player.Play();
        Assert.True(SpinWait.SpinUntil(() => _host.Scene.MainThread.PendingCount > 0, Patience), "the open never finished");
        _host.StepFrames(1);
        Assert.Equal(1, player.AudioTrackCount);
        while (player.IsPlaying && player.PlaybackTime < 2.5)
        {
            _backend.Last!.WaitForFrame(Patience);
            _host.StepFrames(1);
        }

        Assert.InRange(sound.PlaybackTime, player.PlaybackTime - 0.1, player.PlaybackTime + 0.05);
        // Each note is plucked on a quarter second and dies away: heard in step, the loud part of every note falls
        // just after its start on the pictures' clock, the quiet part just before the next.
        double early = _listener.Energy(0.015, 0.1), late = _listener.Energy(0.15, 0.235);
        Assert.True(early > 4 * late, $"energy after the notes' starts {early:0.000}, before the next {late:0.000}");
    }

    /// <summary>Files the energy of what is heard under the pictures' moment it is heard at.</summary>
    private sealed class Listener
    {
        private const int Bins = 50; // 5 ms each over a note's quarter second
        private readonly double[] _energy = new double[Bins];
        private readonly int[] _count = new int[Bins];

        public Func<double> Clock { get; set; } = () => 0;

        /// <summary>Mean square of what was heard from <paramref name="from"/> to <paramref name="to"/> seconds into a note.</summary>
        public double Energy(double from, double to)
        {
            double sum = 0;
            int n = 0;
            for (int b = (int)(from / 0.005); b < (int)(to / 0.005); b++)
            {
                sum += _energy[b];
                n += _count[b];
            }
            return n == 0 ? 0 : sum / n;
        }

        public void Heard(ReadOnlySpan<float> stereo, int rate)
        {
            double start = Clock();
            for (int i = 0; i < stereo.Length / 2; i++)
            {
                double inNote = (start + i / (double)rate) % 0.25;
                int b = Math.Min(Bins - 1, (int)(inNote / 0.005));
                _energy[b] += stereo[2 * i] * (double)stereo[2 * i];
                _count[b]++;
            }
        }
    }
}
