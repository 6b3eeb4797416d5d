/*
 * Plays tool-made clips in the viewer and compares what it reports about each frame with what it
 * drew. A test gets a clip from ToolContent, runs the viewer on it with a script that writes state
 * files, pair lists and screenshots into the run's folder, and reads those back once the app has
 * ended. The frame number reaches the tests by separate ways, as counter, texture code, mesh index
 * and the pixels of the thumbnail, and these must agree. Further tests cover the authoring
 * preview, the timeline, the effects' maps and files that cannot be played.
 */
using System.Globalization;

namespace Tarvex.EndToEnd.Tests;

/// <summary>
/// The viewer (--play) in the real window on a tool-made clip whose texture frames carry their numbers: the figure
/// is drawn textured and lit, the controls land on the frame the counter names, and mesh and video stay paired.
/// </summary>
public class ViewerWindowTests
{
    // The canvas scales 1125 x 2436 into the 450 x 975 window by 0.4: the 400-unit thumbnail 40 units from the
    // top left is 160 pixels from (16, 16), and its code band is its top eighth.
    private const int ThumbX = 16, ThumbY = 16, ThumbSize = 160;

    /// <summary>
    /// A missing key or a value that is not a whole number throws, which fails the test at the
    /// state file that lacks it.
    /// </summary>
    private static int Int(Dictionary<string, string> state, string key) => int.Parse(state[key], CultureInfo.InvariantCulture);

    /// <summary>The frame number in the thumbnail of a screenshot, read like the tool's code band.</summary>
    private static int ThumbnailCode(PngImage shot)
    {
        // A block is 160 / 16 = 10 pixels wide. The band covers y 16 to 35, so y = 26 runs through
        // its middle, away from the blurred edges.
        int block = ThumbSize / 16, y = ThumbY + ThumbSize / 16;
        int code = 0;
        // Sixteen blocks, the leftmost being the highest bit, each sampled at its centre: x = 21,
        // 31 and so on to 171. Frame 44 is binary 101100, so the blocks at x = 121, 141 and 151
        // are bright and the others dark.
        for (int bit = 0; bit < 16; bit++)
        {
            (byte r, byte g, byte b) = shot[ThumbX + bit * block + block / 2, y];
            int lum = (r + g + b) / 3;
            // A grey between the two levels is neither bit, for instance when the band is not
            // drawn where it is expected. Then -1 is returned, which matches no frame number,
            // instead of a code that might be right by chance.
            if (lum > 90 && lum < 165) return -1;
            code = code << 1 | (lum >= 165 ? 1 : 0);
        }
        return code;
    }

    /// <summary>
    /// Steps through every control while paused and takes a state file and a screenshot of the same
    /// name at each stop, so that the two can be compared. The 15 frames after a click give the
    /// seek time to reach the screen before the state is written.
    /// </summary>
    [Fact]
    public void TheFigureIsDrawnLitAndTexturedAndTheControlsShowTheFrameTheCounterNames()
    {
        string clip = ToolContent.Clip(frames: 90, fps: 30);
        AppRun run = AppRun.Start(nameof(TheFigureIsDrawnLitAndTexturedAndTheControlsShowTheFrameTheCounterNames), """
            wait 1s
            screenshot playing.png
            click Canvas/Controls/Pause
            wait 15 frames
            run viewer-state paused.txt
            screenshot paused.png
            click Canvas/Controls/Next
            wait 15 frames
            run viewer-state next.txt
            screenshot next.png
            click Canvas/Controls/Prev
            wait 15 frames
            click Canvas/Controls/Prev
            wait 15 frames
            run viewer-state prev.txt
            screenshot prev.png
            click Canvas/Controls/Slider
            wait 15 frames
            run viewer-state slider.txt
            screenshot slider.png
            click Canvas/Controls/Play
            wait 1s
            run viewer-pairs pairs.txt
            quit
            """, "--play", clip);

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}:\n{run.Output}");
        var paused = run.State("paused.txt");
        var next = run.State("next.txt");
        var prev = run.State("prev.txt");
        var slider = run.State("slider.txt");
        // The state's three numbers come from the app itself; the thumbnail is read from the
        // screenshot and so also shows that the frame was really drawn. Playing must be False, or
        // the frame could move on between the state and the screenshot.
        foreach ((string name, var s) in new[] { ("paused", paused), ("next", next), ("prev", prev), ("slider", slider) })
        {
            Assert.True(Int(s, "counter") == Int(s, "code") && Int(s, "code") == Int(s, "mesh"), $"{name}: {string.Join(' ', s)}");
            Assert.Equal("False", s["playing"]);
            Assert.Equal(Int(s, "counter"), ThumbnailCode(PngImage.Load(Path.Combine(run.Folder, name + ".png"))));
        }
        // Also a precondition of the Prev check below, which would otherwise expect frame -1.
        Assert.True(Int(paused, "counter") > 0, "playback had not moved before the pause");
        Assert.Equal(Int(paused, "counter") + 1, Int(next, "counter"));
        // Prev was clicked twice after Next: paused at 20, the stops are 21 and then 19.
        Assert.Equal(Int(paused, "counter") - 1, Int(prev, "counter"));
        // The slider was pressed in its middle: frames 0..89 put the middle at 44 or 45.
        Assert.InRange(Int(slider, "counter"), 44, 45);

        // The first line is a header. On the others all numbers must be the same, so "12 12 12"
        // leaves one distinct value and passes, while "12 11 12" leaves two and fails.
        string[] pairs = File.ReadAllLines(Path.Combine(run.Folder, "pairs.txt"));
        Assert.All(pairs.Skip(1), line => Assert.Single(line.Split(' ').Distinct()));

        // The figure: in the middle of the window, textured (many colours) and lit (its shading varies a lot).
        PngImage shot = PngImage.Load(Path.Combine(run.Folder, "playing.png"));
        // Every fifth pixel of the middle is taken, 100 rows of 50, which makes 5000 samples.
        // Those with a channel sum of 60 or less count as background, so more than two fifths have
        // to be figure.
        var figure = new List<(byte R, byte G, byte B)>();
        for (int y = 250; y < 750; y += 5)
            for (int x = 100; x < 350; x += 5)
                if (shot[x, y] is var p && p.R + p.G + p.B > 60) figure.Add(p);
        Assert.True(figure.Count > 2000, $"only {figure.Count} figure samples in the middle of the window");
        // Dividing by 16 puts near shades together, (200, 100, 50) becoming (12, 6, 3), so that
        // slight noise on a plain surface does not pass for a texture.
        Assert.True(figure.Select(p => (p.R / 16, p.G / 16, p.B / 16)).Distinct().Count() > 40, "the figure has too few colours to be textured");
        // The spread is taken between the tenth and the ninetieth percentile of the sorted
        // brightness, so a few very dark or very bright pixels cannot decide it. With 3000 samples
        // these are the entries 300 and 2700.
        int[] light = figure.Select(p => (p.R + p.G + p.B) / 3).Order().ToArray();
        Assert.True(light[light.Length * 9 / 10] - light[light.Length / 10] > 30, "the figure's shading hardly varies: not lit");
        Assert.DoesNotContain("meshes cannot be drawn", run.Log);
    }

    /// <summary>
    /// Both frame rates at half and at double speed: slow playback holds each frame longer, fast
    /// playback leaves the mesh less time to arrive.
    /// </summary>
    public static TheoryData<int, double> Rates => new() { { 30, 0.5 }, { 30, 2 }, { 60, 0.5 }, { 60, 2 } };

    // CI plays 3-second clips; the pairing holds frame by frame, so a longer clip checks the same thing for longer.
    [Theory]
    [MemberData(nameof(Rates))]
    public void EveryShownVideoFrameComesWithTheMeshOfItsIndex(int fps, double speed)
    {
        // Three seconds of clip at either rate: 90 or 180 frames, with a group of half a second,
        // 15 or 30 frames.
        int frames = fps * 3;
        string clip = ToolContent.Clip(frames, fps, triangles: 20_000, group: fps / 2);
        // The playing time at the chosen speed and two seconds to spare for the start: 8 s at half
        // speed, 3.5 s at double speed. The list is written after this wait, so a shorter one
        // would cut off the clip's end.
        double seconds = frames / (fps * speed) + 2;
        string name = $"{nameof(EveryShownVideoFrameComesWithTheMeshOfItsIndex)}-{fps}-{speed.ToString(CultureInfo.InvariantCulture)}";
        // Numbers go into the script with a point whatever the machine's culture; a comma would
        // change what the command reads.
        AppRun run = AppRun.Start(name, $"""
            run viewer-speed {speed.ToString(CultureInfo.InvariantCulture)}
            wait {seconds.ToString(CultureInfo.InvariantCulture)}s
            run viewer-pairs pairs.txt
            run viewer-state end.txt
            quit
            """, "--play", clip);

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}:\n{run.Output}");
        string[] lines = File.ReadAllLines(Path.Combine(run.Folder, "pairs.txt"));
        // The header ends in the number of recorded pairs. Comparing it with the lines that follow
        // shows that the list is complete before anything is concluded from it.
        int recorded = int.Parse(lines[0].Split('=')[1], CultureInfo.InvariantCulture);
        int[][] pairs = lines.Skip(1).Select(l => l.Split(' ').Select(v => int.Parse(v, CultureInfo.InvariantCulture)).ToArray()).ToArray();
        Assert.Equal(recorded, pairs.Length);
        Assert.All(pairs, p => Assert.True(p[0] == p[1] && p[1] == p[2], $"video {p[0]} shown with mesh {p[1]}, texture {p[2]}"));
        // Strictly greater, so a frame listed twice or a jump back to the start fails as well as a
        // step backwards.
        Assert.True(pairs.Zip(pairs.Skip(1)).All(p => p.Second[0] > p.First[0]), "frames went backwards");
        // A frame goes unshown only when its mesh came late (the video waits, then goes on with the next one) or the
        // video dropped it, and the log says which.
        var excused = run.Log.Split('\n')
            .Select(l => l.Contains("OnFrameReadyForPlay UpdateMeshData false:") || l.Contains("OnFrameDrop:") ? l[(l.LastIndexOf(':') + 1)..].Trim() : null)
            .Where(t => t is not null).Select(t => int.Parse(t!, CultureInfo.InvariantCulture)).ToHashSet();
        // The excused set holds the frame numbers that end the two kinds of log line; every frame
        // from 0 to frames - 1 that is missing from the pairs must be among them.
        int[] unshown = Enumerable.Range(0, frames).Except(pairs.Select(p => p[0])).ToArray();
        Assert.True(unshown.All(excused.Contains), "unshown without a reason: " + string.Join(",", unshown.Where(u => !excused.Contains(u))));
        // Without a lower bound a run that showed next to nothing would pass as long as the log
        // excused each gap. The division is whole: 22 of 90 frames or 45 of 180 are enough.
        Assert.True(pairs.Length >= frames / 4, $"{pairs.Length} of {frames} frames shown");
    }

    /// <summary>
    /// Runs with --author, where nothing plays by itself, so each stop can be named exactly instead
    /// of relative to a pause.
    /// </summary>
    [Fact]
    public void TheAuthoringPreviewScrubsFrameByFrame()
    {
        string clip = ToolContent.Clip(frames: 90, fps: 30);
        AppRun run = AppRun.Start(nameof(TheAuthoringPreviewScrubsFrameByFrame), """
            wait 1s
            run viewer-state opened.txt
            screenshot opened.png
            click Canvas/Controls/Prev
            wait 15 frames
            run viewer-state last.txt
            click Canvas/Controls/Next
            wait 15 frames
            click Canvas/Controls/Next
            wait 15 frames
            run viewer-state one.txt
            screenshot one.png
            click Canvas/Controls/Slider
            wait 15 frames
            run viewer-state middle.txt
            quit
            """, "--play", clip, "--author");

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}:\n{run.Output}");
        // It opens on the first frame, shown, with the slider at its start (the thumbnail says which frame).
        Assert.Equal(0, ThumbnailCode(PngImage.Load(Path.Combine(run.Folder, "opened.png"))));
        // From frame 0 Prev wraps round to the last one, 89; the first Next wraps back to 0 and
        // the second reaches 1. The slider's middle, 44.5, has to give 44 here.
        foreach ((string file, int frame) in new[] { ("opened.txt", 0), ("last.txt", 89), ("one.txt", 1), ("middle.txt", 44) })
        {
            var s = run.State(file);
            Assert.True(Int(s, "counter") == frame && Int(s, "code") == frame && Int(s, "mesh") == frame, $"{file}: {string.Join(' ', s)}");
            Assert.Equal("False", s["playing"]);
        }
        Assert.Equal(1, ThumbnailCode(PngImage.Load(Path.Combine(run.Folder, "one.png"))));
    }

    /// <summary>
    /// Reads the state about 1.5 s and 4 s after the start, once inside each clip of the timeline.
    /// The ranges are wide because the app's start-up shifts these moments a little.
    /// </summary>
    [Fact]
    public void ATimelineOfTwoClipsDrivesThePlayerInStep()
    {
        string clip = ToolContent.Clip(frames: 90, fps: 30);
        AppRun run = AppRun.Start(nameof(ATimelineOfTwoClipsDrivesThePlayerInStep), """
            wait 1500ms
            run viewer-state first.txt
            wait 2500ms
            run viewer-state second.txt
            run viewer-pairs pairs.txt
            quit
            """, "--play", clip, "--timeline");

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}:\n{run.Output}");
        // The first clip plays frames 0..45 in 2 s, the second 45..89 from 2.5 s on.
        Assert.InRange(Int(run.State("first.txt"), "video"), 1, 45);
        // Starts at 46 because 45 is where the second clip begins: a player stuck on that frame
        // would fail.
        Assert.InRange(Int(run.State("second.txt"), "video"), 46, 89);
        int[][] pairs = File.ReadAllLines(Path.Combine(run.Folder, "pairs.txt")).Skip(1)
            .Select(l => l.Split(' ').Select(v => int.Parse(v, CultureInfo.InvariantCulture)).ToArray()).ToArray();
        // Assert.All passes on an empty list, so the pairs must be shown to exist first.
        Assert.NotEmpty(pairs);
        Assert.All(pairs, p => Assert.True(p[0] == p[1] && p[1] == p[2], $"video {p[0]} shown with mesh {p[1]}, texture {p[2]}"));
    }

    // 20,000 triangles fit the first 512 x 512 maps; 200,000 (about 600,000 vertices) need them grown to 1024 x 1024.
    [Theory]
    [InlineData(20_000, 512)]
    [InlineData(200_000, 1024)]
    public void TheEffectsBakeTheShownFrameIntoMapsAndParticlesFollowTheFigure(int triangles, int side)
    {
        // The triangle count decides the size of the maps: 20,000 triangles have at most 60,000
        // vertices, well within the 262,144 texels of 512 x 512, whereas some 600,000 vertices
        // exceed them and fit the 1,048,576 of 1024 x 1024.
        string clip = ToolContent.Clip(frames: 90, fps: 30, triangles: triangles);
        AppRun run = AppRun.Start($"{nameof(TheEffectsBakeTheShownFrameIntoMapsAndParticlesFollowTheFigure)}-{triangles}", """
            wait 1500ms
            screenshot particles.png
            click Canvas/Controls/Pause
            wait 15 frames
            run viewer-check-maps maps.txt
            run viewer-state state.txt
            quit
            """, "--play", clip, "--effects");

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}:\n{run.Output}");
        var maps = run.State("maps.txt");
        // The lower bound keeps the equalities that follow from being met by an empty or nearly
        // empty mesh; the next check then requires that no vertex was passed over.
        Assert.True(Int(maps, "checked") > 10_000, string.Join(' ', maps));
        Assert.Equal(Int(maps, "vertices"), Int(maps, "checked"));
        Assert.Equal(side, Int(maps, "side"));
        Assert.Equal(Int(maps, "checked"), Int(maps, "filled"));
        Assert.Equal(0, Int(maps, "stray"));
        foreach (string map in new[] { "position", "normal", "uv" })
            Assert.True(double.Parse(maps[map], CultureInfo.InvariantCulture) < 1e-5, $"{map} map differs from the mesh by {maps[map]}");
        // The maps must belong to the frame on screen, not to an earlier one. The script pauses
        // before it writes either file, so both describe the same frame.
        Assert.Equal(Int(run.State("state.txt"), "code"), Int(maps, "mesh"));

        // The particles are light blue points; the figure's texture has none of that colour.
        PngImage shot = PngImage.Load(Path.Combine(run.Folder, "particles.png"));
        // Counts pixels by colour alone: strong blue and green with clearly less red. The
        // screenshot is from before the pause, while the particles are moving.
        int points = 0;
        for (int y = 150; y < 800; y++)
            for (int x = 0; x < shot.Width; x++)
                if (shot[x, y] is var p && p.B > 220 && p.G > 190 && p.R < 170) points++;
        Assert.True(points > 300, $"only {points} particle pixels");
        Assert.DoesNotContain("off-screen drawing is off", run.Log);
    }

    // Each way a file can be bad, made from a good clip, and which of its two streams the viewer must blame.
    public static TheoryData<string, string> BadFiles => new()
    {
        { "no-mesh-track", "网格轨道缺失或已损坏" },
        { "truncated-10", "网格轨道缺失或已损坏" },
        { "truncated-50", "网格轨道缺失或已损坏" },
        { "truncated-99", "网格轨道缺失或已损坏" },
        { "corrupt-texture", "纹理视频无法读取" },
        { "empty", "纹理视频无法读取" },
        { "fifo", "纹理视频无法读取" },
    };

    /// <summary>
    /// Writes one damaged variant of a small good clip into a new temporary folder and returns its
    /// path. The damage is chosen by the name of the case, and any name not listed is read as
    /// "truncated-" and a percentage.
    /// </summary>
    private static string BadFile(string kind)
    {
        string clip = ToolContent.Clip(frames: 30, fps: 30, triangles: 2_000);
        string path = Path.Combine(Directory.CreateTempSubdirectory("tarvex-e2e-bad-").FullName, kind + ".mp4");
        byte[] good = File.ReadAllBytes(clip);
        switch (kind)
        {
            case "no-mesh-track":
                // Copies only the first video stream, without encoding it again, so the texture
                // stays as good as it was and the mesh track alone is missing.
                Tarvex.Tests.Tools.NativeTools.Run("/usr/bin/ffmpeg", "-loglevel", "error", "-y", "-i", clip, "-map", "0:v:0", "-c", "copy", path);
                break;
            case "corrupt-texture":
                // Finds the name of the box that holds the H.264 decoder's configuration, steps
                // over its four letters and overwrites the 36 bytes after them. The file keeps its
                // length, so the positions of all other data still hold.
                int avcc = good.AsSpan().IndexOf("avcC"u8);
                good.AsSpan(avcc + 4, 36).Fill(0xff);
                File.WriteAllBytes(path, good);
                break;
            case "empty":
                File.WriteAllBytes(path, []);
                break;
            case "fifo":
                // The mode is octal 600, read and write for the owner. Opening a FIFO for reading
                // blocks while nobody writes to it, so this case shows that the viewer reports a
                // problem instead of hanging.
                Assert.Equal(0, mkfifo(path, 0x180));
                break;
            default:
                // "truncated-10" gives 10 and keeps the first tenth of the bytes.
                int percent = int.Parse(kind["truncated-".Length..], CultureInfo.InvariantCulture);
                File.WriteAllBytes(path, good[..(good.Length * percent / 100)]);
                break;
        }
        return path;
    }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int mkfifo(string path, uint mode);

    /// <summary>
    /// The problem must appear within 10 seconds, with the frame text and the texture hidden. The
    /// log's reason then tells whether the mesh track or the texture video was blamed.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadFiles))]
    public void ABadFileSaysWhyOnScreenAndTheRunFails(string kind, string reason)
    {
        string file = BadFile(kind);
        AppRun run = AppRun.Start($"{nameof(ABadFileSaysWhyOnScreenAndTheRunFails)}-{kind}", $"""
            wait-for 10s Canvas/Problem
            expect-hidden Canvas/FrameText
            expect-hidden Canvas/Texture
            screenshot problem.png
            quit
            """, "--play", file);

        // The script itself runs through to its quit, so the code 4 comes from the file that could
        // not be played; any other code, 0 included, fails.
        Assert.True(run.ExitCode == 4, $"exit code {run.ExitCode}:\n{run.Output}");
        Assert.Contains("the file cannot be played: " + reason, run.Log);
    }

    [Fact]
    public void AFileNamedWithoutMp4IsOpenedAsNamed()
    {
        // A good clip copied under a name without an extension, so only the name can be the cause
        // if it does not open.
        string named = Path.Combine(Directory.CreateTempSubdirectory("tarvex-e2e-noext-").FullName, "figure");
        File.Copy(ToolContent.Clip(frames: 30, fps: 30, triangles: 2_000), named);
        AppRun run = AppRun.Start(nameof(AFileNamedWithoutMp4IsOpenedAsNamed), """
            wait 1s
            expect-hidden Canvas/Problem
            run viewer-state state.txt
            quit
            """, "--play", named);

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}:\n{run.Output}");
        Assert.Equal(30, Int(run.State("state.txt"), "frames"));
        // The line break belongs to the check: without it "figure.mp4" would match as well.
        // Carriage returns are taken out first so that either kind of line ending will do.
        Assert.Contains("success Open " + named + "\n", run.Log.Replace("\r", ""));
    }
}
