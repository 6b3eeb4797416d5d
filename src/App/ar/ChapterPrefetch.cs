using Tarvex.App.Server;
using Tarvex.Engine;
using Tarvex.Engine.Hosting;

namespace Tarvex.App.AR;

/// <summary>
/// Fills the chapter cache ahead of the doors opening: every chapter of the marker set is looked up and its content
/// files are downloaded into the same names the AR view looks for, through the same record call and the same
/// downloader, one file after the other. A file already under its final name is whole (the downloader renames only
/// finished files), so a second run fetches only what the first did not finish.
/// </summary>
public sealed class ChapterPrefetch : Component
{
    public const string Option = "--prefetch";

    private readonly Queue<string> _chapters = new();
    private readonly Queue<(string Chapter, string Url, string Type)> _files = new();
    private TextWriter _out = TextWriter.Null;
    private bool _terminal;
    private string? _current;
    private int _lastDrawn = -1;

    public List<string> Failures { get; } = [];
    public int Chapters { get; private set; }
    public int Downloaded { get; private set; }
    public int Present { get; private set; }
    public long Bytes { get; private set; }
    public bool Finished { get; private set; }

    public void Begin(IEnumerable<string> chapterIds, TextWriter output, bool terminal)
    {
        _out = output;
        _terminal = terminal;
        foreach (string id in chapterIds) _chapters.Enqueue(id);
        NextChapter();
    }

    public string Summary =>
        $"prefetch: {Chapters} chapters, {Downloaded} files downloaded ({Bytes} bytes), {Present} already present, {Failures.Count} failures"
        + (Failures.Count == 0 ? "" : ": " + string.Join("; ", Failures));

    private string ChapterFolder(string id) => Scene.Services.Paths.PersistentData + "/" + id;

    private void NextChapter()
    {
        if (_chapters.Count == 0)
        {
            Finished = true;
            return;
        }
        string id = _chapters.Dequeue();
        Chapters++;
        DataHandler.GetARInfo(id, record =>
        {
            if (record?.data is null)
            {
                Fail($"{id}: the chapter lookup gave no record");
            }
            else if (record.data.typeList is not { } types)
            {
                // The AR view shows nothing for such a chapter ("没有数据"): there is nothing to fetch, and nothing wrong here.
                if (!_terminal) _out.WriteLine($"nothing to fetch for {id}");
            }
            else
            {
                // The AR view downloads for "1" and "3" only; the plane video ("2") is streamed, never cached.
                if (types.Contains("1")) _files.Enqueue((id, record.data.volumeVideoUrl ?? "", ".mp4"));
                if (types.Contains("3")) _files.Enqueue((id, record.data.threeVideoUrl ?? "", ".lk"));
                if (_files.Count == 0 && !_terminal) _out.WriteLine($"nothing to fetch for {id}");
            }
            NextFile();
        });
    }

    private void NextFile()
    {
        if (_files.Count == 0)
        {
            NextChapter();
            return;
        }
        (string id, string url, string type) = _files.Dequeue();
        string folder = ChapterFolder(id);
        string file = folder + "/" + id + type;
        if (File.Exists(file))
        {
            Present++;
            if (!_terminal) _out.WriteLine($"present {file}");
            NextFile();
            return;
        }
        if (HttpFileHelper.INS is not { } files)
        {
            Fail($"{id}{type}: no downloader");
            NextFile();
            return;
        }
        Directory.CreateDirectory(folder);
        _current = file;
        _lastDrawn = -1;
        if (!_terminal) _out.WriteLine($"start {url} -> {file}");
        files.DownloadFile(url, folder + "/" + id, ok =>
        {
            _current = null;
            if (_terminal) _out.Write("\r\u001b[K");
            if (ok)
            {
                long length = new FileInfo(file).Length;
                Downloaded++;
                Bytes += length;
                _out.WriteLine($"done {file} ({length} bytes)");
            }
            else
            {
                // The downloader has removed the partial file; an empty chapter folder goes too, as a stop does.
                files.StopDownLoad(folder);
                Fail($"{id}{type}: download of {url} failed");
            }
            NextFile();
        }, x => Draw(file, x), type);
    }

    private void Draw(string file, float x)
    {
        if (!_terminal) return;
        int percent = (int)(x * 100);
        if (percent == _lastDrawn) return;
        _lastDrawn = percent;
        // One file at a time, so the downloader's most recent request is this file's.
        long bytes = HttpFileHelper.INS?.web?.DownloadedBytes ?? 0;
        int filled = percent / 5;
        _out.Write($"\r[{new string('#', filled)}{new string('.', 20 - filled)}] {percent,3}% {bytes} bytes {Path.GetFileName(file)}\u001b[K");
        _out.Flush();
    }

    private void Fail(string what)
    {
        Failures.Add(what);
        _out.WriteLine("failed " + what);
    }

    /// <summary>
    /// Runs a prefetch in a headless scene with the app's request layer and downloader: no window, the settings and
    /// data folder the start has set up. Returns 0 when every file is whole, 1 when anything failed.
    /// </summary>
    /// <param name="stopped">Asked between frames: true ends the run early (a signal), which then counts as failed.</param>
    public static int Run(EnginePaths paths, IEnumerable<string> chapterIds, TextWriter output, bool terminal,
        Func<bool>? stopped = null)
    {
        using var host = new HeadlessHost(new HeadlessOptions { Paths = paths, ErrorMode = ComponentErrorMode.Log });
        SceneObject services = host.Scene.CreateObject("Prefetch");
        services.AddComponent<HttpUtility>();
        services.AddComponent<HttpFileHelper>();
        var prefetch = services.AddComponent<ChapterPrefetch>();
        host.StepFrames(1);
        prefetch.Begin(chapterIds, output, terminal);
        while (!prefetch.Finished && stopped?.Invoke() != true)
        {
            // Transfers run in the background; a frame is worth running only once one has news for the main thread.
            SpinWait.SpinUntil(() => host.Scene.MainThread.PendingCount > 0, 20);
            host.StepFrames(1);
        }
        if (!prefetch.Finished)
        {
            if (terminal) output.Write("\r\u001b[K");
            // Leaving the scene aborts the running download, whose partial file goes with it.
            prefetch.Fail("stopped before the end: " + (prefetch._current ?? "between files"));
        }
        output.WriteLine(prefetch.Summary);
        return prefetch.Failures.Count == 0 ? 0 : 1;
    }
}
