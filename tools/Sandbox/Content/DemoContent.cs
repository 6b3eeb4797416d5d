namespace Tarvex.Sandbox.Content;

/// <summary>
/// Writes the demo chapters' files into the content folder when they are missing. They are
/// stand-ins with the right extensions and plausible headers; a real volumetric container or
/// model package dropped in under the same name is served instead and never overwritten.
/// Making them runs the authoring and marker tools (most of a second on a new folder), so it is
/// started in the background, each file once and the independent ones side by side, and the
/// sandbox answers at once: the sign-in screens need none of it, and a request for a file still
/// being made waits for it (<see cref="Making"/>).
/// </summary>
internal sealed class DemoContent
{
    // Smallest valid PNG: one transparent pixel.
    private const string OnePixelPng =
        "iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mNkYPhfDwAChwGA60e6kgAAAABJRU5ErkJggg==";

    private readonly Dictionary<string, Task> _files;

    /// <summary>
    /// Starts making each of <paramref name="files"/> (a name of the content folder and what makes it) on the
    /// thread pool. A file that cannot be made is told to <paramref name="warn"/> once, and its task keeps the error.
    /// </summary>
    internal DemoContent(IEnumerable<(string Name, Func<Task> Make)> files, Action<string> warn)
    {
        _files = new Dictionary<string, Task>(StringComparer.Ordinal);
        foreach (var (name, make) in files)
            _files[name] = Task.Run(async () =>
            {
                try
                {
                    await make();
                }
                catch (Exception e)
                {
                    warn($"the demo content {name} could not be made: {e.Message}");
                    throw;
                }
            });
        Ready = Task.WhenAll(_files.Values);
    }

    /// <summary>Done when every file is made or has failed.</summary>
    public Task Ready { get; }

    /// <summary>The making of <paramref name="name"/>, or null for a name that is none of the demo files.</summary>
    public Task? Making(string name) => _files.GetValueOrDefault(name);

    /// <summary>Starts making the demo files in <paramref name="folder"/>, which exists when this returns.</summary>
    public static DemoContent Start(string folder, Action<string> warn)
    {
        Directory.CreateDirectory(folder);
        var files = new List<(string, Func<Task>)>();
        void Add(string name, Action make) => files.Add((name, () =>
        {
            make();
            return Task.CompletedTask;
        }));
        foreach (var chapter in DemoChapters.All)
        {
            // Volumetric containers made by the authoring tool; their texture track plays as a plane video too.
            if (chapter.VolumeFile is { } v) files.Add((v, () => EnsureVideo(folder, v, () => FakeMp4(256 * 1024, chapter.Id))));
            if (chapter.PlaneFile is { } p) files.Add((p, () => EnsureVideo(folder, p, () => FakeMp4(128 * 1024, chapter.Id + 7))));
            if (chapter.ModelFile is { } m) Add(m, () => EnsureModel(folder, m, ModelGlb.Cube(size: 0.08f, seed: (byte)chapter.Id)));
            Add(chapter.MarkerFile, () =>
            {
                string marker = Path.Combine(folder, chapter.MarkerFile);
                if (MarkerPictures.IsPlaceholder(marker) && !MarkerPictures.TryMake(chapter.Id, marker))
                    Ensure(folder, chapter.MarkerFile, () => Convert.FromBase64String(OnePixelPng));
            });
        }
        foreach (var session in DemoChapters.Sessions)
            Add(session.CoverFile, () => Ensure(folder, session.CoverFile, () => Convert.FromBase64String(OnePixelPng)));
        return new DemoContent(files, warn);
    }

    // One clip for every video name, made once a process and only when a file needs it.
    private static readonly Lazy<Task<byte[]?>> s_clip = new(() => Task.Run(Synthesise));

    private static async Task EnsureVideo(string folder, string name, Func<byte[]> standIn)
    {
        var path = Path.Combine(folder, name);
        if (File.Exists(path) && !IsStandIn(path)) return;
        if (await s_clip.Value is { } made)
        {
            Replace(path, made);
            return;
        }
        Ensure(folder, name, standIn);
    }

    // The stand-ins are exactly 128 or 256 KiB with an "mdat" box right after their "ftyp".
    private static bool IsStandIn(string path)
    {
        var info = new FileInfo(path);
        if (info.Length is not (128 * 1024 or 256 * 1024)) return false;
        using var file = info.OpenRead();
        var head = new byte[32];
        return file.Read(head) == 32 && head.AsSpan(28, 4).SequenceEqual("mdat"u8);
    }

    /// <summary>
    /// A short textured clip from the authoring tool (three seconds, a small figure, with a speech-like sound track so
    /// the volumetric chapter is heard too), about 220 KB; null without the tool.
    /// </summary>
    private static byte[]? Synthesise()
    {
        if (NativeTools.Find("tarvex-volumetric", "TARVEX_VOLUMETRIC") is not { } tool) return null;
        string out_ = Path.Combine(Path.GetTempPath(), $"tarvex-sandbox-{Environment.ProcessId}-{Guid.NewGuid():N}.mp4");
        try
        {
            bool made = NativeTools.Run(tool, TimeSpan.FromSeconds(60),
                "synth", out_, "--frames", "90", "--fps", "30", "--triangles", "1000", "--size", "128", "--group", "15", "--level", "3", "--sound", "voice");
            return made && File.Exists(out_) ? File.ReadAllBytes(out_) : null;
        }
        catch (IOException)
        {
            return null;
        }
        finally
        {
            try { File.Delete(out_); } catch (IOException) { }
        }
    }

    // A package the generator made before (its "generator" says so) is brought up to what it makes now; any other
    // package under the name is someone's content and stays.
    private static void EnsureModel(string folder, string name, byte[] made)
    {
        var path = Path.Combine(folder, name);
        var info = new FileInfo(path);
        if (info.Exists)
        {
            var head = new byte[Math.Min(4096, info.Length)];
            using (var file = info.OpenRead()) file.ReadExactly(head);
            if (head.AsSpan().IndexOf("\"generator\":\"Tarvex sandbox\""u8) < 0) return;
            if (info.Length == made.Length && File.ReadAllBytes(path).AsSpan().SequenceEqual(made)) return;
        }
        Replace(path, made);
    }

    private static void Ensure(string folder, string name, Func<byte[]> make)
    {
        var path = Path.Combine(folder, name);
        if (!File.Exists(path)) Replace(path, make());
    }

    // Written whole under another name first, so a file under its own name is never half there.
    private static void Replace(string path, byte[] bytes)
    {
        // A name of its own: two sandboxes of one process may share the folder.
        string temp = $"{path}.{Guid.NewGuid():N}.tmp";
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, path, overwrite: true);
    }

    /// <summary>An "ftyp" box followed by an "mdat" box of deterministic bytes.</summary>
    private static byte[] FakeMp4(int size, int seed)
    {
        var bytes = new byte[size];
        var ftyp = new byte[] { 0, 0, 0, 24, (byte)'f', (byte)'t', (byte)'y', (byte)'p', (byte)'i', (byte)'s', (byte)'o', (byte)'m',
            0, 0, 2, 0, (byte)'i', (byte)'s', (byte)'o', (byte)'m', (byte)'m', (byte)'p', (byte)'4', (byte)'1' };
        ftyp.CopyTo(bytes, 0);
        var mdat = size - ftyp.Length;
        bytes[24] = (byte)(mdat >> 24); bytes[25] = (byte)(mdat >> 16); bytes[26] = (byte)(mdat >> 8); bytes[27] = (byte)mdat;
        "mdat"u8.CopyTo(bytes.AsSpan(28));
        SyntheticStream.Fill(bytes.AsSpan(32), 32 + seed);
        return bytes;
    }
}
