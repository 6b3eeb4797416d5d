/*
 * Checks the buffer behind a streamed clip: frames come out in the order written, the oldest are
 * dropped when it overflows, and Clear empties it. Numbered frames are written and compared with
 * what Read returns, mostly with a buffer of just 8 frames so that it wraps and overflows quickly.
 */
using Tarvex.Engine.Audio;

namespace Tarvex.Engine.Tests.Audio;

public sealed class StreamingAudioClipTests
{
    /// <summary>
    /// Frame i is the pair (i, -i), so a lost frame, a wrong order or swapped channels all show.
    /// </summary>
    private static float[] Frames(int first, int count) =>
        Enumerable.Range(first, count).SelectMany(i => new[] { i, -i }).Select(v => (float)v).ToArray();

    [Fact]
    public void Frames_come_out_in_order_across_the_end_of_the_ring()
    {
        var clip = new StreamingAudioClip(8000, 2, bufferSeconds: 0.001); // 8 frames
        var got = new List<float>();
        // Holds three stereo frames, so the five written each round come out as 3, then 2, then 0,
        // which ends the loop.
        var buf = new float[6];
        int next = 0;
        // Each round is drained before the next, so at most 5 of the 8 places are in use and
        // nothing is dropped, while steps of 5 carry the writes over the ring's end.
        for (int round = 0; round < 10; round++)
        {
            clip.Write(Frames(next, 5));
            next += 5;
            while (clip.Read(buf) is var n and > 0) got.AddRange(buf.AsSpan(0, n * 2).ToArray());
        }
        Assert.Equal(Frames(0, 50), got);
        Assert.Equal(0, clip.DroppedFrames);
    }

    /// <summary>
    /// Dropped frames are those written less the 8 that fit: 12 - 8 = 4 and 20 - 8 = 12. Numbering
    /// starts at 0, so that is also the first frame kept.
    /// </summary>
    [Theory]
    [InlineData(new[] { 6, 6 }, 4, 4)]  // the second write pushes out the four oldest
    [InlineData(new[] { 20 }, 12, 12)]  // more than the buffer at once: only the newest 8 stay
    public void A_producer_running_ahead_drops_the_oldest_frames(int[] writes, int expectedFirst, int expectedDropped)
    {
        var clip = new StreamingAudioClip(8000, 2, bufferSeconds: 0.001);
        int next = 0;
        foreach (int n in writes)
        {
            clip.Write(Frames(next, n));
            next += n;
        }
        var buf = new float[16];
        Assert.Equal(8, clip.Read(buf));
        Assert.Equal(Frames(expectedFirst, 8), buf);
        Assert.Equal(expectedDropped, clip.DroppedFrames);
    }

    [Fact]
    public void Clear_drops_what_is_buffered_and_a_partial_frame_is_ignored()
    {
        var clip = new StreamingAudioClip(8000, 2);
        clip.Write(Frames(0, 3));
        clip.Clear();
        // Three samples are one stereo frame and a half. If Clear had left the earlier three
        // frames, the count would be 4.
        clip.Write([1f, 2f, 3f]);
        Assert.Equal(1, clip.BufferedFrames);
    }
}
