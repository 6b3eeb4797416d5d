/*
 * Serves small test pages from a loopback HttpListener and measures one ChromiumBackend showing
 * them, in a single pass from top to bottom: start-up, colour change to picture, message latency,
 * animation, then a hidden view. The sections share the backend and whatever page it has loaded,
 * so their order matters: the colour test needs /change still open, and the hidden test goes on
 * with the last page of the animation loop. Pictures are polled with TakeFrame, and CPU figures
 * are differences of ProcessTree totals plus this process's own time.
 */
using System.Diagnostics;
using System.Net;
using System.Text;
using Tarvex.Packages.WebView;
using Tarvex.Packages.WebView.Chromium;
using Tarvex.WebView.Bench;

// The web view's targets, measured on the real browser: start time, frame rate of a CSS animation at
// 562x1218 device pixels, DOM change to decoded picture, page-to-app message latency, CPU and memory.
// Run: dotnet run -c Release --project bench/WebView.Bench [-- N]   (N: stream every N-th frame, default 1)
const int DeviceWidth = 562, DeviceHeight = 1218;
const double Scale = 3;

using var server = new HttpListener();
int port = FreePort();
server.Prefixes.Add($"http://127.0.0.1:{port}/");
server.Start();
var pages = new Dictionary<string, string>
{
    ["/animate"] = "<meta name='viewport' content='width=device-width'><style>body{margin:0}div{width:120px;height:120px;background:#4080ff;animation:m 1s linear infinite alternate}@keyframes m{from{transform:translateX(0) rotate(0)}to{transform:translateX(60px) rotate(180deg)}}</style><div></div><p>动画 animation</p><script>window.ready=true</script>",
    // Repaints the whole viewport every frame: the costly end of what a page can animate.
    ["/animate-full"] = "<meta name='viewport' content='width=device-width'><style>html,body{margin:0;height:100%}div{height:100%;background:linear-gradient(45deg,#4080ff,#ff8040,#40ff80,#4080ff);background-size:400% 400%;animation:g 2s linear infinite}@keyframes g{from{background-position:0 0}to{background-position:100% 100%}}</style><div>整页动画 full-page animation</div><script>window.ready=true</script>",
    ["/change"] = "<meta name='viewport' content='width=device-width'><style>html,body{margin:0;height:100%}</style><script>window.ready=true</script>",
    ["/messages"] = "<script>window.ready=true;function go(n){var i=0;var t=setInterval(function(){location.href='tarvex://app?action=t&at='+(performance.timeOrigin+performance.now());if(++i>=n)clearInterval(t)},20)}</script>",
};
// Answers requests one at a time beside the measuring thread; stopping the listener makes the
// pending GetContextAsync throw, which ends the loop. A path not in the table gets an empty page.
_ = Task.Run(async () =>
{
    while (server.IsListening)
    {
        HttpListenerContext c;
        try { c = await server.GetContextAsync(); } catch { return; }
        byte[] body = Encoding.UTF8.GetBytes(pages.GetValueOrDefault(c.Request.Url!.AbsolutePath, ""));
        c.Response.ContentType = "text/html; charset=utf-8";
        await c.Response.OutputStream.WriteAsync(body);
        c.Response.Close();
    }
});
string origin = $"http://127.0.0.1:{port}";
string profile = Directory.CreateTempSubdirectory("tarvex-webview-bench-").FullName;

var clock = Stopwatch.StartNew();
int everyNth = args.Length > 0 && int.TryParse(args[0], out int n) ? n : 1;
Console.WriteLine($"pictures: every {everyNth}. frame (first argument)");
var backend = new ChromiumBackend(new ChromiumOptions { ProfileFolder = profile, Gate = new MessageGate("tarvex://", origin), EveryNthFrame = everyNth });
// The viewport is in whole CSS pixels, so the scale is worked out again from the rounded width:
// 562 / 3 rounds to 187 and 1218 / 3 is 406, and 562 / 187 gives about 3.005 in place of 3, which
// brings the width back to 562 device pixels.
backend.SetViewport(new WebViewport((int)Math.Round(DeviceWidth / Scale), (int)Math.Round(DeviceHeight / Scale), DeviceWidth / Math.Round(DeviceWidth / Scale)));
backend.Load(origin + "/change");
WaitFor(() => Eval("window.ready === true") == "true");
double ready = clock.Elapsed.TotalMilliseconds;
WaitFor(() => backend.TakeFrame() is not null);
double firstPicture = clock.Elapsed.TotalMilliseconds;
Console.WriteLine($"start: page scriptable {ready:0} ms, first picture {firstPicture:0} ms after the view was created (browser process start included)");

// DOM change to decoded picture: the page's colour changes; time until a picture shows it.
var latencies = new List<double>();
for (int i = 0; i < 30; i++)
{
    // Successive values lie 240 apart, so the tolerance of 40 below can't take the previous colour
    // for the new one.
    byte red = (byte)(i % 2 == 0 ? 250 : 10);
    // Pictures already waiting are dropped before the clock starts, since they show the page
    // before this change.
    while (backend.TakeFrame() is not null) { }
    var t = Stopwatch.StartNew();
    _ = backend.EvaluateAsync($"document.body.style.background='rgb({red},0,0)'");
    // A change that isn't seen within 5 s is still recorded, as about 5000 ms, and so pulls the
    // percentiles up.
    while (t.Elapsed.TotalSeconds < 5)
    {
        // Samples the first byte of the centre pixel, four bytes to a pixel: at 562x1218 that is
        // (609 * 562 + 281) * 4 = 1370156.
        if (backend.TakeFrame() is { } f && Math.Abs(f.Pixels[(f.Height / 2 * f.Width + f.Width / 2) * 4] - red) < 40) break;
        Thread.Sleep(1);
    }
    latencies.Add(t.Elapsed.TotalMilliseconds);
}
Console.WriteLine($"DOM change to decoded picture: median {Percentile(latencies, 0.5):0.0} ms, p95 {Percentile(latencies, 0.95):0.0} ms (30 changes; the window's upload adds at most one frame)");

// Messages: the page stamps each with its send time.
var messageLatency = new List<double>();
// Subscribed before the page loads, so its first message is counted. The list is locked because
// the main thread polls it while messages come in.
backend.MessageReceived += m =>
{
    // Whole milliseconds since the Unix epoch plus the fraction from the ticks (2500 of 10000
    // ticks add 0.25), to match the page's timeOrigin + now(), which has the same unit and epoch.
    double now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() + (DateTime.UtcNow.Ticks % TimeSpan.TicksPerMillisecond) / (double)TimeSpan.TicksPerMillisecond;
    if (m.Args.TryGetValue("at", out string? at)) lock (messageLatency) messageLatency.Add(now - double.Parse(at, System.Globalization.CultureInfo.InvariantCulture));
};
backend.Load(origin + "/messages");
WaitFor(() => Eval("window.ready === true") == "true");
// The page sends one message every 20 ms, so 100 take about 2 s, well inside WaitFor's limit.
_ = backend.EvaluateAsync("go(100)");
WaitFor(() => { lock (messageLatency) return messageLatency.Count >= 100; });
lock (messageLatency) Console.WriteLine($"page to app message: median {Percentile(messageLatency, 0.5):0.0} ms, p95 {Percentile(messageLatency, 0.95):0.0} ms, max {messageLatency.Max():0.0} ms (100 messages)");

// Idle and animating: pictures a 60 Hz window would get, CPU of browser + this process, memory of the browser's processes.
List<int> tree = ProcessTree.Of(backend.BrowserProcessId);
Console.WriteLine($"browser memory idle: {ProcessTree.ResidentBytes(tree) / 1048576.0:0} MB resident over {tree.Count} processes");
foreach (string page in new[] { "/animate", "/animate-full" })
{
    backend.Load(origin + page);
    WaitFor(() => Eval("window.ready === true") == "true");
    // Lets the work of loading settle before the CPU baseline is taken; the tree is read again
    // after it because a load can change the browser's processes.
    Thread.Sleep(1000);
    tree = ProcessTree.Of(backend.BrowserProcessId);
    double cpu0 = ProcessTree.CpuSeconds(tree) + Process.GetCurrentProcess().TotalProcessorTime.TotalSeconds;
    var window = Stopwatch.StartNew();
    int pictures = 0;
    while (window.Elapsed.TotalSeconds < 5)
    {
        if (backend.TakeFrame() is not null) pictures++;
        // The pause caps the count at about 62 pictures a second (1000 / 16), however many the
        // browser produces.
        Thread.Sleep(16);
    }
    double seconds = window.Elapsed.TotalSeconds;
    double cpu = ProcessTree.CpuSeconds(ProcessTree.Of(backend.BrowserProcessId)) + Process.GetCurrentProcess().TotalProcessorTime.TotalSeconds - cpu0;
    // CPU time over wall time: 2.5 s used in a 5 s window prints as 50 %, and several busy cores
    // can take it past 100.
    Console.WriteLine($"CSS animation {page} at {DeviceWidth}x{DeviceHeight}: {pictures / seconds:0.0} new pictures/s taken at 60 Hz, CPU {cpu / seconds * 100:0} % of a core (browser + app)");
    Console.WriteLine($"browser memory animating: {ProcessTree.ResidentBytes(ProcessTree.Of(backend.BrowserProcessId)) / 1048576.0:0} MB resident");
}

// Hidden: no pictures are streamed, the page keeps running.
backend.SetVisible(false);
Thread.Sleep(500);
// Pictures from before the view was hidden are emptied out here, so one found after the 3 s wait
// must have arrived while hidden.
while (backend.TakeFrame() is not null) { }
double hidden0 = ProcessTree.CpuSeconds(ProcessTree.Of(backend.BrowserProcessId)) + Process.GetCurrentProcess().TotalProcessorTime.TotalSeconds;
Thread.Sleep(3000);
double hiddenCpu = ProcessTree.CpuSeconds(ProcessTree.Of(backend.BrowserProcessId)) + Process.GetCurrentProcess().TotalProcessorTime.TotalSeconds - hidden0;
Console.WriteLine($"hidden view, same animation: {(backend.TakeFrame() is null ? "no" : "some")} pictures, CPU {hiddenCpu / 3 * 100:0} % of a core");

// The browser goes first, as it works in the profile folder deleted below; a folder that still
// can't be removed is left behind without failing the run.
backend.Dispose();
server.Stop();
try { Directory.Delete(profile, true); } catch (IOException) { }
return 0;

// Blocks for up to 10 s and returns null on a timeout. Null never equals "true", so a WaitFor
// condition built on it just tries again.
string? Eval(string script)
{
    Task<string?> t = backend.EvaluateAsync(script);
    return t.Wait(TimeSpan.FromSeconds(10)) ? t.Result : null;
}

static void WaitFor(Func<bool> condition)
{
    var t = Stopwatch.StartNew();
    while (!condition())
    {
        // The limit is checked only between calls of the condition, so one that blocks in Eval can
        // stretch the wait beyond 30 s.
        if (t.Elapsed.TotalSeconds > 30) throw new TimeoutException("the browser did not get there in 30 s");
        Thread.Sleep(1);
    }
}

static double Percentile(List<double> values, double p)
{
    var sorted = values.Order().ToList();
    // Nearest rank, without interpolation: for 30 values, p 0.5 gives index 14 and p 0.95 gives
    // ceil(28.5) - 1 = 28. The list must not be empty, or Clamp throws because its upper bound is
    // -1.
    return sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Count) - 1, 0, sorted.Count - 1)];
}

static int FreePort()
{
    // HttpListener needs a port number in its prefix, so the system picks one for this short-lived
    // listener, which must stop before the number can be used again.
    var l = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
    l.Start();
    int p = ((IPEndPoint)l.LocalEndpoint).Port;
    l.Stop();
    return p;
}
