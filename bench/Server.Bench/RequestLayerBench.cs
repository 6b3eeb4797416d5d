using System.Text;
using BenchmarkDotNet.Attributes;
using Tarvex.App.Config;
using Tarvex.App.Server;
using Tarvex.Engine;
using Tarvex.Engine.Hosting;
using Tarvex.Sandbox;

namespace Tarvex.Server.Bench;

/// <summary>
/// The request layer against the sandbox on loopback, side by side with a bare HttpClient doing the same requests
/// in the same run. Each invocation sends <see cref="Batch"/> requests at once and waits for all of them; the
/// request layer's are pumped by headless frames, as the app's main loop would. Allocation figures are
/// process-wide, so they include the sandbox's own share, which is the same on both sides.
/// </summary>
[MemoryDiagnoser]
public class RequestLayerBench
{
    public const int Batch = 16;
    private const string ChapterJson = "{\"recognitionImgId\":\"1001\"}";

    private string _folder = "";
    private SandboxServer _sandbox = null!;
    private HeadlessHost _host = null!;
    private HttpUtility _http = null!;
    private HttpClient _bare = null!;
    private string _getUrl = "";
    private string _postUrl = "";
    private int _done;
    private Action<string?> _count = null!;

    [GlobalSetup]
    public void Setup()
    {
        // The GET logs its address, as it must; those lines would drown the harness's own output, so they are
        // formatted as usual and then dropped at the console.
        Console.SetOut(new DropLogLines(Console.Out));
        _folder = Directory.CreateTempSubdirectory("tarvex-bench-").FullName;
        _sandbox = SandboxServer.StartAsync(new SandboxOptions
        {
            DataFolder = _folder, ConsoleLogging = false, EchoCodesToConsole = false,
        }).GetAwaiter().GetResult();
        _host = new HeadlessHost();
        AppSettings.Use(AppStartup.FromSandbox(_sandbox.Development), _host.Services.Paths);
        _http = _host.Scene.CreateObject("Http").AddComponent<HttpUtility>();
        _host.StepFrames(1);
        _bare = new HttpClient(new SocketsHttpHandler { UseCookies = false }) { Timeout = Timeout.InfiniteTimeSpan };
        _getUrl = _sandbox.BaseUrl + "/health";
        _postUrl = DataHandler.URL_GetARInfo;
        _count = _ => _done++;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _bare.Dispose();
        _host.Dispose();
        _sandbox.DisposeAsync().AsTask().GetAwaiter().GetResult();
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    private void PumpUntilDone()
    {
        // An uncapped main loop: frames back to back, as the window runs them when nothing waits for vsync.
        while (_done < Batch) _host.StepFrames(1);
    }

    [Benchmark(OperationsPerInvoke = Batch)]
    public void HttpUtility_Get()
    {
        _done = 0;
        for (int i = 0; i < Batch; i++) _http.GetRequest(_getUrl, _count, null);
        PumpUntilDone();
    }

    [Benchmark(OperationsPerInvoke = Batch)]
    public void HttpUtility_PostJson()
    {
        _done = 0;
        for (int i = 0; i < Batch; i++) _http.PostJson(_postUrl, ChapterJson, _count);
        PumpUntilDone();
    }

    [Benchmark(OperationsPerInvoke = Batch, Baseline = true)]
    public void Bare_Get()
    {
        var all = new Task<string>[Batch];
        for (int i = 0; i < Batch; i++) all[i] = _bare.GetStringAsync(_getUrl);
        Task.WaitAll(all);
    }

    [Benchmark(OperationsPerInvoke = Batch)]
    public void Bare_PostJson()
    {
        var all = new Task[Batch];
        for (int i = 0; i < Batch; i++) all[i] = PostOne();
        Task.WaitAll(all);
    }

    // The same bare loops, waiting by spinning as the request layer's frame loop does, so neither side gains
    // from how it waits.
    [Benchmark(OperationsPerInvoke = Batch)]
    public void Bare_Get_Spinning()
    {
        var all = new Task<string>[Batch];
        for (int i = 0; i < Batch; i++) all[i] = _bare.GetStringAsync(_getUrl);
        SpinUntilAll(all);
    }

    [Benchmark(OperationsPerInvoke = Batch)]
    public void Bare_PostJson_Spinning()
    {
        var all = new Task[Batch];
        for (int i = 0; i < Batch; i++) all[i] = PostOne();
        SpinUntilAll(all);
    }

    private static void SpinUntilAll(Task[] all)
    {
        Task whole = Task.WhenAll(all);
        while (!whole.IsCompleted) Thread.SpinWait(20);
        whole.GetAwaiter().GetResult();
    }

    private async Task PostOne()
    {
        using var content = new ByteArrayContent(Encoding.UTF8.GetBytes(ChapterJson));
        content.Headers.TryAddWithoutValidation("Content-Type", "application/json");
        using var response = await _bare.PostAsync(_postUrl, content);
        _ = await response.Content.ReadAsStringAsync();
    }
}

/// <summary>Passes everything through except the engine's log lines.</summary>
internal sealed class DropLogLines(TextWriter inner) : TextWriter
{
    public override Encoding Encoding => inner.Encoding;

    public override void Write(char value) => inner.Write(value);

    public override void Write(string? value) => inner.Write(value);

    public override void WriteLine(string? value)
    {
        if (value is { Length: > 25 } && value[4] == '-' && value[10] == ' ' && value[23] == ' ' && value[24] == '[') return;
        inner.WriteLine(value);
    }

    public override void Flush() => inner.Flush();
}
