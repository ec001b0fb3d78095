/*
 * Times the contact, tween and transform-job work separately, calling each step directly instead
 * of going through a whole Runtime.Tick. Run goes through four scenarios in turn; each makes its
 * own Runtime before its scene objects and disposes it on return, so no scene carries over into
 * the next. A scenario builds its scene outside the clock, hands one step as a delegate to
 * FrameStats.Measure with the warm-up and frame counts from the options, and prints the result to
 * the console.
 */
using System.Diagnostics;
using System.Numerics;
using Quibbet.Engine;

namespace Quibbet.Bench;

/// <summary>The facilities alone: one contact step (a crowd, a play field), one tween phase, the transform job inline and in parallel.</summary>
internal static class PartsBench
{
    public static void Run(BenchOptions o)
    {
        Contacts(o);
        FieldContacts(o);
        Tweens(o);
        Job(o);
    }

    private static void Contacts(BenchOptions o)
    {
        using var rt = new Runtime();
        int n = o.Objects / 2;
        for (int i = 0; i < n; i++)
        {
            var obj = new SceneObject("c" + i);
            // Columns are 30 apart and rows 50, against boxes of 40: neighbours in a row overlap
            // by 10, while rows stay 10 apart. 500 colliders make 20 rows of 24 pairs, 480 in all,
            // and as nothing moves every step meets the same pairs.
            obj.rectTransform!.anchoredPosition = new Vector2((i % 25) * 30, (i / 25) * 50);
            obj.AddComponent<BoxCollider2D>().size = new Vector2(40, 40); // neighbours overlap: many stays
        }
        var s = FrameStats.Measure(o.Warmup, o.Frames, () => rt.Physics.Step(rt.Time.fixedDeltaTime));
        Console.WriteLine($"contact step: {n} colliders, {rt.Physics.ContactCount} overlapping pairs: mean {s.Mean:0.0} us, p99 {s.Percentile(0.99):0.0} us, {s.BytesPerFrame:0.##} bytes per step");
    }

    // A play field's shape: a ground box as wide as the field, boxes on one layer that does not meet
    // itself, moved once every four steps (a frame of fixed steps), and a capsule that moves every step.
    private static void FieldContacts(BenchOptions o)
    {
        using var rt = new Runtime();
        // Without this the boxes, which reach down past the ground on the same layer, would add
        // pairs of their own to the figure.
        rt.Physics.IgnoreLayerCollision(8, 8);
        var ground = new SceneObject("ground") { layer = 8 };
        ground.rectTransform!.anchoredPosition = new Vector2(0, -568);
        ground.AddComponent<BoxCollider2D>().size = new Vector2(4000, 144);
        var mover = new SceneObject("capsule");
        var capsule = mover.AddComponent<CapsuleCollider2D>();
        capsule.size = new Vector2(110, 60);
        capsule.direction = CapsuleDirection2D.Horizontal;
        var holder = new SceneObject("boxes");
        for (int i = 0; i < 10; i++)
        {
            var box = holder.CreateChild("box" + i);
            box.layer = 8;
            // Five columns 150 apart, each a lower and an upper box; with a height of 1790 their
            // edges lie at -205 and 205, leaving a gap of 410 for the capsule.
            box.rectTransform!.anchoredPosition = new Vector2(-300 + 150 * (i / 2), i % 2 == 0 ? -1100 : 1100);
            box.AddComponent<BoxCollider2D>().size = new Vector2(124, 1790);
        }
        int step = 0;
        var s = FrameStats.Measure(o.Warmup, o.Frames, () =>
        {
            mover.rectTransform!.anchoredPosition = new Vector2(-176, 100 * MathF.Sin(step * 0.01f));
            // The test sees the step before the increment and the offset the one after: step 4
            // gives -0.5. The offset falls to -399.7, then starts again at -0.1.
            if (step++ % 4 == 0) holder.rectTransform!.anchoredPosition = new Vector2(-(step % 4000) * 0.1f, 0);
            rt.Physics.Step(rt.Time.fixedDeltaTime);
        });
        Console.WriteLine($"contact step, a field: 12 colliders, a ground, a capsule moving every step, boxes every fourth: mean {s.Mean * 1000:0} ns, {s.BytesPerFrame:0.##} bytes per step");
    }

    private static void Tweens(BenchOptions o)
    {
        using var rt = new Runtime();
        int n = o.Objects;
        // Lengths run from 1 to 1.6 s (i = 8 gives 1.1), so the turns don't all land in one frame;
        // endless loops keep the tween count steady while measuring.
        for (int i = 0; i < n; i++)
            new SceneObject("t" + i).rectTransform!.TweenAnchorPos(new Vector2(100, i), 1 + i % 7 * 0.1f).SetLoops(-1, LoopType.Yoyo);
        var s = FrameStats.Measure(o.Warmup, o.Frames, () => rt.Tweens.Update(1 / 60f, 1 / 60f));
        Console.WriteLine($"tween phase: {n} tweens: mean {s.Mean:0.0} us ({s.Mean * 1000 / n:0.0} ns per tween), {s.BytesPerFrame:0.##} bytes per frame");
    }

    private struct MoveJob : IJobParallelForTransform
    {
        public float vx, deltaTime;
        public void Execute(int index, Transform transform)
        {
            var p = transform.localPosition;
            transform.localPosition = new Vector3(p.X + vx * deltaTime, p.Y, p.Z);
        }
    }

    private static void Job(BenchOptions o)
    {
        using var rt = new Runtime();
        Console.WriteLine($"transform job (a position update per transform), {Environment.ProcessorCount} cores; inline now below {TransformAccessArray.DefaultInlineThreshold}:");
        foreach (int n in new[] { 64, 256, 1024, 2048, 4096, 16384 })
        {
            var parent = new SceneObject("p" + n);
            var list = new TransformAccessArray(n);
            for (int i = 0; i < n; i++) list.Add(parent.CreateChild("o").transform);
            var job = new MoveJob { vx = -300, deltaTime = 1 / 60f };
            // Only the threshold differs between the two measurements: the largest int keeps each
            // size inline, 0 sends each to the workers. Complete is inside the delegate, so the
            // wait for the workers is timed too.
            list.inlineThreshold = int.MaxValue;
            var inline = FrameStats.Measure(o.Warmup, o.Frames / 3, () => job.Schedule(list).Complete());
            list.inlineThreshold = 0;
            var parallel = FrameStats.Measure(o.Warmup, o.Frames / 3, () => job.Schedule(list).Complete());
            Console.WriteLine($"  {n,6} transforms: inline {inline.Mean,8:0.0} us, parallel {parallel.Mean,8:0.0} us (p99 {parallel.Percentile(0.99):0.0}), bytes per run {inline.BytesPerFrame:0.##} / {parallel.BytesPerFrame:0.##}");
            list.Dispose();
        }
    }
}
