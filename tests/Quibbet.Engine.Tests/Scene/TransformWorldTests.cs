/*
 * Builds 500 three-level chains of transforms with random placement, multiplies their local
 * matrices by hand and compares the products with the world matrices the engine reports. The
 * remainders of the loop counter choose which special cases each chain mixes.
 */
using System.Numerics;
using Quibbet.Engine;

namespace Quibbet.Engine.Tests.Scene;

public class TransformWorldTests
{
    /// <summary>
    /// The kept world matrix is the local matrix times the parent's world, bit for bit: contacts and
    /// replays depend on every rounding staying the operator's.
    /// </summary>
    [Fact]
    public void World_matrix_is_the_local_matrix_times_the_parents_to_the_bit()
    {
        using var rt = new Runtime();
        // The fixed seed repeats the same chains each run; adding or skipping a draw shifts the
        // values after it.
        var random = new Random(11);
        float Any(float range) => (float)((random.NextDouble() * 2 - 1) * range);
        for (int i = 0; i < 500; i++)
        {
            var root = new SceneObject("root").transform;
            root.localPosition = new Vector3(Any(500), Any(500), 0);
            root.localScale = new Vector3(Any(3), Any(3), 1);
            if (i % 3 == 0) root.localEulerAngles = new Vector3(0, 0, Any(180));
            var mid = new SceneObject("mid", rect: i % 2 == 0, parent: root).transform;
            mid.localPosition = new Vector3(Any(1000), Any(1000), 0);
            // Covers mirrored and flattened parents: i = 5 mirrors x, i = 7 zeroes y, i = 35 does
            // both.
            mid.localScale = new Vector3(i % 5 == 0 ? -1 : Any(2), i % 7 == 0 ? 0 : Any(2), 1);
            var leaf = new SceneObject("leaf", parent: mid).transform;
            leaf.localPosition = new Vector3(Any(100), Any(100), 0);
            if (i % 4 == 0) leaf.localEulerAngles = new Vector3(0, 0, Any(360));

            var rootWorld = root.localMatrix;
            var midWorld = mid.localMatrix * rootWorld;
            // Reuses the finished midWorld, since float products grouped another way can round
            // differently.
            var leafWorld = leaf.localMatrix * midWorld;
            AssertBits(rootWorld, root.worldMatrix);
            AssertBits(midWorld, mid.worldMatrix);
            AssertBits(leafWorld, leaf.worldMatrix);
        }
    }

    private static void AssertBits(Matrix3x2 expected, Matrix3x2 actual)
    {
        float[] e = [expected.M11, expected.M12, expected.M21, expected.M22, expected.M31, expected.M32];
        float[] a = [actual.M11, actual.M12, actual.M21, actual.M22, actual.M31, actual.M32];
        // Comparing bits tells 0 from -0, which == would accept as equal.
        for (int k = 0; k < 6; k++)
            Assert.True(BitConverter.SingleToInt32Bits(e[k]) == BitConverter.SingleToInt32Bits(a[k]), $"element {k}: {e[k]:R} expected, {a[k]:R} kept");
    }
}
