/*
 * Runs the engine comparison for exactly "--compare DIR"; other arguments go to BenchmarkDotNet.
 */
using BenchmarkDotNet.Running;

if (args is ["--compare", string otherEngineFolder])
    Tarvex.Engine.Bench.EngineComparison.Run(Path.GetFullPath(otherEngineFolder));
else
    BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
