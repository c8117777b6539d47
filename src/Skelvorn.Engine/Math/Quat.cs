using System.Numerics;

namespace Skelvorn.Engine;

/// <summary>
/// Quaternion helpers in the game's frame (left-handed, +X right, +Y up, +Z forward, degrees).
/// System.Numerics already behaves this way numerically: <c>a * b</c> applies b first, and a positive
/// angle about +Y turns +Z towards +X.
/// </summary>
public static class Quat
{
    public static Quaternion identity => Quaternion.Identity;

    /// <summary>
    /// Rotation of roll <paramref name="z"/> about Z, then pitch <paramref name="x"/> about X, then yaw
    /// <paramref name="y"/> about Y; i.e. <c>yaw * pitch * roll</c>. Positive pitch tips the nose down.
    /// </summary>
    public static Quaternion Euler(float x, float y, float z)
    {
        // Built in double so that quarter turns come out as clean as a float allows.
        const double halfDeg = Math.PI / 360.0;
        double sp = Math.Sin(x * halfDeg), cp = Math.Cos(x * halfDeg);
        double sy = Math.Sin(y * halfDeg), cy = Math.Cos(y * halfDeg);
        double sr = Math.Sin(z * halfDeg), cr = Math.Cos(z * halfDeg);
        return new Quaternion(
            (float)(cy * sp * cr + sy * cp * sr),
            (float)(sy * cp * cr - cy * sp * sr),
            (float)(cy * cp * sr - sy * sp * cr),
            (float)(cy * cp * cr + sy * sp * sr));
    }

    public static Quaternion Euler(Vector3 euler) => Euler(euler.X, euler.Y, euler.Z);

    /// <summary>
    /// Inverse of <see cref="Euler(float,float,float)"/>: (pitch, yaw, roll), each in [0, 360).
    /// Pitch is kept within ±90 (read back as [0,90] ∪ [270,360)). At straight up/down the roll is
    /// folded into the yaw and reported as 0.
    /// </summary>
    public static Vector3 EulerAngles(Quaternion q)
    {
        double len = Math.Sqrt((double)q.X * q.X + (double)q.Y * q.Y + (double)q.Z * q.Z + (double)q.W * q.W);
        if (len < 1e-12 || double.IsNaN(len)) return Vector3.Zero;
        double x = q.X / len, y = q.Y / len, z = q.Z / len, w = q.W / len;

        // Entries of the rotation matrix R = Ry * Rx * Rz (column vectors).
        double m00 = 1 - 2 * (y * y + z * z), m01 = 2 * (x * y - w * z), m02 = 2 * (x * z + w * y);
        double m10 = 2 * (x * y + w * z), m11 = 1 - 2 * (x * x + z * z), m12 = 2 * (y * z - w * x);
        double m22 = 1 - 2 * (x * x + y * y);

        double sinPitch = Math.Clamp(-m12, -1.0, 1.0);
        double cosPitch = Math.Sqrt(m10 * m10 + m11 * m11);
        double pitch = Math.Atan2(sinPitch, cosPitch), yaw, roll;
        if (cosPitch > 4e-6)
        {
            // Near vertical yaw and roll are individually noisy here, but their errors cancel in the
            // rotation they rebuild, so this stays exact right up to the lock.
            yaw = Math.Atan2(m02, m22);
            roll = Math.Atan2(m10, m11);
        }
        else
        {
            // Gimbal lock: yaw and roll turn about the same axis and only yaw - roll (nose down) or
            // yaw + roll (nose up) is defined. Report it all as yaw.
            yaw = sinPitch > 0 ? Math.Atan2(m01, m00) : Math.Atan2(-m01, m00);
            roll = 0;
        }
        const double toDeg = 180.0 / Math.PI;
        return new Vector3(Wrap360(pitch * toDeg), Wrap360(yaw * toDeg), Wrap360(roll * toDeg));
    }

    private static float Wrap360(double degrees)
    {
        double r = degrees % 360.0;
        if (r < 0) r += 360.0;
        float f = (float)r;
        return f >= 360f ? 0f : f;
    }

    /// <summary>Roll (Z euler angle) in (-180, 180].</summary>
    public static float SignedRoll(Quaternion q)
    {
        float roll = EulerAngles(q).Z;
        return roll > 180f ? roll - 360f : roll;
    }

    /// <summary>Rotation of <paramref name="angleDegrees"/> about <paramref name="axis"/>; identity for a zero axis.</summary>
    public static Quaternion AngleAxis(float angleDegrees, Vector3 axis)
    {
        Vector3 n = Vec3.Normalize(axis);
        if (n == Vector3.Zero) return Quaternion.Identity;
        return Quaternion.CreateFromAxisAngle(n, angleDegrees * Mathx.Deg2Rad);
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vec3.up);

    /// <summary>
    /// Rotation whose local +Z points along <paramref name="forward"/> and whose local +Y lies in the
    /// plane of forward and <paramref name="up"/>, on up's side. Zero forward gives identity. When
    /// forward is parallel to up (or up is zero) there is no preferred roll; the result is then the
    /// smallest turn from +Z onto forward, so looking straight down is a plain 90° pitch.
    /// </summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        Vector3 f = Vec3.Normalize(forward);
        if (f == Vector3.Zero) return Quaternion.Identity;

        Vector3 r = Vector3.Cross(up, f);
        float rLen = r.Length();
        if (rLen < 1e-6f * MathF.Max(1f, up.Length())) return FromToRotation(Vec3.forward, f);
        r /= rLen;
        Vector3 u = Vector3.Cross(f, r);
        return FromBasis(r, u, f);
    }

    /// <summary>Quaternion of the rotation taking +X, +Y, +Z to the orthonormal r, u, f.</summary>
    private static Quaternion FromBasis(Vector3 r, Vector3 u, Vector3 f)
    {
        // Matrix with columns r, u, f; Shepperd's method picks the best-conditioned branch.
        float m00 = r.X, m10 = r.Y, m20 = r.Z;
        float m01 = u.X, m11 = u.Y, m21 = u.Z;
        float m02 = f.X, m12 = f.Y, m22 = f.Z;
        float trace = m00 + m11 + m22;
        Quaternion q;
        if (trace > 0f)
        {
            float s = MathF.Sqrt(trace + 1f) * 2f;
            q = new Quaternion((m21 - m12) / s, (m02 - m20) / s, (m10 - m01) / s, 0.25f * s);
        }
        else if (m00 > m11 && m00 > m22)
        {
            float s = MathF.Sqrt(1f + m00 - m11 - m22) * 2f;
            q = new Quaternion(0.25f * s, (m01 + m10) / s, (m02 + m20) / s, (m21 - m12) / s);
        }
        else if (m11 > m22)
        {
            float s = MathF.Sqrt(1f + m11 - m00 - m22) * 2f;
            q = new Quaternion((m01 + m10) / s, 0.25f * s, (m12 + m21) / s, (m02 - m20) / s);
        }
        else
        {
            float s = MathF.Sqrt(1f + m22 - m00 - m11) * 2f;
            q = new Quaternion((m02 + m20) / s, (m12 + m21) / s, 0.25f * s, (m10 - m01) / s);
        }
        return Normalize(q);
    }

    /// <summary>Smallest rotation turning direction <paramref name="from"/> onto <paramref name="to"/>.</summary>
    public static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        Vector3 a = Vec3.Normalize(from), b = Vec3.Normalize(to);
        if (a == Vector3.Zero || b == Vector3.Zero) return Quaternion.Identity;
        float d = Vector3.Dot(a, b);
        if (d >= 1f - 1e-7f) return Quaternion.Identity;
        if (d <= -1f + 1e-6f)
        {
            // Half turn: about up when possible, so a reversed horizontal heading stays upright.
            Vector3 axis = Vec3.ProjectOnPlane(Vec3.up, a);
            if (axis.LengthSquared() < 1e-8f) axis = Vec3.ProjectOnPlane(Vec3.right, a);
            axis = Vector3.Normalize(axis);
            return new Quaternion(axis, 0f);
        }
        Vector3 c = Vector3.Cross(a, b);
        return Normalize(new Quaternion(c, 1f + d));
    }

    /// <summary>Spherical interpolation the short way round; t clamped to [0,1].</summary>
    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => SlerpUnclamped(a, b, Mathx.Clamp01(t));

    public static Quaternion SlerpUnclamped(Quaternion a, Quaternion b, float t)
    {
        float cos = Quaternion.Dot(a, b);
        if (cos < 0f)
        {
            b = -b;
            cos = -cos;
        }
        if (cos > 0.9995f)
        {
            // Nearly equal: slerp's sin(theta) denominator loses precision, nlerp is indistinguishable.
            return Normalize(a + (b - a) * t);
        }
        float theta = MathF.Acos(cos);
        float sin = MathF.Sin(theta);
        float wa = MathF.Sin((1f - t) * theta) / sin;
        float wb = MathF.Sin(t * theta) / sin;
        return Normalize(a * wa + b * wb);
    }

    /// <summary>Normalized linear interpolation the short way round; t clamped to [0,1].</summary>
    public static Quaternion Lerp(Quaternion a, Quaternion b, float t)
    {
        t = Mathx.Clamp01(t);
        if (Quaternion.Dot(a, b) < 0f) b = -b;
        return Normalize(a + (b - a) * t);
    }

    /// <summary>Angle in degrees of the rotation taking a to b, [0, 180].</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        float d = MathF.Min(MathF.Abs(Quaternion.Dot(a, b)), 1f);
        return d > 0.999999f ? 0f : 2f * MathF.Acos(d) * Mathx.Rad2Deg;
    }

    /// <summary>Turns <paramref name="from"/> towards <paramref name="to"/> by at most <paramref name="maxDegreesDelta"/>.</summary>
    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegreesDelta)
    {
        float angle = Angle(from, to);
        if (angle == 0f) return to;
        return SlerpUnclamped(from, to, MathF.Min(1f, maxDegreesDelta / angle));
    }

    /// <summary>Inverse rotation; identity for a zero quaternion.</summary>
    public static Quaternion Inverse(Quaternion q)
    {
        float sq = q.LengthSquared();
        if (!(sq > 1e-20f)) return Quaternion.Identity;
        return Quaternion.Conjugate(q) * (1f / sq);
    }

    /// <summary>Unit quaternion; identity for zero or NaN input instead of NaN.</summary>
    public static Quaternion Normalize(Quaternion q)
    {
        float length = q.Length();
        if (!(length > 1e-10f)) return Quaternion.Identity;
        return q * (1f / length);
    }

    public static Vector3 Rotate(Quaternion q, Vector3 v) => Vector3.Transform(v, q);

    public static Vector3 Forward(Quaternion q) => Vector3.Transform(Vec3.forward, q);

    public static Vector3 Up(Quaternion q) => Vector3.Transform(Vec3.up, q);

    public static Vector3 Right(Quaternion q) => Vector3.Transform(Vec3.right, q);
}
