/*
 * Measures whole engine ticks over the scene that BenchScene builds, and prints time, cost per
 * object, allocation and contacts. The runtime is made before the scene, and active objects are
 * counted before the first tick, so the cost per object rests on the scene as built.
 */
using Quibbet.Engine;

namespace Quibbet.Bench;

internal static class SteadyFrameBench
{
    public static void Run(BenchOptions o)
    {
        using var rt = new Runtime(seed: 1);
        rt.Log.AddSink(line => Console.Error.WriteLine("log: " + line));
        BenchScene.Build(o.Objects);
        var all = new List<SceneObject>();
        rt.Scenes.CollectAll(all);
        int active = all.Count(x => x.activeInHierarchy);

        var stats = FrameStats.Measure(o.Warmup, o.Frames, () => rt.Tick(1 / 60.0));

        Console.WriteLine($"steady frame: {active} active objects, {rt.Physics.ColliderCount} colliders, {rt.Tweens.Count} tweens, {rt.Coroutines.Count} routines, {o.Frames} frames after {o.Warmup} warm-up");
        Console.WriteLine($"  time per frame: mean {stats.Mean:0.0} us, p99 {stats.Percentile(0.99):0.0} us, max {stats.Max:0.0} us");
        // The mean is in microseconds, so the factor 1000 gives nanoseconds: 50 us over 1000
        // objects is 50 ns each.
        Console.WriteLine($"  cost per object: {stats.Mean * 1000 / active:0.0} ns");
        Console.WriteLine($"  allocated per frame: {stats.BytesPerFrame:0.##} bytes ({stats.AllocatedBytes} over the run), gen0 collections {stats.Gen0}");
        Console.WriteLine($"  contacts in the last step: {rt.Physics.ContactCount}");
    }
}
