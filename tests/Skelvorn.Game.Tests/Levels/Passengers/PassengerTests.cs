/*
 * Follows passengers through a ride on PlayRig's train: boarding on foot, staying seated on the
 * circuit, changing pose at marker volumes and being thrown out. The rig holds the train at rest
 * until Drive is called, and station passengers stay on the platform until Board is called, so
 * each test makes these calls in the order its scene needs. Train.riders and StationPassengers are
 * separate lists, and a test that wants everyone aboard joins them.
 */
using System.Numerics;
using Skelvorn.Engine;
using Skelvorn.Game.Art;
using Skelvorn.Game.Tests.Cart;

namespace Skelvorn.Game.Tests.Play;

/// <summary>Station passengers boarding, riders held in their seats, their reactions along the ride, and the crash.</summary>
[Collection(GameStatics.Name)]
public class PassengerTests
{
    [Fact]
    public void Station_passengers_wait_until_told_then_walk_to_their_seats_and_sit()
    {
        using var rig = new PlayRig();
        rig.Seconds(2f);
        // Two seconds pass without Board, so any walking, seating or parenting found here would
        // have started by itself.
        foreach (var p in rig.StationPassengers)
        {
            Assert.False(p.isWalking || p.isEntered, $"{p.name} left the platform before the train stopped");
            Assert.Null(p.transform.parent);
        }

        rig.Board();
        rig.Steps(10);
        Assert.All(rig.StationPassengers, p => Assert.Equal(FigurePose.Walking, p.GetComponent<PassengerPoser>()!.pose));
        Assert.True(rig.StepUntil(() => rig.StationPassengers.All(p => p.isEntered), 8f), "not every passenger reached a seat within 8 s");
        rig.Seconds(3f);
        for (int i = 0; i < rig.StationPassengers.Count; i++)
        {
            var p = rig.StationPassengers[i];
            // PlayRig adds its station passengers in the order of BoardingSeats, so index i names
            // both the passenger and the car and seat it must end in.
            var (car, seat) = CoasterTrain.BoardingSeats[i];
            Assert.Equal("Cart" + car, p.transform.parent!.name);
            Assert.Same(rig.Train.transform, p.transform.parent.parent);
            // The offset is taken in the parent's frame, so it means distance from the seat only
            // because the parent was just shown to be the right car.
            var off = PlayRig.SeatOffset(p, seat);
            PlayAssert.Near(0f, off.X, 0.12f, $"{p.name} sideways off its seat (m)");
            PlayAssert.Near(0f, off.Y, 0.02f, $"{p.name} height off its seat (m)");
            PlayAssert.Near(0f, off.Z, 0.12f, $"{p.name} lengthways off its seat (m)");
            Assert.True(Quat.Angle(p.transform.localRotation, Quaternion.Identity) < 2f, $"{p.name} not sitting upright in the car");
            Assert.Equal(RigidbodyConstraints.FreezeAll, p.GetComponent<Rigidbody>()!.constraints);
            Assert.Equal(FigurePose.Sitting, p.GetComponent<PassengerPoser>()!.pose);
        }
        // The log must hold exactly one "reached" entry per passenger; an arrival reported twice
        // fails here even if everyone sits correctly.
        Assert.Equal(rig.StationPassengers.Count, rig.Log.Count("reached"));
    }

    [Fact]
    public void A_station_passenger_already_in_its_seat_volume_does_not_sit_down_without_walking()
    {
        using var rig = new PlayRig();
        var p = rig.StationPassengers[0];
        var volume = rig.Train.transform.Find("Cart2/" + p.currentTargetPos)!;
        // Moves the figure into its target volume, half a metre below the centre, without calling
        // Board, so being there is the only thing that could seat it.
        p.transform.position = volume.position - new Vector3(0f, 0.5f, 0f);
        rig.Seconds(1f);
        Assert.False(p.isEntered, "sat down without having walked there");
        Assert.Equal(FigurePose.Idle, p.GetComponent<PassengerPoser>()!.pose);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void Riders_stay_in_their_seats_round_the_circuit(int coaster)
    {
        using var rig = new PlayRig(coaster);
        rig.Board();
        rig.StepUntil(() => rig.StationPassengers.All(p => p.isEntered), 8f);
        // the rest of a station stop
        rig.Seconds(4f);
        rig.Drive(14f);
        var riders = rig.Train.riders.Concat(rig.StationPassengers).ToList();
        float worst = 0f;
        for (int step = 0; step < 600; step++)
        {
            rig.Steps(1);
            foreach (var r in riders)
            {
                // The seat is recovered from the rider's place in its car, within 0.2 m on both X
                // and Z. Height is left out here and counts in the offset below. FindIndex gives
                // -1 when no seat matches, which the next check reports.
                var seat = Array.FindIndex(CoasterCarArt.SeatPositions, s => MathF.Abs(s.X - r.transform.localPosition.X) < 0.2f && MathF.Abs(s.Z - r.transform.localPosition.Z) < 0.2f);
                Assert.True(seat >= 0, $"{r.name} is in no seat at {r.transform.localPosition}");
                worst = MathF.Max(worst, PlayRig.SeatOffset(r, seat).Length());
                // the body rides where the figure is drawn, a step behind at most
                var body = r.GetComponent<Rigidbody>()!;
                // The allowance is the distance covered in one and a half steps at the 14 m/s
                // drive speed, so it scales with the step length.
                Assert.True(Vector3.Distance(body.position, r.transform.position) < 14f * StepRig.Step * 1.5f, $"{r.name}'s body is off its figure");
            }
        }
        Assert.True(rig.LeadSpeed > 10f, $"the train did not get going ({rig.LeadSpeed:F1} m/s)");
        Assert.True(worst < 0.13f, $"a rider drifted {worst:F3} m from its seat (tolerance 0.13 m)");
    }

    [Fact]
    public void Thrown_out_riders_go_limp_leave_the_cart_and_fall_and_an_explosion_flings_them_away()
    {
        using var rig = new PlayRig();
        rig.Drive(12f);
        rig.StepUntil(() => rig.LeadSpeed > 11f, 10f);
        var riders = rig.Train.riders.ToList();
        // The blast sits 1 m below the last cart, and the start positions are recorded before
        // anyone is thrown, so later distances are measured from the seats.
        var blast = rig.Train.carts[^1].transform.position - new Vector3(0f, 1f, 0f);
        var start = riders.ToDictionary(r => r, r => r.transform.position);
        for (int i = 0; i < riders.Count; i++)
        {
            // Riders at even indices simply drop out, while those at odd indices get the
            // explosion, so one run covers both ways of leaving.
            if (i % 2 == 0) riders[i].ThrowOut();
            else riders[i].ThrowOut(blast, 600f, 30f, 2f, ForceMode.Impulse);
        }
        rig.Seconds(1f);
        for (int i = 0; i < riders.Count; i++)
        {
            var r = riders[i];
            Assert.Null(r.transform.parent);
            Assert.False(r.GetComponent<Rigidbody>()!.isKinematic);
            Assert.Equal(FigurePose.Limp, r.GetComponent<PassengerPoser>()!.pose);
            var moved = r.transform.position - start[r];
            if (i % 2 == 0)
            {
                // Free fall from rest covers about 4.9 m in the first second under Earth gravity,
                // so 3 m leaves room for the train's own vertical motion.
                Assert.True(moved.Y < -3f, $"{r.name} fell only {-moved.Y:F2} m in 1 s");
                // it keeps the train's speed as it leaves
                Assert.True(new Vector2(moved.X, moved.Z).Length() > 8f, $"{r.name} stopped dead instead of flying on ({moved})");
            }
            else
            {
                // Measures the gain in distance from the blast rather than the distance moved, so
                // motion across the blast direction counts for little.
                float away = Vector3.Distance(r.transform.position, blast) - Vector3.Distance(start[r], blast);
                Assert.True(away > 8f, $"{r.name} was pushed only {away:F1} m further from the blast");
            }
        }
    }

    [Fact]
    public void Marker_volumes_change_the_riders_animations()
    {
        // the zones stand across a long straight, one after another
        var zones = new[] { ("idleLoopTrigger", 30f), ("exitedAnimOnUpwards", 50f), ("exitedAnimDownUpwards", 70f), ("idleNonLoopTrigger", 90f) };
        using var rig = new PlayRig(extra: () =>
        {
            foreach (var (name, z) in zones)
            {
                var go = new GameObject(name);
                go.transform.position = new Vector3(0f, 1f, z);
                go.AddComponent<BoxCollider>(b =>
                {
                    b.isTrigger = true;
                    b.size = new Vector3(6f, 4f, 1f);
                });
            }
        }, course: () => new Corvane.Track.CourseBuilder(Vector3.Zero).Straight(150f).pieces.ToList());
        rig.Drive(10f);
        var riders = rig.Train.riders;
        var seen = riders.ToDictionary(r => r, _ => new List<FigurePose>());
        rig.StepUntil(() =>
        {
            foreach (var r in riders)
            {
                var pose = r.GetComponent<PassengerPoser>()!.pose;
                // Stores a pose only when it differs from the last one stored, so the list is the
                // sequence of changes and not one entry per step.
                if (seen[r].Count == 0 || seen[r][^1] != pose) seen[r].Add(pose);
            }
            // The last zone stands at z 90 and is 1 m deep, so once the last cart is past 95 the
            // whole train has gone through all four.
            return rig.Train.carts[^1].transform.position.Z > 95f;
        }, 30f);
        foreach (var r in riders)
        {
            var poses = seen[r];
            // Five entries are needed because the checks read up to index 4: the starting pose at
            // 0, the look-around or weight shift at 1, then the three poses from 2 on.
            Assert.True(poses.Count >= 5, $"{r.name} went through {string.Join(", ", poses)}");
            Assert.Contains(poses[1], new[] { FigurePose.LookAround, FigurePose.ShiftWeight });
            Assert.Equal([FigurePose.Excited, FigurePose.Bracing, FigurePose.Sitting], poses.Skip(2).Take(3));
        }
    }
}
