namespace Tarvex.Engine.Hosting;

/// <summary>Settings of a <see cref="HeadlessHost"/>.</summary>
public sealed class HeadlessOptions
{
    /// <summary>Frame rate of the fixed frames; 60 unless a test needs another.</summary>
    public int FramesPerSecond { get; init; } = 60;

    /// <summary>Folders; by default a fresh temporary folder that the host deletes when disposed.</summary>
    public EnginePaths? Paths { get; init; }

    public ComponentErrorMode ErrorMode { get; init; } = ComponentErrorMode.Throw;

    /// <summary>How the camera question is answered; by default it waits for an answer, as a first start does.</summary>
    public PermissionPolicy CameraPermission { get; init; } = PermissionPolicy.Remembered;
}

/// <summary>
/// Runs a scene with no window. Time moves only when the test says so, in whole frames or by an exact number of
/// seconds, so long waits run in microseconds and land exactly where asked. Frames end on a fixed grid of
/// 1/<see cref="HeadlessOptions.FramesPerSecond"/> s, computed in whole ticks so 60 frames are exactly one second.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly string? _ownedFolder;
    private readonly int _fps;
    private long _elapsed;

    public HeadlessHost(HeadlessOptions? options = null)
    {
        options ??= new HeadlessOptions();
        if (options.FramesPerSecond is <= 0 or > 10_000) throw new ArgumentOutOfRangeException(nameof(options), options.FramesPerSecond, "frames per second must be within 1..10000");
        _fps = options.FramesPerSecond;
        EnginePaths? paths = options.Paths;
        if (paths is null)
        {
            _ownedFolder = Directory.CreateTempSubdirectory("tarvex-headless-").FullName;
            paths = new EnginePaths(Path.Combine(_ownedFolder, "data"), Path.Combine(_ownedFolder, "assets"), Path.Combine(_ownedFolder, "pictures"));
        }
        var services = new EngineServices(paths, new Preferences(paths.PreferencesFile), new Permissions(paths.PermissionsFile, options.CameraPermission));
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
        for (int i = 0; i < frames; i++) RunFrame(NextBoundary() - _elapsed);
    }

    /// <summary>
    /// Runs fixed-length frames until exactly <paramref name="seconds"/> of unscaled time have passed; the last
    /// frame is shortened so the clock lands on the mark.
    /// </summary>
    public void StepSeconds(double seconds)
    {
        if (!(seconds >= 0)) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "time steps forwards");
        long target = _elapsed + FrameTime.ToTicks(seconds);
        while (_elapsed < target) RunFrame(Math.Min(NextBoundary(), target) - _elapsed);
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds, at most <paramref name="maxFrames"/>; false if it never did.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 10_000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            StepFrames(1);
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

    /// <summary>The first grid point after the current time.</summary>
    private long NextBoundary()
    {
        long n = _elapsed * _fps / FrameTime.TicksPerSecond + 1;
        long boundary = n * FrameTime.TicksPerSecond / _fps;
        return boundary > _elapsed ? boundary : (n + 1) * FrameTime.TicksPerSecond / _fps;
    }

    private void RunFrame(long ticks)
    {
        _elapsed += ticks;
        Scene.RunFrame(ticks);
        Scene.Ui.RebuildLayouts();
        if (Services.Preferences.IsDirty) Services.Preferences.Save();
    }
}
