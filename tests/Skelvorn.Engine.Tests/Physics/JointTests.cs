/*
 * Checks how fixed and configurable joints hold, limit, carry and release their bodies. Each test
 * builds a small scene in its own HeadlessHost, runs it for a set time or frame by frame, and then
 * reads poses, velocities, joint forces or the journal of break events, so no state passes from
 * one test to the next. Relocker is the one active part: the host calls its FixedUpdate during the
 * run, and the relock test steers it between frames through Target, Turn or the platform.
 * CircleCart.SetAll supplies the fully locked setup that several tests then loosen on one axis.
 */
using System.Numerics;

namespace Skelvorn.Engine.Tests.Physics;

public class JointTests
{
    /// <summary>
    /// Both cases climb past one limit while staying clear of the other. The push goes from 800 N
    /// to 1500 N around a 1000 N limit, the twist from 150 to 400 around a limit of 200.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_fixed_joint_holds_its_body_until_pushed_or_twisted_past_its_limit(bool twist)
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        GameObject cart = null!;
        // The callback has run by the time LoadScene returns, so the locals it fills can be used
        // straight afterwards.
        host.LoadScene("S", _ =>
        {
            cart = Build.Box("Cart", new Vector3(0, 3, 0), Vector3.One, journal, mass: 10);
            cart.AddComponent<FixedJoint>(j => { j.breakForce = 1000f; j.breakTorque = 200f; });
        });
        var push = cart.AddComponent<StepPush>();

        host.RunFor(1f);
        Assert.Equal(3f, cart.transform.position.Y, 3);
        // At rest the joint carries only the weight, 10 kg * 9.81 = 98.1 N. With the 800 N side
        // push added, the total is about 806 N, still under the limit.
        Assert.InRange(cart.GetComponent<FixedJoint>()!.currentForce.Length(), 90f, 110f);
        Assert.Empty(journal);

        // under either limit nothing happens; over one, the joint breaks
        if (twist) push.Torque = new Vector3(0, 150f, 0); else push.Force = new Vector3(800f, 0, 0);
        host.RunFor(0.5f);
        Assert.Empty(journal);
        if (twist) push.Torque = new Vector3(0, 400f, 0); else push.Force = new Vector3(1500f, 0, 0);
        host.RunFor(0.1f);
        // Comparing the whole list also proves that the break was reported once and that nothing
        // else was journalled.
        Assert.Equal(new[] { "Cart break" }, journal);
        Assert.Null(cart.GetComponent<FixedJoint>());
        // With the push gone only gravity acts. Half a second of free fall drops the cart about
        // 1.23 m, from 3 to roughly 1.77, hence the bound of 2.
        push.Force = push.Torque = Vector3.Zero;
        host.RunFor(0.5f);
        Assert.True(cart.transform.position.Y < 2f);
    }

    /// <summary>
    /// A body hung from the world by a fixed joint off its centre of mass: the joint carries the weight and
    /// the torque of the weight about the anchor, and breaks by that torque.
    /// </summary>
    [Theory]
    [InlineData(1f, false)]
    [InlineData(2f, true)]
    public void A_fixed_joint_off_the_centre_of_mass_reports_and_breaks_by_the_torque_about_its_anchor(float reach, bool breaks)
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        GameObject beam = null!;
        host.LoadScene("S", _ =>
        {
            beam = Build.Box("Beam", new Vector3(0, 3, 0), Vector3.One, journal, mass: 10);
            // The torque about the anchor is weight times reach: 98.1 at 1 m stays under the limit
            // of 150, 196.2 at 2 m exceeds it. No force limit is set here, so a break can be put
            // down to torque.
            beam.AddComponent<FixedJoint>(j => { j.anchor = new Vector3(reach, 0, 0); j.breakTorque = 150f; });
        });

        host.RunFor(0.5f);
        // A broken joint has no readings left to check, so this case ends with the journal.
        if (breaks)
        {
            Assert.Equal(new[] { "Beam break" }, journal);
            return;
        }
        Assert.Empty(journal);
        var joint = beam.GetComponent<FixedJoint>()!;
        Assert.Equal(3f, beam.transform.position.Y, 3);
        // The joint's force on the beam points up, against the weight. Its torque is negative
        // about Z because the weight, hanging at -X from the anchor, turns the beam the positive
        // way and the joint has to cancel that.
        Assert.True(Vector3.Distance(new Vector3(0, 98.1f, 0), joint.currentForce) < 1f, $"force {joint.currentForce}");
        // the weight hangs 1 m from the anchor
        Assert.True(Vector3.Distance(new Vector3(0, 0, -98.1f), joint.currentTorque) < 1f, $"torque {joint.currentTorque}");
    }

    [Fact]
    public void A_limited_axis_stops_the_body_at_the_limit_and_lets_it_go_back()
    {
        using var host = new HeadlessHost();
        GameObject cart = null!;
        ConfigurableJoint stop = null!;
        host.LoadScene("S", _ =>
        {
            cart = Build.Box("Cart", Vector3.Zero, Vector3.One, mass: 1000);
            cart.GetComponent<Rigidbody>()!.useGravity = false;
            // At 3 m/s the cart covers the 0.5 m to the limit in about a sixth of a second, so the
            // one-second run leaves ample time to show a bounce.
            cart.GetComponent<Rigidbody>()!.velocity = new Vector3(0, 0, 3);
            stop = cart.AddComponent<ConfigurableJoint>(j =>
            {
                // The limit counts both ways from the anchor, so the centre may travel from -0.5
                // to 0.5 along Z.
                j.zMotion = ConfigurableJointMotion.Limited;
                j.linearLimit = new SoftJointLimit(0.5f);
            });
        });
        var rb = cart.GetComponent<Rigidbody>()!;

        host.RunFor(1f);
        // stopped at the limit without bouncing back
        Assert.Equal(0.5f, cart.transform.position.Z, 2);
        Assert.Equal(0f, rb.velocity.Z, 3);

        // Sends the cart back across the full 1 m range. This fails if the joint stuck at the
        // first limit instead of only stopping outward motion.
        rb.velocity = new Vector3(0, 0, -3);
        host.RunFor(1f);
        Assert.Equal(-0.5f, cart.transform.position.Z, 2);

        // the anchor moved by hand moves the allowed range with it
        stop.autoConfigureConnectedAnchor = false;
        // The allowed range becomes -4.5 to -3.5. The cart waits at -0.5, outside it, and is drawn
        // only as far as the nearer end, -3.5.
        stop.connectedAnchor = new Vector3(0, 0, -4);
        host.RunFor(2f);
        Assert.Equal(-3.5f, cart.transform.position.Z, 2);
    }

    [Fact]
    public void Assigning_the_connected_body_again_locks_the_current_pose()
    {
        using var host = new HeadlessHost();
        GameObject block = null!;
        ConfigurableJoint weld = null!;
        host.LoadScene("S", _ =>
        {
            block = Build.Box("Block", new Vector3(0, 5, 0), Vector3.One, mass: 50);
            weld = block.AddComponent<ConfigurableJoint>(j => CircleCart.SetAll(j, ConfigurableJointMotion.Locked));
        });

        host.RunFor(0.5f);
        Assert.Equal(new Vector3(0, 5, 0), block.transform.position);

        // moved without re-locking, it is pulled back within a step
        block.transform.position = new Vector3(3, 5, 0);
        host.RunFor(0.1f);
        Assert.True(Vector3.Distance(new Vector3(0, 5, 0), block.transform.position) < 1e-3f);

        block.transform.SetPositionAndRotation(new Vector3(3, 6, 1), Quat.Euler(0, 90, 0));
        // The value was null already, yet the assignment still counts: it makes the joint take the
        // present pose as its locked one. Without it the block would return to its old place, as
        // it did above.
        weld.connectedBody = null;
        host.RunFor(0.5f);
        Assert.True(Vector3.Distance(new Vector3(3, 6, 1), block.transform.position) < 1e-3f);
        Assert.True(Quat.Angle(Quat.Euler(0, 90, 0), block.transform.rotation) < 0.01f);
    }

    /// <summary>
    /// Re-locks its weld every physics step the way a cart re-locks its guide: at <see cref="Target"/>,
    /// or at <see cref="Target"/> off the platform it is welded to.
    /// </summary>
    private sealed class Relocker : Component
    {
        public ConfigurableJoint Weld = null!;
        public Rigidbody Other = null!;
        public Transform? Platform;
        /// <summary>
        /// A world position when there is no platform, otherwise an offset added to the platform's
        /// position; the platform's rotation is not applied to it.
        /// </summary>
        public Vector3 Target;
        public Quaternion Turn = Quaternion.Identity;

        /// <summary>
        /// Worked out anew at each read. The test reads it after the frame, so in the lift case it
        /// already includes the lift's latest move.
        /// </summary>
        public Vector3 Wanted => Platform is null ? Target : Platform.position + Target;

        protected internal override void FixedUpdate()
        {
            // The order matters: the weld is pointed at a different body, the guide is moved, and
            // only then is the old body put back, which locks the new pose. Going by way of Other,
            // or null when welded to the lift, makes both assignments real changes of value.
            var old = Weld.connectedBody;
            Weld.connectedBody = old is not null ? null : Other;
            transform.SetPositionAndRotation(Wanted, Turn);
            Weld.connectedBody = old;
        }
    }

    /// <summary>
    /// The guide rests for the given time, then is moved for five steps: 0.1 m along X a step for
    /// "pull" and "lift", 5° a step for "turn". Rest times become whole frames, so 0.48, 0.50 and
    /// 0.52 s are 24, 25 and 26 steps, either side of falling asleep.
    /// </summary>
    [Theory]
    [InlineData(0.1f, "pull")]
    [InlineData(2f, "pull")] // long enough to have fallen asleep
    [InlineData(10f, "pull")]
    [InlineData(2f, "turn")] // re-locked turned on the spot, as on a bend
    [InlineData(0.1f, "lift")] // welded to a lift platform that then starts to move
    [InlineData(2f, "lift")]
    [InlineData(10f, "lift")]
    // the last still steps before the body would fall asleep: the first moved step is the one it would
    [InlineData(0.48f, "pull")]
    [InlineData(0.50f, "pull")]
    [InlineData(0.50f, "pull", false)]
    [InlineData(0.50f, "turn")]
    [InlineData(0.52f, "pull")]
    public void A_relock_moves_its_body_and_what_hangs_on_it_however_long_they_rested(float rest, string move, bool swapped = true)
    {
        // One physics step a frame.
        using var host = new HeadlessHost(new HeadlessHostOptions { FrameTime = 0.02f });
        bool onPlatform = move == "lift";
        Relocker guide = null!;
        Rigidbody cart = null!, lift = null!;
        host.LoadScene("S", _ =>
        {
            // The lift's top is at 4.1 and the cart's underside at 4.5, so they do not touch and
            // the cart can follow only through the joints.
            lift = Build.Box("Lift", new Vector3(0, 4, 0), new Vector3(4, 0.2f, 4), mass: 500).GetComponent<Rigidbody>()!;
            lift.isKinematic = true;
            // A bare body, as a cart's guide is.
            var block = new GameObject("Guide");
            block.transform.position = new Vector3(0, 5, 0);
            block.AddComponent<Rigidbody>();
            cart = Build.Box("Cart", new Vector3(0, 5, 0), Vector3.One, mass: 500).GetComponent<Rigidbody>()!;
            var weld = block.AddComponent<ConfigurableJoint>(j =>
            {
                CircleCart.SetAll(j, ConfigurableJointMotion.Locked);
                j.swapBodies = swapped;
                if (onPlatform) j.connectedBody = lift;
            });
            // The cart hangs on the guide free along Z only, as a cart on its track.
            block.AddComponent<ConfigurableJoint>(j =>
            {
                CircleCart.SetAll(j, ConfigurableJointMotion.Locked);
                j.zMotion = ConfigurableJointMotion.Free;
                j.connectedBody = cart;
            });
            guide = block.AddComponent<Relocker>(r =>
            {
                r.Weld = weld;
                r.Other = cart;
                r.Platform = onPlatform ? lift.transform : null;
                // Both choices give the starting point (0, 5, 0), as the lift stands at Y 4.
                // Relocking during the rest therefore moves nothing.
                r.Target = onPlatform ? new Vector3(0, 1, 0) : new Vector3(0, 5, 0);
            });
        });
        // counted in whole steps: which step the rest ends on matters
        for (int i = (int)MathF.Round(rest / 0.02f); i > 0; i--) host.RunFrame();

        // Checked after each step, since a body that slept through just the first one would be 100
        // mm or 5° behind, far beyond the tolerances of 1 mm and 0.01°.
        for (int step = 1; step <= 5; step++)
        {
            var pull = new Vector3(0.1f, 0, 0);
            if (onPlatform) lift.MovePosition(lift.position + pull);
            else if (move == "turn") guide.Turn = Quat.Euler(0, 5f * step, 0);
            else guide.Target += pull;
            host.RunFrame();
            var body = guide.GetComponent<Rigidbody>()!;
            float turnLag = Quat.Angle(guide.Turn, body.rotation);
            Assert.True(turnLag < 0.01f, $"after {rest} s at rest, step {step} of the turn left the guide {turnLag:0.00}° behind");
            var wanted = guide.Wanted;
            float lag = Vector3.Distance(wanted, body.position);
            Assert.True(lag < 1e-3f, $"after {rest} s at rest, step {step} of the pull left the guide {lag * 1000f:0.0} mm behind");
            // Only X is compared, because the joint leaves the cart free to slide along the
            // guide's Z.
            float cartLag = MathF.Abs(wanted.X - cart.position.X);
            Assert.True(cartLag < 1e-3f, $"after {rest} s at rest, step {step} of the pull left the cart {cartLag * 1000f:0.0} mm behind");
        }
    }

    [Fact]
    public void A_locked_joint_to_a_moving_body_carries_its_body_along()
    {
        using var host = new HeadlessHost();
        GameObject platform = null!, block = null!;
        host.LoadScene("S", _ =>
        {
            platform = Build.Box("Lift", Vector3.Zero, new Vector3(4, 0.2f, 4), mass: 500);
            platform.GetComponent<Rigidbody>()!.isKinematic = true;
            block = Build.Box("Block", new Vector3(1, 2, 0), Vector3.One, mass: 50);
            block.AddComponent<ConfigurableJoint>(j =>
            {
                CircleCart.SetAll(j, ConfigurableJointMotion.Locked);
                j.connectedBody = platform.GetComponent<Rigidbody>();
            });
        });
        var lift = platform.GetComponent<Rigidbody>()!;
        int step = 0;
        // Targets are computed from the frame count rather than added to the current pose, so the
        // lift's path does not depend on how closely it followed earlier ones.
        host.BeforeFrame = _ =>
        {
            step++;
            lift.MoveRotation(Quat.Euler(0, step * 0.5f, 0));
            lift.MovePosition(new Vector3(0, step * 0.02f, 0));
        };
        host.RunFor(1f);
        // The lift starts unturned at the origin, so the block's starting position is also its
        // offset in the lift's frame. Mapping that through the final pose demands that the block
        // followed the turn as well as the climb.
        var expected = lift.transform.TransformPoint(new Vector3(1, 2, 0));
        Assert.True(Vector3.Distance(expected, block.transform.position) < 0.02f, $"{block.transform.position} vs {expected}");
    }

    [Fact]
    public void A_ball_joint_to_the_world_swings_its_body_at_a_fixed_distance()
    {
        using var host = new HeadlessHost();
        GameObject bob = null!;
        host.LoadScene("S", _ =>
        {
            bob = Build.Box("Bob", new Vector3(2, 5, 0), Vector3.One * 0.3f, mass: 5);
            bob.AddComponent<ConfigurableJoint>(j =>
            {
                j.xMotion = j.yMotion = j.zMotion = ConfigurableJointMotion.Locked;
                // Two metres to the side of the bob, which puts the pivot at (0, 5, 0) in the
                // world. The bob starts level with it and can swing down to about Y 3.
                j.anchor = new Vector3(-2, 0, 0);
            });
        });
        var pivot = new Vector3(0, 5, 0);
        float lowest = float.PositiveInfinity;
        for (int i = 0; i < 90; i++)
        {
            host.RunFrame();
            Assert.InRange(Vector3.Distance(pivot, bob.transform.TransformPoint(new Vector3(-2, 0, 0))), 0f, 0.02f);
            // Keeps the test from passing on a bob that merely hangs still, which would satisfy
            // the distance check too.
            lowest = MathF.Min(lowest, bob.transform.position.Y);
        }
        Assert.True(lowest < 3.5f, "the bob never swung down");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Swapped_roles_keep_a_slide_in_the_connected_frame(bool swap)
    {
        using var host = new HeadlessHost();
        GameObject slider = null!;
        host.LoadScene("S", _ =>
        {
            slider = Build.Box("Slider", Vector3.Zero, Vector3.One, mass: 1);
            var rb = slider.GetComponent<Rigidbody>()!;
            rb.useGravity = false;
            // Without damping the spin of 1.5 rad/s turns the slider's own X well away from the
            // world's within the second, which is what tells the two cases apart.
            rb.angularDrag = 0;
            rb.velocity = new Vector3(1, 0, 0);
            rb.angularVelocity = new Vector3(0, 1.5f, 0);
            slider.AddComponent<ConfigurableJoint>(j =>
            {
                // X stays free. Swapped, that X belongs to the world and the slider keeps to Z =
                // 0; unswapped, it is the slider's own X, which turns with it and leads it off the
                // line.
                j.yMotion = j.zMotion = ConfigurableJointMotion.Locked;
                j.swapBodies = swap;
            });
        });
        host.RunFor(1f);
        var p = slider.transform.position;
        if (swap) Assert.True(MathF.Abs(p.Z) < 1e-3f && p.X > 0.5f, $"left the world's X line: {p}");
        else Assert.True(MathF.Abs(p.Z) > 0.1f, $"kept to the world's X line though its own X turned: {p}");
    }
}
