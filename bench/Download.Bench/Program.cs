using System.Diagnostics;
using System.Globalization;
using Tarvex.App.AR;
using Tarvex.Engine.Hosting;
using Tarvex.Sandbox;

// Download throughput of HttpFileHelper against curl, both fetching the same file from the same loopback sandbox
// into the same folder, interleaved round by round so both see the same machine. Memory: the process's peak
// working set grown during our downloads, for two file sizes (flat means it does not follow the size).
// Usage: Tarvex.Download.Bench [MiB=256] [rounds=5]
int mib = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 256;
int rounds = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 5;
string folder = Directory.CreateTempSubdirectory("tarvex-download-bench-").FullName;
await using var sandbox = await SandboxServer.StartAsync(new SandboxOptions { DataFolder = Path.Combine(folder, "sandbox"), ConsoleLogging = false, EchoCodesToConsole = false });
using var host = new HeadlessHost(new HeadlessOptions { Paths = new Tarvex.Engine.EnginePaths(Path.Combine(folder, "data")) });
var files = host.Scene.CreateObject("Files").AddComponent<HttpFileHelper>();

double Ours(long bytes, int round)
{
    string url = $"{sandbox.BaseUrl}/content/synthetic/{bytes}?seed={round}";
    bool? ok = null;
    var watch = Stopwatch.StartNew();
    files.DownloadFile(url, Path.Combine(folder, "data", "ours"), r => ok = r, null, ".bin");
    while (ok is null)
    {
        SpinWait.SpinUntil(() => host.Scene.MainThread.PendingCount > 0, 5);
        host.StepFrames(1);
    }
    watch.Stop();
    if (ok != true) throw new InvalidOperationException("our download failed");
    return bytes / watch.Elapsed.TotalSeconds / (1 << 20);
}

double Curl(long bytes, int round)
{
    string url = $"{sandbox.BaseUrl}/content/synthetic/{bytes}?seed={round}";
    var watch = Stopwatch.StartNew();
    using var p = Process.Start(new ProcessStartInfo("curl", ["-s", "-f", "-o", Path.Combine(folder, "data", "curl.bin"), url]))!;
    p.WaitForExit();
    watch.Stop();
    if (p.ExitCode != 0) throw new InvalidOperationException("curl failed");
    return bytes / watch.Elapsed.TotalSeconds / (1 << 20);
}

long bytes = (long)mib << 20;
Ours(1 << 20, -1);
Curl(1 << 20, -1);
var ours = new List<double>();
var curl = new List<double>();
for (int r = 0; r < rounds; r++)
{
    // Alternating who goes first, so neither always gets the warmer cache.
    if (r % 2 == 0) { ours.Add(Ours(bytes, r)); curl.Add(Curl(bytes, r)); }
    else { curl.Add(Curl(bytes, r)); ours.Add(Ours(bytes, r)); }
}
double Median(List<double> v) => v.Order().ElementAt(v.Count / 2);
Console.WriteLine($"file {mib} MiB, {rounds} rounds, median MiB/s: ours {Median(ours):0} curl {Median(curl):0} ratio {Median(ours) / Median(curl):0.00}");
Console.WriteLine($"  ours  {string.Join(" ", ours.Select(v => v.ToString("0", CultureInfo.InvariantCulture)))}");
Console.WriteLine($"  curl  {string.Join(" ", curl.Select(v => v.ToString("0", CultureInfo.InvariantCulture)))}");

foreach (int size in new[] { 64, 512 })
{
    GC.Collect();
    using var self = Process.GetCurrentProcess();
    self.Refresh();
    long before = self.WorkingSet64;
    long peak = before;
    var sampler = new Timer(_ => { self.Refresh(); Interlocked.Exchange(ref peak, Math.Max(Interlocked.Read(ref peak), self.WorkingSet64)); }, null, 0, 5);
    Ours((long)size << 20, 100 + size);
    sampler.Dispose();
    Console.WriteLine($"memory: a {size} MiB download grew the working set by at most {(peak - before) / (1 << 20)} MiB");
}
Directory.Delete(folder, true);
