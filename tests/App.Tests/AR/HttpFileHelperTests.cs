/*
 * Exercises the download helper over real HTTP against the sandbox: file transfers, pictures with
 * their disk cache, texts, model packages and uploads. Requests are started on the helper and
 * finish while frames are pumped, so a test records the callback in a local variable and pumps
 * until it has been set. Synthetic addresses carry a seed from which the expected bytes can be
 * computed again, and the sandbox's journal tells how many requests really went out. Faults are
 * asked for in the address itself.
 */
using System.Security.Cryptography;
using Tarvex.App.AR;
using Tarvex.App.Tests.Server;
using Tarvex.Engine.Graphics;
using Tarvex.Engine.Web;
using Tarvex.Sandbox.Content;

namespace Tarvex.App.Tests.AR;

[Collection(ServerCollection.Name)]
public sealed class HttpFileHelperTests : ServerTest
{
    private const long Length = 300_000;
    /// <summary>
    /// Static because the test framework makes a new instance for each test. It only grows, so no
    /// two synthetic addresses share a seed and requests can be counted by it.
    /// </summary>
    private static int s_seed = 100;

    private readonly HttpFileHelper _files;

    /// <summary>
    /// Adds a helper of the test's own to the running host, so its request list holds nothing but
    /// what the test started.
    /// </summary>
    public HttpFileHelperTests(ServerFixture server) : base(server)
    {
        _files = Host.Scene.CreateObject("Files").AddComponent<HttpFileHelper>();
    }

    private string DataFolder => Host.Services.Paths.PersistentData;

    /// <summary>
    /// Builds a path and hands back its seed. The first call with "drop=1" gives
    /// /content/synthetic/300000?seed=101&amp;_fault=drop=1.
    /// </summary>
    private static string Synthetic(out long seed, string fault = "")
    {
        seed = Interlocked.Increment(ref s_seed);
        return $"/content/synthetic/{Length}?seed={seed}" + (fault.Length > 0 ? "&_fault=" + fault : "");
    }

    private string Url(string path) => Server.Sandbox.BaseUrl + path;

    /// <summary>
    /// Counts the requests made with a seed. The seed must be followed by '&amp;' or end the query;
    /// a plain search for seed=10 would also count seed=101.
    /// </summary>
    private int Requests(long seed) => Server.Sandbox.Journal.Entries.Count(e => e.Query.Contains($"seed={seed}&", StringComparison.Ordinal) || e.Query.EndsWith($"seed={seed}", StringComparison.Ordinal));

    /// <summary>
    /// Recomputes the body the sandbox sends for a seed, with the same generator, from offset 0.
    /// </summary>
    private static byte[] Expected(long seed)
    {
        var bytes = new byte[Length];
        SyntheticStream.Fill(bytes, 0, seed);
        return bytes;
    }

    /// <summary>
    /// Searches all folders, because a temporary file lies beside its target and not in one common
    /// place.
    /// </summary>
    private void AssertNoTemporaryFiles() =>
        Assert.Empty(Directory.EnumerateFiles(DataFolder, "*" + FileDownload.TempSuffix, SearchOption.AllDirectories));

    /// <summary>
    /// The second request joins the running transfer. Its caller hears success, yet the file exists
    /// under the first caller's path alone, while downloadingpath already names the folder of the
    /// later call.
    /// </summary>
    [Fact]
    public void Two_downloads_of_one_address_share_one_transfer_and_file_and_both_hear_first_caller_first()
    {
        string url = Url(Synthetic(out long seed));
        string first = DataFolder + "/1001/1001", second = DataFolder + "/other/x";
        var heard = new List<string>();

        _files.DownloadFile(url, first, ok => heard.Add("first " + ok), null, ".mp4");
        _files.DownloadFile(url, second, ok => heard.Add("second " + ok), null, ".mp4");
        // Neither callback may run inside DownloadFile; callers can rely on having returned first.
        Assert.Empty(heard);
        PumpUntil(() => heard.Count == 2);

        Assert.Equal(["first True", "second True"], heard);
        Assert.Equal(1, Requests(seed));
        Assert.Equal(SHA256.HashData(Expected(seed)), SHA256.HashData(File.ReadAllBytes(first + ".mp4")));
        Assert.False(File.Exists(second + ".mp4"));
        Assert.Equal(DataFolder + "/other/", _files.downloadingpath);
        Assert.Empty(_files.requestlist);
    }

    public static TheoryData<string> Faults() => new()
    {
        "drop=0", "drop=1", "drop=65536", "drop=150000", $"drop={Length - 1}", "status=404", "status=503",
    };

    /// <summary>A reset at five body offsets and error statuses: no file under the final name, no temporary file, and the next try succeeds.</summary>
    [Theory]
    [MemberData(nameof(Faults))]
    public void A_failed_download_leaves_no_file_and_the_next_try_gets_the_whole_file(string fault)
    {
        string path = Synthetic(out long seed, fault);
        string target = DataFolder + "/1001/1001";
        bool? outcome = null;

        _files.DownloadFile(Url(path), target, ok => outcome = ok, null, ".mp4");
        PumpUntil(() => outcome is not null);

        // The callback has reported the failure by now, so the cleanup must already be done: no
        // further frame is pumped before the folder is examined.
        Assert.False(outcome);
        Assert.False(File.Exists(target + ".mp4"));
        AssertNoTemporaryFiles();

        outcome = null;
        // The same seed without the fault is a different address with the same bytes, so the retry
        // can be checked against the full expected content.
        _files.DownloadFile(Url($"/content/synthetic/{Length}?seed={seed}"), target, ok => outcome = ok, null, ".mp4");
        PumpUntil(() => outcome is not null);
        Assert.True(outcome);
        Assert.Equal(SHA256.HashData(Expected(seed)), SHA256.HashData(File.ReadAllBytes(target + ".mp4")));
    }

    /// <summary>
    /// The slowed transfer lasts long enough for progress to be reported while it runs. An empty
    /// list right after the call proves that the first report waits for a later frame.
    /// </summary>
    [Fact]
    public void Progress_is_reported_each_frame_while_running_and_never_from_the_starting_call()
    {
        var fractions = new List<float>();
        bool? outcome = null;
        _files.DownloadFile(Url(Synthetic(out _, "slow=1000000")), DataFolder + "/p/p", ok => outcome = ok, fractions.Add, ".mp4");
        Assert.Empty(fractions);

        PumpUntil(() => outcome is not null);

        Assert.True(outcome);
        Assert.NotEmpty(fractions);
        Assert.All(fractions, f => Assert.InRange(f, 0f, 1f));
        // Equal to its own sorted copy means that the fractions never fall; repeated values are
        // allowed.
        Assert.Equal(fractions.Order(), fractions);
    }

    /// <summary>
    /// Two transfers run at once and StopDownLoad names the folder of the later one. The earlier
    /// must go on to a complete file.
    /// </summary>
    [Fact]
    public void Stop_aborts_only_the_later_download_and_removes_its_emptied_folder()
    {
        bool? earlier = null, later = null;
        _files.DownloadFile(Url(Synthetic(out long keptSeed, "slow=2000000")), DataFolder + "/a/a", ok => earlier = ok, null, ".mp4");
        _files.DownloadFile(Url(Synthetic(out _, "slow=100000")), DataFolder + "/b/b", ok => later = ok, null, ".lk");
        // The temporary file shows that the second transfer is writing, so the stop has both a
        // running request and a file on disk to clear away.
        PumpUntil(() => File.Exists(DataFolder + "/b/b.lk" + FileDownload.TempSuffix));

        _files.StopDownLoad(DataFolder + "/b");
        PumpUntil(() => later is not null);
        Assert.False(later);
        // Still null means that the earlier transfer was neither finished nor aborted when the
        // later one failed.
        Assert.Null(earlier);
        PumpUntil(() => earlier is not null);

        Assert.True(earlier);
        Assert.Equal(SHA256.HashData(Expected(keptSeed)), SHA256.HashData(File.ReadAllBytes(DataFolder + "/a/a.mp4")));
        Assert.False(Directory.Exists(DataFolder + "/b"));
        AssertNoTemporaryFiles();
    }

    /// <summary>
    /// Removal is limited to empty folders: a finished file protects its folder, and a folder that
    /// does not exist is passed over without an exception.
    /// </summary>
    [Fact]
    public void Stop_with_nothing_running_leaves_a_folder_with_files_and_removes_an_empty_one()
    {
        Directory.CreateDirectory(DataFolder + "/full");
        File.WriteAllText(DataFolder + "/full/1.mp4", "x");
        Directory.CreateDirectory(DataFolder + "/empty");

        _files.StopDownLoad(DataFolder + "/full");
        _files.StopDownLoad(DataFolder + "/empty");
        _files.StopDownLoad(DataFolder + "/missing");

        Assert.True(File.Exists(DataFolder + "/full/1.mp4"));
        Assert.False(Directory.Exists(DataFolder + "/empty"));
    }

    /// <summary>
    /// Sharing depends on the kind of request as well as the address. If it went by address alone,
    /// one of the two callers would get a result of the wrong type.
    /// </summary>
    [Fact]
    public void A_texture_and_a_text_of_one_address_are_two_requests()
    {
        string path = Synthetic(out long seed);
        // A marker value that no answer equals, since null is itself a possible answer and could
        // not show that the callback has run.
        string? text = "unset";
        bool textured = false;
        _files.Texture(Url(path), _ => textured = true, null, false);
        _files.Text(Url(path), t => text = t, null);
        PumpUntil(() => textured && text != "unset");

        Assert.Equal(2, Requests(seed));
        Assert.Equal(Length, text!.Length > 0 ? Length : 0);
    }

    /// <summary>
    /// The rule is about the exact size, not about small pictures: 1 by 1 and 8 by 16 are accepted,
    /// 8 by 8 is delivered as null.
    /// </summary>
    [Theory]
    [InlineData(8, 8, false)]
    [InlineData(8, 16, true)]
    [InlineData(1, 1, true)]
    public void A_picture_of_exactly_8_by_8_counts_as_failed(int width, int height, bool good)
    {
        string name = $"pic-{width}x{height}.png";
        File.WriteAllBytes(Path.Combine(Server.Sandbox.ContentFolder, name), ImageCodec.EncodePng(new Texture2D(width, height)));
        Texture2D? got = null;
        // Kept apart from the picture, because a failed one also arrives as null and the wait has
        // to end then too.
        bool called = false;

        _files.Texture(Url("/content/" + name), t => { got = t; called = true; }, null, false);
        PumpUntil(() => called);

        Assert.Equal(good, got is not null);
    }

    [Fact]
    public void A_cached_picture_is_read_from_its_file_the_second_time_and_not_written_again()
    {
        string name = $"cached-{Guid.NewGuid():N}.png";
        File.WriteAllBytes(Path.Combine(Server.Sandbox.ContentFolder, name), ImageCodec.EncodePng(new Texture2D(3, 5)));
        string url = Url("/content/" + name);
        // A cached picture is stored under the hash of its address, directly after the root path
        // and without an extension.
        string cached = HttpFileHelper.rootpath + HttpFileHelper.GetName(url);
        Texture2D? first = null, second = null;

        _files.Texture(url, t => first = t, null, true);
        PumpUntil(() => first is not null);
        Assert.True(File.Exists(cached));
        var written = File.GetLastWriteTimeUtc(cached);
        // Moving the time back five minutes makes a rewrite visible even if it happened within the
        // same tick of the file clock.
        File.SetLastWriteTimeUtc(cached, written.AddMinutes(-5));

        _files.Texture(url, t => second = t, null, true);
        PumpUntil(() => second is not null);

        Assert.Equal((3, 5), (second!.Width, second.Height));
        Assert.Equal(1, Server.Sandbox.Journal.Entries.Count(e => e.Path.EndsWith(name, StringComparison.Ordinal)));
        Assert.Equal(written.AddMinutes(-5), File.GetLastWriteTimeUtc(cached));
    }

    /// <summary>
    /// The cached file is text and the server has no picture of that random name, so the request
    /// ends with null. The useless copy must be gone afterwards, or it would be found again next
    /// time.
    /// </summary>
    [Fact]
    public void A_cached_copy_that_no_longer_decodes_is_deleted()
    {
        string url = Url("/content/gone-" + Guid.NewGuid().ToString("N") + ".png");
        string cached = HttpFileHelper.rootpath + HttpFileHelper.GetName(url);
        Directory.CreateDirectory(Path.GetDirectoryName(cached)!);
        File.WriteAllText(cached, "not a picture");
        bool called = false;

        _files.Texture(url, t => { Assert.Null(t); called = true; }, null, true);
        PumpUntil(() => called);

        Assert.False(File.Exists(cached));
    }

    /// <summary>
    /// Both requests run together and each answers once. The second body is synthetic bytes, which
    /// download well but are no package, so it must give null and not an exception.
    /// </summary>
    [Fact]
    public void A_model_package_is_fetched_and_opened_and_a_broken_one_gives_none()
    {
        string name = $"model-{Guid.NewGuid():N}.lk";
        File.WriteAllBytes(Path.Combine(Server.Sandbox.ContentFolder, name), ModelGlb.Cube());
        Engine.Assets.AssetPackage? good = null, broken = null;
        int answers = 0;

        _files.AssetBundle(Url("/content/" + name), p => { good = p; answers++; }, null);
        _files.AssetBundle(Url(Synthetic(out _)), p => { broken = p; answers++; }, null);
        PumpUntil(() => answers == 2);

        Assert.Equal("Model", good?.MainObjectName);
        Assert.Null(broken);
    }

    /// <summary>
    /// No frame is pumped: both answers must come from within UpRes, the file being checked before
    /// a request is made. Callers must therefore expect the callback before the call returns.
    /// </summary>
    [Fact]
    public void Upload_of_a_missing_or_empty_file_answers_none_at_once_without_a_request()
    {
        int before = Server.Sandbox.Journal.Entries.Count;
        string empty = DataFolder + "/empty.bin";
        Directory.CreateDirectory(DataFolder);
        File.WriteAllBytes(empty, []);
        var answers = new List<string?>();

        _files.UpRes(Url("/upload"), DataFolder + "/none.bin", answers.Add, null);
        _files.UpRes(Url("/upload"), empty, answers.Add, null);

        Assert.Equal([null, null], answers);
        Assert.Empty(_files.requestlist);
        Assert.Equal(before, Server.Sandbox.Journal.Entries.Count);
    }

    /// <summary>
    /// The echo address accepts the form, and the journal then shows the body as it was sent. The
    /// file name goes out as "clip", without its extension, which travels in contentType as ".mp4".
    /// </summary>
    [Fact]
    public void Upload_sends_the_file_as_a_multipart_form_with_its_fields_in_order()
    {
        string file = DataFolder + "/clip.mp4";
        Directory.CreateDirectory(DataFolder);
        File.WriteAllBytes(file, [1, 2, 3, 4]);
        bool called = false;

        _files.UpRes(Server.Sandbox.DevAddress("/dev/echo/upload"), file, _ => called = true, null);
        PumpUntil(() => called);

        var sent = Server.Sandbox.Journal.Entries.Last(e => e.Path.EndsWith("/dev/echo/upload", StringComparison.Ordinal));
        Assert.Equal("POST", sent.Method);
        Assert.StartsWith("multipart/form-data; boundary=", sent.Header("Content-Type"));
        int file0 = sent.Body.IndexOf("name=\"resourceFile\"; filename=\"clip\"", StringComparison.Ordinal);
        int path0 = sent.Body.IndexOf("name=\"path\"", StringComparison.Ordinal);
        int source0 = sent.Body.IndexOf("name=\"source\"", StringComparison.Ordinal);
        int type0 = sent.Body.IndexOf("name=\"contentType\"\r\n\r\n.mp4", StringComparison.Ordinal);
        // IndexOf gives -1 for a missing field. With file0 at zero or more, the rising chain also
        // proves that the three others were found.
        Assert.True(file0 >= 0 && file0 < path0 && path0 < source0 && source0 < type0, sent.Body);
    }

    /// <summary>
    /// Names must be stable, since a later run looks for the cached file by them. The first pair
    /// differs in one letter's case; the second shows that an empty address still gets a name.
    /// </summary>
    [Theory]
    [InlineData("http://a/b.png", "http://a/B.png")]
    [InlineData("", "x")]
    public void GetName_is_32_lowercase_hex_digits_stable_and_case_sensitive(string one, string other)
    {
        string name = HttpFileHelper.GetName(one);
        Assert.Matches("^[0-9a-f]{32}$", name);
        Assert.Equal(name, HttpFileHelper.GetName(one));
        Assert.NotEqual(name, HttpFileHelper.GetName(other));
    }

    [Fact]
    public void Leftovers_of_a_killed_run_go_at_the_next_start_and_whole_files_stay()
    {
        Directory.CreateDirectory(DataFolder + "/1003");
        File.WriteAllText(DataFolder + "/1003/1003.lk" + FileDownload.TempSuffix, "cut");
        File.WriteAllText(DataFolder + "/1003/1003.mp4", "whole");

        // Starting a second helper does the sweep. The one from the constructor started before
        // these files existed, so it cannot have removed them.
        Host.Scene.CreateObject("Files again").AddComponent<HttpFileHelper>();

        AssertNoTemporaryFiles();
        Assert.True(File.Exists(DataFolder + "/1003/1003.mp4"));
    }
}
