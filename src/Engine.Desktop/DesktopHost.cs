using Tarvex.Engine.Media;
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Tarvex.Engine.Desktop.Drawing;
using Tarvex.Engine.Desktop.Input;
using Tarvex.Engine.Desktop.Scripting;
using Tarvex.Engine.Desktop.Text;
using Tarvex.Engine.Graphics;
using Tarvex.Engine.Ui;

namespace Tarvex.Engine.Desktop;

/// <summary>
/// Runs a scene in a window. One frame: the real clock's delta (whole for real time, capped for scaled time, see
/// <see cref="DesktopHostOptions.MaxFrameDelta"/>), window input to the scene, <see cref="Scene.RunFrame"/>,
/// new characters into the font atlas, layout, preferences saved if changed, drawing up to the buffer swap, then the
/// wait that holds the loop to <see cref="DesktopHostOptions.TargetFps"/>. Drawing and the swap, most of a frame's
/// cost, are left out when the frame would draw just what the screen shows (see <see cref="RedrawGate"/>): the
/// scene, its timers and its clock run on every frame. Component errors are
/// logged and the window goes on. The window closes when the user closes it or the application quits; the scene
/// is shut down, the preferences saved and the log closed either way.
/// </summary>
public sealed class DesktopHost : IScriptHost, IDisposable
{
    private readonly DesktopHostOptions _options;
    private readonly GlyphAtlas _atlas;
    private readonly UiRecorder _recorder;
    private readonly DrawListPlayer _player;
    private readonly MeshScene _meshScene = new();
    private readonly RedrawGate _gate;
    private readonly GlGraphicsDevice _device = new();
    private readonly MeshDrawer _meshes;
    private readonly TextureCache _textures;
    private readonly WindowInput _input = new();
    private readonly List<Label> _labels = new();
    private readonly SynchronizationContext? _previousContext;
    private readonly Color _background;
    private readonly Action<string> _requireGlyphs;
    private readonly FrameStats _stats = new();
    private long _lastTimestamp;
    private readonly long _started = Stopwatch.GetTimestamp();
    private bool _everFocused;
    private bool _wasFocused;
    private bool _minimized;
    private long _loopFrames;
    private string? _stopReason;
    private bool _stoppedFromOutside;
    private bool _disposed;
    private readonly Audio.RaylibAudioDevice _audio;
    private readonly Graphics.ScreenReadback _readback = new();
    private readonly RestingPointer? _restingPointer;

    private DesktopHost(DesktopHostOptions options, EnginePaths paths, IReadOnlyList<(string Name, byte[] File)> fonts)
    {
        _options = options;
        var services = new EngineServices(paths, new Preferences(paths.PreferencesFile), new Permissions(paths.PermissionsFile, options.CameraPermission));
        Scene = new Scene(services) { ErrorMode = ComponentErrorMode.Log };
        Scene.Time.MaxDelta = options.MaxFrameDelta;
        services.Application.OpenWithSystem = SystemShell.Open;
        services.Application.CopyToClipboard = static text =>
        {
            Raylib.SetClipboardText(text);
            return true;
        };

        if (DisplayProbe.WhyNoDisplay() is { } why) throw new InvalidOperationException("the window could not be opened: " + why);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (options.Fullscreen)
        {
            // A borderless window the monitor's size rather than raylib's exclusive full-screen mode: that one asks
            // the X server for a video mode change, which Xvfb and many kiosk displays without XRandR modes do not
            // offer, and it drops back to a window whenever the focus goes (a browser popup, a dialog). A size of
            // zero is raylib's way of asking for the primary monitor's size.
            Raylib.SetConfigFlags(ConfigFlags.UndecoratedWindow);
            Raylib.InitWindow(0, 0, options.Title);
        }
        else
        {
            Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
            Raylib.InitWindow(options.WindowWidth, options.WindowHeight, options.Title);
        }
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("the window could not be opened (is there a display?)");
        if (options.Fullscreen) CoverPrimaryMonitor();
        _restingPointer = options.Fullscreen ? new RestingPointer(options.PointerHideAfter) : null;
        // Escape belongs to the app (back, closing a field), not to the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(200, 300);
        // The frame cap is ours (see Pace): raylib's own waits inside EndDrawing, where no frame's cost can be told
        // from the wait.
        Raylib.SetTargetFPS(0);

        // One cache of pictures on the GPU for both drawers: a video frame shown on a mesh and in an image goes up once.
        _textures = new TextureCache();
        _meshes = new MeshDrawer(_device, _textures);
        services.Graphics = _device;
        _atlas = new GlyphAtlas(fonts);
        _requireGlyphs = text => _atlas.Require(text);
        _atlas.EnsureBuilt();
        var measurer = new AtlasTextMeasurer(_atlas);
        _recorder = new UiRecorder(measurer);
        _player = new DrawListPlayer(_atlas, _textures);
        _gate = new RedrawGate(options.RefreshUnchangedAfter);
        _background = DrawListPlayer.ToColor(options.Background);
        Scene.Ui.TextMeasurer = measurer;
        Scene.Ui.ScreenSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        _audio = new Audio.RaylibAudioDevice();
        services.Audio = _audio;
        services.Readback = _readback;
        services.Media = OpenMedia(options.VirtualCamera, options.MaxVideoFrameSize);

        _previousContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(Scene.MainThread);
        services.Application.IsPlaying = true;
        _lastTimestamp = Stopwatch.GetTimestamp();
    }

    public Scene Scene { get; }

    /// <summary>The media library, or none: a missing library costs video and cameras, not the whole window.</summary>
    private static IMediaBackend? OpenMedia(string? virtualCamera, Media.FrameSizeLimit maxFrameSize)
    {
        try
        {
            return new Media.FfmpegMediaBackend(virtualCamera) { MaxFrameSize = maxFrameSize };
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or InvalidOperationException)
        {
            Log.Error("the media library could not be loaded, so video and cameras are off: " + e.Message);
            return null;
        }
    }

    /// <summary>Opens the window, builds the scene and runs it (or plays the script) until the end; returns the exit code.</summary>
    public static int Run(DesktopHostOptions options, Action<Scene> buildScene)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(buildScene);
        IReadOnlyList<ScriptStep>? steps = null;
        if (options.ScriptPath is { } scriptPath)
        {
            try
            {
                steps = ScriptParser.ParseFile(scriptPath, options.Commands);
            }
            catch (Exception e) when (e is ScriptSyntaxException or IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine(e.Message);
                return ExitCodes.BadInput;
            }
        }

        // The entry point may have opened the data folder already, to start the sandbox in it; if not, it is this run's.
        DataFolder? ownFolder = options.DataFolder is null ? DataFolder.Open(options.Paths ?? new EnginePaths()) : null;
        EnginePaths paths = (options.DataFolder ?? ownFolder)!.Paths;
        try
        {
            DesktopHost host;
            try
            {
                var fonts = options.FontPaths.Select(p => (Path.GetFileNameWithoutExtension(p), File.ReadAllBytes(p))).ToList();
                host = new DesktopHost(options, paths, fonts);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
            {
                Log.Error("the window could not start: " + e.Message);
                return ExitCodes.StartupFailed;
            }
            using (host)
            {
                try
                {
                    buildScene(host.Scene);
                    // The first frame's real time starts now: building the scene is not a stall of a running one.
                    host._lastTimestamp = Stopwatch.GetTimestamp();
                }
                catch (Exception e)
                {
                    Log.Error("building the scene failed: " + e);
                    return ExitCodes.StartupFailed;
                }
                return steps is null ? host.RunUntilClosed() : host.RunScript(steps, Path.GetFileName(options.ScriptPath!));
            }
        }
        finally
        {
            ownFolder?.Dispose();
        }
    }

    public void StepFrames(int frames)
    {
        for (int i = 0; i < frames; i++)
            if (!RunFrame(null)) throw new ScriptStoppedException(_stopReason ?? "the window stopped");
    }

    public void SaveScreenshot(string path)
    {
        if (!RunFrame(path)) throw new ScriptStoppedException(_stopReason ?? "the window stopped");
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        try
        {
            Scene.Shutdown();
        }
        catch (Exception e)
        {
            Log.Error("shutting the scene down failed: " + e);
        }
        SavePreferences();
        Scene.Services.Application.IsPlaying = false;
        if (_stats.Frames > 0) Log.Info($"window: {_stats.Frames} frames, {_stats.Summary()}; {_atlas.BuildCount} font atlas builds");
        _meshes.Dispose();
        _device.Dispose();
        _textures.Dispose();
        _atlas.Dispose();
        _audio.Dispose();
        Raylib.CloseWindow();
        SynchronizationContext.SetSynchronizationContext(_previousContext);
    }

    private int RunUntilClosed()
    {
        while (RunFrame(null)) { }
        Log.Info(_stopReason ?? "stopped");
        _options.Stop.Request(_stopReason ?? "stopped");
        return ExitCodes.Ok;
    }

    private int RunScript(IReadOnlyList<ScriptStep> steps, string sourceName)
    {
        try
        {
            new ScriptRunner(steps, this, _options.Commands, sourceName).Run();
            // A run cut short by the window itself (closed, Ctrl+Alt+Q, the app quitting) says why, as a signal's does.
            Log.Info(_stopReason is not null ? $"script {sourceName} stopped: {_stopReason}" : $"script {sourceName} done");
            return ExitCodes.Ok;
        }
        catch (ScriptFailedException) when (_stoppedFromOutside)
        {
            // Stopped by whoever ran it (a signal), not by a check that failed: an orderly end like closing the window.
            Log.Info($"script {sourceName} stopped: {_stopReason}");
            return ExitCodes.Ok;
        }
        catch (ScriptFailedException e)
        {
            Log.Error("script failed: " + e.Message);
            return ExitCodes.ScriptFailed;
        }
        finally
        {
            _options.Stop.Request(_stopReason ?? $"script {sourceName} ended");
        }
    }

    /// <summary>Runs one frame; false once the window should close. With <paramref name="screenshot"/> the frame is saved there.</summary>
    private bool RunFrame(string? screenshot)
    {
        if (_stopReason is not null) return false;
        if (_options.Stop.Reason is { } outside)
        {
            _stopReason = outside;
            _stoppedFromOutside = true;
            return false;
        }
        if (Raylib.WindowShouldClose())
        {
            _stopReason = "the window was closed";
            return false;
        }
        if (QuitChord.Matches(
                Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl),
                Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt),
                Raylib.IsKeyPressed(KeyboardKey.Q)))
        {
            // A kiosk has no close button: the chord is its closing of the window, and ends the run the same way.
            _stopReason = "Ctrl+Alt+Q was pressed";
            return false;
        }
        long now = Stopwatch.GetTimestamp();
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        long delta = Stopwatch.GetElapsedTime(_lastTimestamp, now).Ticks;
        _lastTimestamp = now;

        UpdatePause();
        Scene.Ui.ScreenSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        try
        {
            _input.Poll(Scene.Ui);
            UpdatePointer(now);
            Scene.RunFrame(delta);
            GlyphCollector.Collect(Scene.Ui, _labels, _requireGlyphs);
            _atlas.EnsureBuilt();
            Scene.Ui.RebuildLayouts();
        }
        catch (Exception e)
        {
            // The scene logs its callbacks' failures itself; this is for faults in the host's own passes
            // (glyphs, layout), which must not close the window either.
            Log.Error("frame failed: " + e);
        }
        SavePreferences();
        Vector2 screen = Scene.Ui.ScreenSize;
        double clock = Stopwatch.GetElapsedTime(_started).TotalSeconds;
        Record();
        long drawStart = Stopwatch.GetTimestamp();
        // A screenshot, or a camera's read-back, takes the picture of this very frame.
        bool draw = screenshot is not null || _readback.PendingCount > 0 || !_minimized && _gate.NeedsDraw(screen, _atlas.BuildCount, clock);
        bool saved = true;
        if (draw)
        {
            saved = Draw(screenshot);
            _gate.Shown(screen, _atlas.BuildCount, clock);
        }
        else
        {
            // What the buffer swap would have done besides: the window's events, so input and closing still arrive.
            Raylib.PollInputEvents();
        }
        // Released off-screen targets go whether or not frames are drawn.
        if (++_loopFrames % 60 == 0) _device.EndFrame();
        long swapped = Stopwatch.GetTimestamp();
        _stats.Add(Stopwatch.GetElapsedTime(now, drawStart).Ticks, Stopwatch.GetElapsedTime(drawStart, swapped).Ticks, draw);
        if (_options.FrameObserver is { } observe)
        {
            FramePasses passes = Scene.LastPasses;
            observe(new FrameSample(passes, drawStart - now - passes.Total, swapped - drawStart, GC.GetAllocatedBytesForCurrentThread() - allocated, draw));
        }
        Pace(now, draw);
        if (!saved) throw new IOException($"the screenshot could not be written to {screenshot}");

        if (Scene.Services.Application.QuitRequested) _stopReason = "the application quit";
        return _stopReason is null;
    }

    /// <summary>Writes down what this frame would draw, for the gate to compare and for <see cref="Draw"/> to play.</summary>
    private void Record()
    {
        _gate.BeginFrame();
        try
        {
            _meshScene.Collect(Scene);
            // Wheel and keys move the camera before the frame's 3D picture is described.
            if (_meshScene.Camera?.GetComponent<OrbitCamera>() is { IsActiveAndEnabled: true } orbit) OrbitInput.Apply(orbit, (float)Scene.Time.RealDelta);
            _meshScene.Describe(_gate.Meshes, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            _recorder.Record(Scene, _gate.Ui, _options.Background);
        }
        catch (Exception e)
        {
            // Drawn as far as it was recorded; the next frame tries again.
            Log.Error("drawing failed: " + e);
            _gate.Invalidate();
        }
    }

    /// <summary>Draws the recorded frame and swaps it onto the screen; false when the screenshot could not be saved.</summary>
    private bool Draw(string? screenshot)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(_background);
        try
        {
            _meshes.Draw(_meshScene, Scene.Time.RealTime);
            _player.Play(_gate.Ui);
            _textures.EndFrame();
        }
        catch (Exception e)
        {
            Log.Error("drawing failed: " + e);
        }
        _readback.AfterDraw(Scene);
        bool saved = screenshot is null || Capture(screenshot);
        Raylib.EndDrawing();
        return saved;
    }

    /// <summary>Waits out the rest of the frame that began at <paramref name="start"/>, holding the loop to the target rate.</summary>
    private void Pace(long start, bool drawn)
    {
        if (_options.TargetFps <= 0) return;
        double left = 1.0 / _options.TargetFps - Stopwatch.GetElapsedTime(start).TotalSeconds;
        if (left <= 0) return;
        // Raylib's wait spins through its last part to hit the frame's end exactly; a frame that drew nothing has no
        // picture to time, and the spin alone would cost more than the rest of an idle frame.
        if (drawn) Raylib.WaitTime(left);
        else Thread.Sleep(TimeSpan.FromSeconds(left));
    }

    /// <summary>Sizes and places the undecorated window over the primary monitor, wherever the window manager put it.</summary>
    private static void CoverPrimaryMonitor()
    {
        const int primary = 0;
        int width = Raylib.GetMonitorWidth(primary), height = Raylib.GetMonitorHeight(primary);
        Vector2 origin = Raylib.GetMonitorPosition(primary);
        if (width > 0 && height > 0) Raylib.SetWindowSize(width, height);
        Raylib.SetWindowPosition((int)origin.X, (int)origin.Y);
        Log.Info($"window: full screen on the primary monitor, {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}");
    }

    /// <summary>Hides the kiosk's pointer while the mouse rests and shows it at its first move.</summary>
    private void UpdatePointer(long now)
    {
        if (_restingPointer is null) return;
        if (!_restingPointer.Update(Raylib.GetMousePosition(), Stopwatch.GetElapsedTime(_started, now))) return;
        if (_restingPointer.Visible) Raylib.ShowCursor();
        else Raylib.HideCursor();
    }

    private void UpdatePause()
    {
        bool focused = Raylib.IsWindowFocused();
        bool minimized = Raylib.IsWindowMinimized();
        // A window coming back may have lost its picture to whatever covered it.
        if (focused && !_wasFocused || !minimized && _minimized) _gate.Invalidate();
        _wasFocused = focused;
        _minimized = minimized;
        // A window that never had the focus (Xvfb without a window manager) is not a paused one.
        _everFocused |= focused;
        bool paused = minimized || _options.PauseOnFocusLoss && _everFocused && !focused;
        Scene.SetApplicationPaused(paused);
    }

    private void SavePreferences()
    {
        Preferences preferences = Scene.Services.Preferences;
        if (!preferences.IsDirty) return;
        try
        {
            preferences.Save();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("saving the preferences failed: " + e.Message);
        }
    }

    private static bool Capture(string path)
    {
        Raylib_cs.Image image = Graphics.ScreenReadback.ReadWindow();
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            bool ok = Raylib.ExportImage(image, path);
            if (ok) Log.Info("screenshot saved: " + path);
            return ok;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
