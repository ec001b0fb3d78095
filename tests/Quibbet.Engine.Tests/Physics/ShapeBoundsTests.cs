using System.Numerics;
using Quibbet.Engine.Physics;

namespace Quibbet.Engine.Tests.Physics;

public class ShapeBoundsTests
{
    private static readonly float[] Special = { 0f, -0f, float.NaN, float.PositiveInfinity, float.NegativeInfinity, float.Epsilon, -float.Epsilon, 1f, -1f, float.MaxValue };

    private static float Any(Random r) => r.Next(3) == 0 ? Special[r.Next(Special.Length)] : (float)((r.NextDouble() * 2 - 1) * 2000);

    /// <summary>
    /// A box's bounds are the least and greatest of its corners as Vector2.Min and Max give them, to the
    /// bit: signed zeros, infinities and NaN included (a NaN bound stays NaN).
    /// </summary>
    [Fact]
    public void Box_bounds_are_the_vector_extremes_of_the_four_corners_to_the_bit()
    {
        var random = new Random(5);
        for (int i = 0; i < 200_000; i++)
        {
            Vector2 p0 = new(Any(random), Any(random)), p1 = new(Any(random), Any(random));
            Vector2 p2 = new(Any(random), Any(random)), p3 = new(Any(random), Any(random));
            var s = new WorldShape();
            Shapes2D.SetBox(ref s, p0, p1, p2, p3);
            var min = Vector2.Min(Vector2.Min(p0, p1), Vector2.Min(p2, p3));
            var max = Vector2.Max(Vector2.Max(p0, p1), Vector2.Max(p2, p3));
            AssertSame(min.X, s.Min.X); AssertSame(min.Y, s.Min.Y);
            AssertSame(max.X, s.Max.X); AssertSame(max.Y, s.Max.Y);
        }
    }

    private static void AssertSame(float expected, float actual)
    {
        if (float.IsNaN(expected)) Assert.True(float.IsNaN(actual), $"{actual} where NaN was expected");
        else Assert.Equal(BitConverter.SingleToInt32Bits(expected), BitConverter.SingleToInt32Bits(actual));
    }
}
