using System.Numerics;

namespace Quibbet.Engine.Physics;

/// <summary>A rectangle of <see cref="size"/> centred on the object's origin plus <see cref="Collider2D.offset"/>.</summary>
public sealed class BoxCollider2D : Collider2D
{
    private Vector2 _size = Vector2.One;

    /// <summary>Width and height in local units (default 1 x 1).</summary>
    public Vector2 size
    {
        get => _size;
        set { _size = CheckedSize(value, "box"); ShapeChanged(); }
    }

    private protected override void BuildShape(in Matrix3x2 world, Vector2 offset, ref WorldShape s)
    {
        var h = _size * 0.5f;
        Shapes2D.SetBox(ref s,
            Vector2.Transform(offset + new Vector2(-h.X, -h.Y), world),
            Vector2.Transform(offset + new Vector2(h.X, -h.Y), world),
            Vector2.Transform(offset + new Vector2(h.X, h.Y), world),
            Vector2.Transform(offset + new Vector2(-h.X, h.Y), world));
    }
}
