using System.Diagnostics;
using System.Globalization;
using Tarvex.App.Config;
using Tarvex.App.Server;
using Tarvex.Engine.Hosting;

namespace Tarvex.Server.Bench;

/// <summary>
/// What the request layer costs on top of the transfer itself. Each round sends a batch of calls at once and
/// waits for all of them on the calling thread, spinning: the layer's side steps headless frames (its answers
/// arrive through the main-thread queue, as in the app's loop), the bare side spins on its tasks. The sides take
/// turns round by round, starting with a different one each round, so drift in the machine hits both alike.
/// Allocations are process-wide and include the server's share, which the same answers make equal on both sides.
/// </summary>
internal sealed class LayerOverhead : IAsyncDisposable
{
    // A chapter answer of the usual size (about 600 bytes).
    private const string Chapter = """
        {"code":0,"msg":"success","data":{"id":12,"materialName":"第三章 钟楼","chapterId":3,"bookName":"雾港","platformType":"android",
        "volumeVideoUrl":"https://cdn.example.cn/content/chapter-1001/volumetric.mp4","planeVideoUrl":"https://cdn.example.cn/content/chapter-1001/plane.mp4",
        "threeVideoUrl":"https://cdn.example.cn/content/chapter-1001/model.lk","iosThreeVideoUrl":"https://cdn.example.cn/content/chapter-1001/model-ios.lk",
        "recognitionImgId":"1001","recognitionImgUrl":"https://cdn.example.cn/markers/1001.jpg","createTime":"2024-05-01 10:00:00",
        "updateTime":"2024-06-01 10:00:00","typeList":["1","2","3"]}}
        """;
    private const string Request = "{\"recognitionImgId\":\"1001\"}";

    private readonly MinimalServer _server;
    private readonly HeadlessHost _host = new();
    private readonly HttpUtility _http;
    private readonly BareClient _bare = new();
    private int _done;

    private LayerOverhead(MinimalServer server)
    {
        _server = server;
        AppSettings.Use(new OperatorSettings { IPConfig = server.Base, H5Http = server.Base }, _host.Services.Paths);
        _http = _host.Scene.CreateObject("Http").AddComponent<HttpUtility>();
        _host.StepFrames(1);
    }

    public static Task<LayerOverhead> StartAsync() => Task.FromResult(new LayerOverhead(new MinimalServer(Chapter)));

    private enum Side { LayerGet, BareGet, LayerPostJson, BarePostJson }

    public void Profile(bool layer)
    {
        TextWriter output = Console.Out;
        Console.SetOut(TextWriter.Null);
        for (int r = 0; r < 200; r++) Round(layer ? Side.LayerPostJson : Side.BarePostJson, 16);
        using var p = new AllocProfile();
        for (int r = 0; r < 3000; r++) Round(layer ? Side.LayerPostJson : Side.BarePostJson, 16);
        Console.SetOut(output);
        lock (p.Types) foreach (var kv in p.Types.OrderByDescending(k => k.Value).Take(40)) output.WriteLine($"{kv.Value,6} {kv.Key}");
    }

    public void Run(int rounds)
    {
        TextWriter output = Console.Out;
        // The GET logs its address on every call, as it must: formatted and written, then dropped here.
        Console.SetOut(TextWriter.Null);
        var results = new Dictionary<(Side, int), List<(double Micros, double Bytes)>>();
        Side[] sides = Enum.GetValues<Side>();
        foreach (int batch in new[] { 1, 16 })
        {
            for (int r = 0; r < 40; r++) foreach (Side side in sides) Round(side, batch); // warm-up, JIT, connections
            foreach (Side side in sides) results[(side, batch)] = [];
            for (int r = 0; r < rounds; r++)
                for (int k = 0; k < sides.Length; k++)
                {
                    Side side = sides[(r + k) % sides.Length];
                    results[(side, batch)].Add(Round(side, batch));
                }
        }
        Console.SetOut(output);
        Report(output, results, rounds);
    }

    private (double Micros, double Bytes) Round(Side side, int batch)
    {
        long allocated = GC.GetTotalAllocatedBytes(precise: true);
        long start = Stopwatch.GetTimestamp();
        switch (side)
        {
            case Side.LayerGet:
            case Side.LayerPostJson:
                _done = 0;
                for (int i = 0; i < batch; i++)
                {
                    if (side == Side.LayerGet) _http.GetRequest(_server.Base + "/health", Count, null);
                    else _http.PostJson(_server.Base + "/api/open/portal/v1/chapter/findChapter", Request, Count);
                }
                // An uncapped main loop: frames back to back, as the window runs them when nothing waits for vsync.
                while (_done < batch) _host.StepFrames(1);
                break;
            default:
                var all = new Task[batch];
                for (int i = 0; i < batch; i++)
                    all[i] = side == Side.BareGet ? _bare.GetAsync(_server.Base + "/health")
                        : _bare.PostJsonAsync(_server.Base + "/api/open/portal/v1/chapter/findChapter", Request);
                Task whole = Task.WhenAll(all);
                while (!whole.IsCompleted) Thread.SpinWait(20);
                whole.GetAwaiter().GetResult();
                break;
        }
        double micros = Stopwatch.GetElapsedTime(start).TotalMicroseconds / batch;
        double bytes = (GC.GetTotalAllocatedBytes(precise: true) - allocated) / (double)batch;
        return (micros, bytes);
    }

    private void Count(string? text)
    {
        if (text is null) throw new InvalidOperationException("a benchmark call failed");
        _done++;
    }

    private void Report(TextWriter o, Dictionary<(Side, int), List<(double Micros, double Bytes)>> results, int rounds)
    {
        static double Median(IEnumerable<double> values)
        {
            double[] v = values.Order().ToArray();
            return v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
        }

        var c = CultureInfo.InvariantCulture;
        o.WriteLine($"request layer vs bare HttpClient, {rounds} interleaved rounds per side and batch, answer body {_server.BodyBytes} bytes");
        o.WriteLine("batch  call      layer µs/call  bare µs/call  throughput layer/bare  overhead µs/call  layer B/call  bare B/call  extra B/call");
        foreach (int batch in new[] { 1, 16 })
            foreach ((Side layer, Side bare, string name) in new[] { (Side.LayerGet, Side.BareGet, "GET"), (Side.LayerPostJson, Side.BarePostJson, "PostJson") })
            {
                double lt = Median(results[(layer, batch)].Select(x => x.Micros)), bt = Median(results[(bare, batch)].Select(x => x.Micros));
                double lb = Median(results[(layer, batch)].Select(x => x.Bytes)), bb = Median(results[(bare, batch)].Select(x => x.Bytes));
                o.WriteLine(string.Format(c, "{0,5}  {1,-8}  {2,13:0.0}  {3,12:0.0}  {4,21:0.000}x  {5,16:0.0}  {6,12:0}  {7,11:0}  {8,12:0}",
                    batch, name, lt, bt, bt / lt, lt - bt, lb, bb, lb - bb));
            }
        o.WriteLine("(medians over rounds; throughput = bare time / layer time; extra = layer allocations beyond the bare client's, which also reads and decodes the body)");
    }

    public async ValueTask DisposeAsync()
    {
        _bare.Dispose();
        _host.Dispose();
        await _server.DisposeAsync();
    }
}
