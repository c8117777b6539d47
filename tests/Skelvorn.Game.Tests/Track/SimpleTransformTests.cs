/*
 * Pins down how SimpleTransform, a position with a rotation, repairs bad numbers, composes,
 * compares, converts and prints. The operators, AboutFaced, Scaled and Lerp give a result apart
 * from their operands, while MakeValid and AboutFace change the object and return it, so several
 * tests look at the operand as well as the result. Calculated values are mostly compared with a
 * tolerance through Near and SameRotation, and Assert.Equal is used where a value must come
 * through exactly. Tests that need scene objects create a HeadlessHost first.
 */
using System.Numerics;
using Corvane.Track;
using Skelvorn.Engine;
using static Skelvorn.Game.Tests.GameAssert;

namespace Skelvorn.Game.Tests.Tracks;

public class SimpleTransformTests
{
    /// <summary>
    /// A quarter turn about up carries +Z to +X and +X to -Z; the expected vectors below rest on
    /// this.
    /// </summary>
    private static readonly Quaternion Yaw90 = Quat.Euler(0, 90, 0);

    [Fact]
    public void An_all_zero_rotation_becomes_identity_on_construction_but_a_copy_is_exact()
    {
        var t = new SimpleTransform(Vector3.One, new Quaternion(0, 0, 0, 0));
        Assert.Equal(Quaternion.Identity, t.rotation);

        // The initializer assigns after the constructor has run, which is how an all-zero rotation
        // gets into an instance. The copy constructor must then pass it on unrepaired.
        var raw = new SimpleTransform { rotation = default };
        Assert.Equal(default, new SimpleTransform(raw).rotation);
    }

    /// <summary>
    /// Rows give position and rotation before, then after. A coordinate that is not finite becomes
    /// 0 and the others stay, whereas one bad rotation part resets the whole rotation to identity.
    /// A usable rotation is normalised: (0, 3, 0, 4) has length 5 and becomes (0, 0.6, 0, 0.8).
    /// </summary>
    public static TheoryData<Vector3, Quaternion, Vector3, Quaternion> Repairs => new()
    {
        { new Vector3(float.NaN, 1, 2), Quaternion.Identity, new Vector3(0, 1, 2), Quaternion.Identity },
        { new Vector3(float.PositiveInfinity, float.NegativeInfinity, 3), Quaternion.Identity, new Vector3(0, 0, 3), Quaternion.Identity },
        { Vector3.One, new Quaternion(float.NaN, 0, 0, 1), Vector3.One, Quaternion.Identity },
        { Vector3.One, default, Vector3.One, Quaternion.Identity },
        { Vector3.One, new Quaternion(0, 0, 0, 2), Vector3.One, Quaternion.Identity },
        { Vector3.One, new Quaternion(0, 3, 0, 4), Vector3.One, new Quaternion(0, 0.6f, 0, 0.8f) },
        { Vector3.One, new Quaternion(float.PositiveInfinity, 0, 0, 1), Vector3.One, Quaternion.Identity },
    };

    [Theory, MemberData(nameof(Repairs))]
    public void MakeValid_repairs_in_place(Vector3 pos, Quaternion rot, Vector3 expectedPos, Quaternion expectedRot)
    {
        // Set through the initializer so that the bad values reach MakeValid; the constructor
        // would already replace an all-zero rotation.
        var t = new SimpleTransform { position = pos, rotation = rot };
        Assert.Same(t, t.MakeValid());
        Assert.Equal(expectedPos, t.position);
        // Comparing part by part also fixes the sign: -q describes the same rotation but would
        // fail here.
        Near(expectedRot.X, t.rotation.X, 1e-6f);
        Near(expectedRot.Y, t.rotation.Y, 1e-6f);
        Near(expectedRot.Z, t.rotation.Z, 1e-6f);
        Near(expectedRot.W, t.rotation.W, 1e-6f);
    }

    [Fact]
    public void Composition_carries_local_frames_and_points_into_the_parent_frame()
    {
        var a = new SimpleTransform(new Vector3(10, 0, 0), Yaw90);
        var b = new SimpleTransform(new Vector3(0, 0, 2), Yaw90);
        var p = new Vector3(0, 1, 3);

        // a stands at x 10 facing +X, so b's 2 units ahead become x 12, and the two quarter turns
        // add up to 180 degrees.
        Near(new Vector3(12, 0, 0), (a * b).position);
        SameRotation(Quat.Euler(0, 180, 0), (a * b).rotation);
        // The right operand acts first, so applying b and then a must match applying the composed
        // pose once.
        Near(a * (b * p), (a * b) * p);
        Near(p, a.InverseTransformPoint(a * p));

        using var host = new HeadlessHost();
        var go = new GameObject("scaled");
        go.transform.position = a.position;
        go.transform.rotation = a.rotation;
        // If the scale leaked into the composition, b's offset of 2 would count as 6 and the
        // result would be x 16 instead of 12.
        go.transform.localScale = new Vector3(3, 3, 3);
        Near((a * b).position, (go.transform * b).position); // a scene transform lends its pose, not its scale
        Near((b * a).position, (b * go.transform).position);
        Assert.Equal(new Vector3(10, 0, 0), a.position); // operators never change their operands
    }

    /// <summary>
    /// The position limit lies between 9e-6 and 1.1e-5. For rotations the dot product is about
    /// 0.9999996 at 0.1 degrees, which passes, and about 0.99996 at 1 degree, which does not.
    /// </summary>
    public static TheoryData<SimpleTransform?, SimpleTransform?, bool> Equalities => new()
    {
        { null, null, true },
        { new SimpleTransform(), null, false },
        { null, new SimpleTransform(), false },
        { new SimpleTransform(), new SimpleTransform(new Vector3(0, 0, 9e-6f), Quaternion.Identity), true },
        { new SimpleTransform(), new SimpleTransform(new Vector3(0, 0, 1.1e-5f), Quaternion.Identity), false },
        { new SimpleTransform(), new SimpleTransform(Vector3.Zero, Quat.AngleAxis(0.1f, Vec3.up)), true },
        { new SimpleTransform(), new SimpleTransform(Vector3.Zero, Quat.AngleAxis(1f, Vec3.up)), false },
        // the plain dot product: the same rotation written as -q is not equal
        { new SimpleTransform(), new SimpleTransform(Vector3.Zero, new Quaternion(0, 0, 0, -1)), false },
    };

    [Theory, MemberData(nameof(Equalities))]
    public void Equality_is_a_tolerance_test_with_nulls(SimpleTransform? a, SimpleTransform? b, bool equal)
    {
        Assert.Equal(equal, a == b);
        // Both operators are checked on each row because they must stay exact opposites, null
        // operands included.
        Assert.Equal(!equal, a != b);
    }

    [Fact]
    public void A_reference_reads_as_a_condition()
    {
        SimpleTransform? none = null;
        // The assertion needs a truth value, so the type's conversion runs: null reads as false,
        // and an instance as true even with default contents.
        Assert.False(none);
        Assert.True(new SimpleTransform());
    }

    [Fact]
    public void About_face_scale_and_their_copying_forms()
    {
        var t = new SimpleTransform(new Vector3(1, 2, 3), Yaw90);
        // t faces +X, so the copy faces -X while t stays as it was.
        var turned = t.AboutFaced();
        Near(new Vector3(-1, 0, 0), turned.forward);
        Near(Vec3.up, turned.up);
        Near(new Vector3(1, 0, 0), t.forward);

        // This form turns t itself, so t faces -X from here on.
        Assert.Same(t, t.AboutFace());
        Near(new Vector3(-1, 0, 0), t.forward);

        // Scaling multiplies the position axis by axis, (1 * 2, 2 * 0, 3 * -1), and leaves the
        // rotation alone.
        var scaled = t.Scaled(new Vector3(2, 0, -1));
        Assert.Equal(new Vector3(2, 0, -3), scaled.position);
        Assert.Equal(new Vector3(1, 2, 3), t.position);
        Assert.Equal(t.rotation, scaled.rotation);

        // Without rotation backward is -Z. Facing +X, backward is -X and left is +Z, while down is
        // unaffected by a turn about up.
        Near(Vec3.back, new SimpleTransform().backward);
        Near(Vec3.left, new SimpleTransform(Vector3.Zero, Yaw90).backward);
        Near(Vec3.forward, new SimpleTransform(Vector3.Zero, Yaw90).left);
        Near(Vec3.down, new SimpleTransform(Vector3.Zero, Yaw90).down);
    }

    [Fact]
    public void Lerp_clamps_its_factor()
    {
        var a = new SimpleTransform(Vector3.Zero, Quaternion.Identity);
        var b = new SimpleTransform(new Vector3(0, 0, 10), Yaw90);
        // A factor of 1.5 counts as 1 and, further down, -1 counts as 0, so the ends are met and
        // not overshot.
        var beyond = SimpleTransform.Lerp(a, b, 1.5f);
        Assert.Equal(b.position, beyond.position);
        SameRotation(b.rotation, beyond.rotation);

        var half = SimpleTransform.Lerp(a, b, 0.5f);
        Near(new Vector3(0, 0, 5), half.position);
        SameRotation(Quat.Euler(0, 45, 0), half.rotation);
        Assert.Equal(a.position, SimpleTransform.Lerp(a, b, -1).position);
    }

    [Fact]
    public void ToString_writes_two_decimals_for_position_and_five_for_rotation()
    {
        Assert.Equal("((0.00, 0.00, 5.00), (0.00000, 0.00000, 0.00000, 1.00000))",
            new SimpleTransform(new Vector3(0, 0, 5), Quaternion.Identity).ToString());
        // 1234.567 rounds to 1234.57 without a thousands separator, and a 90 degree yaw has y and
        // w of sin 45 = cos 45 = 0.70711.
        Assert.Equal("((-1.25, 2.00, 1234.57), (0.00000, 0.70711, 0.00000, 0.70711))",
            new SimpleTransform(new Vector3(-1.25f, 2, 1234.567f), Yaw90).ToString());
    }

    [Fact]
    public void A_scene_transform_is_read_and_written_as_a_world_pose()
    {
        using var host = new HeadlessHost();
        var parent = new GameObject("parent");
        // The parent is both moved and turned, so local and world poses differ and mixing them up
        // on one side, writing or reading, would show.
        parent.transform.position = new Vector3(5, 0, 0);
        parent.transform.rotation = Yaw90;
        var child = new GameObject("child");
        child.transform.SetParent(parent.transform, false);

        var pose = new SimpleTransform(new Vector3(1, 2, 3), Quat.Euler(0, 30, 0));
        pose.ApplyTo(child.transform);
        var back = new SimpleTransform(child.transform);
        Near(pose.position, back.position);
        SameRotation(pose.rotation, back.rotation);

        pose.SetIdentity();
        Assert.Equal(Vector3.Zero, pose.position);
        Assert.Equal(Quaternion.Identity, pose.rotation);
    }
}
