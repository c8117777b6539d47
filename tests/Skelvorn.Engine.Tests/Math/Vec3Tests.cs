/*
 * Covers the Vec3 helpers that work on System.Numerics vectors: angles, projection, clamped steps,
 * interpolation and damping. Exact equality is used where a helper must return the target or zero
 * itself, and MathAssert tolerances where rounding is expected. SignedAngle is also checked
 * against Quat, so a change of turning direction in one has to be matched in the other.
 */
using System.Numerics;
using static Skelvorn.Engine.Tests.Mathematics.MathAssert;

namespace Skelvorn.Engine.Tests.Mathematics;

public class Vec3Tests
{
    private static Vector3 V(float x, float y, float z) => new(x, y, z);

    /// <summary>
    /// Length does not matter, and a zero vector gives 0 rather than NaN. For 1e-4 radians the
    /// cosine differs from 1 by about 5e-9, too little for a float to hold.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1, 1, 0, 0, 90)]
    [InlineData(0, 0, 1, 0, 0, -3, 180)]
    [InlineData(1, 0, 0, 1, 1, 0, 45)]
    [InlineData(2, 0, 0, 5, 0, 0, 0)]
    [InlineData(1, 0, 0, 1, 1e-4f, 0, 0.0057296f)] // acos(dot) would say 0 here
    [InlineData(0, 0, 0, 1, 0, 0, 0)]
    public void Angle_is_unsigned_degrees(float ax, float ay, float az, float bx, float by, float bz, float expected)
    {
        Near(expected, Vec3.Angle(V(ax, ay, az), V(bx, by, bz)), 1e-5f);
    }

    [Fact]
    public void SignedAngle_is_positive_for_a_positive_turn_about_the_axis()
    {
        Near(90f, Vec3.SignedAngle(Vec3.forward, Vec3.right, Vec3.up));
        Near(-90f, Vec3.SignedAngle(Vec3.forward, Vec3.left, Vec3.up));
        Near(-90f, Vec3.SignedAngle(Vec3.forward, Vec3.right, Vec3.down));
        // Matches the rotation convention: yawing forward by the signed angle lands on the target.
        var to = V(-1, 0, -2);
        float a = Vec3.SignedAngle(Vec3.forward, to, Vec3.up);
        Near(Vector3.Normalize(to), Quat.Rotate(Quat.AngleAxis(a, Vec3.up), Vec3.forward));
    }

    [Fact]
    public void Normalize_returns_zero_for_vectors_without_direction()
    {
        Assert.Equal(Vector3.Zero, Vec3.Normalize(Vector3.Zero));
        // Not zero, but short enough to be treated as having no direction.
        Assert.Equal(Vector3.Zero, Vec3.Normalize(V(1e-6f, 0, 0)));
        Near(V(0.6f, 0, 0.8f), Vec3.Normalize(V(3, 0, 4)));
    }

    [Fact]
    public void MoveTowards_steps_by_at_most_maxDelta_and_lands_exactly()
    {
        Near(V(0, 0, 2), Vec3.MoveTowards(Vector3.Zero, V(0, 0, 10), 2f));
        Assert.Equal(V(1, 2, 3), Vec3.MoveTowards(V(1, 2, 2.5f), V(1, 2, 3), 2f));
        // With no distance left, dividing by it would give NaN; the target must come back
        // unchanged.
        Assert.Equal(V(1, 2, 3), Vec3.MoveTowards(V(1, 2, 3), V(1, 2, 3), 0f));
    }

    [Fact]
    public void Projections_work_with_non_unit_normals()
    {
        var v = V(3, 4, 5);
        // Dividing by the squared length of the normal cancels its scale: 40 / 100 * 10 = 4.
        Near(V(0, 4, 0), Vec3.Project(v, V(0, 10, 0)));
        Near(V(3, 0, 5), Vec3.ProjectOnPlane(v, V(0, -0.5f, 0)));
        Assert.Equal(Vector3.Zero, Vec3.Project(v, Vector3.Zero));
        Near(V(0, 3, 4), Vec3.ClampMagnitude(V(0, 6, 8), 5f));
        Assert.Equal(V(0, 1, 1), Vec3.ClampMagnitude(V(0, 1, 1), 5f));
    }

    [Fact]
    public void Lerp_clamps_and_LerpUnclamped_extrapolates()
    {
        Assert.Equal(V(2, 2, 2), Vec3.Lerp(Vector3.Zero, V(2, 2, 2), 5f));
        Assert.Equal(Vector3.Zero, Vec3.Lerp(Vector3.Zero, V(2, 2, 2), -1f));
        Assert.Equal(V(4, 4, 4), Vec3.LerpUnclamped(Vector3.Zero, V(2, 2, 2), 2f));
    }

    [Fact]
    public void Slerp_turns_along_the_arc_and_lerps_length()
    {
        Near(Vector3.Normalize(V(1, 0, 1)), Vec3.Slerp(Vec3.forward, Vec3.right, 0.5f));
        // Direction and length are blended separately: 45 degrees round, and half way between 2
        // and 4 is 3.
        Near(Vector3.Normalize(V(1, 0, 1)) * 3f, Vec3.Slerp(Vec3.forward * 2f, Vec3.right * 4f, 0.5f));
        Near(Vec3.right, Vec3.Slerp(Vec3.forward, Vec3.right, 7f));

        // Opposite directions: half way is perpendicular, and horizontal stays horizontal.
        var half = Vec3.Slerp(Vec3.forward, Vec3.back, 0.5f);
        // These checks leave a unit vector along x but accept either side, since neither way round
        // is shorter.
        Near(1f, half.Length());
        Near(0f, half.Y);
        Near(0f, half.Z);
    }

    [Theory]
    [InlineData(0.3f, 1 / 60f, float.PositiveInfinity, 0f, 0f)]
    [InlineData(0.3f, 1 / 60f, float.PositiveInfinity, 0f, 200f)] // rushing at the target already
    [InlineData(0.3f, 1 / 60f, float.PositiveInfinity, 30f, 0f)] // already moving sideways
    [InlineData(0.05f, 0.5f, float.PositiveInfinity, 0f, 0f)] // big frame hitch
    [InlineData(1f, 1 / 30f, 2f, 0f, 0f)]
    public void SmoothDamp_settles_on_the_target_without_overshooting(float smoothTime, float dt, float maxSpeed, float sideways, float push)
    {
        Vector3 target = V(-2, 6, 0), pos = V(10, -4, 2);
        // The start velocity combines a sideways part with a push along the line to the target, so
        // a push of 200 would carry it past within a frame or so if left undamped.
        Vector3 vel = V(0, 0, sideways) + Vector3.Normalize(target - pos) * push;
        for (float t = 0; t < 20f; t += dt)
        {
            var prev = pos;
            pos = Vec3.SmoothDamp(pos, target, ref vel, smoothTime, maxSpeed, dt);
            // A negative dot product means the remaining offset has flipped, so the target was
            // passed; sideways drift alone does not trip it. The small margin absorbs rounding
            // once both offsets are near zero.
            Assert.True(Vector3.Dot(target - prev, target - pos) >= -1e-5f, $"overshot: {prev} -> {pos}");
            // Steady-state speed is capped; starting from rest it approaches the cap from below.
            if (maxSpeed < float.PositiveInfinity)
                Assert.True(Vector3.Distance(prev, pos) <= maxSpeed * dt * 1.01f, "faster than maxSpeed");
        }
        Near(target, pos, 1e-3f);
        Near(Vector3.Zero, vel, 1e-3f);
    }
}
