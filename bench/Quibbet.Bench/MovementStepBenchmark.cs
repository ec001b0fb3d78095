using System.Numerics;
using BenchmarkDotNet.Attributes;
using Quibbet.Engine;

namespace Quibbet.Bench;

/// <summary>
/// The movement step (the scrolling objects moved by one frame in the transform job, as the game's
/// MoveObjJob does) against the object count, inline on the main thread and split over the workers:
/// the figures behind <see cref="TransformAccessArray.DefaultInlineThreshold"/>.
/// </summary>
[MemoryDiagnoser]
public class MovementStepBenchmark
{
    public enum Path { Inline, Parallel }

    private struct Move : IJobParallelForTransform
    {
        public float vx, vy, deltaTime;
        public ReadOnlyMemory<bool> isActive;

        public void Execute(int index, Transform transform)
        {
            if (!isActive.Span[index]) return;
            var p = transform.localPosition;
            transform.localPosition = new Vector3(p.X + vx * deltaTime, p.Y + vy * deltaTime, 0);
        }
    }

    private Runtime _runtime = null!;
    private TransformAccessArray _list = null!;
    private Move _job;

    [Params(40, 400, 4000, 40000)]
    public int Transforms;

    [Params(Path.Inline, Path.Parallel)]
    public Path Mode;

    [GlobalSetup]
    public void Setup()
    {
        _runtime = new Runtime();
        var parent = new SceneObject("moveObjs");
        _list = new TransformAccessArray(Transforms);
        var active = new bool[Transforms];
        for (int i = 0; i < Transforms; i++) { _list.Add(parent.CreateChild("o").transform); active[i] = true; }
        _list.inlineThreshold = Mode == Path.Inline ? int.MaxValue : 0;
        _job = new Move { vx = -300, vy = 0, deltaTime = 1 / 60f, isActive = active };
    }

    [Benchmark]
    public void Step() => _job.Schedule(_list).Complete();

    [GlobalCleanup]
    public void Cleanup() { _list.Dispose(); _runtime.Dispose(); }
}
