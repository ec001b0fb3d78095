using System.Runtime.CompilerServices;

namespace Quibbet.Engine.Physics;

/// <summary>
/// Finds contacts after each fixed step. Enabled colliders on active objects are swept along x (sort
/// and sweep on their world bounds), candidate pairs whose layers touch get the exact shape test, and
/// the pairs are compared with the previous step's:
/// a new trigger pair (either side a trigger) reports OnTriggerEnter2D once, a continuing one
/// OnTriggerStay2D every step, a pair that is apart, disabled, deactivated or destroyed
/// OnTriggerExit2D; a new solid pair (both non-trigger) reports OnCollisionEnter2D.
/// Reports go to every behaviour on each side's object that handles their kind (disabled ones
/// included, so a contact can enable a component) and to the contact streams asked for, but never
/// to an object that is inactive at that moment; a pair whose collider stopped taking part earlier
/// in the same step is skipped.
/// Nothing is allocated per step once the lists have grown, except one record per solid collision enter.
/// Only the colliders taking part are swept: the list is rebuilt when one is added, removed, enabled,
/// disabled or its object's activity or layer changes, so parked pool objects cost a step nothing.
/// A shape is rebuilt only when its object's transform (or an ancestor's) told it of a change.
/// </summary>
public sealed class PhysicsWorld
{
    private struct Pair
    {
        public Collider2D A, B; // A has the lower instance id
        public ulong Key;
        public bool Trigger;
        public bool Skipped; // a side stopped taking part before the pair's turn: not reported, not remembered
    }

    // One collider of the sweep with its bounds, read from one contiguous array rather than from each
    // collider (a struct array also spares the covariant store check of a collider array).
    private struct Entry
    {
        public Collider2D C;
        public float MinX, MaxX, MinY, MaxY;
        public int Id;
        public int Stamp; // the collider's shape stamp the bounds were copied at
        public uint Touches; // the layers this one's layer meets (read when the sweep is rebuilt)
        public uint LayerBit;
    }

    private const int InitialPairs = 256; // room up front, so a busy moment does not grow the lists mid-run

    private readonly Runtime _runtime;
    private readonly List<Collider2D> _all = new(); // every registered collider, in registration order
    // The colliders taking part, kept in last step's sweep order: step to step it is nearly sorted, so
    // an insertion sort costs about one pass.
    private Entry[] _sweep = new Entry[64];
    private int _sweepCount;
    private bool _membershipChanged, _removedAny;
    private List<Pair> _pairs = new(InitialPairs), _prevPairs = new(InitialPairs);
    // The pairs' keys, sorted: contacts are few, so a binary search beats a hash set and its clearing.
    private ulong[] _keys = new ulong[InitialPairs], _prevKeys = new ulong[InitialPairs];
    private int _keyCount, _prevKeyCount;
    private readonly uint[] _layerTouches = new uint[SceneObject.LayerCount];

    internal PhysicsWorld(Runtime runtime)
    {
        _runtime = runtime;
        Array.Fill(_layerTouches, uint.MaxValue);
    }

    /// <summary>Colliders attached and not destroyed.</summary>
    public int ColliderCount => _all.Count;

    /// <summary>Overlapping pairs found in the last step.</summary>
    public int ContactCount => _prevPairs.Count;

    /// <summary>
    /// Whether colliders on layer <paramref name="a"/> and layer <paramref name="b"/> find each other
    /// (all layers meet by default). A pair of ignored layers is never tested nor reported; a contact
    /// under way ends with an exit at the next step.
    /// </summary>
    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        SceneObject.CheckLayer(a); SceneObject.CheckLayer(b);
        if (ignore) { _layerTouches[a] &= ~(1u << b); _layerTouches[b] &= ~(1u << a); }
        else { _layerTouches[a] |= 1u << b; _layerTouches[b] |= 1u << a; }
        _membershipChanged = true; // the sweep keeps what each collider meets
    }

    public bool GetIgnoreLayerCollision(int a, int b)
    {
        SceneObject.CheckLayer(a); SceneObject.CheckLayer(b);
        return (_layerTouches[a] & (1u << b)) == 0;
    }

    internal void Register(Collider2D c) { _all.Add(c); _membershipChanged = true; }

    internal void Unregister(Collider2D c) { _removedAny = true; _membershipChanged = true; }

    /// <summary>A collider was enabled or disabled, or its object's activity or layer changed.</summary>
    internal void MembershipChanged() => _membershipChanged = true;

    internal void Step(float dt)
    {
        if (_removedAny) { _all.RemoveAll(static c => c.IsDestroyed); _removedAny = false; }
        if (_membershipChanged) RebuildSweep();
        FindPairs();
        Report();
        (_pairs, _prevPairs) = (_prevPairs, _pairs);
        (_keys, _prevKeys) = (_prevKeys, _keys);
        (_keyCount, _prevKeyCount) = (_prevKeyCount, _keyCount);
    }

    // The colliders taking part now, in the order they had (new ones at the end): the sort puts them
    // in place, and the order it gives depends only on the keys, as before.
    private void RebuildSweep()
    {
        _membershipChanged = false;
        int n = 0;
        var sweep = _sweep;
        for (int i = 0; i < _sweepCount; i++)
        {
            var c = sweep[i].C;
            if (c.Participates && !c.InSweepRebuild) { c.InSweepRebuild = true; sweep[n++] = sweep[i]; }
        }
        for (int i = 0; i < _all.Count; i++)
        {
            var c = _all[i];
            if (!c.Participates || c.InSweepRebuild) continue;
            if (n == sweep.Length) Array.Resize(ref _sweep, sweep.Length * 2);
            sweep = _sweep;
            sweep[n++] = new Entry { C = c, Id = c.GetInstanceID(), Stamp = c.ShapeStamp - 1 }; // bounds copied at the step
        }
        for (int i = n; i < _sweepCount; i++) sweep[i] = default; // let go of what left
        var touches = _layerTouches;
        for (int i = 0; i < n; i++)
        {
            ref var e = ref sweep[i];
            e.C.InSweepRebuild = false;
            int layer = e.C.sceneObject.layer;
            e.Touches = touches[layer];
            e.LayerBit = 1u << layer;
        }
        _sweepCount = n;
    }

    private void FindPairs()
    {
        var sweep = _sweep;
        int n = _sweepCount;
        bool sorted = true;
        for (int i = 0; i < n; i++)
        {
            ref var e = ref sweep[i];
            var c = e.C;
            // Only what moved is rebuilt and copied: a still collider costs this step two reads of its own.
            c.UpdateShape();
            if (c.ShapeStamp != e.Stamp)
            {
                ref readonly var sh = ref c.Shape;
                e.MinX = sh.Min.X; e.MaxX = sh.Max.X; e.MinY = sh.Min.Y; e.MaxY = sh.Max.Y;
                e.Stamp = c.ShapeStamp;
            }
            if (i > 0 && sorted && Before(e, sweep[i - 1])) sorted = false;
        }
        // By left edge, ties by id, so the order (and the order of reports) is the same on every run.
        if (!sorted)
        {
            for (int i = 1; i < n; i++)
            {
                if (!Before(sweep[i], sweep[i - 1])) continue;
                var e = sweep[i];
                int j = i - 1;
                while (j >= 0 && Before(e, sweep[j])) { sweep[j + 1] = sweep[j]; j--; }
                sweep[j + 1] = e;
            }
        }
        if (_pairs.Count > 0) _pairs.Clear();
        _keyCount = 0;
        for (int i = 0; i < n; i++)
        {
            ref readonly var ea = ref sweep[i];
            for (int j = i + 1; j < n; j++)
            {
                ref readonly var eb = ref sweep[j];
                if (eb.MinX > ea.MaxX) break;
                if ((ea.Touches & eb.LayerBit) == 0) continue;
                if (eb.MinY > ea.MaxY || ea.MinY > eb.MaxY) continue;
                var a = ea.C; var b = eb.C;
                if (ReferenceEquals(a.sceneObject, b.sceneObject)) continue; // an object does not touch itself
                if (!Shapes2D.Overlap(a.Shape, b.Shape)) continue;
                var (lo, hi) = ea.Id < eb.Id ? (a, b) : (b, a);
                var key = ((ulong)(uint)Math.Min(ea.Id, eb.Id) << 32) | (uint)Math.Max(ea.Id, eb.Id);
                _pairs.Add(new Pair { A = lo, B = hi, Key = key, Trigger = lo.isTrigger || hi.isTrigger });
                if (_keyCount == _keys.Length) Array.Resize(ref _keys, _keys.Length * 2);
                _keys[_keyCount++] = key;
            }
        }
        if (_keyCount > 1) Array.Sort(_keys, 0, _keyCount);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Before(in Entry x, in Entry y) => x.MinX < y.MinX || (x.MinX == y.MinX && x.Id < y.Id);

    private static bool Has(ulong[] keys, int count, ulong key) => Array.BinarySearch(keys, 0, count, key) >= 0;

    private void RemoveKey(ulong key)
    {
        int i = Array.BinarySearch(_keys, 0, _keyCount, key);
        if (i < 0) return;
        Array.Copy(_keys, i + 1, _keys, i, _keyCount - i - 1);
        _keyCount--;
    }

    private void Report()
    {
        int n = _pairs.Count;
        for (int i = 0; i < n; i++)
        {
            var p = _pairs[i];
            if (!p.A.Participates || !p.B.Participates)
            {
                p.Skipped = true;
                _pairs[i] = p;
                RemoveKey(p.Key); // a contact that was reported before now ends with an exit
                continue;
            }
            bool stays = Has(_prevKeys, _prevKeyCount, p.Key);
            if (p.Trigger)
            {
                var kind = stays ? ContactKind.Stay : ContactKind.Enter;
                Send(p.A, p.B, kind);
                if (p.B.Participates) Send(p.B, p.A, kind);
            }
            else if (!stays)
            {
                Send(p.A, p.B, ContactKind.Collision, new Collision2D(p.B, p.A));
                if (p.B.Participates) Send(p.B, p.A, ContactKind.Collision, new Collision2D(p.A, p.B));
            }
        }
        for (int i = 0; i < _prevPairs.Count; i++)
        {
            var p = _prevPairs[i];
            if (p.Skipped || Has(_keys, _keyCount, p.Key) || !p.Trigger) continue;
            Send(p.A, p.B, ContactKind.Exit);
            Send(p.B, p.A, ContactKind.Exit);
        }
    }

    private enum ContactKind { Enter, Stay, Exit, Collision }

    private static LifecycleFlags Hook(ContactKind kind) => kind switch
    {
        ContactKind.Enter => LifecycleFlags.TriggerEnter,
        ContactKind.Stay => LifecycleFlags.TriggerStay,
        ContactKind.Exit => LifecycleFlags.TriggerExit,
        _ => LifecycleFlags.CollisionEnter,
    };

    /// <summary>
    /// Tells every behaviour and the contact streams of <paramref name="self"/>'s object about
    /// <paramref name="other"/> (a trigger contact) or <paramref name="collision"/> (a solid one).
    /// </summary>
    private void Send(Collider2D self, Collider2D other, ContactKind kind, Collision2D? collision = null)
    {
        if (self.IsDestroyed) return;
        var obj = self.sceneObject;
        if (obj.IsDestroyed || !obj.activeInHierarchy) return;
        var hook = Hook(kind);
        if ((obj.ContactHooks & hook) == 0) return; // nobody here handles this kind
        // The behaviours and streams as they were when the report began: one added by a handler hears
        // from the next report on, as components are only removed at the end of the frame.
        var receivers = obj.ContactReceivers;
        for (int i = 0; i < receivers.Length; i++)
        {
            var r = receivers[i];
            Component comp = (Component?)r.Behaviour ?? r.Streams!;
            if (comp.IsDestroyed) continue;
            try
            {
                if (r.Behaviour is { } b)
                {
                    if (!b._awoken || (b._hooks & hook) == 0) continue; // nothing to call
                    switch (kind)
                    {
                        case ContactKind.Enter: b.OnTriggerEnter2D(other); break;
                        case ContactKind.Stay: b.OnTriggerStay2D(other); break;
                        case ContactKind.Exit: b.OnTriggerExit2D(other); break;
                        default: b.OnCollisionEnter2D(collision!); break;
                    }
                }
                else
                {
                    var s = r.Streams!;
                    switch (kind)
                    {
                        case ContactKind.Enter: s.Enter(other); break;
                        case ContactKind.Stay: s.Stay(other); break;
                        case ContactKind.Exit: s.Exit(other); break;
                        default: s.CollisionEnter(collision!); break;
                    }
                }
            }
            catch (Exception e) { Fail(comp, kind == ContactKind.Collision ? "CollisionEnter" : "Trigger" + kind, e); }
            if (!obj.activeInHierarchy) return; // a handler deactivated it: it hears no more
        }
    }

    private void Fail(Component c, string what, Exception e) =>
        _runtime.Log.Write($"error: {c.GetType().Name}.On{what}2D on \"{c.sceneObject.name}\": {e}");
}
