using R3;

namespace Quibbet.Engine.Physics;

/// <summary>
/// The contact reports of one object as R3 streams, added on first use. The streams complete when
/// the object is destroyed.
/// </summary>
public sealed class ContactStreams : Component
{
    private readonly Subject<Collider2D> _enter = new(), _stay = new(), _exit = new();
    private readonly Subject<Collision2D> _collisionEnter = new();

    public Observable<Collider2D> TriggerEnter => Want(LifecycleFlags.TriggerEnter, _enter);
    public Observable<Collider2D> TriggerStay => Want(LifecycleFlags.TriggerStay, _stay);
    public Observable<Collider2D> TriggerExit => Want(LifecycleFlags.TriggerExit, _exit);
    public Observable<Collision2D> CollisionEnter2D => Want(LifecycleFlags.CollisionEnter, _collisionEnter);

    /// <summary>The kinds whose stream was asked for: only those are fed.</summary>
    internal LifecycleFlags Wanted { get; private set; }

    private Observable<T> Want<T>(LifecycleFlags kind, Observable<T> stream)
    {
        if ((Wanted & kind) == 0) { Wanted |= kind; sceneObject.ContactHandlersChanged(); }
        return stream;
    }

    internal void Enter(Collider2D other) => _enter.OnNext(other);
    internal void Stay(Collider2D other) => _stay.OnNext(other);
    internal void Exit(Collider2D other) => _exit.OnNext(other);
    internal void CollisionEnter(Collision2D c) => _collisionEnter.OnNext(c);

    internal override void OnRemoved()
    {
        _enter.OnCompleted(); _stay.OnCompleted(); _exit.OnCompleted(); _collisionEnter.OnCompleted();
    }
}

public static class ContactObservableExtensions
{
    private static ContactStreams Streams(SceneObject o) => o.GetComponent<ContactStreams>() ?? o.AddComponent<ContactStreams>();

    /// <summary>The other collider of each trigger contact this object's colliders enter.</summary>
    public static Observable<Collider2D> OnTriggerEnter2DAsObservable(this Component c) => Streams(c.sceneObject).TriggerEnter;
    /// <summary>The other collider, every fixed step while a trigger contact lasts.</summary>
    public static Observable<Collider2D> OnTriggerStay2DAsObservable(this Component c) => Streams(c.sceneObject).TriggerStay;
    public static Observable<Collider2D> OnTriggerExit2DAsObservable(this Component c) => Streams(c.sceneObject).TriggerExit;
    public static Observable<Collision2D> OnCollisionEnter2DAsObservable(this Component c) => Streams(c.sceneObject).CollisionEnter2D;

    public static Observable<Collider2D> OnTriggerEnter2DAsObservable(this SceneObject o) => Streams(o).TriggerEnter;
    public static Observable<Collider2D> OnTriggerStay2DAsObservable(this SceneObject o) => Streams(o).TriggerStay;
    public static Observable<Collider2D> OnTriggerExit2DAsObservable(this SceneObject o) => Streams(o).TriggerExit;
    public static Observable<Collision2D> OnCollisionEnter2DAsObservable(this SceneObject o) => Streams(o).CollisionEnter2D;
}
