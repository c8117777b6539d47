/*
 * Drops, pushes and slides bodies in small scenes run by a headless host, then checks what the
 * contacts did. Objects are built inside the LoadScene callback and kept in outer variables so
 * that they can be read after the host has run. PhysicsEvents components on both sides of a touch
 * write to one shared journal, and counting or sorting its lines shows who was told of what.
 * Resting heights follow from Build.Ground, whose top face lies at y = 0.
 */
using System.Numerics;

namespace Skelvorn.Engine.Tests.Physics;

using Physics = Skelvorn.Engine.Physics;

public class CollisionTests
{
    [Fact]
    public void A_body_hitting_the_ground_is_told_once_per_touch_with_the_other_object_and_the_contact()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        GameObject crate = null!, ground = null!;
        host.LoadScene("S", _ =>
        {
            ground = Build.Ground(journal);
            // two colliders on one body still make one pair of bodies
            crate = Build.Box("Crate", new Vector3(0, 3, 0), new Vector3(1, 1, 1), journal, mass: 5);
            // The side piece has no Rigidbody of its own. As a child of the crate it adds a second
            // collider to the crate's body, and both reach the ground together.
            var side = new GameObject("CrateSide");
            side.transform.SetParent(crate.transform, false);
            side.transform.localPosition = new Vector3(1, 0, 0);
            side.AddComponent<BoxCollider>();
        });

        host.RunFor(3f);
        // Sorted because the test does not fix which side is told first. An extra line from the
        // second collider would make the lists differ.
        Assert.Equal(new[] { "Crate hit Ground", "Ground hit Crate" }, journal.OrderBy(s => s));
        var hit = crate.GetComponent<PhysicsEvents>()!.LastCollision!;
        Assert.Same(ground.GetComponent<BoxCollider>(), hit.collider);
        // Build.Ground passes no mass, so the ground has a collider but no body to report.
        Assert.Null(hit.rigidbody);
        Assert.NotEmpty(hit.contacts);
        // The ground is 1 m thick and centred at y = -0.5, so contact points belong near y = 0.
        Assert.All(hit.contacts, c => Assert.InRange(c.point.Y, -0.1f, 0.1f));
        Assert.All(hit.contacts, c => Assert.True(c.normal.Y > 0.99f));
        // fell 2.5 m: about 7 m/s when it landed, and the ground is what comes up at it
        Assert.InRange(hit.relativeVelocity.Y, 6f, 7.5f);
        // The collision is the crate's own copy, so the impulse is the push it received, upwards.
        Assert.True(hit.impulse.Y > 0);
        Assert.Same(crate, ground.GetComponent<PhysicsEvents>()!.LastCollision!.gameObject);

        // lifted off and dropped again: a second touch
        crate.transform.position = new Vector3(0, 2, 0);
        // The crate's underside is 1.5 m up and takes about 0.55 s to land, so 2 s also leaves
        // time for a false repeat to show.
        host.RunFor(2f);
        // The journal is not cleared between drops, so 2 means the first landing plus this one.
        Assert.Equal(2, journal.Count(s => s == "Crate hit Ground"));
        Assert.Equal(2, journal.Count(s => s == "Ground hit Crate"));
    }

    [Fact]
    public void Two_moving_bodies_each_hear_of_the_other_once()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        host.LoadScene("S", _ =>
        {
            var a = Build.Box("CartA", new Vector3(-3, 1, 0), Vector3.One, journal, mass: 10);
            var b = Build.Box("AiCart", new Vector3(3, 1, 0), Vector3.One, journal, mass: 10);
            // There is no ground in this scene. Without gravity the carts stay at y = 1 and meet
            // head on.
            foreach (var go in new[] { a, b }) go.GetComponent<Rigidbody>()!.useGravity = false;
            a.GetComponent<Rigidbody>()!.velocity = new Vector3(4, 0, 0);
            b.GetComponent<Rigidbody>()!.velocity = new Vector3(-4, 0, 0);
        });
        // The facing sides start 5 m apart and close at 8 m/s, so they meet after about 0.6 s.
        host.RunFor(2f);
        Assert.Equal(new[] { "AiCart hit CartA", "CartA hit AiCart" }, journal.OrderBy(s => s));
    }

    /// <summary>
    /// Says whether the pair is ignored while the crate is still in the air, or after it has rested
    /// on the ground and a contact already exists.
    /// </summary>
    public enum When { BeforeTouching, WhileTouching }

    [Theory]
    [InlineData(When.BeforeTouching)]
    [InlineData(When.WhileTouching)]
    public void Ignored_colliders_pass_through_each_other_at_once(When when)
    {
        using var host = new HeadlessHost();
        GameObject crate = null!, ground = null!, other = null!;
        host.LoadScene("S", _ =>
        {
            ground = Build.Ground();
            // The top of this lower floor is at y = -10, so a 1 m crate rests on it with its
            // centre at -9.5.
            other = Build.Box("Floor2", new Vector3(0, -10.5f, 0), new Vector3(40, 1, 40));
            // At 0.5 the crate's underside is exactly on the ground's top face. At 3 it has 2.5 m
            // to fall.
            crate = Build.Box("Crate", new Vector3(0, when == When.BeforeTouching ? 3 : 0.5f, 0), Vector3.One, mass: 5);
        });
        Collider crateC = crate.GetComponent<Collider>()!, groundC = ground.GetComponent<Collider>()!;
        if (when == When.WhileTouching) host.RunFor(1f);

        Physics.IgnoreCollision(crateC, groundC);
        // Asked with the colliders in the other order, since the ignored pair must not depend on
        // which one is named first.
        Assert.True(Physics.GetIgnoreCollision(groundC, crateC));
        // The longer case falls from 3 to -9.5, which takes about 1.6 s, so 2 s is enough for
        // both.
        host.RunFor(2f);
        // through the ground, onto the floor below, which it still collides with
        Assert.InRange(crate.transform.position.Y, -9.6f, -9.4f);

        Physics.IgnoreCollision(crateC, groundC, false);
        Assert.False(Physics.GetIgnoreCollision(crateC, groundC));
        // The crate lies far below the ground by now, so it has to be put back above it to show
        // that the pair collides again.
        crate.transform.position = new Vector3(0, 2, 0);
        host.RunFor(2f);
        Assert.InRange(crate.transform.position.Y, 0.4f, 0.6f);
    }

    [Fact]
    public void A_body_lands_on_a_mesh_across_its_shared_edges_and_a_moving_trigger_finds_the_mesh()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        GameObject crate = null!, probe = null!;
        host.LoadScene("S", _ =>
        {
            var track = new GameObject("Track");
            track.transform.SetPositionAndRotation(new Vector3(-4, 1, -4), Quat.Euler(0, 30, 0));
            track.transform.localScale = new Vector3(2, 1, 2);
            // Four quads a side at scale 2 make a flat 8 m square at y = 1, turned 30° about the
            // corner at (-4, 1, -4).
            track.AddComponent<MeshCollider>(m => m.sharedMesh = RaycastTests.Grid(4));
            track.AddComponent<PhysicsEvents>(e => e.Journal = journal);
            // on a vertex shared by six triangles
            crate = Build.Box("Crate", new Vector3(-4, 3, -4) + Vector3.Transform(new Vector3(4, 0, 4), Quat.Euler(0, 30, 0)), Vector3.One, journal, mass: 5);
            probe = new GameObject("Probe");
            probe.transform.position = new Vector3(-20, 1, 0);
            // Kinematic, so the probe moves only by the MovePosition calls below and neither falls
            // nor is stopped by the mesh.
            probe.AddComponent<Rigidbody>(r => r.isKinematic = true);
            probe.AddComponent<SphereCollider>(c => { c.isTrigger = true; c.radius = 0.5f; });
            probe.AddComponent<PhysicsEvents>(e => e.Journal = journal);
        });
        var probeRb = probe.GetComponent<Rigidbody>()!;
        // Runs before each frame, so the probe's speed depends on the frame rate: 0.25 m a frame
        // along X, starting clear of the mesh.
        host.BeforeFrame = _ => probeRb.MovePosition(probeRb.position + new Vector3(0.25f, 0, 0));

        host.RunFor(3f);
        // The mesh surface at y = 1 plus half the crate's height gives 1.5.
        Assert.InRange(crate.transform.position.Y, 1.45f, 1.55f);
        // The crate was dropped level, so a tilt would mean that it caught on an edge between
        // triangles.
        Assert.True(Quat.Angle(Quaternion.Identity, crate.transform.rotation) < 1f);
        // The crate touches several triangles at once, yet they count as one collider and give one
        // event.
        Assert.Equal(1, journal.Count(s => s == "Crate hit Track"));
        Assert.Equal(1, journal.Count(s => s == "Track hit Crate"));
        Assert.Equal(1, journal.Count(s => s == "Probe enter Track"));
        Assert.Equal(1, journal.Count(s => s == "Track enter Probe"));
    }

    public enum Shape { Box, Sphere, UprightCapsule, LyingCapsule, ConvexMesh, ScaledBox }

    /// <summary>
    /// The rest height is the distance from the body's origin down to its lowest point: 0.3 for the
    /// sphere's radius, 2 / 2 = 1 for the upright capsule, 0.25 for the lying one, which rests on
    /// its side, and 3 × 0.5 = 1.5 for the box scaled in Y.
    /// </summary>
    [Theory]
    [InlineData(Shape.Box, 0.5f)]
    [InlineData(Shape.Sphere, 0.3f)]
    [InlineData(Shape.UprightCapsule, 1f)]
    [InlineData(Shape.LyingCapsule, 0.25f)]
    [InlineData(Shape.ConvexMesh, 0.75f)]
    [InlineData(Shape.ScaledBox, 1.5f)]
    public void Each_kind_of_collider_comes_to_rest_on_the_ground_at_its_size(Shape shape, float restHeight)
    {
        using var host = new HeadlessHost();
        GameObject body = null!;
        host.LoadScene("S", _ =>
        {
            Build.Ground();
            body = new GameObject("Body");
            body.transform.position = new Vector3(0, 3, 0);
            body.AddComponent<Rigidbody>();
            switch (shape)
            {
                case Shape.Box: body.AddComponent<BoxCollider>(); break;
                case Shape.Sphere: body.AddComponent<SphereCollider>(c => c.radius = 0.3f); break;
                case Shape.UprightCapsule: body.AddComponent<CapsuleCollider>(c => { c.radius = 0.25f; c.height = 2f; }); break;
                // The direction turns the capsule's long axis level, so the radius and not the
                // height decides where it rests.
                case Shape.LyingCapsule: body.AddComponent<CapsuleCollider>(c => { c.radius = 0.25f; c.height = 2f; c.direction = 2; }); break;
                case Shape.ConvexMesh:
                {
                    var mesh = new Mesh();
                    // A pyramid with a square base at y = -0.75 and its tip at 0.75. The first two
                    // triangles are the base, the other four the sides.
                    mesh.Set(
                        [new(-1, -0.75f, -1), new(1, -0.75f, -1), new(-1, -0.75f, 1), new(1, -0.75f, 1), new(0, 0.75f, 0)],
                        [0, 1, 2, 1, 3, 2, 0, 4, 1, 1, 4, 3, 3, 4, 2, 2, 4, 0]);
                    body.AddComponent<MeshCollider>(m => { m.sharedMesh = mesh; m.convex = true; });
                    break;
                }
                case Shape.ScaledBox:
                    // The size comes from the transform alone. The collider keeps its default
                    // size, so this checks that scale reaches the shape.
                    body.transform.localScale = new Vector3(1, 3, 1);
                    body.AddComponent<BoxCollider>();
                    break;
            }
            // With its rotation frozen the pyramid stays on its base, which keeps its origin 0.75
            // above the ground.
            body.GetComponent<Rigidbody>()!.constraints = shape == Shape.ConvexMesh ? RigidbodyConstraints.FreezeRotation : RigidbodyConstraints.None;
        });
        host.RunFor(3f);
        Assert.InRange(body.transform.position.Y, restHeight - 0.03f, restHeight + 0.03f);
    }
}
