/*
 * Checks LiftControl from its parts up to a whole trip. The first tests call ApproachSpeed and
 * SetTrackSpeed directly or read lifterTracks, with the lift disabled where one is built so that
 * it does not drive the pieces itself. The last test lets an enabled lift run: it fetches a cart
 * from the lower feed, raises it, sends it off and starts down again. That trip is judged by the
 * log messages, the drive record on the shaft and the height of the lifted piece.
 */
using System.Numerics;
using Corvane.Track;
using Skelvorn.Engine;

namespace Skelvorn.Game.Tests.Ride;

public class LiftControlTests
{
    /// <summary>
    /// Prefixes that pick the lift's own messages out of the log. "Waiting for cart" also matches
    /// "Waiting for cart to leave", so that line needs no entry.
    /// </summary>
    private static readonly string[] LiftTexts =
    {
        "Travelling to ", "Tracks aligned", "Waiting for cart", "Cart arrived, waiting for centering",
        "Cart in place", "Cart is gone",
    };

    /// <summary>
    /// The sign follows the remaining distance and the limits are exclusive: with a top speed of 4,
    /// exactly 1 still gives 4, 0.99 gives 2, exactly 0.25 gives 2 and 0.2 gives 1. Zero remaining
    /// still yields +1, not a stop.
    /// </summary>
    [Theory]
    [InlineData(5f, 4f)]
    [InlineData(1f, 4f)]
    [InlineData(0.99f, 2f)]
    [InlineData(0.25f, 2f)]
    [InlineData(0.2f, 1f)]
    [InlineData(0f, 1f)]
    [InlineData(-0.1f, -1f)]
    [InlineData(-0.5f, -2f)]
    [InlineData(-3f, -4f)]
    public void Approach_speed_halves_within_1_and_again_within_a_quarter(float remaining, float expected) =>
        Assert.Equal(expected, LiftControl.ApproachSpeed(remaining, 4f));

    /// <summary>
    /// Direction carries the sign while targetSpeed holds the magnitude, so -2 becomes 2 Backward.
    /// Zero counts as Backward with target 0, and the brakes work in both directions whatever the
    /// sign.
    /// </summary>
    [Theory]
    [InlineData(4f, ActDirection.Forward)]
    [InlineData(-2f, ActDirection.Backward)]
    [InlineData(0f, ActDirection.Backward)]
    public void Track_speed_drives_and_brakes_to_the_speed_with_1000(float speed, ActDirection direction)
    {
        using var rig = new StepRig();
        Track piece = null!;
        LiftControl lift = null!;
        rig.Build(() =>
        {
            piece = StepRig.Straight("Piece", Vector3.Zero, 10f);
            lift = new GameObject("Lift").AddComponent<LiftControl>(l => l.enabled = false);
        });

        lift.SetTrackSpeed(piece, speed);
        var first = piece.acceleration;
        lift.SetTrackSpeed(piece, speed);

        Assert.Equal(MathF.Abs(speed), piece.acceleration.targetSpeed);
        Assert.Equal(1000f, piece.acceleration.maxForce);
        Assert.Equal(direction, piece.acceleration.direction);
        Assert.Equal(MathF.Abs(speed), piece.brakes.targetSpeed);
        Assert.Equal(1000f, piece.brakes.maxForce);
        Assert.Equal(ActDirection.Both, piece.brakes.direction);
        // Driving a piece again rewrites its records instead of making new ones each frame.
        Assert.Same(first, piece.acceleration);
    }

    /// <summary>
    /// From "Middle", where the cart stands, the list runs on to "Upper" and "Top" and only then
    /// back to "Lower". In the ring "Lower" also follows "Top", so the walk must stop on meeting a
    /// piece again or it would never end.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { "Middle", "Upper", "Top", "Lower" })]
    [InlineData(true, new[] { "Middle", "Upper", "Top", "Lower" })] // a ring still lists each piece once
    public void Lifter_tracks_are_the_cart_piece_then_onwards_then_backwards(bool ring, string[] expected)
    {
        using var rig = new StepRig();
        LiftControl lift = null!;
        Track[] line = null!;
        rig.Build(() =>
        {
            line = StepRig.Line("Shaft", new Vector3(6f, 0f, 0f), 5f, 5f, 5f, 5f);
            (line[0].name, line[1].name, line[2].name, line[3].name) = ("Lower", "Middle", "Upper", "Top");
            if (ring)
            {
                line[3].NextTrack = line[0];
                line[0].PrevTrack = line[3];
            }
            var cart = StepRig.LightCart("Lifter", line[1], 0.5f);
            lift = new GameObject("Lift").AddComponent<LiftControl>(l =>
            {
                l.enabled = false;
                l.lifterCart = cart;
            });
        });
        rig.Steps(1);

        Assert.Equal(expected, lift.lifterTracks.Select(t => t.name));
    }

    [Fact]
    public void A_lift_takes_a_cart_up_at_its_approach_speeds_and_goes_back_down()
    {
        using var rig = new StepRig();
        Track feedIn = null!, feedOut = null!, lifted = null!, shaft = null!;
        TrackCart passenger = null!, lifter = null!;
        LiftControl lift = null!;
        rig.Build(() =>
        {
            feedIn = StepRig.Straight("Feed in", new Vector3(0f, 0f, -24f), 20f);
            feedOut = StepRig.Straight("Feed out", new Vector3(0f, 10f, 4f), 40f);
            // The lifter rides a vertical shaft beside the lift, carrying the lifted piece on its body.
            shaft = StepRig.Straight("Shaft", new Vector3(6f, -5f, 0f), 25f, Quat.Euler(-90f, 0f, 0f),
                t => t.outOfTrack = EndOfLineBehavior.ContinueStraight);
            // The shaft starts at y = -5, so 8 of its 25 units put the lifter at y = 3, level with
            // the lifted piece. That is 3 above the lower feed, so the first trip goes down.
            lifter = StepRig.LightCart("Lifter", shaft, 8f / 25f, mass: 10f);
            var liftedGo = new GameObject("Lifted");
            liftedGo.transform.SetParent(lifter.transform, true);
            liftedGo.transform.position = new Vector3(0f, 3f, -4f);
            liftedGo.transform.rotation = Quaternion.Identity;
            lifted = liftedGo.AddComponent<Track>(t => t.endTransform = new SimpleTransform(new Vector3(0f, 0f, 8f), Quaternion.Identity));
            passenger = StepRig.LightCart("Passenger", feedIn, 0.5f);
            lift = new GameObject("Lift").AddComponent<LiftControl>(l =>
            {
                l.feedInTrack = feedIn;
                l.feedOutTrack = feedOut;
                l.liftedTrack = lifted;
                l.lifterCart = lifter;
            });
        });

        var seenSpeeds = new HashSet<float>();
        float lowest = float.MaxValue, highest = float.MinValue;
        bool gone = false;
        // The cap of 2000 steps turns a stuck lift into a failed assertion with the log attached
        // instead of an endless loop.
        for (int frame = 0; frame < 2000 && !gone; frame++)
        {
            rig.Steps(1);
            float h = lifted.transform.position.Y;
            lowest = MathF.Min(lowest, h);
            highest = MathF.Max(highest, h);
            var drive = shaft.acceleration;
            // A target of 0 is skipped because a stopped record also reads Backward and would be
            // taken for a trip down.
            if (drive.targetSpeed > 0f)
            {
                // The speed was set this frame from the height it still has now, after the physics step.
                bool up = drive.direction == ActDirection.Forward;
                float target = up ? 10f : 0f;
                Assert.Equal(LiftControl.ApproachSpeed(target - h, 4f), up ? drive.targetSpeed : -drive.targetSpeed);
                seenSpeeds.Add(up ? drive.targetSpeed : -drive.targetSpeed);
            }
            gone = rig.Log.Contains("Cart is gone");
        }
        Assert.True(gone, string.Join(" | ", rig.Log.Messages()));

        var lines = rig.Log.Messages(LogLevel.Info).Where(m => LiftTexts.Any(m.StartsWith)).ToArray();
        // The first target is where the lower feed ends, the second where the upper feed begins.
        // The last line belongs to the same step as "Cart is gone", since the loop stops there.
        Assert.Equal(new[]
        {
            "Travelling to (0.00, 0.00, -4.00)", "Tracks aligned", "Waiting for cart",
            "Cart arrived, waiting for centering", "Cart in place",
            "Travelling to (0.00, 10.00, 4.00)", "Tracks aligned", "Waiting for cart to leave",
            "Cart is gone", "Travelling to (0.00, 0.00, -4.00)",
        }, lines);
        // Going down from 3 gives -4, -2 and -1, going up to 10 gives 4, 2 and 1, so a missing
        // value means an approach stage was skipped.
        Assert.Equal(new[] { -4f, -2f, -1f, 1f, 2f, 4f }, seenSpeeds.Order());
        Assert.InRange(lowest, -0.15f, 0.1f);
        Assert.InRange(highest, 9.9f, 10.15f);
        Assert.Empty(rig.Log.Messages(LogLevel.Error));

        // The passenger rolled off at the top, at the feed speed, and the lift is on its way down.
        Assert.Null(lift.passengerCart);
        Assert.Same(feedOut, passenger.CurrentTrack);
        Assert.InRange(passenger.transform.position.Y, 9.85f, 10.15f);
        Assert.InRange(StepRig.SpeedAlong(passenger, Vec3.forward), 3.5f, 4.1f);
        // Both sides of the join must be undone, or the pieces would stay linked while the lift
        // moves away.
        Assert.Null(lifted.NextTrack);
        Assert.Null(feedOut.PrevTrack);
        float top = lifted.transform.position.Y;
        rig.Seconds(0.5f);
        Assert.True(lifted.transform.position.Y < top - 1f);
    }
}
