using System.Numerics;

namespace Quibbet.Engine;

/// <summary>
/// Runs every live tween once per frame, in the tweens phase (after routines, before LateUpdate), on
/// scaled time (a time scale of 0 holds them) or unscaled time. Tweens started before the phase run
/// in the same frame; tweens started during it (from a completion callback) begin in the next one.
/// A tween whose target object is destroyed ends silently. Tween objects are pooled, so a steady frame
/// allocates nothing.
/// </summary>
public sealed class TweenManager
{
    private readonly Runtime _runtime;
    private readonly List<TweenCore> _active = new();
    private readonly Stack<TweenCore> _free = new();
    private int _killed;
    private bool _updating;

    internal TweenManager(Runtime runtime) { _runtime = runtime; }

    internal Random Random => _runtime.Random;

    /// <summary>Tweens not yet killed.</summary>
    public int Count => _active.Count - _killed;

    internal void Update(float scaledDelta, float unscaledDelta)
    {
        _updating = true;
        int n = _active.Count;
        for (int i = 0; i < n; i++)
        {
            var c = _active[i];
            if (c.Killed) continue;
            // Checked before the pause: a paused tween of a destroyed object would otherwise stay
            // forever, holding the object (a run's paused background drifts, one set per run).
            if (c.TargetDead) { Kill(c); continue; }
            if (c.Paused || c.Finished) continue;
            bool done;
            try { done = c.Advance(c.Unscaled ? unscaledDelta : scaledDelta); }
            catch (Exception e) { Fail(c, e); continue; }
            if (done) Completed(c);
        }
        _updating = false;
        if (_killed > 0) Compact();
    }

    private void Completed(TweenCore c)
    {
        var cb = c.OnComplete;
        if (c.AutoKill) Kill(c);
        if (cb == null) return;
        try { cb(); }
        catch (Exception e) { _runtime.Log.Write($"error: tween completion callback failed: {e}"); }
    }

    private void Fail(TweenCore c, Exception e)
    {
        _runtime.Log.Write($"error: tween of {c.Kind} failed and was killed: {e.Message}");
        Kill(c);
    }

    internal void Kill(TweenCore c)
    {
        if (c.Killed) return;
        c.Killed = true;
        c.Id++; // stale handles stop here
        _killed++;
        if (!_updating) Compact();
    }

    internal void Complete(TweenCore c)
    {
        if (c.Killed || c.Finished || c.TargetDead) return;
        try
        {
            if (!c.Started) c.Startup();
            c.CompletedLoops = c.Loops < 0 ? 1 : Math.Max(1, c.Loops);
            c.Elapsed = c.Duration;
            c.ApplyFinal();
            c.Finished = true;
        }
        catch (Exception e) { Fail(c, e); return; }
        Completed(c);
    }

    internal void Restart(TweenCore c)
    {
        if (c.Killed) return;
        c.ApplyStart();
        c.Elapsed = 0; c.DelayElapsed = 0; c.CompletedLoops = 0;
        c.Finished = false; c.Paused = false; c.ShakeSegment = -1; c.ShakeFrom = c.ShakeTo = default;
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < _active.Count; r++)
        {
            var c = _active[r];
            if (c.Killed) { c.Reset(); _free.Push(c); continue; }
            _active[w++] = c;
        }
        _active.RemoveRange(w, _active.Count - w);
        _killed = 0;
    }

    // ---- creation ----

    internal Tween Create(TweenKind kind, object? target, Vector4 to, float duration)
    {
        var c = _free.Count > 0 ? _free.Pop() : new TweenCore();
        int id = c.Id;
        c.Reset();
        c.Id = id + 1;
        c.Manager = this;
        c.Kind = kind;
        c.Target = target;
        c.To = to;
        c.Duration = Math.Max(0, duration);
        _active.Add(c);
        return new Tween(c);
    }

    /// <summary>Tweens a float read by <paramref name="getter"/> and written by <paramref name="setter"/>.</summary>
    public Tween To(Func<float> getter, Action<float> setter, float to, float duration)
    {
        var t = Create(TweenKind.Float, null, new Vector4(to, 0, 0, 0), duration);
        t.Core!.Getter = getter; t.Core.Setter = setter;
        return t;
    }

    public Tween To(Func<Vector2> getter, Action<Vector2> setter, Vector2 to, float duration)
    {
        var t = Create(TweenKind.Vector2, null, new Vector4(to.X, to.Y, 0, 0), duration);
        t.Core!.Getter = getter; t.Core.Setter = setter;
        return t;
    }

    public Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 to, float duration)
    {
        var t = Create(TweenKind.Vector3, null, new Vector4(to, 0), duration);
        t.Core!.Getter = getter; t.Core.Setter = setter;
        return t;
    }

    // ---- control by target ----

    private enum TargetOp { Pause, Play, Restart, Kill, Complete }

    /// <summary>Pauses every tween on <paramref name="target"/>; returns how many it reached.</summary>
    public int Pause(object target) => ForTarget(target, TargetOp.Pause);

    /// <summary>Resumes every paused tween on <paramref name="target"/>.</summary>
    public int Play(object target) => ForTarget(target, TargetOp.Play);

    /// <summary>Restarts every tween on <paramref name="target"/> from its beginning, delays included.</summary>
    public int Restart(object target) => ForTarget(target, TargetOp.Restart);

    /// <summary>Kills every tween on <paramref name="target"/>; with <paramref name="complete"/> each first jumps to its end.</summary>
    public int Kill(object target, bool complete = false) => ForTarget(target, complete ? TargetOp.Complete : TargetOp.Kill, alsoKill: true);

    /// <summary>Jumps every tween on <paramref name="target"/> to its end and calls its completion callback.</summary>
    public int Complete(object target) => ForTarget(target, TargetOp.Complete);

    /// <summary>Number of live tweens on <paramref name="target"/>.</summary>
    public int CountOf(object target)
    {
        int n = 0;
        for (int i = 0; i < _active.Count; i++)
            if (!_active[i].Killed && ReferenceEquals(_active[i].Target, target)) n++;
        return n;
    }

    /// <summary>Kills every tween.</summary>
    public void KillAll()
    {
        for (int i = 0; i < _active.Count; i++) Kill(_active[i]);
    }

    private int ForTarget(object target, TargetOp op, bool alsoKill = false)
    {
        int hits = 0;
        // Callbacks may add tweens: only those that existed when the call began are touched.
        int n = _active.Count;
        bool was = _updating;
        _updating = true;
        for (int i = 0; i < n; i++)
        {
            var c = _active[i];
            if (c.Killed || !ReferenceEquals(c.Target, target)) continue;
            hits++;
            switch (op)
            {
                case TargetOp.Pause: c.Paused = true; break;
                case TargetOp.Play: c.Paused = false; break;
                case TargetOp.Restart: Restart(c); break;
                case TargetOp.Complete: Complete(c); break;
            }
            if (alsoKill) Kill(c);
        }
        _updating = was;
        if (!_updating && _killed > 0) Compact();
        return hits;
    }
}
