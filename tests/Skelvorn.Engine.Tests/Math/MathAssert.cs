using System.Numerics;

// Not "...Tests.Math": a namespace of that name would hide System.Math from every test namespace.
namespace Skelvorn.Engine.Tests.Mathematics;

internal static class MathAssert
{
    public static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");

    public static void Near(float expected, float actual, float tol = 1e-4f) =>
        Assert.True(MathF.Abs(expected - actual) <= tol, $"expected {expected}, got {actual}");

    /// <summary>Same rotation (q and -q are equal), judged by where the axes go.</summary>
    public static void SameRotation(Quaternion expected, Quaternion actual, float tol = 1e-4f)
    {
        Near(Quat.Forward(expected), Quat.Forward(actual), tol);
        Near(Quat.Up(expected), Quat.Up(actual), tol);
        Assert.True(MathF.Abs(actual.Length() - 1f) < 1e-4f, $"not unit length: {actual}");
    }

    /// <summary>Angles equal modulo 360.</summary>
    public static void SameAngle(float expected, float actual, float tol = 1e-3f) =>
        Assert.True(MathF.Abs(Mathx.DeltaAngle(expected, actual)) <= tol, $"expected {expected}°, got {actual}°");
}
