using System.Numerics;
using System.Runtime.CompilerServices;

namespace Quibbet.Engine.Physics;

/// <summary>
/// Base of the 2D colliders. A shape is given in its object's local units (around the object's
/// origin, moved by <see cref="offset"/>) and follows the object's world transform: position,
/// rotation, mirrors and flips (negative scales) and non-uniform scale. Contacts are found after each
/// fixed step among enabled colliders on active objects (see <see cref="PhysicsWorld"/>). No physics
/// body is needed: two colliders report as soon as they overlap.
/// </summary>
public abstract class Collider2D : Component
{
    private bool _isTrigger = true;
    private Vector2 _offset;
    private bool _shapeDirty = true;
    internal int ShapeStamp; // counts rebuilds: the sweep copies the bounds of a shape whose stamp moved on
    internal Collider2D? NextOnObject; // the next collider on the same object (Transform._colliders)
    internal WorldShape Shape;
    internal PhysicsWorld? World;
    internal bool InSweepRebuild;
    private bool _enabled = true;

    /// <summary>A trigger reports trigger contacts; a pair of solid colliders reports a collision.</summary>
    public bool isTrigger { get => _isTrigger; set => _isTrigger = value; }

    public bool enabled
    {
        get => _enabled;
        set { if (_enabled == value) return; _enabled = value; World?.MembershipChanged(); }
    }

    public Vector2 offset { get => _offset; set { _offset = value; ShapeChanged(); } }

    /// <summary>World-space bounds (axis-aligned) of the shape as it is now.</summary>
    public Rect bounds
    {
        get { UpdateShape(); return new Rect(Shape.Min.X, Shape.Min.Y, Shape.Max.X - Shape.Min.X, Shape.Max.Y - Shape.Min.Y); }
    }

    /// <summary>Whether this shape overlaps <paramref name="other"/>'s now (touching counts), whatever their state.</summary>
    public bool Overlaps(Collider2D other)
    {
        UpdateShape(); other.UpdateShape();
        return Shapes2D.Overlap(Shape, other.Shape);
    }

    /// <summary>Whether the world point lies in the shape.</summary>
    public bool OverlapPoint(Vector2 point)
    {
        UpdateShape();
        var p = new WorldShape { Kind = ShapeKind.Capsule, A = point, B = point, Radius = 0 };
        return Shapes2D.Overlap(Shape, p);
    }

    /// <summary>Takes part in contacts now: enabled, alive, its object active.</summary>
    internal bool Participates => enabled && !IsDestroyed && sceneObject.activeInHierarchy;

    private protected void ShapeChanged() => _shapeDirty = true;

    /// <summary>The object's transform or an ancestor's changed (also on a job's worker: it writes only this collider).</summary>
    internal void TransformChanged() => _shapeDirty = true;

    /// <summary>A shape's size, checked: finite and not negative, or the setter throws naming the shape.</summary>
    private protected static Vector2 CheckedSize(Vector2 value, string shape) =>
        value.X >= 0 && value.Y >= 0 && float.IsFinite(value.X) && float.IsFinite(value.Y) ? value
            : throw new ArgumentOutOfRangeException(nameof(value), $"{shape} size {value} must be finite and not negative");

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void UpdateShape()
    {
        if (_shapeDirty) Rebuild(transform);
    }

    private void Rebuild(Transform t)
    {
        BuildShape(in t.World, _offset, ref Shape);
        _shapeDirty = false;
        ShapeStamp++;
    }

    /// <summary>Sets the world shape and its bounds (through <see cref="Shapes2D.SetBox"/> or <see cref="Shapes2D.SetCapsule"/>).</summary>
    private protected abstract void BuildShape(in Matrix3x2 world, Vector2 offset, ref WorldShape shape);

    internal override void OnAttached()
    {
        var t = transform;
        NextOnObject = t._colliders;
        t._colliders = this;
        World = sceneObject.Runtime.Physics;
        World.Register(this);
    }

    internal override void OnRemoved()
    {
        var t = transform;
        if (t._colliders == this) t._colliders = NextOnObject;
        else
            for (var c = t._colliders; c != null; c = c.NextOnObject)
                if (c.NextOnObject == this) { c.NextOnObject = NextOnObject; break; }
        NextOnObject = null;
        World?.Unregister(this);
    }

    internal override void OnHierarchyActiveChanged(bool active) => World?.MembershipChanged();
}

/// <summary>
/// A contact between two solid (non-trigger) colliders, as seen by one side: <see cref="collider"/> is
/// the other object's collider, <see cref="otherCollider"/> this object's own.
/// </summary>
public sealed class Collision2D
{
    public Collider2D collider { get; }
    public Collider2D otherCollider { get; }
    /// <summary>The other object.</summary>
    public SceneObject sceneObject => collider.sceneObject;
    public Transform transform => collider.transform;
    public Collision2D(Collider2D collider, Collider2D otherCollider) { this.collider = collider; this.otherCollider = otherCollider; }
}
