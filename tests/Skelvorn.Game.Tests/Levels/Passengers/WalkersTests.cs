/*
 * Tests two kinds of walker on PlayRig's stepped world: pedestrians that pace between two points,
 * and a first-person character that boards and leaves a cart. The walkers and side carts are made
 * in the rig's extra callback, so they exist before the first step. Boarding builds the cart scene
 * and hands back the rig with the parts to check, and the caller must dispose that rig.
 */
using System.Numerics;
using Corvane.Track;
using Skelvorn.Engine;
using Skelvorn.Game.Tests.Cart;

namespace Skelvorn.Game.Tests.Play;

/// <summary>A type named as the platform's character controller, which the boarding component looks for.</summary>
internal sealed class CharacterController : Component;

/// <summary>A type named as the platform's mouse look, which boarding switches off.</summary>
internal sealed class MouseLook : Component;

/// <summary>Pedestrians pacing, and a first-person walker boarding and leaving a cart.</summary>
[Collection(GameStatics.Name)]
public class WalkersTests
{
    [Fact]
    public void A_pedestrian_paces_turning_five_metres_short_of_each_point_at_its_own_height()
    {
        MoveChar walker = null!;
        using var rig = new PlayRig(extra: () => walker = PassengerSpawner.Pedestrian(new Vector3(30f, 0.5f, -10f), new Vector3(60f, 3f, -10f), seed: 3, speed: 3f));
        var xs = new List<float>();
        var yawsOut = new List<float>();
        var yawsBack = new List<float>();
        bool wasOut = true;
        for (int i = 0; i < 1500; i++)
        {
            rig.Steps(1);
            var p = walker.transform.position;
            xs.Add(p.X);
            // The far point is at height 3, yet the walker must keep its starting height of 0.5.
            Assert.Equal(0.5f, p.Y, 4);
            // it faces its new way from the frame after it turns
            if (walker.CanMoveFront == wasOut) (wasOut ? yawsOut : yawsBack).Add(walker.transform.eulerAngles.Y);
            wasOut = walker.CanMoveFront;
        }
        // The 5 m turning distance includes height. The far point is 2.5 m above the walker, which
        // leaves sqrt(25 - 6.25) = 4.33 m along the ground, so it turns near x = 55.67.
        PlayAssert.Near(60f - MathF.Sqrt(25f - 2.5f * 2.5f), xs.Max(), 0.1f, "farthest point out (m)");
        // The near point is at the walker's own height, so the turn comes at 30 + 5 = 35. The
        // first 100 samples are skipped because the walk starts at x = 30, below that minimum.
        PlayAssert.Near(35f, xs.Skip(100).Min(), 0.1f, "nearest point back (m)");
        Assert.All(yawsOut, y => Assert.Equal(90f, y, 1));
        Assert.All(yawsBack, y => Assert.Equal(270f, y, 1));
    }

    [Fact]
    public void A_pedestrian_between_two_near_points_walks_to_the_front_one_and_stays()
    {
        MoveChar walker = null!;
        // The points are only 3 m apart, inside the 5 m turning distance of each other, so a
        // distance check alone could flip the direction every frame.
        using var rig = new PlayRig(extra: () => walker = PassengerSpawner.Pedestrian(new Vector3(30f, 0f, -10f), new Vector3(33f, 0f, -10f), seed: 4));
        for (int i = 0; i < 300; i++)
        {
            rig.Steps(1);
            Assert.True(walker.CanMoveFront && !walker.CanMoveBack, $"frame {i} ended turned back");
        }
        PlayAssert.Near(new Vector3(33f, 0f, -10f), walker.transform.position, 0.001f, "pedestrian");
    }

    /// <summary>A walker with a camera 10 m before a free cart, looking at it; a second cart may stand between.</summary>
    private static (PlayRig rig, CharacterRidesCart rides, Transform walker, Transform camera, MouseLook look) Boarding(bool otherCartInTheWay)
    {
        CharacterRidesCart rides = null!;
        Transform walker = null!, camera = null!;
        MouseLook look = null!;
        var rig = new PlayRig(extra: () =>
        {
            var w = new GameObject("Walker");
            w.transform.position = new Vector3(40f, 0f, -30f);
            w.AddComponent<CharacterController>();
            var cam = new GameObject("Walker Camera") { tag = "Untagged" };
            cam.transform.SetParent(w.transform, false);
            cam.transform.localPosition = new Vector3(0f, 1.6f, 0f);
            cam.AddComponent<Camera>();
            look = cam.AddComponent<MouseLook>();
            walker = w.transform;
            camera = cam.transform;

            var piece = StepRig.Straight("Side Line", new Vector3(40f, 0f, -24f), 30f);
            var cart = RideRigCart("Free Cart", piece, new Vector3(40f, 0f, -22f));
            rides = cart.AddComponent<CharacterRidesCart>(r => r.character = w.transform);
            // At z -26 this cart stands halfway between the walker at -30 and the free cart at
            // -22, right in the line of sight.
            if (otherCartInTheWay) RideRigCart("Other Cart", null, new Vector3(40f, 0f, -26f));
        });
        return (rig, rides, walker, camera, look);
    }

    /// <summary>
    /// With a track piece the cart is a dynamic body that runs on it; with null it is a kinematic
    /// obstacle without a TrackCart.
    /// </summary>
    private static GameObject RideRigCart(string name, Track? piece, Vector3 at)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        go.AddComponent<BoxCollider>(b =>
        {
            b.size = new Vector3(1.4f, 1.6f, 2.2f);
            b.center = new Vector3(0f, 1.2f, 0f);
        });
        go.AddComponent<Rigidbody>(rb => rb.isKinematic = piece is null);
        if (piece is not null) go.AddComponent<TrackCart>(c => c._currentTrack = piece);
        return go;
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Pressing_fire_while_looking_at_the_cart_boards_it_unless_another_is_nearer(bool otherCartInTheWay, bool boards)
    {
        var (rig, rides, walker, camera, look) = Boarding(otherCartInTheWay);
        // The rig arrives inside a tuple, so this extra variable is what gets it disposed at the
        // end of the test.
        using var _ = rig;
        var fire = VirtualInput.RegisterButton("Fire1");
        rig.Steps(2);
        // The button is held for one step and released for another, so the later press to leave
        // counts as a new one.
        fire.Pressed();
        rig.Steps(1);
        fire.Released();
        rig.Steps(1);
        Assert.Equal(boards, rides.isInCart);
        Assert.Equal(!boards, walker.gameObject.activeSelf);
        Assert.Equal(!boards, look.enabled);
        // The blocked case ends here, since there is no ride to leave.
        if (!boards) return;
        Assert.Same(rides.transform, camera.parent);
        PlayAssert.Near(rides.headPosition, camera.localPosition, 1e-4f, "camera in the cart");

        // ride it along with the throttle, then step off beside it
        var throttle = VirtualInput.RegisterAxis("Vertical");
        throttle.Update(1f);
        rig.Seconds(0.5f);
        Assert.True(Vector3.Dot(rides.GetComponent<Rigidbody>()!.velocity, rides.transform.forward) > 0.5f, "pushing did not move the cart");
        throttle.Update(0f);
        fire.Pressed();
        rig.Steps(1);
        fire.Released();
        rig.Steps(1);
        Assert.False(rides.isInCart);
        Assert.True(walker.gameObject.activeSelf && look.enabled);
        Assert.Same(walker, camera.parent);
        // the cart rolls on for a step after the walker left it
        float rolled = rides.GetComponent<Rigidbody>()!.velocity.Length() * StepRig.Step;
        PlayAssert.Near(rides.transform.position + Vector3.Transform(rides.exitOffset, rides.transform.rotation), walker.position, 0.05f + rolled, "walker after leaving");
    }
}
