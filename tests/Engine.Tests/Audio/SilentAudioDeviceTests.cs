using Tarvex.Engine.Audio;

namespace Tarvex.Engine.Tests.Audio;

// The silent device stands in for a sound card, and a video's pictures are timed against its sample clock: over a
// long clip that clock must keep to the time it is given, however the window paces its frames.
public sealed class SilentAudioDeviceTests
{
    private const double TenMinutes = 600;

    // Sample rate, and the frame pace (seconds; a negative value: jittered around that pace, as a busy window is).
    public static TheoryData<int, double> Paces => new()
    {
        { 48_000, 0.01667 },     // a window held to 60 frames a second with a millisecond-rounded sleep
        { 44_100, 0.01667 },
        { 48_000, 1.0 / 60 },
        { 48_000, 1.0 / 144 },
        { 22_050, 0.0333 },
        { 44_100, -0.01667 },
        { 48_000, -0.0071 },
    };

    [Theory]
    [MemberData(nameof(Paces))]
    public void AStreamsSampleClockKeepsToTheTimeGivenOverTenMinutes(int rate, double pace)
    {
        var clip = new StreamingAudioClip(rate, channels: 2, bufferSeconds: 1.0);
        using IAudioVoice voice = new SilentAudioDevice().Open(clip);
        var feed = new float[rate / 2 * 2];
        var random = new Random(7);
        voice.Play();
        double given = 0;
        while (given < TenMinutes)
        {
            // Kept a quarter of a second ahead, as the video's output keeps it, so the clock never starves.
            while (clip.BufferedFrames < rate / 4) clip.Write(feed);
            double step = pace > 0 ? pace : -pace * (0.7 + 0.6 * random.NextDouble());
            voice.Update(step);
            given += step;
        }
        // The fraction of a sample still owed, and rounding: two samples' worth at most, where half a frame at 60
        // frames a second (8.3 ms) is the most a viewer could ever allow.
        Assert.True(Math.Abs(voice.Time - given) <= 2.0 / rate, $"after {given:F1} s the sound's clock is {1000 * (voice.Time - given):F3} ms off");
    }

    [Fact]
    public void AHeldStreamStandsStillAndGoesOnWithoutAJump()
    {
        var clip = new StreamingAudioClip(48_000, channels: 2, bufferSeconds: 1.0);
        using IAudioVoice voice = new SilentAudioDevice().Open(clip);
        clip.Write(new float[48_000 * 2 / 2]);
        voice.Play();
        for (int i = 0; i < 6; i++) voice.Update(0.01667);
        double before = voice.Time;
        clip.Hold(true);
        for (int i = 0; i < 30; i++) voice.Update(0.01667);
        Assert.Equal(before, voice.Time);
        clip.Hold(false);
        for (int i = 0; i < 6; i++) voice.Update(0.01667);
        Assert.Equal(12 * 0.01667, voice.Time, 1.0 / 48_000);
    }
}
