/*
 * Runs the chapter prefetch against a sandbox server and compares the files it leaves in the cache
 * with those the server offers. The settings are shared by the process, so a test first points
 * them at its own folders and at a server, then runs the prefetch, and Dispose puts them back. The
 * last test opens an AR scene over the filled folder, which proves that the prefetch and the app
 * agree on names and places.
 */
using Tarvex.App.AR;
using Tarvex.App.Config;
using Tarvex.App.Scenes;
using Tarvex.App.Tests.Server;
using Tarvex.Engine;
using Tarvex.Sandbox;
using Tarvex.Sandbox.Content;

namespace Tarvex.App.Tests.AR;

/// <summary>The prefetch against the sandbox: the cache it fills is the one the AR view reads.</summary>
[Collection(ServerCollection.Name)]
public sealed class ChapterPrefetchTests(ServerFixture server) : IDisposable
{
    /// <summary>
    /// The test framework builds a new instance for each test, so the random name gives each one an
    /// empty cache.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "tarvex-prefetch-tests", Guid.NewGuid().ToString("N"));

    private EnginePaths Paths => new(Path.Combine(_root, "data"), Path.Combine(_root, "assets"), Path.Combine(_root, "pics"));

    /// <summary>The cache files the demo chapters have, with the sandbox file each comes from.</summary>
    private static IEnumerable<(string Cached, string Served)> Expected() =>
        DemoChapters.All.SelectMany(c => new[]
        {
            c.TypeList?.Contains("1") == true ? ($"{c.RecognitionImgId}/{c.RecognitionImgId}.mp4", c.VolumeFile!) : default,
            c.TypeList?.Contains("3") == true ? ($"{c.RecognitionImgId}/{c.RecognitionImgId}.lk", c.ModelFile!) : default,
        }).Where(f => f.Item1 is not null);

    /// <summary>
    /// Runs the prefetch to its end on the calling thread for all marker ids, and returns its exit
    /// code with the text it would have printed.
    /// </summary>
    private (int Exit, string Output) Prefetch()
    {
        var output = new StringWriter();
        int exit = ChapterPrefetch.Run(Paths, ChapterMarkers.Ids(), output, terminal: false);
        return (exit, output.ToString());
    }

    private string Cached(string name) => Path.Combine(Paths.PersistentData, name);

    /// <summary>
    /// Checks the first run by content and the second by its silence: no content requests, no
    /// rewritten files, and a summary that counts them as present.
    /// </summary>
    [Fact]
    public async Task A_run_fills_the_cache_with_every_chapter_file_and_a_second_run_downloads_nothing()
    {
        // The settings must name the test's folders before the run, and the sandbox must have
        // finished its content, since the files are both downloaded and read directly for the
        // comparison.
        server.Use(Paths);
        await server.Sandbox.ContentReady;

        (int exit, string output) = Prefetch();

        // The run's own report is the assertion message, so a failure names the file that broke.
        Assert.True(exit == 0, output);
        foreach ((string cached, string served) in Expected())
            Assert.Equal(File.ReadAllBytes(Path.Combine(server.Sandbox.ContentFolder, served)), File.ReadAllBytes(Cached(cached)));
        Assert.Empty(Directory.EnumerateFiles(Paths.PersistentData, "*.download", SearchOption.AllDirectories));
        // A file written again with equal bytes would pass a content check; its changed write time
        // gives it away.
        var written = Expected().ToDictionary(f => f.Cached, f => File.GetLastWriteTimeUtc(Cached(f.Cached)));
        // Counts content requests alone, so whatever else a run asks of the server does not
        // disturb the comparison.
        int contentAsked = server.Sandbox.Journal.Entries.Count(e => e.Path.StartsWith("/content/", StringComparison.Ordinal));

        (exit, output) = Prefetch();

        Assert.True(exit == 0, output);
        Assert.Contains($"8 chapters, 0 files downloaded (0 bytes), {written.Count} already present, 0 failures", output);
        Assert.Equal(contentAsked, server.Sandbox.Journal.Entries.Count(e => e.Path.StartsWith("/content/", StringComparison.Ordinal)));
        foreach ((string cached, DateTime at) in written) Assert.Equal(at, File.GetLastWriteTimeUtc(Cached(cached)));
    }

    /// <summary>
    /// One broken file makes the exit code 1 but does not stop the run: the other chapters' files
    /// must still arrive at full length.
    /// </summary>
    [Fact]
    public async Task A_chapter_whose_content_breaks_fails_the_run_by_name_and_leaves_no_file_under_its_name()
    {
        // The body is cut after its first kilobyte: the partial file must not pass for the content.
        var options = new SandboxOptions
        {
            DataFolder = Path.Combine(_root, "sandbox"),
            ConsoleLogging = false,
            EchoCodesToConsole = false,
        };
        // The fault is tied to one file name, so it needs a sandbox of its own; on the shared
        // server it would break other tests.
        options.ContentFaults["chapter-1004.mp4"] = "drop=1000";
        await using var faulty = await SandboxServer.StartAsync(options);
        await faulty.ContentReady;
        AppSettings.Use(AppStartup.FromSandbox(faulty.Development), Paths);
        try
        {
            (int exit, string output) = Prefetch();

            Assert.Equal(1, exit);
            Assert.Contains("1 failures: 1004.mp4", output);
            Assert.False(File.Exists(Cached("1004/1004.mp4")));
            Assert.Empty(Directory.EnumerateFiles(Paths.PersistentData, "*.download", SearchOption.AllDirectories));
            foreach ((string cached, string served) in Expected().Where(f => f.Cached != "1004/1004.mp4"))
                Assert.Equal(new FileInfo(Path.Combine(faulty.ContentFolder, served)).Length, new FileInfo(Cached(cached)).Length);
        }
        finally
        {
            // Runs even when an assertion fails, and before the faulty server is disposed, so the
            // shared settings do not go on naming a server that is gone.
            server.Use();
        }
    }

    [Fact]
    public async Task The_app_opens_a_prefetched_chapter_without_a_download()
    {
        server.Use(Paths);
        await server.Sandbox.ContentReady;
        Assert.Equal(0, Prefetch().Exit);
        // Taken after the prefetch, so that Skip below leaves just the requests made by the visit.
        int contentAsked = server.Sandbox.Journal.Entries.Count(e => e.Path.StartsWith("/content/", StringComparison.Ordinal));

        using var visit = new Visit(server, Paths);
        bool panelSeen = false;
        visit.Open("1006", () => panelSeen |= visit.Manager.downloadModule!.ActiveSelf);

        Assert.False(panelSeen);
        Assert.True(visit.Manager.volumeVedioModule!.ActiveSelf);
        Assert.Equal(2, visit.Manager.modelMoudle!.ChildCount);
        // The plane video streams; nothing else was fetched.
        Assert.All(server.Sandbox.Journal.Entries.Where(e => e.Path.StartsWith("/content/", StringComparison.Ordinal)).Skip(contentAsked),
            e => Assert.StartsWith("/content/plane-", e.Path));
    }

    /// <summary>The app's AR scene over the prefetched data folder.</summary>
    private sealed class Visit(ServerFixture server, EnginePaths paths) : ARTest(server, paths: paths)
    {
        public ARModuleManager Manager => M;

        /// <summary>
        /// Suits chapters with both a volumetric video and a model, such as 1006: the waits end
        /// when the volumetric module is shown and the model is the second child of its module.
        /// </summary>
        public void Open(string chapter, Action canScan)
        {
            M.StartInit(chapter, canScan);
            PumpUntil(() => Shown(M.volumeVedioModule));
            Host.StepSeconds(ARModuleManager.ModelLoadDelaySeconds + 0.05);
            PumpUntil(() => !M.loadmodel && M.modelMoudle!.ChildCount == 2);
        }
    }

    /// <summary>
    /// The settings are restored before the folder they name is deleted. An IOException, from a
    /// file still in use or a folder never created, must not turn a passed test into a failed one.
    /// </summary>
    public void Dispose()
    {
        server.Use();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }
}
