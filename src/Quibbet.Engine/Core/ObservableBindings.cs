using R3;

namespace Quibbet.Engine;

/// <summary>Small R3 helpers for components.</summary>
public static class ObservableBindings
{
    /// <summary>Subscribes for as long as <paramref name="owner"/>'s object lives.</summary>
    public static IDisposable SubscribeWhileAlive<T>(this Observable<T> source, Component owner, Action<T> onNext) =>
        source.Subscribe(onNext).AddTo(owner);

    /// <summary>Subscribes for as long as <paramref name="owner"/>'s object lives, skipping values while it is inactive in the hierarchy.</summary>
    public static IDisposable SubscribeWhileActive<T>(this Observable<T> source, Component owner, Action<T> onNext) =>
        source.Where(owner, static (_, o) => o.sceneObject.activeInHierarchy).Subscribe(onNext).AddTo(owner);
}
