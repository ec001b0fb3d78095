using System.Collections;

namespace Quibbet.Engine;

/// <summary>
/// Advances timed routines once per frame on the main thread. A routine yields null (next frame), a
/// wait object, another enumerator (run nested to its end) or a <see cref="Coroutine"/> (wait for it).
/// It stops when stopped by handle, when its behaviour's object is deactivated or destroyed, or when it ends.
/// </summary>
public sealed class CoroutineRunner
{
    private enum WaitKind { Frame, Scaled, Realtime, EndOfFrame, Until, While, Routine }

    private sealed class Running
    {
        public int Id;
        public Behaviour Owner = null!;
        public readonly Stack<IEnumerator> Stack = new(4);
        public WaitKind Wait;
        /// <summary>
        /// On the scaled or the unscaled clock, as Wait says.
        /// </summary>
        public double WaitUntilTime;
        public Func<bool>? Condition;
        public int WaitRoutine;
        public bool Stopped;
        public int StartedFrame;
    }

    private readonly Runtime _runtime;
    // Room up front, so a routine started in play (a visit, an effect) does not grow these mid-run.
    private const int Room = 64;
    private readonly List<Running> _running = new(Room);
    private readonly Dictionary<int, Running> _byId = new(Room);
    private readonly Stack<Running> _free = new(Room);
    private int _nextId;
    private bool _endOfFrameAsked; // a routine yielded the end of the frame since the last end-of-frame pass
    private bool _finishedAny; // a routine ended since the list was last compacted

    internal CoroutineRunner(Runtime runtime)
    {
        _runtime = runtime;
        for (int i = 0; i < 16; i++) _free.Push(new Running());
    }

    public int Count => _byId.Count;

    internal Coroutine Start(Behaviour owner, IEnumerator routine)
    {
        if (!owner.sceneObject.activeInHierarchy)
        {
            _runtime.Log.Write($"error: routine not started: \"{owner.sceneObject.name}\" is inactive");
            return Coroutine.None;
        }
        var r = _free.Count > 0 ? _free.Pop() : new Running();
        // The first id is 1, which leaves 0 to Coroutine.None. Wait may be left over from the
        // record's last use; Step sets it at each yield.
        r.Id = ++_nextId; r.Owner = owner; r.Stopped = false; r.Stack.Clear(); r.Stack.Push(routine);
        r.StartedFrame = _runtime.Time.frameCount;
        // Registered before the first step, so code run by that step can already stop the routine
        // through StopAll.
        _byId[r.Id] = r;
        _running.Add(r);
        Step(r); // runs to its first yield now, as engines do
        // The routine may have ended in that first step; its handle then simply reports that it is
        // not running.
        return new Coroutine(r.Id);
    }

    internal bool IsRunning(Coroutine c) => _byId.TryGetValue(c.Id, out var r) && !r.Stopped;

    internal void Stop(Coroutine c)
    {
        if (_byId.TryGetValue(c.Id, out var r)) Finish(r);
    }

    internal void StopAll(Behaviour owner)
    {
        if (_byId.Count == 0) return;
        // Compares owners by reference. Finish leaves the list as it is, so the indexes hold.
        for (int i = 0; i < _running.Count; i++)
            if (_running[i].Owner == (object)owner && !_running[i].Stopped) Finish(_running[i]);
    }

    private void Finish(Running r)
    {
        if (r.Stopped) return;
        r.Stopped = true;
        r.Stack.Clear();
        r.Condition = null;
        _byId.Remove(r.Id);
        _finishedAny = true;
    }

    /// <summary>The routines phase: resumes every routine whose wait is over.</summary>
    internal void RunFrame() => Run(endOfFrame: false);

    /// <summary>After drawing: resumes the routines waiting for the end of the frame.</summary>
    internal void RunEndOfFrame()
    {
        // Every routine waiting for the end of the frame is resumed in this pass, so none waits unless one was asked for since.
        if (!_endOfFrameAsked) return;
        _endOfFrameAsked = false;
        Run(endOfFrame: true);
    }

    private void Run(bool endOfFrame)
    {
        // Routines started during the pass are appended beyond n; they have had their first step
        // in Start and wait for a later pass.
        int n = _running.Count;
        for (int i = 0; i < n; i++)
        {
            var r = _running[i];
            if (r.Stopped) continue;
            if (endOfFrame != (r.Wait == WaitKind.EndOfFrame)) continue;
            // A routine that yielded null in frame 10 before this phase has StartedFrame 10, so it
            // is passed over now and resumes in frame 11.
            if (!endOfFrame && r.StartedFrame == _runtime.Time.frameCount && r.Wait == WaitKind.Frame) continue;
            if (!IsReady(r)) continue;
            Step(r);
        }
        if (!endOfFrame) Compact();
    }

    private bool IsReady(Running r)
    {
        var t = _runtime.Time;
        switch (r.Wait)
        {
            case WaitKind.Frame: return true;
            case WaitKind.EndOfFrame: return true;
            case WaitKind.Scaled: return t.timeAsDouble >= r.WaitUntilTime;
            case WaitKind.Realtime: return t.unscaledTimeAsDouble >= r.WaitUntilTime;
            case WaitKind.Until: return Guard(r, r.Condition!, true);
            case WaitKind.While: return !Guard(r, r.Condition!, false);
            case WaitKind.Routine: return !_byId.ContainsKey(r.WaitRoutine);
            default: return true;
        }
    }

    private bool Guard(Running r, Func<bool> f, bool failValue)
    {
        try { return f(); }
        catch (Exception e) { Fail(r, e); return failValue; }
    }

    private void Step(Running r)
    {
        while (!r.Stopped && r.Stack.Count > 0)
        {
            var top = r.Stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e) { Fail(r, e); return; }
            if (r.Stopped) return;
            if (!more) { r.Stack.Pop(); continue; }
            var y = top.Current;
            switch (y)
            {
                case null: r.Wait = WaitKind.Frame; r.StartedFrame = _runtime.Time.frameCount; return;
                case WaitForSeconds w: r.Wait = WaitKind.Scaled; r.WaitUntilTime = _runtime.Time.timeAsDouble + w.Seconds; return;
                case WaitForSecondsRealtime w: r.Wait = WaitKind.Realtime; r.WaitUntilTime = _runtime.Time.unscaledTimeAsDouble + w.Seconds; return;
                case WaitForEndOfFrame: r.Wait = WaitKind.EndOfFrame; _endOfFrameAsked = true; return;
                case WaitUntil w: r.Wait = WaitKind.Until; r.Condition = w.Condition; if (Guard(r, w.Condition, false)) continue; return;
                case WaitWhile w: r.Wait = WaitKind.While; r.Condition = w.Condition; if (!Guard(r, w.Condition, true)) continue; return;
                case IEnumerator nested: r.Stack.Push(nested); continue;
                case Coroutine c: r.Wait = WaitKind.Routine; r.WaitRoutine = c.Id; if (!_byId.ContainsKey(c.Id)) continue; return;
                default: r.Wait = WaitKind.Frame; r.StartedFrame = _runtime.Time.frameCount; return;
            }
        }
        Finish(r);
    }

    /// <summary>
    /// Ends the whole routine, outer enumerators included; the other routines go on.
    /// </summary>
    private void Fail(Running r, Exception e)
    {
        _runtime.Log.Write($"error: routine on \"{(r.Owner.IsDestroyed ? "destroyed" : r.Owner.sceneObject.name)}\" failed: {e}");
        Finish(r);
    }

    private void Compact()
    {
        if (!_finishedAny) return;
        _finishedAny = false;
        for (int i = _running.Count - 1; i >= 0; i--)
        {
            var r = _running[i];
            if (!r.Stopped) continue;
            _running.RemoveAt(i);
            r.Owner = null!;
            _free.Push(r);
        }
    }
}
