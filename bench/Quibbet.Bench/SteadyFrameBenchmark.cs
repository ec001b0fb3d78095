using BenchmarkDotNet.Attributes;
using Quibbet.Engine;

namespace Quibbet.Bench;

/// <summary>One engine frame of the play-like scene (1,000 objects: contacts, tweens, routines, the transform job), time and bytes.</summary>
[MemoryDiagnoser]
public class SteadyFrameBenchmark
{
    private Runtime _runtime = null!;

    [Params(1000)]
    public int Objects;

    [GlobalSetup]
    public void Setup()
    {
        _runtime = new Runtime(seed: 1);
        BenchScene.Build(Objects);
        for (int i = 0; i < 300; i++) _runtime.Tick(1 / 60.0); // past the first frames' starts and warm-up
    }

    [Benchmark]
    public void Frame() => _runtime.Tick(1 / 60.0);

    [GlobalCleanup]
    public void Cleanup() => _runtime.Dispose();
}
