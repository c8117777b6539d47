/*
 * Rides a single cart over hand-made pieces and checks position, velocity, guide, joints and track
 * events after a known number of physics steps. Tests build the scene through StepRig.Build, set
 * the body's velocity directly and then step, so expected values follow from speed, force, mass
 * and the 0.02 s step. Between them they cover joins, the three open-end behaviours, braking and
 * pinning, a moving piece, and disabling a cart. The class shares a test collection because the
 * debug drawing test switches static flags on TrackCart; classes in one xUnit collection do not
 * run in parallel.
 */
using System.Numerics;
using Corvane.Track;
using Skelvorn.Engine;
using Skelvorn.Game.Tests.Tracks;

namespace Skelvorn.Game.Tests.Cart;

/// <summary>One cart on bare pieces: tracking, rolling over, the open ends, brakes and acceleration.</summary>
[Collection(GameStatics.Name)]
public class TrackCartTests
{
    private static float Dist(Vector3 a, Vector3 b) => Vector3.Distance(a, b);

    [Fact]
    public void A_cart_at_rest_stays_at_rest_with_the_guide_at_its_nearest_track_pose()
    {
        using var scene = new StepRig();
        Track piece = null!;
        TrackCart cart = null!;
        // A gentle right-hand bend, so "nearest pose" means more than a straight line.
        scene.Build(() =>
        {
            // The end lies 2 to the right and is turned by 20°, and the piece has no brakes or
            // drive. Any movement would therefore come from the guide pulling the cart off its
            // pose.
            piece = StepRig.Straight("A", Vector3.Zero, 10f, null, t =>
                t.endTransform = new SimpleTransform(new Vector3(2f, 0f, 10f), Quat.Euler(0f, 20f, 0f)));
            cart = StepRig.Cart("Cart1", piece, 0.4f);
        });
        var start = cart.transform.position;

        scene.Seconds(2f);

        var rb = cart.cartRB!;
        Assert.True(Dist(start, rb.position) < 1e-3f, $"cart crept from {start} to {rb.position}");
        Assert.True(rb.velocity.Length() < 1e-3f, $"cart moves at {rb.velocity}");
        Assert.NotNull(cart.guide);
        // Worked out afresh from where the body is now, so it checks the guide and LastTangent
        // against the track instead of against each other.
        var nearest = piece.NearestPointAbsolute(rb.position);
        Assert.True(Dist(nearest.position, cart.guide!.transform.position) < 1e-3f);
        Assert.True(Quat.Angle(nearest.rotation, cart.guide.transform.rotation) < 0.1f);
        Assert.True(Dist(nearest.position, cart.LastTangent!.position) < 1e-3f);
        Assert.Equal(piece, cart.CurrentTrack);
        Assert.Equal("TrackCartGuide", cart.guide.name);
    }

    /// <summary>
    /// B spans z = 10 to 20 and the cart starts at 15, so the sign of the speed alone decides which
    /// neighbour it reaches, after about 0.8 s.
    /// </summary>
    [Theory]
    [InlineData(+6f, "C")]
    [InlineData(-6f, "A")]
    public void A_cart_rolls_onto_the_neighbouring_piece_leaving_before_entering(float speed, string expected)
    {
        using var scene = new StepRig();
        Track a = null!, b = null!, c = null!;
        TrackCart cart = null!;
        List<string> journal = null!;
        scene.Build(() =>
        {
            a = StepRig.Straight("A", new Vector3(0f, 0f, 0f), 10f);
            b = StepRig.Straight("B", new Vector3(0f, 0f, 10f), 10f);
            c = StepRig.Straight("C", new Vector3(0f, 0f, 20f), 10f);
            // The backward run needs the link from B to A as well, so the connection has to work
            // both ways.
            a.ConnectTo(b);
            b.ConnectTo(c);
            cart = StepRig.Cart("Cart1", b, 0.5f);
            journal = StepRig.Journal(a, b, c);
        });
        cart.GetComponent<Rigidbody>()!.velocity = new Vector3(0f, 0f, speed);

        scene.Steps(1);
        // The scene-set piece is written back on the first frame: leave, then enter.
        Assert.Equal(new[] { "B.leave", "B.enter" }, journal);
        // Kept to show later that the cart updates one pose object in place; a caller holding it
        // sees it move.
        var tangent = cart.LastTangent!;

        Assert.True(scene.StepUntil(() => cart.CurrentTrack != b, 3f), "never left B");
        Assert.Equal(expected, cart.CurrentTrack!.name);
        Assert.Equal(new[] { "B.leave", "B.enter", "B.leave", expected + ".enter" }, journal);
        // It rolled over in the step whose prediction crossed the join: the cart is at most a step short of it.
        float join = speed > 0 ? 20f : 10f;
        // At 6 u/s a step covers 0.12, which is the most the cart may be away from the join here.
        Assert.True(MathF.Abs(cart.cartRB!.position.Z - join) <= MathF.Abs(speed) * StepRig.Step + 1e-3f);

        scene.Seconds(0.5f);
        Assert.Equal(speed, cart.cartRB.velocity.Z, 2);
        Assert.False(cart.cartReversed);
        // the pose kept from the first step is the cart's one pose object: it is where the guide is now
        Assert.Same(tangent, cart.LastTangent);
        Assert.True(Dist(cart.guide!.transform.position, tangent.position) < 1e-4f);
        // Half a second past the join the pose is about 8 units from B's middle at z = 15, on the
        // side of travel.
        Assert.Equal(MathF.Sign(speed), MathF.Sign(tangent.position.Z - 15f));
    }

    [Fact]
    public void Rolling_across_a_head_to_head_join_toggles_cartReversed_and_keeps_the_direction_of_travel()
    {
        using var scene = new StepRig();
        Track a = null!, b = null!;
        TrackCart cart = null!;
        scene.Build(() =>
        {
            a = StepRig.Straight("A", Vector3.Zero, 10f);
            // B runs back towards A: its end meets A's end at z = 10.
            b = StepRig.Straight("B", new Vector3(0f, 0f, 20f), 10f, Quat.Euler(0f, 180f, 0f));
            // Each piece names the other as its next, so both are left through their end. That is
            // what makes the cart run against the forward of the piece it enters.
            a.NextTrack = b;
            b.NextTrack = a;
            cart = StepRig.Cart("Cart1", a, 0.5f);
        });
        cart.GetComponent<Rigidbody>()!.velocity = new Vector3(0f, 0f, 5f);

        Assert.True(scene.StepUntil(() => cart.CurrentTrack == b, 2f));
        Assert.True(cart.cartReversed);
        // At 5 u/s this carries the cart about 2 units into B, clear of the join, before its pose
        // is checked.
        scene.Seconds(0.4f);

        var rb = cart.cartRB!;
        Assert.Equal(5f, rb.velocity.Z, 2);
        // B's own forward points to -Z here, so the cart and its tangent keep facing +Z only
        // because cartReversed is taken into account.
        Assert.True(Vector3.Dot(cart.transform.forward, Vec3.forward) > 0.999f, $"cart faces {cart.transform.forward}");
        Assert.True(Vector3.Dot(cart.LastTangent!.forward, Vec3.forward) > 0.999f);
        Assert.True(rb.position.Z > 11f);

        // and back again over the same join
        rb.velocity = new Vector3(0f, 0f, -5f);
        // Crossing the same join again must toggle the flag back, not set it once more.
        Assert.True(scene.StepUntil(() => cart.CurrentTrack == a, 2f));
        Assert.False(cart.cartReversed);
        scene.Seconds(0.2f);
        Assert.Equal(-5f, rb.velocity.Z, 2);
        Assert.True(Vector3.Dot(cart.transform.forward, Vec3.forward) > 0.999f, "a cart backing up keeps facing the way it faced");
    }

    /// <summary>
    /// Gravity acts throughout, so a height of zero past the end shows the cart is still guided.
    /// The guide has to last until the cart is 0.5 clear, or its tail would drop while still over
    /// the piece.
    /// </summary>
    [Fact]
    public void At_a_falling_end_the_cart_is_held_on_the_end_tangent_until_clear_then_flies_free()
    {
        using var scene = new StepRig();
        Track piece = null!;
        TrackCart cart = null!;
        List<string> journal = null!;
        scene.Build(() =>
        {
            piece = StepRig.Straight("A", Vector3.Zero, 10f, null, t => t.outOfTrack = EndOfLineBehavior.FallOffTrack);
            cart = StepRig.Cart("Cart1", piece, 0.8f);
            journal = StepRig.Journal(piece);
        });
        var rb = cart.GetComponent<Rigidbody>()!;
        rb.velocity = new Vector3(0f, 0f, 3f);

        float lastGuided = 0f;
        // From z = 8 at 3 u/s the release is due after about 0.83 s; the limit of 3 s only keeps a
        // cart that is never released from looping forever.
        while (cart.CurrentTrack is not null && scene.Host.Time.fixedTime < 3f)
        {
            // Read before the step, so after the loop it holds the position at which the releasing
            // step began.
            lastGuided = rb.position.Z;
            Assert.True(MathF.Abs(rb.position.Y) < 1e-3f, $"sagged to {rb.position.Y} while guided at z {rb.position.Z}");
            scene.Steps(1);
        }
        Assert.Null(cart.CurrentTrack);
        // Released by the first step that began clearingDistance or more past the end (3 u/s: 0.06 a step).
        Assert.InRange(lastGuided - 10f, 0.5f, 0.5f + 3f * StepRig.Step + 1e-3f);
        Assert.Null(cart.guide);
        // Looks in the scene as well, since clearing the cart's reference alone would leave the
        // guide object behind.
        Assert.Null(GameObject.Find("TrackCartGuide"));
        // Only the last entry is compared because the first frame already journals a leave and an
        // enter for the starting piece.
        Assert.Equal("A.leave", journal[^1]);

        // Free fall for 0.5 s drops about 1.2 units, so the limit below leaves room for the step
        // in which the cart is let go.
        scene.Seconds(0.5f);
        Assert.True(rb.position.Y < -0.5f, "a free cart falls");
    }

    [Fact]
    public void At_a_continue_straight_end_the_cart_keeps_going_along_the_end_tangent()
    {
        using var scene = new StepRig();
        Track piece = null!;
        TrackCart cart = null!;
        scene.Build(() =>
        {
            // Ends turned 30° right: the run-out follows that heading.
            piece = StepRig.Straight("A", Vector3.Zero, 10f, null, t =>
            {
                t.endTransform = new SimpleTransform(new Vector3(2f, 0f, 10f), Quat.Euler(0f, 30f, 0f));
                t.outOfTrack = EndOfLineBehavior.ContinueStraight;
            });
            cart = StepRig.Cart("Cart1", piece, 0.5f);
        });
        // The piece sits at the origin, so its local curve is also the world one.
        cart.GetComponent<Rigidbody>()!.velocity = piece.Curve.GetPointAt(0.5f).forward * 8f;
        // At 8 u/s this is about 32 units of travel with only some 5 left on the piece, so the
        // cart ends well over 20 past the end.
        scene.Seconds(4f);

        var end = piece.TrackAbsoluteEnd;
        var rb = cart.cartRB!;
        Assert.Equal(piece, cart.CurrentTrack);
        // Splits the offset from the end into the part along the end tangent and the rest; the
        // rest is the sideways error and must stay below 0.01.
        Vector3 along = rb.position - end.position;
        float run = Vector3.Dot(along, end.forward);
        Assert.True(run > 20f, $"ran only {run} past the end");
        Assert.True((along - end.forward * run).Length() < 0.01f, $"left the end tangent by {(along - end.forward * run).Length()}");
        Assert.True(Vector3.Dot(Vector3.Normalize(rb.velocity), end.forward) > 0.9999f);
    }

    /// <summary>
    /// With a clearingDistance of 0.5 the anchor sits at 10 - 2 × 0.5 = 9.0 and its limit of 0.5
    /// halts the cart at 9.5. At the open start the same sums give 1.0 and 0.5. Which way the cart
    /// faces must not change either figure.
    /// </summary>
    [Theory]
    [InlineData(+4f, false, 9.0f, 9.5f)] // towards the open end
    [InlineData(-4f, false, 1.0f, 0.5f)] // towards the open start
    [InlineData(+1f, true, 9.0f, 9.5f)] // a cart facing back along the piece stops at the same places
    [InlineData(+4f, true, 9.0f, 9.5f)]
    [InlineData(-4f, true, 1.0f, 0.5f)]
    public void An_end_stop_halts_the_cart_about_clearingDistance_short_of_the_open_end_and_lets_it_reverse_away(float speed, bool reversed, float anchorZ, float stopZ)
    {
        using var scene = new StepRig();
        Track piece = null!;
        TrackCart cart = null!;
        scene.Build(() =>
        {
            piece = StepRig.Straight("A", Vector3.Zero, 10f, null, t => t.outOfTrack = EndOfLineBehavior.EndStop);
            cart = StepRig.Cart("Cart1", piece, 0.5f, reversed: reversed);
        });
        var rb = cart.GetComponent<Rigidbody>()!;
        rb.velocity = new Vector3(0f, 0f, speed);

        // The slowest case needs about 4.5 s from z = 5 to the stop, hence a limit of 6 s.
        Assert.True(scene.StepUntil(() => cart.endJoint is not null, 6f), "no end stop was set");
        var stop = cart.endJoint!;
        // Free but for the cart's forward, held within clearingDistance of a point 2 × clearingDistance back from the end.
        Assert.Equal(ConfigurableJointMotion.Limited, stop.zMotion);
        Assert.Equal(ConfigurableJointMotion.Free, stop.xMotion);
        Assert.Equal(ConfigurableJointMotion.Free, stop.angularYMotion);
        Assert.Equal(0.5f, stop.linearLimit.limit);
        Assert.False(stop.autoConfigureConnectedAnchor);
        Assert.Null(stop.connectedBody);
        GameAssert.Near(new Vector3(0f, 0f, anchorZ), stop.connectedAnchor, 1e-4f);

        Assert.True(scene.StepUntil(() => MathF.Abs(rb.velocity.Z) < 1f, 1f), "not stopped");
        scene.Seconds(0.2f);
        // A stop that acted like a spring would throw the cart back; it has to take the speed
        // away.
        Assert.True(rb.velocity.Length() < 0.05f, $"rebounded from the stop at {rb.velocity.Z:0.000} u/s");
        Assert.InRange(rb.position.Z, stopZ - 0.02f, stopZ + 0.02f);
        Assert.Equal(piece, cart.CurrentTrack);

        rb.velocity = new Vector3(0f, 0f, -speed * 0.5f);
        // The joint must go once the cart moves away from the end, or it would be caught at the
        // far side of the same limit.
        scene.Steps(2);
        Assert.Null(cart.endJoint);
        Assert.Empty(cart.GetComponents<ConfigurableJoint>());
        scene.Seconds(1f);
        // Free again: a second at half the speed carries it half the speed's worth back into the piece.
        float away = (stopZ - rb.position.Z) * MathF.Sign(speed);
        Assert.InRange(away, 0.4f * MathF.Abs(speed), 0.6f * MathF.Abs(speed));
    }

    [Fact]
    public void Zero_speed_brakes_on_a_downhill_pin_the_cart_and_a_stronger_push_breaks_the_pin_and_pauses_them()
    {
        using var scene = new StepRig();
        Track piece = null!;
        TrackCart cart = null!;
        Pusher pusher = null!;
        // 10° downhill (positive pitch tips the nose down); 500 kg pulls 852 N down the slope, under the 1000 N brakes.
        scene.Build(() =>
        {
            piece = StepRig.Straight("A", Vector3.Zero, 40f, Quat.Euler(10f, 0f, 0f), t =>
                t.brakes = new SpeedAndForce(0f, 1000f));
            cart = StepRig.Cart("Cart1", piece, 0.1f);
            pusher = cart.gameObject.AddComponent<Pusher>();
        });
        var rb = cart.GetComponent<Rigidbody>()!;
        var down = piece.TrackAbsoluteStart.forward;
        // The brakes beat the slope by only 148 N, about 0.3 u/s² for 500 kg, so losing 0.3 u/s
        // takes about a second of the three allowed below.
        rb.velocity = down * 0.3f;

        Assert.True(scene.StepUntil(() => cart.brakeJoint is not null, 3f), "never pinned");
        var pin = cart.brakeJoint!;
        // The pin can hold no more than the brakes could, so its break force equals their
        // maxForce.
        Assert.Equal(1000f, pin.breakForce);
        Assert.Null(pin.connectedBody);
        scene.Seconds(0.2f);
        var held = rb.position;
        scene.Seconds(2f);
        Assert.True(Dist(held, rb.position) < 1e-3f, $"crept {Dist(held, rb.position)} while pinned");
        // The pin has to stay the same joint; making a new one each step would let the cart creep
        // a little every time.
        Assert.Same(pin, cart.brakeJoint);

        // 3 kN down the slope is more than the pin holds.
        pusher.force = down * 3000f;
        Assert.True(scene.StepUntil(() => cart.brakesCooldown > 0, 0.5f), "the pin did not break");
        // Removed at once, so that gravity is the only force along the slope during the cooldown.
        pusher.force = Vector3.Zero;
        // The count drops by one each step, 2 then 1 then 0, and the brakes stay off until it runs
        // out.
        Assert.Equal(2, cart.brakesCooldown);
        Assert.False(pin.Exists());
        float before = Vector3.Dot(rb.velocity, down);
        scene.Steps(1);
        // Suspended brakes: gravity alone speeds the cart up, and no new pin is made.
        Assert.Equal(1, cart.brakesCooldown);
        Assert.True(Vector3.Dot(rb.velocity, down) > before, "brakes acted during the cooldown");
        Assert.Null(cart.brakeJoint);
        scene.Steps(1);
        Assert.Equal(0, cart.brakesCooldown);

        // Then they brake it to a stop and pin it again.
        Assert.True(scene.StepUntil(() => cart.brakeJoint is not null, 3f));
        Assert.True(rb.velocity.Length() < 0.05f);
    }

    /// <summary>
    /// Unprorated, 500 N on 1 kg for 0.02 s adds 10 u/s and overshoots from 9.9 to 19.9. Prorated,
    /// 5 N adds just the missing 0.1.
    /// </summary>
    [Theory]
    [InlineData(true, 10f)]
    [InlineData(false, 19.9f)]
    public void Acceleration_is_prorated_to_what_reaches_the_target_in_one_step(bool prorate, float expected)
    {
        using var scene = new StepRig();
        TrackCart cart = null!;
        scene.Build(() =>
        {
            var piece = StepRig.Straight("A", Vector3.Zero, 100f, null, t => t.acceleration = new SpeedAndForce(10f, 500f));
            cart = StepRig.Cart("Cart1", piece, 0.1f, mass: 1f, setup: c => c.prorateForces = prorate);
        });
        var rb = cart.GetComponent<Rigidbody>()!;
        rb.velocity = new Vector3(0f, 0f, 9.9f);

        // First frame: the cart starts, then one physics step applies min(500, (10 − 9.9) · 1 / 0.02) = 5 N.
        scene.Steps(1);

        Assert.Equal(expected, rb.velocity.Z, 3);
        Assert.Equal(5f, TrackCart.ProratedForce(9.9f, 10f, 1f), 3);
    }

    /// <summary>
    /// Direction is judged by travel along the piece, not by the way the cart faces: a reversed
    /// cart moving at +3 is still braked by Forward. Braking with 500 N on 500 kg takes about 0.2
    /// u/s off in 0.2 s, which is why 2.95 separates the two outcomes.
    /// </summary>
    [Theory]
    [InlineData(false, +3f, ActDirection.Forward, true)]
    [InlineData(false, -3f, ActDirection.Forward, false)]
    [InlineData(false, -3f, ActDirection.Backward, true)]
    [InlineData(false, +3f, ActDirection.Both, true)]
    [InlineData(false, -3f, ActDirection.Both, true)]
    // A reversed cart moving the way it faces runs against the piece's forward.
    [InlineData(true, -3f, ActDirection.Forward, false)]
    [InlineData(true, -3f, ActDirection.Backward, true)]
    [InlineData(true, +3f, ActDirection.Forward, true)]
    public void Brakes_act_only_in_their_direction_of_travel_along_the_piece(bool reversed, float worldSpeed, ActDirection direction, bool braked)
    {
        using var scene = new StepRig();
        TrackCart cart = null!;
        scene.Build(() =>
        {
            // Runs from z = -50 to 50 with the cart in the middle, so neither end comes into play.
            var piece = StepRig.Straight("A", new Vector3(0f, 0f, -50f), 100f, null, t => t.brakes = new SpeedAndForce(1f, 500f, direction));
            cart = StepRig.Cart("Cart1", piece, 0.5f, reversed: reversed);
        });
        var rb = cart.GetComponent<Rigidbody>()!;
        rb.velocity = new Vector3(0f, 0f, worldSpeed);

        scene.Seconds(0.2f);

        float speed = MathF.Abs(rb.velocity.Z);
        if (braked) Assert.True(speed < 2.95f, $"not braked: {speed}");
        else Assert.Equal(3f, speed, 3);
    }

    [Fact]
    public void On_a_moving_piece_speed_is_measured_against_the_piece_and_leaving_it_drops_the_sideways_slip_a_step_later()
    {
        using var scene = new StepRig();
        Rigidbody carrier = null!;
        TrackCart cart = null!;
        // A heavy body drifting forward at 2 u/s carries the piece, as a lift's cart carries its track.
        scene.Build(() =>
        {
            var platform = new GameObject("Carrier");
            carrier = platform.AddComponent<Rigidbody>(rb =>
            {
                // So heavy beside the cart that forces between them hardly alter its drift;
                // without gravity and drag it keeps its 2 u/s.
                rb.mass = 100000f;
                rb.useGravity = false;
                rb.drag = 0f;
                rb.angularDrag = 0f;
            });
            var piece = StepRig.Straight("A", Vector3.Zero, 60f);
            piece.transform.SetParent(platform.transform, true);
            cart = StepRig.Cart("Cart1", piece, 0.2f);
        });
        var drift = new Vector3(0f, 0f, 2f);
        carrier.velocity = drift;
        var rb = cart.GetComponent<Rigidbody>()!;
        rb.velocity = new Vector3(0f, 0f, 5f);
        scene.Seconds(0.5f);

        Assert.Same(carrier, cart.trackRB);
        // The cart does 5 and the carrier 2 along Z, so 3 remains when measured against the piece.
        GameAssert.Near(new Vector3(0f, 0f, 3f), cart.GetVelocityOnTrack(), 1e-3f);

        // Thrown off with a sideways slip: only the slip relative to the piece is taken away, a step later.
        var thrown = new Vector3(1.5f, 0f, 5f);
        rb.velocity = thrown;
        cart.RemoveFromTrack();
        Assert.Null(cart.trackRB);
        // Removal itself must leave the velocity alone; the correction is due in the next step.
        GameAssert.Near(thrown, rb.velocity, 1e-4f);
        scene.Steps(1);
        GameAssert.Near(new Vector3(0f, 0f, 5f), rb.velocity, 1e-3f);
        scene.Steps(1);
        // One step of gravity gives about -0.2, so -0.1 shows that the cart really falls from the
        // second step on.
        Assert.True(rb.velocity.Y < -0.1f, "once free it falls");
    }

    [Fact]
    public void Disabling_the_cart_drops_guide_and_joints_and_enabling_it_rebuilds_the_guide()
    {
        using var scene = new StepRig();
        TrackCart cart = null!;
        scene.Build(() =>
        {
            // Brakes with target 0 pin a resting cart, so there is a brake joint to be dropped as
            // well.
            var piece = StepRig.Straight("A", Vector3.Zero, 40f, null, t => t.brakes = new SpeedAndForce(0f, 5000f));
            cart = StepRig.Cart("Cart1", piece, 0.5f);
        });
        scene.Seconds(0.2f);
        Assert.NotNull(cart.guide);
        Assert.NotNull(cart.brakeJoint);
        // Kept because the cart clears its own reference, while the test also wants to know that
        // the object is gone.
        var oldGuide = cart.guide!;

        cart.enabled = false;
        Assert.Null(cart.guide);
        Assert.Null(cart.trackJoint);
        Assert.Null(cart.guideJoint);
        Assert.Null(cart.brakeJoint);
        Assert.False(oldGuide.Exists());
        // Asks for the base type, so a joint of another kind left on the cart would be found too.
        Assert.Empty(cart.GetComponents<Joint>());
        scene.Seconds(0.5f);
        Assert.True(cart.cartRB!.position.Y < -0.5f, "a disabled cart is not held by the track");

        // The cart has been falling, so it is put back at rest on the middle of the piece before
        // being enabled; otherwise it would start away from the track with speed.
        cart.cartRB.position = new Vector3(0f, 0f, 20f);
        cart.cartRB.velocity = Vector3.Zero;
        cart.enabled = true;
        scene.Steps(1);
        Assert.NotNull(cart.guide);
        Assert.NotNull(cart.trackJoint);
        scene.Seconds(1f);
        Assert.True(MathF.Abs(cart.cartRB.position.Y) < 1e-3f);
    }

    [Fact]
    public void Debug_drawing_draws_lines_and_changes_nothing_in_the_ride()
    {
        // Runs the same ride with drawing on or off and returns where the cart ends. The line
        // count is read before the scene is disposed.
        Vector3 Ride(bool draw, out int lines)
        {
            TrackCart.DebugDrawTracking = draw;
            TrackCart.DebugDrawSpeed = draw;
            try
            {
                using var scene = new StepRig();
                TrackCart cart = null!;
                scene.Build(() =>
                {
                    var a = StepRig.Straight("A", Vector3.Zero, 10f, null, t => t.acceleration = new SpeedAndForce(6f, 800f));
                    var b = StepRig.Straight("B", new Vector3(0f, 0f, 10f), 10f, null, t =>
                        t.endTransform = new SimpleTransform(new Vector3(3f, 0f, 10f), Quat.Euler(0f, 35f, 0f)));
                    a.ConnectTo(b);
                    cart = StepRig.Cart("Cart1", a, 0.2f);
                });
                scene.Seconds(1.5f);
                lines = scene.Host.Runtime.DebugLines.Lines.Count;
                return cart.cartRB!.position;
            }
            finally
            {
                TrackCart.DebugDrawTracking = false;
                TrackCart.DebugDrawSpeed = false;
            }
        }

        var plain = Ride(false, out int none);
        var drawn = Ride(true, out int some);
        Assert.Equal(0, none);
        Assert.True(some > 0);
        // Compared without tolerance: two runs of the same ride must match exactly, so the
        // smallest influence of the drawing shows up.
        Assert.Equal(plain, drawn);
    }
}
