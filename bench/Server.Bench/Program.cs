using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;

// In process: the sandbox peer runs inside the benchmark process anyway, and the generated-project toolchain
// cannot find this project under its assembly name.
var job = Job.Default.WithToolchain(InProcessEmitToolchain.Instance).WithWarmupCount(3).WithIterationCount(12);
BenchmarkDotNet.Running.BenchmarkSwitcher.FromAssembly(typeof(Tarvex.Server.Bench.RequestLayerBench).Assembly)
    .Run(args, DefaultConfig.Instance.AddJob(job));
