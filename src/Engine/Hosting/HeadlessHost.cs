namespace Tarvex.Engine.Hosting;

/// <summary>Settings of a <see cref="HeadlessHost"/>.</summary>
public sealed class HeadlessOptions
{
    /// <summary>Length of one frame; 1/60 s unless a test needs another rate.</summary>
    public TimeSpan FrameDelta { get; init; } = TimeSpan.FromTicks(FrameTime.TicksPerSecond / 60);

    /// <summary>Folders; by default a fresh temporary folder that the host deletes when disposed.</summary>
    public EnginePaths? Paths { get; init; }

    public ComponentErrorMode ErrorMode { get; init; } = ComponentErrorMode.Throw;
}

/// <summary>
/// Runs a scene with no window. Time moves only when the test says so, in whole frames or by an exact number of
/// seconds, so long waits run in microseconds and land exactly where asked.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly string? _ownedFolder;
    private readonly long _frameTicks;

    public HeadlessHost(HeadlessOptions? options = null)
    {
        options ??= new HeadlessOptions();
        if (options.FrameDelta <= TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(options), "a frame lasts longer than 0");
        _frameTicks = options.FrameDelta.Ticks;
        EnginePaths? paths = options.Paths;
        if (paths is null)
        {
            _ownedFolder = Directory.CreateTempSubdirectory("tarvex-headless-").FullName;
            paths = new EnginePaths(Path.Combine(_ownedFolder, "data"), Path.Combine(_ownedFolder, "assets"), Path.Combine(_ownedFolder, "pictures"));
        }
        var services = new EngineServices(paths, new Preferences(paths.PreferencesFile));
        Scene = new Scene(services) { ErrorMode = options.ErrorMode };
        Ui = new UiDriver(this);
        Services.Application.IsPlaying = true;
    }

    public Scene Scene { get; }
    public EngineServices Services => Scene.Services;
    public UiDriver Ui { get; }
    public FrameTime Time => Scene.Time;

    /// <summary>Runs <paramref name="frames"/> frames of the fixed length.</summary>
    public void StepFrames(int frames = 1)
    {
        for (int i = 0; i < frames; i++) RunFrame(_frameTicks);
    }

    /// <summary>
    /// Runs fixed-length frames until exactly <paramref name="seconds"/> of unscaled time have passed; the last
    /// frame is shortened so the clock lands on the mark.
    /// </summary>
    public void StepSeconds(double seconds)
    {
        if (!(seconds >= 0)) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "time steps forwards");
        long remaining = FrameTime.ToTicks(seconds);
        while (remaining > 0)
        {
            long delta = Math.Min(_frameTicks, remaining);
            RunFrame(delta);
            remaining -= delta;
        }
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds, at most <paramref name="maxFrames"/>; false if it never did.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 10_000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            RunFrame(_frameTicks);
        }
        return condition();
    }

    public void Dispose()
    {
        Scene.Shutdown();
        Services.Application.IsPlaying = false;
        if (_ownedFolder is not null)
        {
            try
            {
                Directory.Delete(_ownedFolder, recursive: true);
            }
            catch (IOException)
            {
                // A file still open elsewhere; the temporary folder is the system's to clean.
            }
        }
    }

    private void RunFrame(long ticks)
    {
        Scene.RunFrame(ticks);
        Scene.Ui.RebuildLayouts();
        if (Services.Preferences.IsDirty) Services.Preferences.Save();
    }
}
