using BenchmarkDotNet.Attributes;
using Tarvex.Engine.Graphics;
using Tarvex.Packages.FrameRecorder;

namespace Tarvex.Packages.Bench;

/// <summary>One phone-sized photo (1080 x 2340) committed, encoded and written, end to end on the worker.</summary>
[MemoryDiagnoser]
public class JpegEncodeBenchmark
{
    private ReadbackImage _image = null!;
    private string _root = null!;

    [GlobalSetup]
    public void Setup()
    {
        _root = Directory.CreateTempSubdirectory("tarvex-jpeg-bench-").FullName;
        _image = TestPatternReadback.Make(1080, 2340);
        var rng = new Random(1);
        // Noise makes the encoder work as on a real picture; flat quarters would flatter it.
        for (int i = 0; i < _image.Pixels.Length; i += 4) _image.Pixels[i + 1] = (byte)rng.Next(256);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_root, recursive: true);

    [Benchmark]
    public string CommitAndFinish()
    {
        var recorder = new JpegRecorder(1080, 2340, _root);
        recorder.CommitFrame(_image, 0);
        return recorder.FinishWriting().GetAwaiter().GetResult();
    }
}
