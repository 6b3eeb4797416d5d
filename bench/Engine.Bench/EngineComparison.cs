using System.Diagnostics;
using System.Reflection;
using System.Runtime.Loader;

namespace Tarvex.Engine.Bench;

/// <summary>
/// Runs the frames of <see cref="FrameScene"/> against two builds of the engine in one process: this one and the
/// one in another folder, each loaded with its own copy of this assembly. Rounds alternate between the two, so both
/// sides see the same machine, and each side's frames of every kind run on one scene; the figures are medians
/// over the rounds of time and of the bytes this thread allocated.
/// </summary>
internal static class EngineComparison
{
    private const int Rounds = 41;
    private const int FramesPerRound = 100;

    public static void Run(string otherEngineFolder)
    {
        string[] sides = ["before", "after"];
        Action[][] frames = [Load(otherEngineFolder), Load(AppContext.BaseDirectory)];
        int changes = FrameScene.Changes.Length;
        var micros = new List<double>[sides.Length, changes];
        var bytes = new List<double>[sides.Length, changes];
        foreach (int s in Enumerable.Range(0, sides.Length))
            foreach (int c in Enumerable.Range(0, changes)) (micros[s, c], bytes[s, c]) = (new(), new());

        for (int round = 0; round < Rounds; round++)
        {
            for (int k = 0; k < sides.Length; k++)
            {
                // Alternate which side goes first, so neither always runs on a warmer cache.
                int s = (round + k) % sides.Length;
                for (int c = 0; c < changes; c++)
                {
                    Action frame = frames[s][c];
                    for (int i = 0; i < 10; i++) frame();
                    long allocated = GC.GetAllocatedBytesForCurrentThread();
                    long start = Stopwatch.GetTimestamp();
                    for (int i = 0; i < FramesPerRound; i++) frame();
                    double elapsed = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
                    bytes[s, c].Add((GC.GetAllocatedBytesForCurrentThread() - allocated) / (double)FramesPerRound);
                    micros[s, c].Add(elapsed / FramesPerRound);
                }
            }
        }

        Console.WriteLine($"{"frame",-34} {"side",-7} {"µs/frame",10} {"x steady",9} {"B/frame",9}");
        for (int c = 0; c < changes; c++)
        {
            for (int s = 0; s < sides.Length; s++)
            {
                double us = Median(micros[s, c]);
                Console.WriteLine($"{FrameScene.Changes[c],-34} {sides[s],-7} {us,10:0.0} {us / Median(micros[s, 0]),9:0.00} {Median(bytes[s, c]),9:0}");
            }
        }
    }

    private static double Median(List<double> values)
    {
        values.Sort();
        return values[values.Count / 2];
    }

    private static Action[] Load(string engineFolder)
    {
        var context = new EngineContext(engineFolder);
        Assembly bench = context.LoadFromAssemblyPath(typeof(FrameScene).Assembly.Location);
        MethodInfo frames = bench.GetType(typeof(FrameScene).FullName!)!.GetMethod(nameof(FrameScene.Frames))!;
        return (Action[])frames.Invoke(null, null)!;
    }

    /// <summary>Takes the engine from its folder; everything else comes from the default context.</summary>
    private sealed class EngineContext(string engineFolder) : AssemblyLoadContext("engine " + engineFolder)
    {
        protected override Assembly? Load(AssemblyName name) =>
            name.Name == "Tarvex.Engine" ? LoadFromAssemblyPath(Path.Combine(engineFolder, "Tarvex.Engine.dll")) : null;
    }
}
