/*
 * Checks how the picture cache queues, loads, stores and hands out textures asked for by address.
 * A request enters imagePaths, a frame moves it into one of the loadSlots, and its callback runs
 * once the picture has arrived; a cached address skips all of that. The tests serve real PNG files
 * from the sandbox server's content folder and read the queue and the slots directly, so they
 * depend on stepping frames between a request and its result.
 */
using Tarvex.App.AR;
using Tarvex.App.Tests.Server;
using Tarvex.Engine.Graphics;

namespace Tarvex.App.Tests.AR;

[Collection(ServerCollection.Name)]
public sealed class TextureCacheManagerTests(ServerFixture server) : ARTest(server)
{
    private TextureCacheManager Pictures => AR.Pictures;

    /// <summary>
    /// A fresh GUID in each name makes the address new to the memory cache and to the local copies,
    /// so one test's picture can't answer for another's.
    /// </summary>
    private string Picture(int width = 4, int height = 3)
    {
        string name = $"tc-{Guid.NewGuid():N}.png";
        File.WriteAllBytes(Path.Combine(Server.Sandbox.ContentFolder, name), ImageCodec.EncodePng(new Texture2D(width, height)));
        return Server.Sandbox.BaseUrl + "/content/" + name;
    }

    private int Busy => Pictures.loadSlots.Count(s => s is not null);

    [Fact]
    public void Seven_addresses_start_one_load_per_frame_and_the_seventh_waits_for_a_slot()
    {
        // The random seed makes the addresses differ, since equal ones could share a load. The
        // slow fault keeps the slots occupied while the seven frames are counted.
        var urls = Enumerable.Range(0, 7).Select(_ => Server.Sandbox.BaseUrl + $"/content/synthetic/100000?seed={Random.Shared.Next()}&_fault=slow=20000").ToList();
        foreach (string url in urls) Pictures.GetTextureFormUrl(url, _ => { });
        var busy = new List<int>();
        for (int frame = 0; frame < 7; frame++)
        {
            Host.StepFrames(1);
            busy.Add(Busy);
        }

        // One load starts per frame until six slots are full: frame 6 gives 6, and frame 7 stays
        // at 6 with one address still queued.
        Assert.Equal([1, 2, 3, 4, 5, 6, 6], busy);
        Assert.Single(Pictures.imagePaths);
    }

    [Fact]
    public void A_cached_address_calls_back_before_the_call_returns_and_queues_nothing()
    {
        string url = Picture();
        Texture2D? first = null;
        Pictures.GetTextureFormUrl(url, t => first = t);
        PumpUntil(() => first is not null);

        Texture2D? second = null;
        Pictures.GetTextureFormUrl(url, t => second = t);

        // No frame is stepped after the second request, so a callback put off until later would
        // leave second null and fail here.
        Assert.Same(first, second);
        Assert.Empty(Pictures.imagePaths);
    }

    [Fact]
    public void A_failed_address_asked_again_calls_the_old_and_the_new_callback_in_order()
    {
        string name = $"late-{Guid.NewGuid():N}.png";
        string url = Server.Sandbox.BaseUrl + "/content/" + name;
        var heard = new List<string>();
        Pictures.GetTextureFormUrl(url, _ => heard.Add("old"));
        // The file doesn't exist yet, so the load ends without a callback. An idle queue with
        // nothing heard shows that the failure is over before the file is written.
        PumpUntil(() => Busy == 0 && Pictures.imagePaths.Count == 0);
        Assert.Empty(heard);

        File.WriteAllBytes(Path.Combine(Server.Sandbox.ContentFolder, name), ImageCodec.EncodePng(new Texture2D(2, 2)));
        Pictures.GetTextureFormUrl(url, _ => heard.Add("new"));
        PumpUntil(() => heard.Count == 2);

        Assert.Equal(["old", "new"], heard);
    }

    [Fact]
    public void The_local_copy_is_named_without_the_reserved_characters_and_read_after_a_restart_without_rewriting()
    {
        string url = Picture(5, 2);
        Texture2D? got = null;
        Pictures.GetTextureFormUrl(url, t => got = t);
        PumpUntil(() => got is not null);
        string local = Pictures.LocalPath(url);
        Assert.DoesNotContain(":", Path.GetFileName(local));
        // Only colons and slashes are removed, so "a:b/c.png" would be stored as "abc.png".
        Assert.Equal(Host.Services.Paths.Pictures.TrimEnd('/') + "/" + url.Replace(":", "").Replace("/", ""), local);
        PumpUntil(() => File.Exists(local));
        // An old timestamp serves as a marker: saving the picture again would move it to the
        // present.
        File.SetLastWriteTimeUtc(local, new DateTime(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc));

        var restarted = Host.Scene.CreateObject("Pictures again").AddComponent<TextureCacheManager>();
        Texture2D? again = null;
        restarted.GetTextureFormUrl(url, t => again = t);
        PumpUntil(() => again is not null);

        Assert.Equal((5, 2), (again!.Width, again.Height));
        Assert.Equal(new DateTime(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc), File.GetLastWriteTimeUtc(local));
    }

    [Fact]
    public void An_address_asked_for_without_a_callback_is_dropped_at_the_head_of_the_queue()
    {
        Pictures.GetTextureFormUrl(Picture(), null);
        Host.StepFrames(2);
        Assert.Empty(Pictures.imagePaths);
        Assert.Equal(0, Busy);
    }

    [Fact]
    public void LoadPNG_reads_a_file_and_gives_none_for_a_missing_one()
    {
        string file = Path.Combine(Host.Services.Paths.Pictures, "x.png");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, ImageCodec.EncodePng(new Texture2D(7, 3)));
        // The width is the file's own 7, although both size arguments are 0.
        Assert.Equal(7, TextureCacheManager.LoadPNG(file, 0, 0)!.Width);
        Assert.Null(TextureCacheManager.LoadPNG(file + ".none", 0, 0));
    }
}
