namespace Quibbet.Engine;

/// <summary>Base of the 2D colliders. Shapes are in the object's local units and follow its world transform.</summary>
public abstract class Collider2D : Component
{
    public bool isTrigger { get; set; } = true;
    public bool enabled { get; set; } = true;
    public System.Numerics.Vector2 offset { get; set; }
}

/// <summary>A solid (non-trigger) contact between two colliders.</summary>
public sealed class Collision2D
{
    public Collider2D collider { get; }
    public Collider2D otherCollider { get; }
    public SceneObject sceneObject => collider.sceneObject;
    public Collision2D(Collider2D collider, Collider2D otherCollider) { this.collider = collider; this.otherCollider = otherCollider; }
}
