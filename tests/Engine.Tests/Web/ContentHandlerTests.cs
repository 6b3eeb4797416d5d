/*
 * Runs web requests through a headless host and checks what the file and texture handlers leave
 * behind on success and on failure. Bodies come from a SandboxPeer shared by the class or from
 * files in the host's persistent data folder. The free-space probe is a static delegate that some
 * tests replace, so Dispose puts a real one back after each test, and the collection keeps these
 * tests from running beside others. Set request.Download before the request is run, since it
 * decides where the body goes.
 */
using Tarvex.Engine.Graphics;
using Tarvex.Engine.Hosting;
using Tarvex.Engine.Web;

namespace Tarvex.Engine.Tests.Web;

/// <summary>The file handler's safety against full disks and killed processes, and the picture handler.</summary>
[Collection(FreeSpaceCollection.Name)]
public sealed class ContentHandlerTests(SandboxPeer peer) : IClassFixture<SandboxPeer>, IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose()
    {
        // The probe belongs to the process, not to this instance; a fake left in place would
        // decide the outcome of later downloads.
        FileDownload.FreeSpace = folder => new DriveInfo(folder).AvailableFreeSpace;
        _host.Dispose();
    }

    private string Data(string name) => Path.Combine(_host.Services.Paths.PersistentData, name);

    [Fact]
    public void A_body_larger_than_the_free_space_fails_before_anything_is_written()
    {
        string target = Data("full/x.bin");
        FileDownload.FreeSpace = _ => 1000;
        var request = WebRequest.Get(peer.Base + "/content/synthetic/5000");
        request.Download = new FileDownload(target);

        _host.Run(request);

        Assert.Equal(WebResult.DataProcessingError, request.Result);
        Assert.Contains("not enough free space", request.Error);
        Assert.False(File.Exists(target));
        // The temporary file must be missing as well, which shows that the space check comes
        // before any file is opened.
        Assert.False(File.Exists(target + FileDownload.TempSuffix));
    }

    [Fact]
    public void A_body_that_fits_is_written_whole()
    {
        string target = Data("fits/x.bin");
        // Free space equal to the body's size is enough: the boundary case of the check.
        FileDownload.FreeSpace = _ => 5000;
        var request = WebRequest.Get(peer.Base + "/content/synthetic/5000");
        request.Download = new FileDownload(target);

        _host.Run(request);

        Assert.Equal(WebResult.Success, request.Result);
        Assert.Equal(5000, new FileInfo(target).Length);
    }

    [Fact]
    public void Leftovers_of_a_killed_download_are_removed_and_nothing_else()
    {
        Directory.CreateDirectory(Data("1001/deeper"));
        File.WriteAllText(Data("1001/1001.mp4" + FileDownload.TempSuffix), "half");
        File.WriteAllText(Data("1001/deeper/a.lk" + FileDownload.TempSuffix), "half");
        File.WriteAllText(Data("1001/1002.mp4"), "whole");
        // Has .download in the middle of its name and not as its ending, so it must survive the
        // sweep, as the finished video does.
        File.WriteAllText(Data("1001/notes.download.txt"), "kept");

        // The count covers subfolders too: one leftover beside the video and one in deeper.
        Assert.Equal(2, FileDownload.RemoveLeftovers(_host.Services.Paths.PersistentData));

        Assert.Equal(["1002.mp4", "notes.download.txt"], Directory.GetFiles(Data("1001")).Select(Path.GetFileName).Order());
        Assert.Empty(Directory.GetFiles(Data("1001/deeper")));
        // A folder that does not exist counts as having no leftovers and is no error.
        Assert.Equal(0, FileDownload.RemoveLeftovers(Data("missing")));
    }

    /// <summary>
    /// Two of the sizes are not square, so a decoder that swaps width and height is caught.
    /// </summary>
    public static TheoryData<string, int, int> Pictures() => new()
    {
        { "png", 8, 16 },
        { "jpg", 33, 7 },
        { "bmp", 1, 1 },
    };

    [Theory]
    [MemberData(nameof(Pictures))]
    public void A_picture_decodes_into_a_texture_of_its_size(string format, int width, int height)
    {
        var source = new Texture2D(width, height);
        // Gives neighbouring bytes different values, wrapping at 256: index 37 holds 259 - 256 =
        // 3. Swapped channels or shifted rows would then show in the PNG comparison.
        for (int i = 0; i < source.Pixels.Length; i++) source.Pixels[i] = (byte)(i * 7);
        byte[] bytes = Encode(source, format);
        string file = Data("pic." + format);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
        var request = WebRequest.Get("file://" + file);
        request.Download = new TextureDownload();

        _host.Run(request);

        var texture = ((TextureDownload)request.Download).Texture!;
        Assert.Equal((width, height), (texture.Width, texture.Height));
        Assert.Equal(bytes, ((TextureDownload)request.Download).Data);
        // JPEG is lossy, so an exact comparison of pixels is kept to PNG; the other formats are
        // checked by size and by their raw bytes.
        if (format == "png") Assert.Equal(source.Pixels, texture.Pixels);
    }

    /// <summary>
    /// One body arrives normally but cannot be decoded, the other comes with a 404 status; both
    /// must end without success and with a null texture.
    /// </summary>
    [Theory]
    [InlineData("/content/synthetic/3000")]
    [InlineData("/content/synthetic/3000?_fault=status=404")]
    public void A_body_that_is_no_picture_gives_no_texture(string path)
    {
        var request = WebRequest.Get(peer.Base + path);
        request.Download = new TextureDownload();

        _host.Run(request);

        Assert.NotEqual(WebResult.Success, request.Result);
        Assert.Null(((TextureDownload)request.Download).Texture);
    }

    [Fact]
    public void A_picture_declaring_a_huge_size_is_refused_before_it_is_allocated()
    {
        byte[] png = ImageCodec.EncodePng(new Texture2D(2, 2));
        // The IHDR width field, big-endian, right after the signature and the chunk's length and type.
        png[17] = 0x01;
        // The width was 00 00 00 02 at bytes 16 to 19, and setting byte 17 makes it 00 01 00 02,
        // or 65538. The message is checked so that a refusal for some other reason, such as the
        // chunk's checksum that no longer matches, does not pass.
        var e = Assert.Throws<InvalidDataException>(() => ImageCodec.Decode(png));
        Assert.Contains("larger", e.Message);
    }

    /// <summary>
    /// PNG goes through the engine's own encoder, so that case is a full round trip; JPEG and BMP
    /// come from a separate writer. Any format other than png and jpg is written as BMP.
    /// </summary>
    private static byte[] Encode(Texture2D t, string format)
    {
        using var output = new MemoryStream();
        var writer = new StbImageWriteSharp.ImageWriter();
        switch (format)
        {
            case "png": return ImageCodec.EncodePng(t);
            case "jpg": writer.WriteJpg(t.Pixels, t.Width, t.Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, output, 90); break;
            default: writer.WriteBmp(t.Pixels, t.Width, t.Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, output); break;
        }
        return output.ToArray();
    }
}

/// <summary>Tests that replace the process's free-space probe run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class FreeSpaceCollection
{
    /// <summary>
    /// Used by both the definition and the test class's attribute, since xUnit matches collections
    /// by this string.
    /// </summary>
    public const string Name = "free space";
}
