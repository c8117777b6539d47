/*
 * Gives the play tests distance checks whose failure messages state what was measured, both values
 * and the tolerance.
 */
using System.Numerics;

namespace Skelvorn.Game.Tests.Play;

internal static class PlayAssert
{
    /// <summary>Two points within <paramref name="tolerance"/> metres of each other.</summary>
    public static void Near(Vector3 expected, Vector3 actual, float tolerance, string what) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance,
            $"{what}: {actual} is {Vector3.Distance(expected, actual):F3} m from {expected} (tolerance {tolerance} m)");

    /// <summary>
    /// A difference equal to the tolerance passes; NaN on either side fails, since comparisons with
    /// it are false.
    /// </summary>
    public static void Near(float expected, float actual, float tolerance, string what) =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance,
            $"{what}: {actual:F3} is {MathF.Abs(expected - actual):F3} from {expected:F3} (tolerance {tolerance})");
}
