/*
 * Opens media directly through FfmpegMediaBackend, with no player or host, under chosen limits and
 * under the default one. A frame larger than the limit must end in a MediaException that names
 * both the declared and the allowed size. FrameSizeLimit also guards its own range when it is
 * constructed.
 */
using Tarvex.Engine.Desktop.Media;
using Tarvex.Engine.Media;

namespace Tarvex.Engine.Desktop.Tests.Media;

/// <summary>The largest frame the backend decodes: a file's declared size is refused at open beyond the limit.</summary>
public sealed class FrameSizeLimitTests(Clips clips) : IClassFixture<Clips>
{
    /// <summary>
    /// The limit is inclusive, and one pixel too few in either direction is enough to refuse the
    /// clip.
    /// </summary>
    public static TheoryData<int, int, bool> Limits => new()
    {
        { 320, 240, true },   // exactly the clip's size
        { 319, 240, false },
        { 320, 239, false },
        { 16384, 16384, true },
    };

    [Theory]
    [MemberData(nameof(Limits))]
    public void AClipOpensOnlyWithinTheLimit(int width, int height, bool opens)
    {
        var backend = new FfmpegMediaBackend { MaxFrameSize = new FrameSizeLimit(width, height) };
        if (opens)
        {
            using IVideoSource source = backend.OpenVideo(clips.Counter, VideoOpenOptions.Default, CancellationToken.None);
            Assert.Equal((320, 240), (source.Info.Width, source.Info.Height));
            return;
        }
        var refused = Assert.Throws<MediaException>(() => backend.OpenVideo(clips.Counter, VideoOpenOptions.Default, CancellationToken.None));
        Assert.Contains($"320x240 frames, larger than the {width}x{height} allowed", refused.Message);
    }

    [Fact]
    public void AHeaderClaimingHugeFramesIsRefusedByDefaultBeforeAnythingIsAllocated()
    {
        // A y4m header states the size; no frame follows, so nothing but the header's word is there.
        string path = Path.Combine(clips.Folder, "huge.y4m");
        // 16000 is a side that FrameSizeLimit would accept, so the refusal here comes from the
        // backend's default of 8192.
        File.WriteAllText(path, "YUV4MPEG2 W16000 H16000 F30:1 Ip A1:1 C420jpeg\n");
        var refused = Assert.Throws<MediaException>(() =>
            new FfmpegMediaBackend().OpenVideo(path, VideoOpenOptions.Default, CancellationToken.None));
        Assert.Contains("16000x16000 frames, larger than the 8192x8192 allowed", refused.Message);
    }

    /// <summary>
    /// 0 and 16385 are refused on either side, whereas 16384 is accepted in Limits above.
    /// </summary>
    [Theory]
    [InlineData(0, 100)]
    [InlineData(100, 0)]
    [InlineData(16385, 100)]
    [InlineData(100, 16385)]
    public void ALimitOutsideWhatTheLibraryAddressesIsRejected(int width, int height) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new FrameSizeLimit(width, height));
}
