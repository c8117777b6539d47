/*
 * Drives rigid bodies through a headless host and checks their motion against figures worked out
 * by hand. Each test builds its starting scene in the LoadScene callback, which has run by the
 * time LoadScene returns, so locals assigned there can be used at once. RunFor or RunFrame then
 * advances the simulation, and forces or settings changed between runs show up in the steps that
 * follow. The expected values rest on a fixed step of 0.02 s and on gravity near 9.81 m/s², which
 * is switched off where it would blur the result. Each test disposes its own host, so no bodies
 * carry over.
 */
using System.Numerics;

namespace Skelvorn.Engine.Tests.Physics;

public class RigidbodyTests
{
    /// <summary>Adds one force in its first physics step and notes the velocity the step gave.</summary>
    private sealed class Pusher : Component
    {
        public Vector3 Force;
        public ForceMode Mode;
        /// <summary>
        /// Stays null until the second FixedUpdate, so the test can tell "never measured" from a
        /// measured speed of zero.
        /// </summary>
        public Vector3? VelocityAfterFirstStep;
        private int _steps;

        protected internal override void FixedUpdate()
        {
            // FixedUpdate runs before the solver moves the bodies in that step. The force goes in
            // on call 0, the solver applies it, and call 1 reads the result before a second step
            // can alter it.
            var rb = GetComponent<Rigidbody>()!;
            if (_steps == 0) rb.AddForce(Force, Mode);
            if (_steps == 1) VelocityAfterFirstStep = rb.velocity;
            _steps++;
        }
    }

    /// <summary>
    /// The mode decides whether mass and step length count. With a push of 10 and mass 2: Force
    /// gives 10 / 2 × 0.02 = 0.1, Acceleration 10 × 0.02 = 0.2, Impulse 10 / 2 = 5, and
    /// VelocityChange 10 unchanged.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force, 0.1f)]          // 10 N on 2 kg for 0.02 s
    [InlineData(ForceMode.Acceleration, 0.2f)]   // 10 m/s² for 0.02 s
    [InlineData(ForceMode.Impulse, 5f)]          // 10 N s on 2 kg
    [InlineData(ForceMode.VelocityChange, 10f)]
    public void A_force_added_in_a_physics_step_acts_in_that_step_by_its_mode(ForceMode mode, float expectedSpeed)
    {
        using var host = new HeadlessHost();
        Pusher pusher = null!;
        host.LoadScene("S", _ =>
        {
            var go = new GameObject("Body");
            go.AddComponent<Rigidbody>(r => { r.mass = 2; r.useGravity = false; r.angularDrag = 0; });
            go.AddComponent<SphereCollider>();
            pusher = go.AddComponent<Pusher>(p => { p.Force = new Vector3(10, 0, 0); p.Mode = mode; });
        });
        // 0.1 s covers about five physics steps. Pusher needs at least two of them, one to push
        // and one to read.
        host.RunFor(0.1f);
        Assert.NotNull(pusher.VelocityAfterFirstStep);
        Assert.Equal(expectedSpeed, pusher.VelocityAfterFirstStep!.Value.X, 4);
        Assert.Equal(0f, pusher.VelocityAfterFirstStep.Value.Y, 4);
    }

    [Fact]
    public void A_force_off_the_centre_also_turns_the_body_and_a_relative_force_follows_its_axes()
    {
        using var host = new HeadlessHost();
        Rigidbody rb = null!;
        host.LoadScene("S", _ =>
        {
            var go = Build.Box("Crate", Vector3.Zero, Vector3.One, mass: 2);
            // A quarter turn about Y points the body's own Z along world X, so a relative and a
            // world force along "Z" land on different world axes and can be told apart.
            go.transform.rotation = Quat.Euler(0, 90, 0);
            rb = go.GetComponent<Rigidbody>()!;
            rb.useGravity = false;
            rb.angularDrag = 0;
        });
        // The lever arm (1, 0, 0) crossed with the impulse (0, 0, 10) gives (0, -10, 0), hence the
        // turn about -Y. Both pushes are queued before any step runs, so the relative one still
        // uses the unturned axes.
        rb.AddForceAtPosition(new Vector3(0, 0, 10), new Vector3(1, 0, 0), ForceMode.Impulse);
        rb.AddRelativeForce(new Vector3(0, 0, 4), ForceMode.VelocityChange);
        host.RunFor(0.05f);
        // 10 N s on 2 kg along Z, plus 4 m/s along its own forward, which is world X
        Assert.Equal(4f, rb.velocity.X, 3);
        Assert.Equal(5f, rb.velocity.Z, 3);
        // pushed along Z at a point on +X: it turns about -Y
        Assert.True(rb.angularVelocity.Y < -1f && MathF.Abs(rb.angularVelocity.X) < 1e-3f);
    }

    [Fact]
    public void A_kinematic_body_is_held_until_switched_to_dynamic_and_stops_when_switched_back()
    {
        using var host = new HeadlessHost();
        GameObject crate = null!;
        host.LoadScene("S", _ =>
        {
            crate = Build.Box("Crate", new Vector3(0, 10, 0), Vector3.One, mass: 5);
            // Set while the scene is being built, so that no step sees the crate as a dynamic body
            // and lets it start to fall.
            crate.GetComponent<Rigidbody>()!.isKinematic = true;
        });
        var rb = crate.GetComponent<Rigidbody>()!;

        host.RunFor(1f);
        Assert.Equal(10f, crate.transform.position.Y, 5);

        rb.isKinematic = false;
        host.RunFor(0.5f);
        // Half a second of free fall from rest covers about 1.2 units, from 10 to 8.8. Had speed
        // built up during the kinematic second, the crate would be near 4 by now.
        Assert.InRange(crate.transform.position.Y, 8.5f, 9.2f);
        Assert.True(rb.velocity.Y < -4f);

        rb.isKinematic = true;
        float y = crate.transform.position.Y;
        host.RunFor(0.5f);
        Assert.Equal(y, crate.transform.position.Y, 5);
        // The body was falling at nearly 5 units a second when it was switched back. The speed
        // must be cleared outright, not merely ignored, or it would return on the next switch to
        // dynamic.
        Assert.Equal(Vector3.Zero, rb.velocity);
    }

    [Theory]
    [InlineData(RigidbodyConstraints.FreezePositionX, false)] // its own X points up: it cannot fall
    [InlineData(RigidbodyConstraints.FreezePositionY, true)]  // its own Y lies flat
    [InlineData(RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezePositionZ, true)]
    [InlineData(RigidbodyConstraints.FreezePosition, false)]
    [InlineData(RigidbodyConstraints.None, true)]
    public void Position_locks_act_along_the_bodys_own_axes(RigidbodyConstraints locks, bool falls)
    {
        using var host = new HeadlessHost();
        GameObject crate = null!;
        host.LoadScene("S", _ =>
        {
            crate = Build.Box("Crate", new Vector3(0, 10, 0), Vector3.One, mass: 5);
            // A quarter turn about Z sends the body's own X to world up and its own Y to world -X.
            // A lock applied along world axes would therefore swap the results of the first two
            // cases.
            crate.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
            crate.GetComponent<Rigidbody>()!.constraints = locks;
        });
        host.RunFor(1f);
        // One second of free fall covers about 4.9 units. The range of 4.5 to 5.5 leaves room for
        // the error of stepping in 0.02 s slices.
        float dropped = 10f - crate.transform.position.Y;
        if (falls) Assert.InRange(dropped, 4.5f, 5.5f);
        else Assert.InRange(dropped, -0.001f, 0.001f);
    }

    [Theory]
    [InlineData(RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationZ)]
    [InlineData(RigidbodyConstraints.FreezeRotationY)]
    [InlineData(RigidbodyConstraints.FreezeRotation)]
    public void Rotation_locks_keep_the_body_from_turning_about_its_own_locked_axes(RigidbodyConstraints locks)
    {
        using var host = new HeadlessHost();
        GameObject crate = null!;
        // Tilted about three axes, so that none of the body's own axes lines up with a world axis
        // and a lock in the wrong frame would show.
        var start = Quat.Euler(20, 30, 40);
        host.LoadScene("S", _ =>
        {
            crate = Build.Box("Crate", new Vector3(0, 10, 0), new Vector3(1, 2, 3), mass: 5);
            crate.transform.rotation = start;
            var rb = crate.GetComponent<Rigidbody>()!;
            rb.useGravity = false;
            rb.constraints = locks;
        });
        var body = crate.GetComponent<Rigidbody>()!;
        // VelocityChange leaves the uneven inertia of the 1 × 2 × 3 box out of the starting spin.
        // The torque has a part along each axis, so every lock has something to hold back.
        body.AddTorque(new Vector3(3, 5, 7), ForceMode.VelocityChange);
        host.RunFor(1f);

        var now = crate.transform.rotation;
        // the turn, in the body's own frame at the start
        var turn = Quaternion.Conjugate(start) * now;
        // With all three axes locked no turn is allowed, so this case must return before the check
        // below that demands one.
        if (locks == RigidbodyConstraints.FreezeRotation)
        {
            Assert.True(Quat.Angle(now, start) < 0.01f);
            return;
        }
        Assert.True(Quat.Angle(now, start) > 10f, "the body did not turn at all");
        // With Y locked, the Y part of the relative quaternion measures twist about the body's own
        // Y and must stay near zero. With X and Z locked only a spin about Y is left, and such a
        // spin leaves the up vector where it was.
        if (locks == RigidbodyConstraints.FreezeRotationY)
            Assert.True(MathF.Abs(turn.Y) < 0.005f, $"it twisted about its own Y: {turn}");
        else
            Assert.True(Vector3.Dot(crate.transform.up, Vector3.Transform(Vector3.UnitY, start)) > 0.99999f, "its own Y axis moved");
    }

    [Fact]
    public void A_body_locked_on_all_axes_rides_with_its_parent_and_falls_once_released()
    {
        using var host = new HeadlessHost();
        GameObject cart = null!, rider = null!;
        host.LoadScene("S", _ =>
        {
            cart = Build.Box("Cart", new Vector3(0, 5, 0), new Vector3(2, 0.5f, 3), mass: 100);
            cart.GetComponent<Rigidbody>()!.isKinematic = true;
            rider = Build.Box("Rider", new Vector3(0, 6, 0), new Vector3(0.4f, 1, 0.4f), mass: 60);
            // Keeps the world pose, so the rider's local offset becomes 6 - 5 = 1 along Y, the
            // value checked after the ride.
            rider.transform.SetParent(cart.transform, true);
            rider.GetComponent<Rigidbody>()!.constraints = RigidbodyConstraints.FreezeAll;
        });
        var cartRb = cart.GetComponent<Rigidbody>()!;
        // The target is built from the body's present position, not from a running total. One
        // second holds 50 steps of 0.02 s, and 50 × 0.1 gives the 5 units expected.
        host.BeforeFrame = _ => cartRb.MovePosition(cartRb.position + new Vector3(0.1f, 0, 0));
        host.RunFor(1f);
        // a tenth of a unit each physics step
        Assert.InRange(cart.transform.position.X, 4.9f, 5.1f);
        // Compared exactly: a fully locked child is carried by its parent and must pick up no
        // drift from gravity or the solver.
        Assert.Equal(new Vector3(0, 1, 0), rider.transform.localPosition);

        // The cart has to stand still before the rider is let go, or it would slide out from under
        // it during the fall. Detaching with the world pose kept means the rider drops from where
        // it rode.
        host.BeforeFrame = null;
        rider.transform.SetParent(null, true);
        rider.GetComponent<Rigidbody>()!.constraints = RigidbodyConstraints.None;
        // The cart's top is at 5 + 0.25 and the rider's half height is 0.5, so it comes to rest at
        // 5.75. The quarter unit fall takes about 0.23 s, well within the second.
        host.RunFor(1f);
        // it dropped the quarter unit it floated above the cart and stands on it
        Assert.InRange(rider.transform.position.Y, 5.7f, 5.8f);
    }

    /// <summary>
    /// The upwards value bends only the direction, not the fading. In the second case the lowered
    /// centre is 4.24 away, yet the speed stays 7, because the distance of 3 to the real centre
    /// still sets the strength.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 1f, 0f, 7f)]          // 100 × (1 − 3/10) / 10 kg, straight out
    [InlineData(3f, 10f, 0.7071f, 0.7071f, 7f)] // the centre lowered by 3: out and up at 45°
    [InlineData(0f, 0f, 1f, 0f, 10f)]          // no radius: the full force at any distance
    [InlineData(0f, 2f, 0f, 0f, 0f)]           // outside the radius: nothing
    public void An_explosion_pushes_away_from_its_centre_fading_with_distance(float upwards, float radius, float dirX, float dirY, float speed)
    {
        using var host = new HeadlessHost();
        Rigidbody rb = null!;
        host.LoadScene("S", _ =>
        {
            // The fading uses the distance to the body's centre. Measured to the near face at 2.5,
            // the first case would give 7.5 instead of 7.
            var go = Build.Box("Crate", new Vector3(3, 0, 0), Vector3.One, mass: 10);
            rb = go.GetComponent<Rigidbody>()!;
            rb.useGravity = false;
        });
        rb.AddExplosionForce(100f, Vector3.Zero, radius, upwards, ForceMode.Impulse);
        host.RunFor(0.05f);
        Assert.Equal(speed, rb.velocity.Length(), 3);
        // A body that was not pushed has no direction, and normalising its zero velocity would
        // give NaN.
        if (speed > 0)
        {
            var dir = Vector3.Normalize(rb.velocity);
            Assert.Equal(dirX, dir.X, 3);
            Assert.Equal(dirY, dir.Y, 3);
        }
    }

    [Fact]
    public void An_interpolated_body_is_drawn_between_its_last_two_physics_poses()
    {
        using var host = new HeadlessHost();
        Rigidbody rb = null!;
        host.LoadScene("S", _ =>
        {
            var go = Build.Box("Crate", Vector3.Zero, Vector3.One, mass: 1);
            rb = go.GetComponent<Rigidbody>()!;
            rb.useGravity = false;
            rb.drag = 0;
            rb.velocity = new Vector3(6, 0, 0);
        });
        // Without interpolation there is no separate draw pose, so the call returns false and a
        // caller has to fall back on the body's own pose.
        Assert.False(rb.TryGetDrawPose(out _, out _));
        rb.interpolation = RigidbodyInterpolation.Interpolate;
        // Lets several steps pass first, so that two physics poses exist to blend between.
        host.RunFor(0.1f);

        for (int frame = 0; frame < 12; frame++)
        {
            host.RunFrame();
            float alpha = host.Time.fixedStepInterpolation;
            Assert.True(rb.TryGetDrawPose(out var drawn, out var rotation));
            float last = rb.position.X;
            // The body covers 6 × 0.02 = 0.12 units a step, and the drawn pose trails the newest
            // one by the part of the step not yet elapsed. With alpha at 0.25 that is 0.12 × 0.75
            // = 0.09 units behind.
            Assert.Equal(last - 6f * 0.02f * (1 - alpha), drawn.X, 4);
            Assert.Equal(Quaternion.Identity, rotation);
        }
    }

    [Fact]
    public void Moving_the_transform_teleports_the_body_and_keeps_its_velocity()
    {
        using var host = new HeadlessHost();
        Rigidbody rb = null!;
        host.LoadScene("S", _ =>
        {
            rb = Build.Box("Crate", Vector3.Zero, Vector3.One, mass: 1).GetComponent<Rigidbody>()!;
            rb.useGravity = false;
            rb.velocity = new Vector3(1, 0, 0);
        });
        host.RunFor(0.5f);
        // Written to the transform, not the body, so the physics side has to pick the change up.
        // At 1 unit a second the next half second leads to 100.5; a body that ignored the write
        // would be near 1.
        rb.transform.position = new Vector3(100, 0, 0);
        host.RunFor(0.5f);
        Assert.InRange(rb.position.X, 100.4f, 100.6f);
        Assert.Equal(1f, rb.velocity.X, 4);
    }

    [Fact]
    public void A_compound_body_has_its_centre_of_mass_in_the_middle_of_its_colliders()
    {
        using var host = new HeadlessHost();
        Rigidbody rb = null!;
        host.LoadScene("S", _ =>
        {
            var go = new GameObject("Cart");
            go.transform.position = new Vector3(0, 5, 0);
            rb = go.AddComponent<Rigidbody>();
            // The parts sit at local (0, 1, 0) and (2, 1, 0), and equal boxes weigh the same, so
            // the centre is (1, 1, 0). Adding the body's height of 5 gives the world centre (1, 6,
            // 0).
            for (int i = 0; i < 2; i++)
            {
                var part = new GameObject("Part");
                part.transform.SetParent(go.transform, false);
                part.transform.localPosition = new Vector3(i * 2, 1, 0);
                part.AddComponent<BoxCollider>();
            }
        });
        // Only one frame is run because gravity is left on. The exact positions and the zero point
        // velocity below hold only while the body has not begun to fall.
        host.RunFrame();
        Assert.Equal(new Vector3(1, 1, 0), rb.centerOfMass);
        Assert.Equal(new Vector3(1, 6, 0), rb.worldCenterOfMass);
        Assert.Equal(Vector3.Zero, rb.GetPointVelocity(new Vector3(5, 5, 5)));
    }

    [Fact]
    public void A_centre_of_mass_set_by_code_is_what_the_body_turns_about_and_stays_until_reset()
    {
        using var host = new HeadlessHost();
        Rigidbody set = null!, plain = null!;
        host.LoadScene("S", _ =>
        {
            set = Build.Box("Set", new Vector3(0, 5, 0), Vector3.One, mass: 2).GetComponent<Rigidbody>()!;
            plain = Build.Box("Plain", new Vector3(10, 5, 0), Vector3.One, mass: 2).GetComponent<Rigidbody>()!;
            foreach (var b in new[] { set, plain })
            {
                b.useGravity = false;
                b.angularDrag = 0f;
            }
            // Given in the body's own space: 1 above its middle, which is world height 5 + 1 = 6.
            set.centerOfMass = new Vector3(0, 1, 0);
        });
        host.RunFrame();
        Assert.Equal(new Vector3(0, 1, 0), set.centerOfMass);
        Assert.Equal(new Vector3(0, 6, 0), set.worldCenterOfMass);

        // the same twist turns both alike, the set one about its set centre: moving the centre keeps the
        // inertia the box has about its own middle
        set.AddTorque(new Vector3(0, 0, 2), ForceMode.Impulse);
        // A unit cube of mass 2 has inertia 2 × (1 + 1) / 12 = 1/3 about its middle, so an angular
        // impulse of 2 gives 6 rad/s. Inertia shifted to the new centre would be larger and leave
        // the set body slower.
        plain.AddTorque(new Vector3(0, 0, 2), ForceMode.Impulse);
        host.RunFor(0.5f);
        Assert.Equal(6f, plain.angularVelocity.Z, 2);
        Assert.Equal(6f, set.angularVelocity.Z, 2);
        Assert.True(Vector3.Distance(new Vector3(0, 6, 0), set.worldCenterOfMass) < 1e-3f);
        // The body's origin circles the set centre at a radius of 1 while that centre stays put,
        // whereas the plain box spins in place.
        Assert.Equal(1f, Vector3.Distance(new Vector3(0, 6, 0), set.position), 3);
        Assert.True(Vector3.Distance(new Vector3(10, 5, 0), plain.position) < 1e-3f);

        // a collider added later leaves a set centre alone; reset, the centre is the colliders' middle again
        var extra = new GameObject("Extra");
        extra.transform.SetParent(set.transform, false);
        extra.transform.localPosition = new Vector3(3, 0, 0);
        extra.AddComponent<BoxCollider>();
        Assert.Equal(new Vector3(0, 1, 0), set.centerOfMass);
        // Takes effect at once, before another frame runs: equal boxes at local x = 0 and x = 3
        // have their middle at 1.5.
        set.ResetCenterOfMass();
        Assert.True(Vector3.Distance(new Vector3(1.5f, 0, 0), set.centerOfMass) < 1e-4f);
        host.RunFor(0.1f);
        // The body has turned by now, so the local centre must go through the transform before it
        // can be compared in world space.
        Assert.True(Vector3.Distance(set.transform.TransformPoint(new Vector3(1.5f, 0, 0)), set.worldCenterOfMass) < 1e-4f);
    }

    [Fact]
    public void Bad_values_are_reported_and_change_nothing()
    {
        using var host = new HeadlessHost();
        Rigidbody rb = null!;
        host.LoadScene("S", _ => rb = Build.Box("Crate", Vector3.Zero, Vector3.One, mass: 3).GetComponent<Rigidbody>()!);
        rb.mass = -1;
        rb.velocity = new Vector3(float.NaN, 0, 0);
        rb.AddForce(new Vector3(0, float.PositiveInfinity, 0));
        rb.centerOfMass = new Vector3(float.NaN, 0, 0);
        host.RunFor(0.1f);
        Assert.Equal(3f, rb.mass);
        // Gravity is on and the crate falls, so these values are checked for being finite and not
        // against fixed figures.
        Assert.True(float.IsFinite(rb.position.Y) && float.IsFinite(rb.velocity.X));
        Assert.Equal(Vector3.Zero, rb.centerOfMass);
        // Exactly one error for each of the four bad writes. A bad value that had been stored and
        // reported again in later steps would push the count higher.
        Assert.Equal(4, host.Log.Entries.Count(e => e.Level == LogLevel.Error && e.Message.Contains("Rigidbody 'Crate'")));
    }

    [Fact]
    public void A_body_that_detects_no_collisions_falls_through_the_ground()
    {
        using var host = new HeadlessHost();
        GameObject crate = null!;
        host.LoadScene("S", _ =>
        {
            Build.Ground();
            crate = Build.Box("Crate", new Vector3(0, 1, 0), Vector3.One, mass: 1);
        });
        host.RunFor(1f);
        // The half-unit drop ends with the crate's centre 0.5 above the ground, which shows that
        // the ground does hold it before detection goes off.
        Assert.InRange(crate.transform.position.Y, 0.4f, 0.6f);
        // Switched off while the crate lies at rest, so the change must also set a settled body
        // moving. A further second of free fall takes it about 4.9 units down, far past -1.
        crate.GetComponent<Rigidbody>()!.detectCollisions = false;
        host.RunFor(1f);
        Assert.True(crate.transform.position.Y < -1f);
    }
}
