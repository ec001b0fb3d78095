using System.Numerics;
using System.Runtime.CompilerServices;

namespace Quibbet.Engine.Physics;

internal enum ShapeKind { Box, Capsule }

/// <summary>
/// A collider's shape in world space: a box as its four corners (an affine image of a rectangle, so
/// rotation, mirrors and non-uniform scale are exact), or a capsule as a segment and a radius.
/// </summary>
internal struct WorldShape
{
    public ShapeKind Kind;
    public Vector2 P0, P1, P2, P3; // box corners in order around the box
    public Vector2 A, B;           // capsule segment
    public float Radius;
    public Vector2 Min, Max;       // world bounds
}

/// <summary>Exact overlap tests between world shapes; touching counts as overlapping.</summary>
internal static class Shapes2D
{
    public static bool Overlap(in WorldShape a, in WorldShape b)
    {
        if (a.Kind == ShapeKind.Box)
            return b.Kind == ShapeKind.Box ? BoxBox(a, b) : CapsuleBox(b, a);
        return b.Kind == ShapeKind.Box ? CapsuleBox(a, b) : CapsuleCapsule(a, b);
    }

    /// <summary>Separating axes: the two edge normals of each box.</summary>
    public static bool BoxBox(in WorldShape a, in WorldShape b) =>
        !Separates(a.P1 - a.P0, a, b) && !Separates(a.P3 - a.P0, a, b) &&
        !Separates(b.P1 - b.P0, a, b) && !Separates(b.P3 - b.P0, a, b);

    private static bool Separates(Vector2 edge, in WorldShape a, in WorldShape b)
    {
        var axis = new Vector2(-edge.Y, edge.X);
        if (axis.LengthSquared() < 1e-12f) return false; // a flat box has no axis of its own there
        Project(axis, a, out float minA, out float maxA);
        Project(axis, b, out float minB, out float maxB);
        return maxA < minB || maxB < minA;
    }

    private static void Project(Vector2 axis, in WorldShape s, out float min, out float max)
    {
        float d0 = Vector2.Dot(axis, s.P0), d1 = Vector2.Dot(axis, s.P1), d2 = Vector2.Dot(axis, s.P2), d3 = Vector2.Dot(axis, s.P3);
        min = MathF.Min(MathF.Min(d0, d1), MathF.Min(d2, d3));
        max = MathF.Max(MathF.Max(d0, d1), MathF.Max(d2, d3));
    }

    public static bool CapsuleBox(in WorldShape cap, in WorldShape box)
    {
        if (Inside(cap.A, box)) return true;
        float r2 = cap.Radius * cap.Radius;
        return SegmentSegmentDistSq(cap.A, cap.B, box.P0, box.P1) <= r2
            || SegmentSegmentDistSq(cap.A, cap.B, box.P1, box.P2) <= r2
            || SegmentSegmentDistSq(cap.A, cap.B, box.P2, box.P3) <= r2
            || SegmentSegmentDistSq(cap.A, cap.B, box.P3, box.P0) <= r2;
    }

    public static bool CapsuleCapsule(in WorldShape a, in WorldShape b)
    {
        float r = a.Radius + b.Radius;
        return SegmentSegmentDistSq(a.A, a.B, b.A, b.B) <= r * r;
    }

    /// <summary>Inside a convex quad whatever its winding (a mirror reverses it).</summary>
    public static bool Inside(Vector2 p, in WorldShape box)
    {
        float c0 = Cross(box.P1 - box.P0, p - box.P0);
        float c1 = Cross(box.P2 - box.P1, p - box.P1);
        float c2 = Cross(box.P3 - box.P2, p - box.P2);
        float c3 = Cross(box.P0 - box.P3, p - box.P3);
        return (c0 >= 0 && c1 >= 0 && c2 >= 0 && c3 >= 0) || (c0 <= 0 && c1 <= 0 && c2 <= 0 && c3 <= 0);
    }

    private static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;

    /// <summary>Squared distance between segments p1q1 and p2q2 (zero when they cross).</summary>
    public static float SegmentSegmentDistSq(Vector2 p1, Vector2 q1, Vector2 p2, Vector2 q2)
    {
        var d1 = q1 - p1; var d2 = q2 - p2; var r = p1 - p2;
        float a = d1.LengthSquared(), e = d2.LengthSquared(), f = Vector2.Dot(d2, r);
        float s, t;
        const float eps = 1e-12f;
        if (a <= eps && e <= eps) return r.LengthSquared();
        if (a <= eps) { s = 0; t = Math.Clamp(f / e, 0, 1); }
        else
        {
            float c = Vector2.Dot(d1, r);
            if (e <= eps) { t = 0; s = Math.Clamp(-c / a, 0, 1); }
            else
            {
                float b = Vector2.Dot(d1, d2);
                float denom = a * e - b * b;
                // Crossing segments: the closest-point formula below can miss them by rounding, so test directly.
                if (denom > eps && SegmentsCross(p1, q1, p2, q2)) return 0;
                s = denom > eps ? Math.Clamp((b * f - c * e) / denom, 0, 1) : 0;
                t = (b * s + f) / e;
                if (t < 0) { t = 0; s = Math.Clamp(-c / a, 0, 1); }
                else if (t > 1) { t = 1; s = Math.Clamp((b - c) / a, 0, 1); }
            }
        }
        var c1 = p1 + d1 * s; var c2 = p2 + d2 * t;
        return (c1 - c2).LengthSquared();
    }

    private static bool SegmentsCross(Vector2 p1, Vector2 q1, Vector2 p2, Vector2 q2)
    {
        float o1 = Cross(q1 - p1, p2 - p1), o2 = Cross(q1 - p1, q2 - p1);
        float o3 = Cross(q2 - p2, p1 - p2), o4 = Cross(q2 - p2, q1 - p2);
        return ((o1 > 0) != (o2 > 0)) && ((o3 > 0) != (o4 > 0)) && o1 != 0 && o2 != 0 && o3 != 0 && o4 != 0;
    }

    // The shape and its bounds are set from the values just worked out, not read back from the shape.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void SetBox(ref WorldShape s, Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3)
    {
        s.Kind = ShapeKind.Box;
        s.P0 = p0; s.P1 = p1; s.P2 = p2; s.P3 = p3;
        // The processor's own minimum and maximum are Vector2.Min and Max, NaN and signed zeros apart:
        // a box with a NaN corner or a zero bound takes those (the sum is NaN when any corner is).
        var min = Vector2.MinNative(Vector2.MinNative(p0, p1), Vector2.MinNative(p2, p3));
        var max = Vector2.MaxNative(Vector2.MaxNative(p0, p1), Vector2.MaxNative(p2, p3));
        var sum = p0 + p1 + p2 + p3;
        if (float.IsNaN(sum.X + sum.Y) || min.X == 0 || min.Y == 0 || max.X == 0 || max.Y == 0)
        {
            min = Vector2.Min(Vector2.Min(p0, p1), Vector2.Min(p2, p3));
            max = Vector2.Max(Vector2.Max(p0, p1), Vector2.Max(p2, p3));
        }
        s.Min = min;
        s.Max = max;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void SetCapsule(ref WorldShape s, Vector2 a, Vector2 b, float radius)
    {
        s.Kind = ShapeKind.Capsule;
        s.A = a; s.B = b; s.Radius = radius;
        var r = new Vector2(radius);
        s.Min = Vector2.Min(a, b) - r;
        s.Max = Vector2.Max(a, b) + r;
    }
}
