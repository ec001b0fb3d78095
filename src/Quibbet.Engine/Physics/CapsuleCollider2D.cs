using System.Numerics;

namespace Quibbet.Engine.Physics;

public enum CapsuleDirection2D { Vertical, Horizontal }

/// <summary>
/// A capsule filling <see cref="size"/>: a vertical one is size.x wide with round ends, size.y tall in
/// all (a height below its width makes it a circle of that width). In the world it is the transformed
/// core segment with the radius scaled by the object's scale across it; under a non-uniform scale the
/// ends stay round, as is usual for capsules.
/// </summary>
public sealed class CapsuleCollider2D : Collider2D
{
    private Vector2 _size = Vector2.One;
    private CapsuleDirection2D _direction = CapsuleDirection2D.Vertical;

    public Vector2 size
    {
        get => _size;
        set { _size = CheckedSize(value, "capsule"); ShapeChanged(); }
    }

    public CapsuleDirection2D direction { get => _direction; set { _direction = value; ShapeChanged(); } }

    private protected override void BuildShape(in Matrix3x2 world, Vector2 offset, ref WorldShape s)
    {
        bool vertical = _direction == CapsuleDirection2D.Vertical;
        float across = vertical ? _size.X : _size.Y, along = vertical ? _size.Y : _size.X;
        float r = across * 0.5f;
        float half = MathF.Max(0, along * 0.5f - r);
        var axis = vertical ? new Vector2(0, half) : new Vector2(half, 0);
        s.Kind = ShapeKind.Capsule;
        s.A = Vector2.Transform(offset + axis, world);
        s.B = Vector2.Transform(offset - axis, world);
        // The scale across the core: the length of the transformed unit vector perpendicular to it.
        var perp = vertical ? new Vector2(world.M11, world.M12) : new Vector2(world.M21, world.M22);
        if (half == 0) perp = new Vector2(MathF.Max(perp.Length(), (vertical ? new Vector2(world.M21, world.M22) : new Vector2(world.M11, world.M12)).Length()), 0);
        s.Radius = r * perp.Length();
    }
}
