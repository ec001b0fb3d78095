using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Quibbet.Engine;

[Flags]
internal enum LifecycleFlags
{
    None = 0, Update = 1, FixedUpdate = 2, LateUpdate = 4,
    // The contact handlers: a contact is reported only to behaviours that handle its kind.
    TriggerEnter = 8, TriggerStay = 16, TriggerExit = 32, CollisionEnter = 64,
    Contacts = TriggerEnter | TriggerStay | TriggerExit | CollisionEnter,
}

/// <summary>
/// The awake behaviours, with separate lists of those that override Update, FixedUpdate and
/// LateUpdate so a frame calls only what does work. Lists only grow during a phase (new entries wait
/// for the next iteration) and are compacted at the end of the frame, so iteration allocates nothing.
/// </summary>
internal sealed class Lifecycle
{
    private static readonly ConcurrentDictionary<Type, LifecycleFlags> HookCache = new(); // per-type reflection cache, no game state

    private readonly List<Behaviour> _all = new();
    private readonly List<Behaviour> _update = new();
    private readonly List<Behaviour> _fixed = new();
    private readonly List<Behaviour> _late = new();
    private readonly List<Behaviour> _startPending = new();
    private readonly List<EarlyUpdateTrigger> _earlyTriggers = new();
    private bool _removedAny;

    public int Count => _all.Count;

    public void Register(Behaviour b)
    {
        // Detect is called here rather than handed to GetOrAdd, so the trimmer sees the behaviour's
        // type (whose methods stay reflectable) reach its look-ups.
        var type = b.GetType();
        if (!HookCache.TryGetValue(type, out var hooks)) hooks = HookCache.GetOrAdd(type, Detect(type));
        b._hooks = hooks;
        _all.Add(b);
        if ((b._hooks & LifecycleFlags.Update) != 0) _update.Add(b);
        if ((b._hooks & LifecycleFlags.FixedUpdate) != 0) _fixed.Add(b);
        if ((b._hooks & LifecycleFlags.LateUpdate) != 0) _late.Add(b);
        _startPending.Add(b);
    }

    public void Unregister(Behaviour b) => _removedAny = true;

    private static LifecycleFlags Detect([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.AllMethods)] Type t)
    {
        var f = LifecycleFlags.None;
        if (Overrides(t, "Update")) f |= LifecycleFlags.Update;
        if (Overrides(t, "FixedUpdate")) f |= LifecycleFlags.FixedUpdate;
        if (Overrides(t, "LateUpdate")) f |= LifecycleFlags.LateUpdate;
        if (Overrides(t, "OnTriggerEnter2D", typeof(Physics.Collider2D))) f |= LifecycleFlags.TriggerEnter;
        if (Overrides(t, "OnTriggerStay2D", typeof(Physics.Collider2D))) f |= LifecycleFlags.TriggerStay;
        if (Overrides(t, "OnTriggerExit2D", typeof(Physics.Collider2D))) f |= LifecycleFlags.TriggerExit;
        if (Overrides(t, "OnCollisionEnter2D", typeof(Physics.Collision2D))) f |= LifecycleFlags.CollisionEnter;
        return f;
    }

    private static bool Overrides([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.AllMethods)] Type t, string method, params Type[] parameters)
    {
        var m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, parameters);
        return m != null && m.DeclaringType != typeof(Behaviour);
    }

    /// <summary>Start for every awake behaviour that is active and not started yet.</summary>
    public void RunStarts()
    {
        // Start may add components; those are started in the same pass.
        for (int i = 0; i < _startPending.Count; i++)
        {
            var b = _startPending[i];
            if (b.IsDestroyed || b._started) { _startPending.RemoveAt(i--); continue; }
            if (!b.isActiveAndEnabled) continue;
            _startPending.RemoveAt(i--);
            b.CallStart();
        }
    }

    public void AddEarlyUpdateTrigger(EarlyUpdateTrigger t) => _earlyTriggers.Add(t);

    /// <summary>Ticks the per-object early-update streams of active objects.</summary>
    public void RunEarlyUpdateStreams()
    {
        int n = _earlyTriggers.Count;
        bool dead = false;
        for (int i = 0; i < n; i++)
        {
            var t = _earlyTriggers[i];
            if (t.IsDestroyed) { dead = true; continue; }
            if (t.sceneObject.activeInHierarchy) t.Fire();
        }
        // The list is swept only when the pass met a destroyed one (one found later waits for the next pass).
        if (dead) _earlyTriggers.RemoveAll(static t => t.IsDestroyed);
    }

    public void RunUpdate() => Run(_update, LifecycleFlags.Update);
    public void RunFixedUpdate() => Run(_fixed, LifecycleFlags.FixedUpdate);
    public void RunLateUpdate() => Run(_late, LifecycleFlags.LateUpdate);

    private static void Run(List<Behaviour> list, LifecycleFlags which)
    {
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var b = list[i];
            if (!b._started || !b.isActiveAndEnabled) continue;
            switch (which)
            {
                case LifecycleFlags.Update: b.CallUpdate(); break;
                case LifecycleFlags.FixedUpdate: b.CallFixedUpdate(); break;
                default: b.CallLateUpdate(); break;
            }
        }
    }

    public void ForEachAlive(Action<Behaviour> action)
    {
        int n = _all.Count;
        for (int i = 0; i < n; i++)
        {
            var b = _all[i];
            if (!b.IsDestroyed) b.Safe(() => action(b), "application event");
        }
    }

    /// <summary>Drops destroyed behaviours from every list (end of frame).</summary>
    public void Compact()
    {
        if (!_removedAny) return;
        _removedAny = false;
        _all.RemoveAll(static b => b.IsDestroyed);
        _update.RemoveAll(static b => b.IsDestroyed);
        _fixed.RemoveAll(static b => b.IsDestroyed);
        _late.RemoveAll(static b => b.IsDestroyed);
    }
}
