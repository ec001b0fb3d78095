using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Quibbet.Engine;

/// <summary>
/// A scripted component with lifecycle callbacks.
///
/// Order for one component: <see cref="Awake"/> once, when its object is first active (after a whole
/// template or scene is built, so links set by the builder are in place); <see cref="OnEnable"/> each
/// time it becomes enabled and active; <see cref="Start"/> once, in the start phase of the next frame;
/// then each frame, as documented on <see cref="Runtime.Tick"/>: early-update streams, FixedUpdate
/// (zero or more times) with trigger contacts after each step, Update, routines, tweens, LateUpdate;
/// <see cref="OnDisable"/> when disabled or deactivated; <see cref="OnDestroy"/> at the end of the
/// frame in which it (or its object) was destroyed. Components added during a phase join from the next
/// phase that iterates them; removals are committed at the end of the frame.
/// </summary>
// Every behaviour's methods stay reflectable in a trimmed or ahead-of-time build: the lifecycle looks
// for its overrides, Invoke finds a method by name and the native bridge a message's receiver.
[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.AllMethods)]
public abstract class Behaviour : Component
{
    private bool _enabled = true;
    internal bool _awoken, _started, _enabledCalled;
    internal LifecycleFlags _hooks;

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (!_awoken || IsDestroyed) return;
            if (value && sceneObject.activeInHierarchy) CallEnable();
            else if (!value && _enabledCalled) CallDisable();
        }
    }

    /// <summary>Enabled, awake and its object active in the hierarchy.</summary>
    public bool isActiveAndEnabled => _enabled && _awoken && !IsDestroyed && sceneObject.activeInHierarchy;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void FixedUpdate() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationFocus(bool focused) { }
    protected internal virtual void OnApplicationQuit() { }
    protected internal virtual void OnTriggerEnter2D(Collider2D other) { }
    protected internal virtual void OnTriggerStay2D(Collider2D other) { }
    protected internal virtual void OnTriggerExit2D(Collider2D other) { }
    protected internal virtual void OnCollisionEnter2D(Collision2D collision) { }

    internal void CallAwake()
    {
        if (_awoken) return;
        _awoken = true;
        Runtime.Current.Lifecycle.Register(this);
        sceneObject.ContactHandlersChanged();
        try { Awake(); } catch (Exception e) { Failed(nameof(Awake), e); }
        if (_enabled && !IsDestroyed && sceneObject.activeInHierarchy) CallEnable();
    }

    internal void CallEnable()
    {
        if (_enabledCalled) return;
        _enabledCalled = true;
        try { OnEnable(); } catch (Exception e) { Failed(nameof(OnEnable), e); }
    }

    internal void CallDisable()
    {
        if (!_enabledCalled) return;
        _enabledCalled = false;
        try { OnDisable(); } catch (Exception e) { Failed(nameof(OnDisable), e); }
    }

    // Each call catches inline: passing a method group to Safe would allocate a delegate every call
    // (pooled objects enable and disable often).
    internal void CallStart() { if (_started) return; _started = true; try { Start(); } catch (Exception e) { Failed(nameof(Start), e); } }
    internal void CallUpdate() { try { Update(); } catch (Exception e) { Failed(nameof(Update), e); } }
    internal void CallFixedUpdate() { try { FixedUpdate(); } catch (Exception e) { Failed(nameof(FixedUpdate), e); } }
    internal void CallLateUpdate() { try { LateUpdate(); } catch (Exception e) { Failed(nameof(LateUpdate), e); } }
    internal void CallDestroy() { try { OnDestroy(); } catch (Exception e) { Failed(nameof(OnDestroy), e); } }

    internal override void OnHierarchyActiveChanged(bool active)
    {
        if (active)
        {
            if (!_awoken) { if (!sceneObject.Runtime.Scenes.IsBuilding) CallAwake(); }
            else if (_enabled) CallEnable();
        }
        else
        {
            if (_awoken) Runtime.Current.Coroutines.StopAll(this);
            CallDisable();
        }
    }

    internal override void OnRemoved()
    {
        CallDisable();
        if (_awoken) { Runtime.Current.Coroutines.StopAll(this); CallDestroy(); }
        Runtime.Current.Lifecycle.Unregister(this);
    }

    /// <summary>A callback that throws is logged and the frame goes on, as an engine does.</summary>
    internal void Safe(Action a, string what)
    {
        try { a(); }
        catch (Exception e) { Failed(what, e); }
    }

    private void Failed(string what, Exception e) =>
        Runtime.Current.Log.Write($"error: {GetType().Name}.{what} on \"{sceneObject.name}\": {e}");

    // ---- timed routines ----

    /// <summary>Starts a routine; it runs to its first yield now and then once per frame.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => Runtime.Current.Coroutines.Start(this, routine);

    public void StopCoroutine(Coroutine handle) => Runtime.Current.Coroutines.Stop(handle);

    public void StopAllCoroutines() => Runtime.Current.Coroutines.StopAll(this);

    // ---- delayed calls by method name ----

    /// <summary>Calls the parameterless method <paramref name="methodName"/> after <paramref name="delay"/> seconds of game time.</summary>
    public void Invoke(string methodName, float delay) => Runtime.Current.Invokes.Schedule(this, ResolveMethod(methodName), delay, -1);

    public void InvokeRepeating(string methodName, float delay, float repeatRate) =>
        Runtime.Current.Invokes.Schedule(this, ResolveMethod(methodName), delay, repeatRate);

    public void CancelInvoke(string methodName) => Runtime.Current.Invokes.Cancel(this, methodName);
    public void CancelInvoke() => Runtime.Current.Invokes.Cancel(this, null);
    public bool IsInvoking(string methodName) => Runtime.Current.Invokes.IsPending(this, methodName);

    private MethodInfo ResolveMethod(string methodName)
    {
        for (var t = GetType(); t != null; t = t.BaseType)
        {
            var m = t.GetMethod(methodName, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (m != null) return m;
        }
        throw new MissingMethodException($"{GetType().Name} has no parameterless method \"{methodName}\"");
    }
}
