using System.Numerics;
using Corvane.Track;
using Skelvorn.Engine;

namespace Skelvorn.Game.Tests.Ride;

public class TriggerTrackSwitchTests
{
    [Fact]
    public void Reaching_the_trigger_piece_joins_the_branch_head_to_head_once_and_the_cart_rides_onto_it()
    {
        using var rig = new StepRig();
        Track main = null!, approach = null!, branch = null!, feeder = null!;
        TrackCart cart = null!;
        TriggerTrackSwitch trigger = null!;
        var facingBack = Quat.Euler(0f, 180f, 0f);
        rig.Build(() =>
        {
            // The cart comes down the approach towards -Z, onto the main piece, whose start is open.
            main = StepRig.Straight("Main", Vector3.Zero, 20f);
            approach = StepRig.Straight("Approach", new Vector3(0f, 0f, 20f), 20f);
            main.ConnectTo(approach);
            foreach (var t in new[] { main, approach })
            {
                t.acceleration = new SpeedAndForce(4f, 100f, ActDirection.Backward);
                t.brakes = new SpeedAndForce(4f, 100f);
            }
            // The branch lies off to the side, fed by another piece; its end already points the way on.
            feeder = StepRig.Straight("Feeder", new Vector3(5f, 0f, 15f), 20f, facingBack);
            branch = StepRig.Straight("Branch", new Vector3(5f, 0f, -5f), 10f, facingBack);
            branch.TrackAbsoluteEnd = new SimpleTransform(new Vector3(0f, 0f, -20f), facingBack);
            feeder.ConnectTo(branch);
            cart = StepRig.LightCart("Cart", approach, 0.5f, reversed: true);
            trigger = new GameObject("Trigger").AddComponent<TriggerTrackSwitch>(s =>
            {
                s.triggerCart = cart;
                s.triggerTrack = main;
                s.switched = branch;
                s.switchedTo = main;
            });
        });
        var branchEnd = branch.TrackAbsoluteEnd;

        rig.Seconds(1f);
        Assert.True(trigger.enabled);
        Assert.Same(branch, feeder.NextTrack);
        Assert.Null(main.PrevTrack);

        Assert.True(rig.StepUntil(() => cart.CurrentTrack == main, 5f));

        Assert.False(trigger.enabled);
        Assert.Null(feeder.NextTrack);
        Assert.Same(main, branch.PrevTrack);
        Assert.Same(branch, main.PrevTrack);
        Assert.True(Track.IsAligned(main.TrackAbsoluteStart.AboutFace(), branch.TrackAbsoluteStart));
        Assert.True(Track.IsAligned(branchEnd, branch.TrackAbsoluteEnd));

        // Fired once: undoing the links by hand is not undone again.
        branch.PrevTrack = null;
        rig.Steps(5);
        Assert.Null(branch.PrevTrack);
        branch.PrevTrack = main;

        // Over the head-to-head joint the cart turns its facing round and runs on along the branch.
        Assert.True(rig.StepUntil(() => cart.CurrentTrack == branch, 10f));
        Assert.False(cart.cartReversed);
        rig.Seconds(1f);
        Assert.Same(branch, cart.CurrentTrack);
        var p = cart.transform.position;
        Assert.InRange(p.X, -0.02f, 0.02f);
        Assert.InRange(p.Z, -6f, -2f);
        Assert.InRange(StepRig.SpeedAlong(cart, Vec3.back), 3.9f, 4.1f);
    }
}
