using System.Numerics;
using Corvane.Track;
using Skelvorn.Engine;
using Xunit.Abstractions;

namespace Skelvorn.Game.Tests.Cart;

/// <summary>
/// Long rides on a closed circuit with rails, hills, an S-bend and a banked turn, at the speeds the
/// levels drive: the cart must never leave the track nor drift off the spline.
/// </summary>
[Collection(GameStatics.Name)]
public class CircuitRideTests(ITestOutputHelper output)
{
    /// <summary>Lays the circuit: every side and turn of a rounded rectangle, closing exactly on its start.</summary>
    internal static List<Track> LayCircuit()
    {
        var course = new CourseBuilder(Vector3.Zero, 0f) { namePrefix = "Circuit" };
        course.Straight(20f)
            .Right(90f, 25f)
            .Hill(5f, 25f).Hill(-5f, 25f)
            // banked right-hand turn: roll in, turn, roll out
            .Bank(-25f, 10f).Right(90f, 25f).Bank(0f, 10f)
            // S-bend: its heading swings out and back symmetrically, so it ends in line with where it began
            .Left(20f, 30f).Right(40f, 30f).Left(20f, 30f)
            .Straight(10f)
            .Right(90f, 25f)
            .Hill(-3f, 30f).Hill(3f, 30f)
            .Right(90f, 25f);
        course.Straight(-course.end.position.Z);
        course.Close();
        return course.pieces.ToList();
    }

    /// <summary>Sets every piece to drive and hold the speed, as the speed control does.</summary>
    internal static void SetSpeed(List<Track> pieces, float speed, float force)
    {
        foreach (var p in pieces)
        {
            p.acceleration.targetSpeed = speed;
            p.acceleration.maxForce = force;
            p.brakes.targetSpeed = speed;
            p.brakes.maxForce = force;
        }
    }

    /// <summary>
    /// A train of <paramref name="cars"/> cars on the first piece, lead car in front, each coupled to
    /// the car ahead by a configurable joint between its front and that car's back, free to turn: a
    /// ball coupling locked in position, or with <paramref name="slack"/> a coupling that may stretch that far.
    /// </summary>
    internal static List<TrackCart> PlaceTrain(Track piece, int cars, float mass, float spacing = 3f, float slack = 0f,
        float bodyHeight = StepRig.DefaultBodyHeight)
    {
        var train = new List<TrackCart>();
        float length = piece.Length;
        for (int i = 0; i < cars; i++)
        {
            float along = length - 2f - i * spacing;
            var cart = StepRig.Cart("Cart" + (i + 1), piece, along / length, mass, bodyHeight: bodyHeight);
            if (i > 0)
            {
                var ahead = train[i - 1].GetComponent<Rigidbody>();
                float half = spacing * 0.5f;
                cart.gameObject.AddComponent<ConfigurableJoint>(j =>
                {
                    j.connectedBody = ahead;
                    j.autoConfigureConnectedAnchor = false;
                    j.anchor = new Vector3(0f, 0f, half);
                    j.connectedAnchor = new Vector3(0f, 0f, -half);
                    var motion = slack > 0f ? ConfigurableJointMotion.Limited : ConfigurableJointMotion.Locked;
                    j.xMotion = motion;
                    j.yMotion = motion;
                    j.zMotion = motion;
                    j.linearLimit = new SoftJointLimit(slack);
                });
            }
            train.Add(cart);
        }
        return train;
    }

    /// <summary>Distance from a point to the spline of a piece, refined around the piece's own nearest-parameter search.</summary>
    internal static float DistanceToSpline(Track piece, Vector3 world)
    {
        var pose = piece.TrackAbsoluteStart;
        var local = pose.InverseTransformPoint(world);
        var curve = piece.Curve;
        float f = Mathx.Clamp01(curve.GetFraction(local));
        float lo = MathF.Max(0f, f - 0.12f), hi = MathF.Min(1f, f + 0.12f);
        float D(float t) => Vector3.Distance(curve.GetPointAt(t).position, local);
        for (int i = 0; i < 40; i++)
        {
            float a = lo + (hi - lo) / 3f, b = hi - (hi - lo) / 3f;
            if (D(a) < D(b)) hi = b; else lo = a;
        }
        return D((lo + hi) * 0.5f);
    }

    /// <summary>Drift is judged against the piece ridden and its neighbours: after a step the cart may be just past a join.</summary>
    internal static float DriftOf(TrackCart cart)
    {
        var piece = cart.CurrentTrack!;
        var p = cart.cartRB!.position;
        float d = DistanceToSpline(piece, p);
        if (piece.NextTrack is { } n) d = MathF.Min(d, DistanceToSpline(n, p));
        if (piece.PrevTrack is { } v) d = MathF.Min(d, DistanceToSpline(v, p));
        return d;
    }

    [Fact]
    public void A_train_riding_lap_after_lap_allocates_nothing()
    {
        using var scene = new StepRig();
        List<Track> pieces = null!;
        List<TrackCart> train = null!;
        scene.Build(() =>
        {
            pieces = LayCircuit();
            train = PlaceTrain(pieces[0], 6, 500f, bodyHeight: 1.0f);
        });
        SetSpeed(pieces, 40f, 20000f);
        // a first lap: meshes built, every piece met, every list grown to what riding needs
        scene.Seconds(15f);
        var visited = new HashSet<Track>(pieces.Count); // sized up front: the count is of the game's bytes

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1500; i++)
        {
            scene.Steps(1);
            visited.Add(train[0].CurrentTrack!);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // thirty seconds more, one physics step a frame, rolling over every join
        Assert.Equal(pieces.Count, visited.Count);
        Assert.Equal(0L, allocated);
    }

    /// <summary>
    /// Cars, slack of the couplings, and how high the centre of mass rides above the rail line: tall cars
    /// with seats and riders carry it 0.8 to 1.5 up. With <c>setCentre</c> the car keeps the default low
    /// box and only its centre of mass is set that high, which leaves it far less inertia to resist the
    /// turning a push at the rails gives it than a tall box would.
    /// </summary>
    [Theory]
    [InlineData(1, 0f, 0.5f, false)]
    [InlineData(1, 0f, 1.0f, false)]
    [InlineData(1, 0f, 1.5f, false)]
    [InlineData(1, 0f, 1.5f, true)]
    [InlineData(6, 0f, 0.5f, false)]
    [InlineData(6, 0f, 1.0f, false)]
    [InlineData(6, 0f, 1.5f, false)]
    [InlineData(6, 0.05f, 1.0f, false)]
    public void A_train_rides_the_circuit_for_two_minutes_up_to_60_units_a_second_on_the_spline(int cars, float slack, float centreHeight, bool setCentre)
    {
        using var scene = new StepRig();
        List<Track> pieces = null!;
        List<TrackCart> train = null!;
        scene.Build(() =>
        {
            pieces = LayCircuit();
            train = PlaceTrain(pieces[0], cars, 500f, slack: slack, bodyHeight: setCentre ? StepRig.DefaultBodyHeight : centreHeight);
            if (setCentre)
                foreach (var car in train) car.GetComponent<Rigidbody>()!.centerOfMass = new Vector3(0f, centreHeight, 0f);
        });
        foreach (var car in train)
            Assert.Equal(centreHeight, car.GetComponent<Rigidbody>()!.centerOfMass.Y, 4);
        Assert.DoesNotContain(scene.Log.Entries, e => e.Level >= LogLevel.Warning);

        float maxDrift = 0f, topSpeed = 0f;
        string worst = "";
        var visited = new HashSet<Track>();
        // 20, 40, then 60 units/s for the last minute; forces prorated, so the train settles on each speed.
        float[] speeds = [20f, 40f, 60f, 60f];
        int steps = 0;
        for (int phase = 0; phase < speeds.Length; phase++)
        {
            SetSpeed(pieces, speeds[phase], 20000f);
            for (int i = 0; i < 1500; i++, steps++)
            {
                scene.Steps(1);
                foreach (var cart in train)
                {
                    Assert.True(cart.CurrentTrack is not null, $"{cart.name} left the track after {steps * StepRig.Step:0.00} s");
                    visited.Add(cart.CurrentTrack);
                    if (steps < 50) continue; // first second: the cars settle onto their guides
                    float drift = DriftOf(cart);
                    if (drift > maxDrift)
                    {
                        maxDrift = drift;
                        worst = $"{cart.name} on {cart.CurrentTrack.name} at {steps * StepRig.Step:0.00} s, {cart.GetVelocityOnTrack().Length():0.0} u/s";
                    }
                }
                topSpeed = MathF.Max(topSpeed, train[0].GetVelocityOnTrack().Length());
            }
        }

        output.WriteLine($"{cars} car(s), slack {slack}, centre of mass {centreHeight}{(setCentre ? " (set)" : "")}: worst drift {maxDrift * 1000f:0.00} mm ({worst}), top speed {topSpeed:0.00} u/s");
        Assert.True(maxDrift <= 0.01f, $"drifted {maxDrift * 1000f:0.0} mm off the spline ({worst})");
        // Prorated brakes reach 60 exactly only where nothing else pulls: downhill, gravity adds up to a
        // step's worth on top, and in a train the couplings pass on the push of the cars behind. The speed
        // is that of the centre of mass: the cars of a train share one speed on the rails, and over a crest
        // a centre of mass h above them moves faster by up to h / R (R, the crest's radius, 25 or more here).
        Assert.InRange(topSpeed, 59f, 62f * (1f + centreHeight / 25f));
        Assert.Equal(pieces.Count, visited.Count);
        if (cars > 1) Assert.All(train.Skip(1), c => Assert.NotNull(c.GetComponent<ConfigurableJoint>()));
        Assert.DoesNotContain(scene.Log.Entries, e => e.Level >= LogLevel.Error);
    }
}
