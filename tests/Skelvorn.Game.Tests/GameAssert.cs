using System.Numerics;
using Skelvorn.Engine;

namespace Skelvorn.Game.Tests;

/// <summary>The game tests' shared asserts: near enough, with what was expected and what came in the message.</summary>
internal static class GameAssert
{
    /// <param name="what">What is measured, put before the figures in the message.</param>
    public static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f, string? what = null) =>
        Assert.True(Vector3.Distance(expected, actual) <= tol, $"{Prefix(what)}expected {expected}, got {actual} (off by {Vector3.Distance(expected, actual)}, tolerance {tol})");

    public static void Near(float expected, float actual, float tol = 1e-4f, string? what = null) =>
        Assert.True(MathF.Abs(expected - actual) <= tol, $"{Prefix(what)}expected {expected}, got {actual} (tolerance {tol})");

    private static string Prefix(string? what) => what is null ? "" : what + ": ";

    /// <summary>Same rotation (q and -q are equal), judged by where the axes go.</summary>
    public static void SameRotation(Quaternion expected, Quaternion actual, float tol = 1e-4f)
    {
        Near(Quat.Forward(expected), Quat.Forward(actual), tol);
        Near(Quat.Up(expected), Quat.Up(actual), tol);
    }

    /// <summary>Roll about the frame's own forward, measured against the plane of forward and world up.</summary>
    public static float RollOf(Quaternion q)
    {
        var f = Quat.Forward(q);
        var level = Quat.LookRotation(f, Vec3.up);
        return Vec3.SignedAngle(Quat.Up(level), Quat.Up(q), f);
    }
}
