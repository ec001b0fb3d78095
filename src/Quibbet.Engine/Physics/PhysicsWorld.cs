namespace Quibbet.Engine;

/// <summary>
/// Finds contacts after each fixed step. Enabled colliders on active objects are swept along x (sort
/// and sweep on their world bounds), candidate pairs get the exact shape test, and the pairs are
/// compared with the previous step's:
/// a new trigger pair (either side a trigger) reports OnTriggerEnter2D once, a continuing one
/// OnTriggerStay2D every step, a pair that is apart, disabled, deactivated or destroyed
/// OnTriggerExit2D; a new solid pair (both non-trigger) reports OnCollisionEnter2D.
/// Reports go to every behaviour on each side's object (disabled ones included, so a contact can
/// enable a component) and to its contact streams, but never to an object that is inactive at that
/// moment; a pair whose collider stopped taking part earlier in the same step is skipped.
/// Nothing is allocated per step once the lists have grown, except one record per solid collision enter.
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

    private const int InitialPairs = 256; // room up front, so a busy moment does not grow the sets mid-run

    private readonly Runtime _runtime;
    // Every registered collider, kept in last step's sweep order: frame to frame it is nearly sorted,
    // so an insertion sort costs about one pass.
    private readonly List<Collider2D> _order = new();
    private List<Pair> _pairs = new(InitialPairs), _prevPairs = new(InitialPairs);
    private HashSet<ulong> _keys = new(InitialPairs, PairKeyComparer.Instance), _prevKeys = new(InitialPairs, PairKeyComparer.Instance);
    private Bounds[] _bounds = new Bounds[64];

    // The sweep reads bounds from one contiguous array rather than from each collider.
    private struct Bounds { public float MinX, MaxX, MinY, MaxY; }

    // ulong's own hash is lo ^ hi, and pairs of nearby instance ids collide on it all the time.
    private sealed class PairKeyComparer : IEqualityComparer<ulong>
    {
        public static readonly PairKeyComparer Instance = new(); // stateless
        public bool Equals(ulong x, ulong y) => x == y;
        public int GetHashCode(ulong k) => (int)((k * 0x9E3779B97F4A7C15UL) >> 32);
    }
    private bool _removedAny;

    internal PhysicsWorld(Runtime runtime) { _runtime = runtime; }

    /// <summary>Colliders attached and not destroyed.</summary>
    public int ColliderCount => _order.Count;

    /// <summary>Overlapping pairs found in the last step.</summary>
    public int ContactCount => _prevPairs.Count;

    internal void Register(Collider2D c) => _order.Add(c);

    internal void Unregister(Collider2D c) => _removedAny = true;

    internal void Step(float dt)
    {
        if (_removedAny) { _order.RemoveAll(static c => c.IsDestroyed); _removedAny = false; }
        FindPairs();
        Report();
        (_pairs, _prevPairs) = (_prevPairs, _pairs);
        (_keys, _prevKeys) = (_prevKeys, _keys);
    }

    private void FindPairs()
    {
        var order = _order;
        int n = 0; // colliders taking part, at the front after sorting
        for (int i = 0; i < order.Count; i++)
        {
            var c = order[i];
            if (c.Participates) { c.UpdateShape(); c.SortKey = c.Shape.Min.X; n++; }
            else c.SortKey = float.PositiveInfinity;
        }
        for (int i = 1; i < order.Count; i++)
        {
            var c = order[i];
            int j = i - 1;
            while (j >= 0 && Before(c, order[j])) { order[j + 1] = order[j]; j--; }
            order[j + 1] = c;
        }
        if (_bounds.Length < n) _bounds = new Bounds[Math.Max(n, _bounds.Length * 2)];
        var bounds = _bounds;
        for (int i = 0; i < n; i++)
        {
            ref readonly var sh = ref order[i].Shape;
            bounds[i] = new Bounds { MinX = sh.Min.X, MaxX = sh.Max.X, MinY = sh.Min.Y, MaxY = sh.Max.Y };
        }
        _pairs.Clear();
        _keys.Clear();
        for (int i = 0; i < n; i++)
        {
            var ba = bounds[i];
            for (int j = i + 1; j < n; j++)
            {
                ref readonly var bb = ref bounds[j];
                if (bb.MinX > ba.MaxX) break;
                if (bb.MinY > ba.MaxY || ba.MinY > bb.MaxY) continue;
                var a = order[i]; var b = order[j];
                if (ReferenceEquals(a.sceneObject, b.sceneObject)) continue; // an object does not touch itself
                if (!Shapes2D.Overlap(a.Shape, b.Shape)) continue;
                var (lo, hi) = a.GetInstanceID() < b.GetInstanceID() ? (a, b) : (b, a);
                var key = ((ulong)(uint)lo.GetInstanceID() << 32) | (uint)hi.GetInstanceID();
                _pairs.Add(new Pair { A = lo, B = hi, Key = key, Trigger = lo.isTrigger || hi.isTrigger });
                _keys.Add(key);
            }
        }
    }

    // By left edge, ties by id, so the order (and the order of reports) is the same on every run.
    private static bool Before(Collider2D x, Collider2D y) =>
        x.SortKey < y.SortKey || (x.SortKey == y.SortKey && x.GetInstanceID() < y.GetInstanceID());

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
                _keys.Remove(p.Key); // a contact that was reported before now ends with an exit
                continue;
            }
            bool stays = _prevKeys.Contains(p.Key);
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
            if (p.Skipped || _keys.Contains(p.Key) || !p.Trigger) continue;
            Send(p.A, p.B, ContactKind.Exit);
            Send(p.B, p.A, ContactKind.Exit);
        }
    }

    private enum ContactKind { Enter, Stay, Exit, Collision }

    /// <summary>
    /// Tells every behaviour and the contact streams of <paramref name="self"/>'s object about
    /// <paramref name="other"/> (a trigger contact) or <paramref name="collision"/> (a solid one).
    /// </summary>
    private void Send(Collider2D self, Collider2D other, ContactKind kind, Collision2D? collision = null)
    {
        if (self.IsDestroyed) return;
        var obj = self.sceneObject;
        if (obj.IsDestroyed || !obj.activeInHierarchy) return;
        var comps = obj.components;
        int count = comps.Count;
        for (int i = 0; i < count && i < comps.Count; i++)
        {
            var comp = comps[i];
            if (comp.IsDestroyed) continue;
            try
            {
                if (comp is Behaviour b)
                {
                    if (!b._awoken) continue;
                    switch (kind)
                    {
                        case ContactKind.Enter: b.OnTriggerEnter2D(other); break;
                        case ContactKind.Stay: b.OnTriggerStay2D(other); break;
                        case ContactKind.Exit: b.OnTriggerExit2D(other); break;
                        default: b.OnCollisionEnter2D(collision!); break;
                    }
                }
                else if (comp is ContactStreams s)
                {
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
