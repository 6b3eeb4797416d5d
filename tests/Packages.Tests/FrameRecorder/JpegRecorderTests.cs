/*
 * Checks that JpegRecorder writes committed frames as numbered JPEG files into a folder of its
 * own. A test commits raw RGBA frames, awaits FinishWriting, which returns the folder, and then
 * decodes the files and compares colours with some tolerance, as JPEG is lossy. Files are read
 * after that await because it is the point where writing is complete and where write errors
 * surface.
 */
using StbImageSharp;
using Tarvex.Engine.Graphics;
using Tarvex.Packages.FrameRecorder;

namespace Tarvex.Packages.Tests.FrameRecorder;

public sealed class JpegRecorderTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("tarvex-jpeg-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// Asks for four channels although JPEG has no alpha, so that AssertColour can count on 4 bytes
    /// a pixel.
    /// </summary>
    internal static ImageResult Decode(string file) => ImageResult.FromMemory(File.ReadAllBytes(file), ColorComponents.RedGreenBlueAlpha);

    /// <summary>The colour at (x, y) is within a JPEG's error of the expected one.</summary>
    internal static void AssertColour(ImageResult img, int x, int y, (byte R, byte G, byte B) expected)
    {
        // Rows are packed without padding: in a picture 64 wide, (1, 2) starts at (2 * 64 + 1) * 4
        // = 516.
        int i = (y * img.Width + x) * 4;
        Assert.InRange(img.Data[i], Math.Max(0, expected.R - 10), Math.Min(255, expected.R + 10));
        Assert.InRange(img.Data[i + 1], Math.Max(0, expected.G - 10), Math.Min(255, expected.G + 10));
        Assert.InRange(img.Data[i + 2], Math.Max(0, expected.B - 10), Math.Min(255, expected.B + 10));
    }

    internal static void AssertTestPattern(ImageResult img)
    {
        // Samples the middle of each quadrant, for 64 by 48 the columns 16 and 48 and the rows 12
        // and 36, well away from the edges where compression blends neighbouring colours.
        int qx = img.Width / 4, qy = img.Height / 4;
        AssertColour(img, qx, qy, TestPatternReadback.TopLeft);
        AssertColour(img, 3 * qx, qy, TestPatternReadback.TopRight);
        AssertColour(img, qx, 3 * qy, TestPatternReadback.BottomLeft);
        AssertColour(img, 3 * qx, 3 * qy, TestPatternReadback.BottomRight);
    }

    [Fact]
    public async Task A_frame_is_written_into_a_folder_named_after_the_local_time()
    {
        // Passing the time in makes the folder name predictable, down to the three digits of
        // milliseconds.
        var recorder = new JpegRecorder(64, 48, _root, now: new DateTime(2024, 3, 5, 7, 8, 9, 123));
        recorder.CommitFrame(TestPatternReadback.Make(64, 48), 0);
        string folder = await recorder.FinishWriting();

        Assert.Equal(Path.Combine(_root, "recording_2024_03_05_07_08_09_123"), folder);
        string file = Assert.Single(Directory.GetFiles(folder));
        Assert.Equal("0000.jpg", Path.GetFileName(file));
        ImageResult img = Decode(file);
        Assert.Equal((64, 48), (img.Width, img.Height));
        AssertTestPattern(img);
    }

    [Fact]
    public async Task Each_frame_keeps_its_own_pixels_and_its_place_in_the_commit_order()
    {
        // One buffer, repainted between commits: a recorder that kept a reference, or wrote out of order, shows
        // another frame's colour in some file.
        (byte R, byte G, byte B) ColourOf(int i) => ((byte)(i * 40), (byte)(255 - i * 40), (byte)(i * 97 % 256));
        // With six frames, red reaches 200 and green falls to 55, so neither overflows a byte.
        // Neighbouring frames differ by 40 in both, more than the tolerance of 10 either way, so
        // no frame can pass for another.
        const int frames = 6;
        var recorder = new JpegRecorder(16, 16, _root);
        var rgba = new byte[16 * 16 * 4];
        for (int i = 0; i < frames; i++)
        {
            (byte r, byte g, byte b) = ColourOf(i);
            for (int p = 0; p < rgba.Length; p += 4) (rgba[p], rgba[p + 1], rgba[p + 2], rgba[p + 3]) = (r, g, b, 255);
            recorder.CommitFrame(rgba, 16, 16, i);
        }
        string folder = await recorder.FinishWriting();

        // Directory.GetFiles promises no order, hence the sort; the zero-padded names then sort in
        // commit order.
        Assert.Equal(Enumerable.Range(0, frames).Select(i => $"{i:0000}.jpg"), Directory.GetFiles(folder).Select(Path.GetFileName).Order());
        for (int i = 0; i < frames; i++)
            AssertColour(Decode(Path.Combine(folder, $"{i:0000}.jpg")), 8, 8, ColourOf(i));
    }

    [Fact]
    public async Task A_frame_of_another_size_is_scaled_to_the_recorders_size()
    {
        var recorder = new JpegRecorder(40, 80, _root);
        // 160 by 60 becomes 40 by 80, so the picture is stretched and its proportions are not
        // kept. Fitted with bars it would be 40 by 15, and the sampled rows 20 and 60 would miss
        // it.
        recorder.CommitFrame(TestPatternReadback.Make(160, 60), 0);
        string folder = await recorder.FinishWriting();
        ImageResult img = Decode(Directory.GetFiles(folder).Single());
        Assert.Equal((40, 80), (img.Width, img.Height));
        AssertTestPattern(img);
    }

    [Fact]
    public async Task Two_recorders_in_the_same_millisecond_get_their_own_folders()
    {
        // Both recorders get the same time, so the folder name cannot come from the time alone.
        var now = new DateTime(2024, 1, 1);
        var a = new JpegRecorder(8, 8, _root, now: now);
        var b = new JpegRecorder(8, 8, _root, now: now);
        Assert.NotEqual(await a.FinishWriting(), await b.FinishWriting());
    }

    [Fact]
    public async Task A_write_error_fails_the_finish_and_a_finished_recorder_takes_no_frames()
    {
        var recorder = new JpegRecorder(8, 8, _root);
        // The constructor has already created the folder, still empty, so it can be deleted and
        // replaced by a file of the same name that blocks the writing.
        Directory.Delete(recorder.OutputFolder);
        File.WriteAllText(recorder.OutputFolder, "in the way");
        // The commit itself does not throw; the failure is kept and comes out of FinishWriting.
        // The recorder counts as finished even so, and refuses the next frame.
        recorder.CommitFrame(TestPatternReadback.Make(8, 8), 0);
        await Assert.ThrowsAnyAsync<IOException>(recorder.FinishWriting);
        Assert.Throws<InvalidOperationException>(() => recorder.CommitFrame(TestPatternReadback.Make(8, 8), 1));
    }

    [Fact]
    public void A_frame_shorter_than_its_size_is_refused()
    {
        var recorder = new JpegRecorder(8, 8, _root);
        // 8 by 8 pixels need 256 bytes of RGBA, and 10 are given. The check runs in the commit
        // itself, so the caller sees the error at once.
        Assert.Throws<ArgumentException>(() => recorder.CommitFrame(new byte[10], 8, 8, 0));
    }
}
