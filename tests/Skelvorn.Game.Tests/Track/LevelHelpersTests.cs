/*
 * Runs CartFreezer and ReverseForce on light carts in a stepped scene and checks how the carts
 * move. Each test creates its pieces, carts and helper inside StepRig.Build, keeps them in outer
 * locals, then advances time with Steps, Seconds or StepUntil. Positions and speeds are read
 * between those calls, so a change can be pinned to a single step.
 */
using System.Numerics;
using Corvane.Track;
using Skelvorn.Engine;

namespace Skelvorn.Game.Tests.Ride;

public class LevelHelpersTests
{
    [Fact]
    public void Frozen_carts_stand_still_under_a_push_until_the_unlock_cart_reaches_its_piece()
    {
        using var rig = new StepRig();
        TrackCart[] frozen = null!;
        TrackCart runner = null!;
        Track release = null!;
        CartFreezer freezer = null!;
        rig.Build(() =>
        {
            // The yard pushes forward from the first step, so only the freeze can hold these
            // carts; the same push later shows the release by moving them.
            var yard = StepRig.Straight("Yard", new Vector3(20f, 0f, 0f), 40f, setup: t =>
                t.acceleration = new SpeedAndForce(5f, 100f, ActDirection.Forward));
            frozen = new[] { StepRig.LightCart("First", yard, 0.2f), StepRig.LightCart("Second", yard, 0.5f) };
            var line = StepRig.Line("Runway", Vector3.Zero, 10f, 30f);
            line[0].acceleration = new SpeedAndForce(5f, 100f, ActDirection.Forward);
            release = line[1];
            runner = StepRig.LightCart("Runner", line[0], 0.5f);
            freezer = new GameObject("Freezer").AddComponent<CartFreezer>(f =>
            {
                f.cartsToFreeze = frozen;
                f.unlockCar = runner;
                f.unlockPoint = release;
            });
        });
        // Taken before any stepping, so that creep in the very first frozen step would count too.
        var start = frozen.Select(c => c.transform.position).ToArray();

        rig.Seconds(0.5f);
        Assert.All(frozen, c => Assert.True(StepRig.Body(c).isKinematic));
        for (int i = 0; i < frozen.Length; i++)
            GameAssert.Near(start[i], frozen[i].transform.position, 1e-4f, $"{frozen[i].name} while frozen");
        Assert.True(freezer.enabled);

        Assert.True(rig.StepUntil(() => runner.CurrentTrack == release, 5f));
        // One more step, so the freezer has had a frame to see the runner on its piece whichever
        // of the two updates first.
        rig.Steps(1);

        Assert.False(freezer.enabled);
        Assert.All(frozen, c => Assert.False(StepRig.Body(c).isKinematic));
        rig.Seconds(1f);
        for (int i = 0; i < frozen.Length; i++)
            Assert.True(frozen[i].transform.position.Z - start[i].Z > 1f, $"{frozen[i].name} stayed put after the release");
    }

    [Fact]
    public void A_push_zone_turns_a_cart_back_only_while_it_is_near()
    {
        using var rig = new StepRig();
        TrackCart cart = null!;
        rig.Build(() =>
        {
            var line = StepRig.Straight("Line", new Vector3(0f, 0f, -30f), 60f);
            cart = StepRig.LightCart("Cart", line, 1f / 3f); // at z = -10
            new GameObject("Push zone").AddComponent<ReverseForce>(r =>
            {
                r.thingToReverse = cart.GetComponent<Rigidbody>();
                r.triggerDistance = 3f;
                r.force = new Vector3(0f, 0f, -10f);
            });
        });
        rig.Steps(1);
        var body = StepRig.Body(cart);
        body.velocity = new Vector3(0f, 0f, 2f);

        // Out of reach it coasts untouched.
        while (cart.transform.position.Z < -3.05f)
        {
            rig.Steps(1);
            Assert.InRange(StepRig.SpeedAlong(cart, Vec3.forward), 1.999f, 2.001f);
        }

        // Within reach the 10-unit push on a 1 kg cart takes 0.2 u/s off every frame until it is sent back out.
        float nearest = float.MinValue;
        int pushed = 0;
        // Ends only once the cart is outside again and no longer moving forward; position alone
        // could end the loop while it is still coming in.
        while (cart.transform.position.Z > -3.05f || StepRig.SpeedAlong(cart, Vec3.forward) > 0f)
        {
            float before = StepRig.SpeedAlong(cart, Vec3.forward);
            rig.Steps(1);
            float change = StepRig.SpeedAlong(cart, Vec3.forward) - before;
            // Steps spent between -3.05 and -3 change nothing and must not be counted as pushes.
            if (change < -1e-3f)
            {
                Assert.InRange(change, -0.201f, -0.199f);
                pushed++;
            }
            nearest = MathF.Max(nearest, cart.transform.position.Z);
            Assert.True(rig.FixedTime < 20f, "never turned back");
        }
        Assert.InRange(pushed, 19, 22); // 2 u/s forward to 2 back at 0.2 a frame
        Assert.InRange(nearest, -2.95f, -2.65f); // 2² / (2 × 10) = 0.2 past the edge
        rig.Seconds(0.2f);
        float back = StepRig.SpeedAlong(cart, Vec3.back);
        Assert.InRange(back, 1.7f, 2.3f);
        rig.Seconds(1f);
        // Beyond the reach no force is left, so the speed gained on the way out has to hold.
        Assert.InRange(StepRig.SpeedAlong(cart, Vec3.back), back - 0.001f, back + 0.001f);
    }
}
