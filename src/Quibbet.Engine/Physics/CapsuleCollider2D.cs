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
    // The world radius and the linear part of the matrix (M11, M12, M21, M22) it was worked out for: a
    // capsule that only moves keeps its radius, and its square root, from one rebuild to the next.
    private float _radius;
    private Vector4 _radiusFor = new(float.NaN);

    public Vector2 size
    {
        get => _size;
        set { _size = CheckedSize(value, "capsule"); _radiusFor = new(float.NaN); ShapeChanged(); }
    }

    public CapsuleDirection2D direction
    {
        get => _direction;
        set { _direction = value; _radiusFor = new(float.NaN); ShapeChanged(); }
    }

    private protected override void BuildShape(in Matrix3x2 world, Vector2 offset, ref WorldShape s)
    {
        bool vertical = _direction == CapsuleDirection2D.Vertical;
        float across = vertical ? _size.X : _size.Y, along = vertical ? _size.Y : _size.X;
        float r = across * 0.5f;
        float half = MathF.Max(0, along * 0.5f - r);
        var axis = vertical ? new Vector2(0, half) : new Vector2(half, 0);
        var a = Vector2.Transform(offset + axis, world);
        var b = Vector2.Transform(offset - axis, world);
        var linear = new Vector4(world.M11, world.M12, world.M21, world.M22);
        if (linear != _radiusFor) // NaN never matches; equal zeros of either sign give the same lengths
        {
            // The scale across the core: the length of the transformed unit vector perpendicular to it.
            var perp = vertical ? new Vector2(world.M11, world.M12) : new Vector2(world.M21, world.M22);
            if (half == 0) perp = new Vector2(MathF.Max(perp.Length(), (vertical ? new Vector2(world.M21, world.M22) : new Vector2(world.M11, world.M12)).Length()), 0);
            _radius = r * perp.Length();
            _radiusFor = linear;
        }
        Shapes2D.SetCapsule(ref s, a, b, _radius);
    }
}
