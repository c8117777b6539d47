using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.LinearMath;

namespace Skelvorn.Engine;

/// <summary>Conversions between the engine's System.Numerics values and Jitter's, and small pose helpers.</summary>
internal static class PhysicsMath
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JVector J(Vector3 v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 V(in JVector v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JQuaternion J(Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Quaternion Q(in JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static JMatrix Matrix(Quaternion q) => JMatrix.CreateFromQuaternion(J(q));

    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    public static bool IsFinite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

    /// <summary>Angular velocity (radians per second, world) that turns <paramref name="from"/> into <paramref name="to"/> in <paramref name="dt"/>.</summary>
    public static Vector3 AngularVelocity(Quaternion from, Quaternion to, float dt)
    {
        var d = to * Quaternion.Conjugate(from);
        if (d.W < 0) d = new Quaternion(-d.X, -d.Y, -d.Z, -d.W);
        float s = MathF.Sqrt(d.X * d.X + d.Y * d.Y + d.Z * d.Z);
        if (s < 1e-9f) return Vector3.Zero;
        float angle = 2f * MathF.Atan2(s, d.W);
        return new Vector3(d.X, d.Y, d.Z) * (angle / (s * dt));
    }

    /// <summary>Any unit vector perpendicular to <paramref name="v"/>.</summary>
    public static Vector3 Perpendicular(Vector3 v)
    {
        var other = MathF.Abs(v.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY;
        return Vector3.Normalize(Vector3.Cross(v, other));
    }

    /// <summary>Component-wise product, for scales.</summary>
    public static Vector3 Scale(Vector3 a, Vector3 b) => new(a.X * b.X, a.Y * b.Y, a.Z * b.Z);

    /// <summary>Rotation whose X, Y and Z are a joint's primary axis, its secondary axis made perpendicular, and their cross product.</summary>
    public static Quaternion Frame(Vector3 primary, Vector3 secondary)
    {
        var x = primary.LengthSquared() > 1e-12f ? Vector3.Normalize(primary) : Vector3.UnitX;
        var y = secondary - Vector3.Dot(secondary, x) * x;
        y = y.LengthSquared() > 1e-12f ? Vector3.Normalize(y) : Perpendicular(x);
        var z = Vector3.Cross(x, y);
        var m = new Matrix4x4(
            x.X, x.Y, x.Z, 0,
            y.X, y.Y, y.Z, 0,
            z.X, z.Y, z.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    /// <summary>World axis-aligned box of a local box under a rotation and translation.</summary>
    public static Bounds TransformBounds(Vector3 localCenter, Vector3 localExtents, Quaternion rotation, Vector3 position)
    {
        var m = Matrix4x4.CreateFromQuaternion(rotation);
        var c = Vector3.Transform(localCenter, rotation) + position;
        var e = new Vector3(
            MathF.Abs(m.M11) * localExtents.X + MathF.Abs(m.M21) * localExtents.Y + MathF.Abs(m.M31) * localExtents.Z,
            MathF.Abs(m.M12) * localExtents.X + MathF.Abs(m.M22) * localExtents.Y + MathF.Abs(m.M32) * localExtents.Z,
            MathF.Abs(m.M13) * localExtents.X + MathF.Abs(m.M23) * localExtents.Y + MathF.Abs(m.M33) * localExtents.Z);
        return new Bounds(c, e * 2f);
    }

    /// <summary>
    /// Slab test of a ray against a box, entering before <paramref name="limit"/> (in units of the ray's
    /// direction, whose inverse is <paramref name="inv"/>). The low sides are met from
    /// <paramref name="fromLo"/> and the high sides from <paramref name="fromHi"/>: the same point for an
    /// exact test, or points either side of the origin to widen every box alike.
    /// </summary>
    public static bool RaySlab(in JVector fromLo, in JVector fromHi, in JVector inv, in JVector min, in JVector max, float limit)
    {
        float t1 = (min.X - fromLo.X) * inv.X, t2 = (max.X - fromHi.X) * inv.X;
        float tmin = MathF.Min(t1, t2), tmax = MathF.Max(t1, t2);
        t1 = (min.Y - fromLo.Y) * inv.Y; t2 = (max.Y - fromHi.Y) * inv.Y;
        tmin = MathF.Max(tmin, MathF.Min(t1, t2)); tmax = MathF.Min(tmax, MathF.Max(t1, t2));
        t1 = (min.Z - fromLo.Z) * inv.Z; t2 = (max.Z - fromHi.Z) * inv.Z;
        tmin = MathF.Max(tmin, MathF.Min(t1, t2)); tmax = MathF.Min(tmax, MathF.Max(t1, t2));
        // NaN from 0 * inf (a ray in a side's plane) fails every comparison; count it as a touch
        if (float.IsNaN(tmin) || float.IsNaN(tmax)) return true;
        return tmax >= MathF.Max(tmin, 0f) && tmin <= limit;
    }
}
