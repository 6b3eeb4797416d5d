using Tarvex.Engine.Hosting;
using Tarvex.Engine.Tests.Web;
using Tarvex.Engine.Web;
using Tarvex.Sandbox;

namespace Tarvex.Engine.Tests.Platform;

/// <summary>
/// What the app's own writers make under the creation mask that the entry point sets first: preferences, the log,
/// a download and the embedded sandbox's database, all its user's alone. The mask is the process's, so these run
/// alone and put the mask back.
/// </summary>
[Collection(Name)]
public sealed class CreationMaskTests : IDisposable
{
    public const string Name = "process creation mask";

    private const UnixFileMode Rw = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const UnixFileMode Rwx = Rw | UnixFileMode.UserExecute;

    private readonly string _data = Path.Combine(Directory.CreateTempSubdirectory("tarvex-mask-").FullName, "data");
    private readonly int? _maskBefore;

    public CreationMaskTests()
    {
        // As a login shell leaves it, so that what the test shows is the app's own mask.
        PrivateFiles.SetCreationMask(0b000_010_010);
        _maskBefore = PrivateFiles.RestrictNewFiles();
    }

    public void Dispose()
    {
        PrivateFiles.SetCreationMask(_maskBefore ?? 0b000_010_010);
        Directory.Delete(Path.GetDirectoryName(_data)!, recursive: true);
    }

    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private static void AssertPrivate(string path)
    {
        Assert.True(File.Exists(path) || Directory.Exists(path), $"{path} was not made");
        UnixFileMode mode = File.GetUnixFileMode(path);
        Assert.True((mode & ~Rwx) == 0, $"{path} is {Convert.ToString((int)mode, 8)}");
    }

    [Fact]
    public void Preferences_the_log_and_a_download_are_made_for_their_user_only()
    {
        if (OperatingSystem.IsWindows()) return;
        var paths = new EnginePaths(_data, _data, _data);
        var prefs = new Preferences(paths.PreferencesFile);
        prefs.SetString("token", "t");
        prefs.SetString("time", "now");
        prefs.Save();

        string logFile = Path.Combine(paths.Logs, "run.log");
        using (var sink = new FileLogSink(logFile)) sink.Write(LogLevel.Info, DateTimeOffset.Now, "line");

        string source = Path.Combine(_data, "source.bin");
        File.WriteAllBytes(source, new byte[1000]);
        string target = Path.Combine(_data, "1001", "1001.mp4");
        using (var host = new HeadlessHost())
        {
            var request = WebRequest.Get("file://" + source);
            request.Download = new FileDownload(target);
            host.Run(request);
            Assert.Equal(WebResult.Success, request.Result);
        }

        foreach (string made in new[] { _data, paths.PreferencesFile, Path.Combine(_data, "preferences.key"), paths.Logs, logFile, Path.GetDirectoryName(target)!, target })
            AssertPrivate(made);
    }

    [Fact]
    public void A_leftover_temporary_file_does_not_hand_its_wider_mode_to_the_file_it_becomes()
    {
        if (OperatingSystem.IsWindows()) return;
        var paths = new EnginePaths(_data, _data, _data);
        Directory.CreateDirectory(_data);
        // What a run killed in the middle of a save, before the mask was set, left beside the preferences.
        string leftover = AtomicFile.TemporaryPath(paths.PreferencesFile);
        File.WriteAllText(leftover, "{ \"half");
        File.SetUnixFileMode(leftover, Rw | UnixFileMode.GroupRead | UnixFileMode.OtherRead);

        var prefs = new Preferences(paths.PreferencesFile);
        prefs.SetString("time", "now");
        prefs.Save();

        AssertPrivate(paths.PreferencesFile);
        Assert.False(File.Exists(leftover));
        Assert.Equal("now", new Preferences(paths.PreferencesFile).GetString("time"));
    }

    [Fact]
    public async Task The_embedded_sandbox_keeps_its_codes_in_a_private_database()
    {
        if (OperatingSystem.IsWindows()) return;
        string folder = Path.Combine(_data, "sandbox");
        await using (var sandbox = await SandboxServer.StartAsync(new SandboxOptions { DataFolder = folder, ConsoleLogging = false, EchoCodesToConsole = false }))
        {
            using var http = new HttpClient();
            // A code is issued, so the database holds a live one.
            (await http.GetAsync(sandbox.BaseUrl + "/auth/open/sendRegisterCode?cellPhone=13800000001")).EnsureSuccessStatusCode();
            Assert.NotEmpty(sandbox.Inbox);
        }

        AssertPrivate(folder);
        AssertPrivate(Path.Combine(folder, "sandbox.db"));
        foreach (string file in Directory.GetFiles(folder)) AssertPrivate(file);
    }
}

[CollectionDefinition(CreationMaskTests.Name, DisableParallelization = true)]
public sealed class CreationMaskCollection;
