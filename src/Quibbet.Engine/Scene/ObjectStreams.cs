using R3;

namespace Quibbet.Engine;

/// <summary>Carries an object's per-frame stream; it ticks in the early-update phase only while the object is active.</summary>
public sealed class EarlyUpdateTrigger : Component
{
    private readonly Subject<Unit> _tick = new();
    private bool _registered;

    public Observable<Unit> Stream => _tick;

    internal override void OnAttached()
    {
        if (_registered) return;
        _registered = true;
        Runtime.Current.Lifecycle.AddEarlyUpdateTrigger(this);
    }

    internal void Fire() => _tick.OnNext(Unit.Default);

    internal override void OnRemoved() => _tick.OnCompleted();
}

/// <summary>Disposes subscriptions bound to its object's lifetime when the object is destroyed.</summary>
public sealed class DestroyTrigger : Component
{
    private readonly List<IDisposable> _bound = new();

    /// <summary>Subscriptions held until the object is destroyed.</summary>
    public int Count => _bound.Count;

    public void Bind(IDisposable d)
    {
        if (IsDestroyed) { d.Dispose(); return; }
        _bound.Add(d);
    }

    internal override void OnRemoved()
    {
        foreach (var d in _bound) d.Dispose();
        _bound.Clear();
    }
}

public static class SceneObservableExtensions
{
    /// <summary>
    /// A stream that ticks once per frame in the early update (after UI events, before the fixed
    /// steps) while the object is active in the hierarchy.
    /// </summary>
    public static Observable<Unit> EarlyUpdateAsObservable(this Component c) => EarlyUpdateAsObservable(c.sceneObject);

    public static Observable<Unit> EarlyUpdateAsObservable(this SceneObject o) =>
        (o.GetComponent<EarlyUpdateTrigger>() ?? o.AddComponent<EarlyUpdateTrigger>()).Stream;

    /// <summary>Disposes the subscription when <paramref name="owner"/>'s object is destroyed.</summary>
    public static T AddTo<T>(this T disposable, Component owner) where T : IDisposable
    {
        var o = owner.sceneObject;
        (o.GetComponent<DestroyTrigger>() ?? o.AddComponent<DestroyTrigger>()).Bind(disposable);
        return disposable;
    }

    public static T AddTo<T>(this T disposable, SceneObject owner) where T : IDisposable
    {
        (owner.GetComponent<DestroyTrigger>() ?? owner.AddComponent<DestroyTrigger>()).Bind(disposable);
        return disposable;
    }
}
