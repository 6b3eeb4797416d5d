/*
 * Checks when an audio source counts as playing and what playback time it reports, for wave files,
 * files of unknown length and streamed samples. The constructor puts one source into a headless
 * scene, and each test gives it a clip, calls Play and steps the host's time instead of waiting.
 * Wave files are written on the spot with a known length, so the expected times follow from simple
 * sums.
 */
using System.Buffers.Binary;
using Tarvex.Engine.Audio;
using Tarvex.Engine.Hosting;

namespace Tarvex.Engine.Tests.Audio;

public sealed class AudioSourceTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly AudioSource _source;

    public AudioSourceTests()
    {
        // The source goes through one frame before the test body, so the tests start from a
        // component already in the running scene.
        _source = _host.Scene.CreateObject("Speaker").AddComponent<AudioSource>();
        _host.StepFrames(1);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>A silent 16-bit PCM wave of the given length, with an extra chunk before the samples.</summary>
    private string WriteWave(double seconds, int rate = 8000, int channels = 2)
    {
        // For 1.5 s at 8000 Hz this gives 12000 frames, and with two channels of two bytes each
        // 48000 bytes of samples.
        int frames = (int)(seconds * rate);
        int dataBytes = frames * channels * 2;
        // RIFF header 12, format chunk 8 + 16, extra chunk 8 + 4 and data header 8 put the samples
        // at byte 56. A reader that expects the data chunk straight after the format chunk would
        // fail here. The samples stay zero, which is silence.
        var b = new byte[12 + 8 + 16 + 8 + 4 + 8 + dataBytes];
        var s = b.AsSpan();
        "RIFF"u8.CopyTo(s); BinaryPrimitives.WriteInt32LittleEndian(s[4..], b.Length - 8); "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]); BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1); BinaryPrimitives.WriteInt16LittleEndian(s[22..], (short)channels);
        // The byte rate is 8000 × 2 × 2 = 32000, and 48000 bytes divided by it give back the 1.5
        // s.
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], rate); BinaryPrimitives.WriteInt32LittleEndian(s[28..], rate * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], (short)(channels * 2)); BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "LIST"u8.CopyTo(s[36..]); BinaryPrimitives.WriteInt32LittleEndian(s[40..], 4); "INFO"u8.CopyTo(s[44..]);
        "data"u8.CopyTo(s[48..]); BinaryPrimitives.WriteInt32LittleEndian(s[52..], dataBytes);
        string path = Path.Combine(_host.Services.Paths.PersistentData, $"tone{seconds}.wav");
        // The folder may not exist yet, and creating one that does is harmless.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, b);
        return path;
    }

    [Fact]
    public void A_wave_clip_plays_for_its_length_and_then_stops()
    {
        FileAudioClip clip = AudioClip.FromFile(WriteWave(1.5))!;
        Assert.Equal(1.5, clip.Length, 6);
        _source.Clip = clip;
        _source.Play();
        Assert.True(_source.IsPlaying);
        _host.StepSeconds(1.4);
        Assert.True(_source.IsPlaying);
        Assert.Equal(1.4, _source.PlaybackTime, 6);
        // Lands on the clip's end at 1.5 s, where the source must stop by itself and set its time
        // back to zero.
        _host.StepSeconds(0.1);
        Assert.False(_source.IsPlaying);
        Assert.Equal(0, _source.PlaybackTime);
    }

    [Fact]
    public void A_looping_clip_keeps_playing_and_wraps_its_time()
    {
        _source.Clip = AudioClip.FromFile(WriteWave(1));
        _source.Loop = true;
        _source.Play();
        _host.StepSeconds(2.25);
        Assert.True(_source.IsPlaying);
        // 2.25 s into a 1 s clip is two full rounds and a quarter.
        Assert.Equal(0.25, _source.PlaybackTime, 6);
    }

    [Fact]
    public void Pause_keeps_the_place_stop_goes_back_and_disabling_stops()
    {
        _source.Clip = AudioClip.FromFile(WriteWave(10));
        _source.Play();
        _host.StepSeconds(1);
        _source.Pause();
        // This second must not count: 1 s before the pause and 0.5 s after it make the 1.5 s
        // expected below.
        _host.StepSeconds(1);
        Assert.False(_source.IsPlaying);
        _source.Play();
        _host.StepSeconds(0.5);
        Assert.Equal(1.5, _source.PlaybackTime, 6);

        // Takes effect at once, with no frame stepped, and loses the place as a stop does, unlike
        // a pause.
        _source.Enabled = false;
        Assert.False(_source.IsPlaying);
        Assert.Equal(0, _source.PlaybackTime);
    }

    /// <summary>
    /// Values outside the range are pulled to the nearer end, so -1 becomes 0 and 7 becomes 1,
    /// while 0.3 is kept.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0.3f, 0.3f)]
    [InlineData(7f, 1f)]
    public void Volume_stays_within_zero_and_one(float set, float expected)
    {
        _source.Volume = set;
        Assert.Equal(expected, _source.Volume);
    }

    [Fact]
    public void Missing_files_and_missing_clips_play_nothing_and_do_not_throw()
    {
        // A missing file gives null instead of an exception, and playing without a clip leaves the
        // source idle.
        Assert.Null(AudioClip.FromFile(Path.Combine(_host.Services.Paths.PersistentData, "none.ogg")));
        _source.Play();
        Assert.False(_source.IsPlaying);
    }

    [Fact]
    public void A_file_whose_length_is_unknown_plays_until_stopped()
    {
        string path = Path.Combine(_host.Services.Paths.PersistentData, "song.ogg");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // Three bytes are no Ogg file, so no length can be read from them, yet the file exists and
        // a clip is made.
        File.WriteAllBytes(path, [1, 2, 3]);
        _source.Clip = AudioClip.FromFile(path);
        _source.Play();
        // With no known end there is nothing to stop at, even after ten minutes.
        _host.StepSeconds(600);
        Assert.True(_source.IsPlaying);
        _source.Stop();
        Assert.False(_source.IsPlaying);
    }

    [Fact]
    public void A_stream_consumes_its_samples_at_its_rate_and_plays_silence_when_starved()
    {
        var clip = new StreamingAudioClip(48000);
        clip.Write(new float[48000 / 2 * 2]); // half a second of stereo
        _source.Clip = clip;
        _source.Play();
        _host.StepSeconds(0.25);
        Assert.Equal(0.25, _source.PlaybackTime, 3);
        // A quarter second uses 12000 of the 24000 frames. The margin of 60 allows for rounding as
        // the samples are taken.
        Assert.InRange(clip.BufferedFrames, 11940, 12060);
        _host.StepSeconds(1);
        Assert.True(_source.IsPlaying);
        // Only 0.25 s of samples were left for this whole second, so the time halts at 0.5: it
        // follows samples consumed, not time passed.
        Assert.Equal(0.5, _source.PlaybackTime, 6);
        Assert.Equal(0, clip.BufferedFrames);
    }
}
