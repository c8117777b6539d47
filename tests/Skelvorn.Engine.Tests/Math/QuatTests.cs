/*
 * Fixes the rotation conventions that Quat must keep: the order of Euler angles, the direction of
 * positive turns, and the results for ambiguous or degenerate input. Known cases come from inline
 * data and TheoryData tables, while two CsCheck tests sample random angles to cover the round trip
 * through EulerAngles. Since q and -q are the same orientation, and different angle triples can be
 * too, rotations are mostly compared by where they send the axes rather than by components.
 */
using System.Numerics;
using CsCheck;
using static Skelvorn.Engine.Tests.Mathematics.MathAssert;

namespace Skelvorn.Engine.Tests.Mathematics;

public class QuatTests
{
    private static Vector3 V(float x, float y, float z) => new(x, y, z);

    /// <summary>
    /// Positive yaw turns forward to the right, positive pitch tips it down, and positive roll
    /// lifts right towards up. For (0, 90, 90), roll first takes up to left, then yaw takes left to
    /// forward; the reverse order would leave a different result.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3> KnownRotations => new()
    {
        // euler, input, expected
        { V(0, 90, 0), Vec3.forward, Vec3.right },
        { V(0, -90, 0), Vec3.forward, Vec3.left },
        { V(0, 180, 0), Vec3.forward, Vec3.back },
        { V(90, 0, 0), Vec3.forward, Vec3.down },
        { V(-90, 0, 0), Vec3.forward, Vec3.up },
        { V(0, 0, 90), Vec3.right, Vec3.up },
        { V(0, 0, 90), Vec3.up, Vec3.left },
        // Order: roll first, then pitch, then yaw.
        { V(0, 90, 90), Vec3.right, Vec3.up },
        { V(0, 90, 90), Vec3.up, Vec3.forward },
        { V(90, 90, 0), Vec3.forward, Vec3.down },
        { V(90, 90, 0), Vec3.up, Vec3.right },
        { V(90, 0, 90), Vec3.right, Vec3.forward },
    };

    [Theory, MemberData(nameof(KnownRotations))]
    public void Euler_follows_the_left_handed_y_up_z_forward_convention(Vector3 euler, Vector3 input, Vector3 expected)
    {
        Near(expected, Quat.Rotate(Quat.Euler(euler), input));
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(-45, 135, -170)]
    [InlineData(80, -250, 400)]
    public void Euler_is_yaw_times_pitch_times_roll(float x, float y, float z)
    {
        // In a quaternion product the right-hand factor acts first, so this applies roll, then
        // pitch, then yaw.
        var composed = Quat.AngleAxis(y, Vec3.up) * Quat.AngleAxis(x, Vec3.right) * Quat.AngleAxis(z, Vec3.forward);
        SameRotation(composed, Quat.Euler(x, y, z));
    }

    /// <summary>
    /// Pitch is read back in 0 to 360 as well, so -10 becomes 350. At pitch 90, yaw 30 and roll 20
    /// merge into yaw 10 with roll 0; at -90 they merge into yaw 50.
    /// </summary>
    [Theory]
    [InlineData(10, 20, 30, 10, 20, 30)]
    [InlineData(0, 0, 0, 0, 0, 0)]
    [InlineData(-10, -20, -30, 350, 340, 330)]
    [InlineData(0, 370, 0, 0, 10, 0)]
    [InlineData(0, 360, 0, 0, 0, 0)]
    [InlineData(0, -0.0001f, 0, 0, 359.9999f, 0)]
    [InlineData(45, 180, -90, 45, 180, 270)]
    [InlineData(-60, 725, 181, 300, 5, 181)]
    [InlineData(100, 0, 0, 80, 180, 180)] // past vertical reads back as the equivalent flipped pose
    [InlineData(89.9f, 10, 20, 89.9f, 10, 20)]
    // Gimbal lock: roll folds into yaw (yaw - roll looking down, yaw + roll looking up).
    [InlineData(90, 30, 0, 90, 30, 0)]
    [InlineData(90, 30, 20, 90, 10, 0)]
    [InlineData(-90, 30, 20, 270, 50, 0)]
    public void EulerAngles_reads_back_angles_in_0_360(float x, float y, float z, float ex, float ey, float ez)
    {
        var q = Quat.Euler(x, y, z);
        var e = Quat.EulerAngles(q);
        // SameAngle ignores whole turns, so the range has to be checked on the raw values.
        foreach (float a in new[] { e.X, e.Y, e.Z }) Assert.InRange(a, 0f, 359.99999f);
        SameAngle(ex, e.X, 0.01f);
        SameAngle(ey, e.Y, 0.01f);
        SameAngle(ez, e.Z, 0.01f);
        SameRotation(q, Quat.Euler(e));
    }

    [Theory]
    [InlineData(89.99f)]
    [InlineData(89.999f)]
    [InlineData(89.9999f)]
    [InlineData(-89.999f)]
    [InlineData(90.001f)]
    public void EulerAngles_stays_exact_just_short_of_gimbal_lock(float pitch)
    {
        // Yaw and roll are individually ill-conditioned here, but the rotation must survive.
        var q = Quat.Euler(pitch, 40f, 25f);
        SameRotation(q, Quat.Euler(Quat.EulerAngles(q)), 2e-5f);
    }

    [Fact]
    public void EulerAngles_round_trips_any_rotation()
    {
        // Sample fails when the predicate returns false. The angles are not compared, because
        // pitches past vertical read back as another triple for the same pose; matching forward
        // and up is enough, as they fix the third axis.
        Gen.Select(Gen.Single[-720f, 720f], Gen.Single[-720f, 720f], Gen.Single[-720f, 720f]).Sample((x, y, z) =>
        {
            var q = Quat.Euler(x, y, z);
            var e = Quat.EulerAngles(q);
            return e.X is >= 0f and < 360f && e.Y is >= 0f and < 360f && e.Z is >= 0f and < 360f
                && Vector3.Distance(Quat.Forward(q), Quat.Forward(Quat.Euler(e))) < 1e-3f
                && Vector3.Distance(Quat.Up(q), Quat.Up(Quat.Euler(e))) < 1e-3f;
        });
    }

    [Fact]
    public void EulerAngles_gives_back_the_same_angles_away_from_gimbal_lock()
    {
        // Pitch stays within 89 degrees of level because beyond vertical the pose reads back
        // flipped, and at vertical yaw and roll cannot be told apart. Inputs may be negative while
        // results are not, hence DeltaAngle: -30 and 330 differ by 0.
        Gen.Select(Gen.Single[-89f, 89f], Gen.Single[-180f, 180f], Gen.Single[-180f, 180f]).Sample((x, y, z) =>
        {
            var e = Quat.EulerAngles(Quat.Euler(x, y, z));
            return MathF.Abs(Mathx.DeltaAngle(x, e.X)) < 0.01f
                && MathF.Abs(Mathx.DeltaAngle(y, e.Y)) < 0.01f
                && MathF.Abs(Mathx.DeltaAngle(z, e.Z)) < 0.01f;
        });
    }

    [Theory]
    [InlineData(0, 0, -30, -30)]
    [InlineData(0, 0, 200, -160)]
    [InlineData(10, 20, 170, 170)]
    [InlineData(-20, 45, -179, -179)]
    public void SignedRoll_is_the_roll_in_minus_180_to_180(float x, float y, float z, float expected)
    {
        // Near rather than SameAngle, so that 330 does not pass for -30.
        Near(expected, Quat.SignedRoll(Quat.Euler(x, y, z)), 0.01f);
    }

    /// <summary>
    /// Directions need not be unit length. Pitching forward down by 90 degrees carries local up to
    /// forward; pitching it up carries local up to back.
    /// </summary>
    public static TheoryData<Vector3, Vector3> AxisLooks => new()
    {
        // direction, expected local up (world up as the hint)
        { Vec3.forward, Vec3.up },
        { Vec3.right, Vec3.up },
        { Vec3.back, Vec3.up },
        { Vec3.left, Vec3.up },
        { V(3, 0, 3), Vec3.up },
        // Straight down/up: no roll information, so it is a pure pitch from forward.
        { Vec3.down, Vec3.forward },
        { Vec3.up * 5, Vec3.back },
    };

    [Theory, MemberData(nameof(AxisLooks))]
    public void LookRotation_points_forward_along_dir(Vector3 dir, Vector3 expectedUp)
    {
        var q = Quat.LookRotation(dir);
        Near(Vector3.Normalize(dir), Quat.Forward(q));
        Near(expectedUp, Quat.Up(q));
    }

    /// <summary>
    /// The hints are not all perpendicular to the direction, so local up can only match the part of
    /// the hint that is perpendicular to it.
    /// </summary>
    public static TheoryData<Vector3, Vector3> LookWithUp => new()
    {
        { Vec3.forward, Vec3.right },
        { Vec3.forward, Vec3.down },
        { Vec3.forward, V(1, 1, -1) },
        { V(1, 0, 1), V(0, 1, 0.5f) },
        { V(0.2f, -1, 0.1f), Vec3.up },
        { V(-1, 2, 3), V(4, -1, 0.5f) },
    };

    [Theory, MemberData(nameof(LookWithUp))]
    public void LookRotation_puts_local_up_in_the_plane_of_dir_and_up_on_ups_side(Vector3 dir, Vector3 up)
    {
        var q = Quat.LookRotation(dir, up);
        Vector3 f = Quat.Forward(q), u = Quat.Up(q);
        Near(Vector3.Normalize(dir), f);
        Near(0f, Vector3.Dot(u, f));
        // The cross product is the normal of the plane through dir and up. Neither is normalized,
        // so rounding errors scale with their lengths and the tolerance is wider.
        Near(0f, Vector3.Dot(u, Vector3.Cross(dir, up)), 1e-3f);
        // The plane test alone would also accept an upside-down result.
        Assert.True(Vector3.Dot(u, up) > 0f, $"local up {u} is on the wrong side of {up}");
        // Handedness: right = up x forward, as for identity.
        Near(Vector3.Cross(u, f), Quat.Right(q));
    }

    /// <summary>
    /// A hint parallel to the direction, or a zero hint, gives no usable cross product, and a zero
    /// direction gives no heading. The direction still has to be honoured when there is one;
    /// otherwise forward is kept.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 0, 1, 0)]
    [InlineData(0, 1, 0, 0, 1, 0)]
    [InlineData(0, -2, 0, 0, 1, 0)]
    [InlineData(1, 0, 0, 3, 0, 0)]
    [InlineData(0, 0, 1, 0, 0, 0)]
    public void LookRotation_degenerate_input_still_gives_a_valid_rotation(float dx, float dy, float dz, float ux, float uy, float uz)
    {
        var dir = V(dx, dy, dz);
        var q = Quat.LookRotation(dir, V(ux, uy, uz));
        Assert.True(MathF.Abs(q.Length() - 1f) < 1e-5f, $"{q}");
        Near(dir == Vector3.Zero ? Vec3.forward : Vector3.Normalize(dir), Quat.Forward(q));
    }

    /// <summary>
    /// A turn of 270 counts as 90 the other way, and a negated quaternion is 0 away from itself.
    /// The 0.05 degree case must report 0: with a tolerance of 0.01, returning the true 0.05 would
    /// fail.
    /// </summary>
    public static TheoryData<Quaternion, Quaternion, float> Angles => new()
    {
        { Quat.identity, Quat.Euler(0, 90, 0), 90f },
        { Quat.identity, Quat.Euler(0, 180, 0), 180f },
        { Quat.identity, Quat.AngleAxis(270, Vec3.up), 90f },
        { Quat.Euler(30, 0, 0), Quat.Euler(30, 45, 0), 45f },
        { Quat.Euler(10, 20, 30), -Quat.Euler(10, 20, 30), 0f },
        { Quat.identity, Quat.AngleAxis(0.05f, Vec3.right), 0f },
        { Quat.Euler(0, 0, -60), Quat.Euler(0, 0, 60), 120f },
    };

    [Theory, MemberData(nameof(Angles))]
    public void Angle_is_the_rotation_between_two_orientations(Quaternion a, Quaternion b, float expected)
    {
        Near(expected, Quat.Angle(a, b), 0.01f);
    }

    [Fact]
    public void Slerp_goes_the_short_way_and_clamps_t()
    {
        SameRotation(Quat.Euler(0, 45, 0), Quat.Slerp(Quat.identity, Quat.Euler(0, 90, 0), 0.5f));
        // 270 about up is the same pose as -90, so half way is -45.
        SameRotation(Quat.Euler(0, -45, 0), Quat.Slerp(Quat.identity, Quat.AngleAxis(270, Vec3.up), 0.5f));
        SameRotation(Quat.Euler(0, 90, 0), Quat.Slerp(Quat.identity, Quat.Euler(0, 90, 0), 3f));
        SameRotation(Quat.Euler(0, 135, 0), Quat.SlerpUnclamped(Quat.identity, Quat.Euler(0, 90, 0), 1.5f));
        // The negated end is still yaw 40, so the blend has to align signs before mixing to reach
        // yaw 30.
        SameRotation(Quat.Euler(0, 30, 0), Quat.Lerp(Quat.Euler(0, 20, 0), -Quat.Euler(0, 40, 0), 0.5f), 1e-3f);
    }

    /// <summary>
    /// A limit of 200 exceeds the 90 degrees available, so the turn stops at the target.
    /// </summary>
    [Theory]
    [InlineData(30, 30)]
    [InlineData(200, 90)]
    [InlineData(0, 0)]
    public void RotateTowards_turns_at_most_the_given_degrees(float maxDegrees, float expectedYaw)
    {
        var q = Quat.RotateTowards(Quat.identity, Quat.Euler(0, 90, 0), maxDegrees);
        SameRotation(Quat.Euler(0, expectedYaw, 0), q);
    }

    /// <summary>
    /// Opposite vectors are the hard rows: their cross product is zero and many half-turn axes are
    /// valid, so the test asks only where from ends up.
    /// </summary>
    public static TheoryData<Vector3, Vector3> FromTo => new()
    {
        { Vec3.forward, Vec3.right },
        { Vec3.up, V(1, 1, 0) },
        { V(2, 0, 0), V(0, 0, -5) },
        { Vec3.up, Vec3.down },
        { Vec3.right, Vec3.left },
        { V(1, 2, 3), V(-1, -2, -3) },
        { V(1, 2, 3), V(1, 2, 3) },
    };

    [Theory, MemberData(nameof(FromTo))]
    public void FromToRotation_takes_from_onto_to(Vector3 from, Vector3 to)
    {
        var q = Quat.FromToRotation(from, to);
        Near(Vector3.Normalize(to), Quat.Rotate(q, Vector3.Normalize(from)));
        Assert.True(MathF.Abs(q.Length() - 1f) < 1e-5f);
    }

    [Fact]
    public void Reversing_a_horizontal_direction_turns_about_up()
    {
        // A half turn about right would also take forward to back, but would leave the object
        // upside down.
        Near(Vec3.up, Quat.Up(Quat.FromToRotation(Vec3.forward, Vec3.back)));
        Near(Vec3.up, Quat.Up(Quat.LookRotation(Vec3.back)));
    }

    [Fact]
    public void Zero_and_non_unit_quaternions_are_handled_safely()
    {
        // A default quaternion has all components zero, hence no direction to normalize; it
        // becomes identity instead of NaN.
        Assert.Equal(Quat.identity, Quat.Normalize(default));
        Assert.Equal(Quat.identity, Quat.Normalize(new Quaternion(float.NaN, 0, 0, 1)));
        Assert.Equal(Quat.identity, Quat.Inverse(default));
        Assert.Equal(Quat.identity, Quat.AngleAxis(45, Vector3.Zero));

        var q = Quat.Euler(10, 20, 30) * 3f;
        // Normalizing the product keeps the check independent of how Inverse scales its result for
        // a quaternion of length 3.
        SameRotation(Quat.identity, Quat.Normalize(Quat.Inverse(q) * q));
        SameRotation(Quat.Euler(10, 20, 30), Quat.Normalize(q));
    }
}
