/*
 * Checks which track pieces ignore a rider's colliders while it enters, leaves, and sees pieces
 * relinked or rebuilt. Course links a, b and c, leaves d apart, and runs a frame before the tests
 * start. The tests call IgnoreCollisionsWith and ResumeCollisionsWith on the ridden piece only,
 * then read the physics state of the pairs. A piece marked Dirty is rebuilt by the next frame.
 */
using System.Numerics;
using Corvane.Track;
using Skelvorn.Engine;

namespace Skelvorn.Game.Tests.Tracks;

public class TrackCollisionTests
{
    private sealed class Course : IDisposable
    {
        public readonly StepRig Scene = new();
        public Track A = null!, B = null!, C = null!, D = null!;
        public Collider Cart = null!, Wheel = null!;

        public Course()
        {
            Scene.Build(() =>
            {
                A = StepRig.Railed("a", Vector3.Zero);
                B = StepRig.Railed("b", new Vector3(0, 0, 5));
                C = StepRig.Railed("c", new Vector3(0, 0, 10));
                D = StepRig.Railed("d", new Vector3(10, 0, 10));
                var cart = new GameObject("cart");
                cart.transform.position = new Vector3(0, 1, 7);
                cart.AddComponent<Rigidbody>().isKinematic = true;
                Cart = cart.AddComponent<BoxCollider>();
                var wheel = new GameObject("wheel");
                wheel.transform.SetParent(cart.transform, false);
                Wheel = wheel.AddComponent<SphereCollider>();
            });
            // d stays unlinked as the control: it must go on colliding until a test connects it.
            A.ConnectTo(B);
            B.ConnectTo(C);
            Scene.Host.RunFrame();
        }

        public static Collider Own(Track t) => t.GetComponent<MeshCollider>()!;

        /// <summary>
        /// One flag for each piece in the order a, b, c, d, true where that piece's own collider
        /// ignores c.
        /// </summary>
        public bool[] Ignoring(Collider c) => new[] { A, B, C, D }.Select(t => Physics.GetIgnoreCollision(Own(t), c)).ToArray();

        public void Dispose() => Scene.Dispose();
    }

    [Fact]
    public void A_piece_collides_with_its_own_generated_mesh()
    {
        using var course = new Course();
        var collider = Assert.Single(course.B.GetComponents<Collider>());
        var mesh = Assert.IsType<MeshCollider>(collider);
        Assert.Same(course.B.generatedMesh, mesh.sharedMesh);
        Assert.True(mesh.enabled);
        Assert.False(mesh.convex);
        // The ray drops at z 7, between the starts of b and c, and 0.55 off the centre line. The
        // cart stands on the same z at x 0, yet the hit has to be b's mesh.
        Assert.True(Physics.Raycast(new Vector3(0.55f, 5, 7), Vector3.UnitY * -1, out var hit, 10f));
        Assert.Same(mesh, hit.collider);
    }

    [Fact]
    public void The_ridden_piece_and_its_neighbours_ignore_the_riders_until_they_resume()
    {
        using var course = new Course();
        course.B.IgnoreCollisionsWith(course.Cart);
        course.B.IgnoreCollisionsWith(course.Wheel);
        Assert.Equal(new[] { true, true, true, false }, course.Ignoring(course.Cart));
        Assert.Equal(new[] { true, true, true, false }, course.Ignoring(course.Wheel));

        // a rebuilt collider gets its pairs back
        course.B.Dirty = true;
        // The ridden piece and a neighbour are both rebuilt, so the pairs must return on either
        // side of the link.
        course.A.Dirty = true;
        course.Scene.Host.RunFrame();
        Assert.Equal(new[] { true, true, true, false }, course.Ignoring(course.Cart));

        // Resuming for one rider must not release the other: the wheel keeps its three pairs and
        // its place in the list.
        course.B.ResumeCollisionsWith(course.Cart);
        Assert.Equal(new[] { false, false, false, false }, course.Ignoring(course.Cart));
        Assert.Equal(new[] { true, true, true, false }, course.Ignoring(course.Wheel));
        Assert.Equal(new[] { course.Wheel }, course.B.ignoredColliders);
    }

    [Fact]
    public void A_cart_moving_on_is_ignored_by_the_pieces_around_it_only()
    {
        using var course = new Course();
        course.B.IgnoreCollisionsWith(course.Cart);
        // the cart leaves b for c, as the cart does it: leave, then enter
        course.B.ResumeCollisionsWith(course.Cart);
        course.C.IgnoreCollisionsWith(course.Cart);
        // b is still ignored, now as the neighbour of c, while a is two pieces away and collides
        // again.
        Assert.Equal(new[] { false, true, true, false }, course.Ignoring(course.Cart));
    }

    [Fact]
    public void Relinking_hands_the_ignoring_to_the_new_neighbour()
    {
        using var course = new Course();
        course.C.IgnoreCollisionsWith(course.Cart);
        Assert.Equal(new[] { false, true, true, false }, course.Ignoring(course.Cart));

        // a junction swings b's end from c to d, setting both sides
        course.B.NextTrack = course.D;
        course.D.PrevTrack = course.B;
        course.C.PrevTrack = null;
        // c is still the ridden piece but has lost its link to b, so b collides with the cart
        // again. d gains nothing, as it is linked to b and not to c.
        Assert.Equal(new[] { false, false, true, false }, course.Ignoring(course.Cart));

        course.B.IgnoreCollisionsWith(course.Wheel);
        // Riding b now covers its new neighbours a and d, and c is left out.
        Assert.Equal(new[] { true, true, false, true }, course.Ignoring(course.Wheel));
    }

    [Fact]
    public void Colliders_with_nothing_to_collide_are_left_unpaired_until_they_have()
    {
        using var scene = new StepRig();
        Track bare = null!;
        Collider cart = null!, off = null!;
        scene.Build(() =>
        {
            // This piece has no rail mesh yet, so its collider exists but its mesh has no
            // vertices.
            bare = StepRig.Piece("bare", Vector3.Zero);
            cart = new GameObject("cart").AddComponent<BoxCollider>();
            off = new GameObject("off").AddComponent<BoxCollider>();
            off.enabled = false;
        });
        scene.Host.RunFrame();
        var own = bare.GetComponent<MeshCollider>()!;
        Assert.Equal(0, own.sharedMesh!.vertexCount);

        bare.IgnoreCollisionsWith(cart);
        bare.IgnoreCollisionsWith(off);
        Assert.False(Physics.GetIgnoreCollision(own, cart)); // an empty mesh has nothing to pair

        bare.railMesh = TrackMeshTemplates.CreateRail();
        bare.Dirty = true;
        scene.Host.RunFrame();
        // The earlier request was remembered and takes effect with the rebuild that gives the mesh
        // vertices. The disabled collider stays unpaired.
        Assert.True(Physics.GetIgnoreCollision(own, cart));
        Assert.False(Physics.GetIgnoreCollision(own, off));

        bare.ResumeCollisionsWith(cart);
        Assert.False(Physics.GetIgnoreCollision(own, cart));
    }
}
