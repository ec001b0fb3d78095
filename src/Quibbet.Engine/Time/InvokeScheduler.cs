/*
 * Keeps calls in one list until their scaled time comes: Schedule appends, Cancel only marks, and
 * Run invokes what is due by reflection, then removes the marked entries.
 */
using System.Reflection;

namespace Quibbet.Engine;

/// <summary>Delayed calls by method name, on scaled game time, run at the end of the frame.</summary>
public sealed class InvokeScheduler
{
    private sealed class Pending
    {
        public Behaviour Target = null!;
        public MethodInfo Method = null!;
        public double Due;
        /// <summary>
        /// Above 0, the seconds between calls; otherwise the call is made once, and below 0 it is
        /// dropped if the target is inactive when due.
        /// </summary>
        public float Repeat;
        public bool Cancelled;
    }

    private readonly Runtime _runtime;
    private readonly List<Pending> _pending = new();

    /// <summary>Delayed and repeating calls still due.</summary>
    public int Count => _pending.Count(static p => !p.Cancelled);

    internal InvokeScheduler(Runtime runtime) { _runtime = runtime; }

    internal void Schedule(Behaviour target, MethodInfo method, float delay, float repeat) =>
        _pending.Add(new Pending { Target = target, Method = method, Due = _runtime.Time.timeAsDouble + Math.Max(0, delay), Repeat = repeat });

    internal void Cancel(Behaviour target, string? methodName)
    {
        // Entries are marked, not removed, because a method called from Run may cancel, and a
        // removal would shift Run's indexes.
        foreach (var p in _pending)
            if (p.Target == (object)target && (methodName == null || p.Method.Name == methodName)) p.Cancelled = true;
    }

    internal bool IsPending(Behaviour target, string methodName)
    {
        foreach (var p in _pending)
            if (!p.Cancelled && p.Target == (object)target && p.Method.Name == methodName) return true;
        return false;
    }

    internal void Run()
    {
        if (_pending.Count == 0) return;
        double now = _runtime.Time.timeAsDouble;
        // Taken before the loop, so a call scheduled by an invoked method waits for the next Run,
        // even with no delay.
        int n = _pending.Count;
        for (int i = 0; i < n; i++)
        {
            var p = _pending[i];
            if (p.Cancelled || p.Due > now) continue;
            if (p.Target.IsDestroyed) { p.Cancelled = true; continue; }
            if (!p.Target.isActiveAndEnabled && p.Repeat < 0) { p.Cancelled = true; continue; } // as engines do: no call on a disabled target
            try { p.Method.Invoke(p.Target, null); }
            catch (TargetInvocationException e) { _runtime.Log.Write($"error: delayed call {p.Method.Name} failed: {e.InnerException}"); }
            // Counts from the old due time, so lateness does not add up: due 1.0, repeat 0.5, run
            // at 1.7 gives 1.5, which the next Run calls.
            if (p.Repeat > 0) p.Due += p.Repeat; else p.Cancelled = true;
        }
        _pending.RemoveAll(static p => p.Cancelled);
    }
}
