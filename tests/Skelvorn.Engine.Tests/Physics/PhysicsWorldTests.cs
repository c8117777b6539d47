/*
 * Checks which physics settings and objects belong to one scene's world and which outlast it.
 * Static values on Physics are set in one scene and read back through the world of the next, while
 * rays and falling crates show what a world really contains. Invalid settings must be refused
 * without changing the stored ones.
 */
using System.Numerics;

namespace Skelvorn.Engine.Tests.Physics;

using Physics = Skelvorn.Engine.Physics;

public class PhysicsWorldTests
{
    [Fact]
    public void Each_scene_has_its_own_world_which_goes_with_it_while_gravity_stays()
    {
        using var host = new HeadlessHost();
        host.LoadScene("A", _ => Build.Box("Old", new Vector3(0, 0, 5), Vector3.One));
        // Kept so that the old scene can still be examined after B has replaced it.
        var first = host.ActiveScene;
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 10f));
        Physics.gravity = new Vector3(0, -3, 0);

        GameObject crate = null!;
        host.LoadScene("B", _ => crate = Build.Box("New", new Vector3(0, 10, 0), Vector3.One, mass: 1));
        Assert.Null(first.PhysicsIfCreated);
        // The new crate is 10 m above this ray, so a hit could come only from the old scene's box.
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 10f));
        host.RunFor(1f);
        // Half of 3 m/s² over 1 s is 1.5 m. A gravity reset to 9.81 would give about 4.9 m.
        Assert.InRange(10 - crate.transform.position.Y, 1.4f, 1.6f);
        Assert.Equal(new Vector3(0, -3, 0), host.ActiveScene.physics.gravity);
    }

    [Fact]
    public void Solver_iterations_apply_to_the_scene_now_and_to_later_scenes_and_one_world_can_have_its_own()
    {
        using var host = new HeadlessHost();
        host.LoadScene("A", _ => { });
        Assert.Equal((8, 4), host.ActiveScene.physics.J.SolverIterations);
        Physics.defaultSolverIterations = 12;
        Physics.defaultSolverVelocityIterations = 2;
        // The running world takes the new defaults without a reload.
        Assert.Equal((12, 2), host.ActiveScene.physics.J.SolverIterations);

        host.LoadScene("B", _ => { });
        var world = host.ActiveScene.physics;
        Assert.Equal((12, 2), (world.solverIterations, world.solverVelocityIterations));
        world.solverIterations = 20;
        // Only the position count was overridden, so the velocity count stays at the default of 2.
        Assert.Equal((20, 2), world.J.SolverIterations);
        Assert.Equal(12, Physics.defaultSolverIterations);

        Assert.Throws<ArgumentOutOfRangeException>(() => Physics.defaultSolverIterations = 0);
        Assert.Throws<ArgumentOutOfRangeException>(() => world.solverVelocityIterations = -1);
        // The refused values must leave both the world and the defaults as they were.
        Assert.Equal((20, 2), world.J.SolverIterations);
        Assert.Equal(12, Physics.defaultSolverIterations);
    }

    [Fact]
    public void Removing_a_body_leaves_its_colliders_as_scenery_and_a_disabled_collider_is_gone()
    {
        using var host = new HeadlessHost();
        GameObject crate = null!;
        host.LoadScene("S", _ => crate = Build.Box("Crate", new Vector3(0, 10, 0), Vector3.One, mass: 1));
        host.RunFor(0.5f);
        Component.DestroyImmediate(crate.GetComponent<Rigidbody>());
        // Taken after the body is removed in mid-fall; from here on the height must not change.
        float y = crate.transform.position.Y;
        host.RunFor(0.5f);
        Assert.Equal(y, crate.transform.position.Y);
        Assert.True(Physics.Raycast(new Vector3(0, 20, 0), -Vector3.UnitY, out var hit));
        // The ray meets the top face, half a metre above the centre.
        Assert.Equal(y + 0.5f, hit.point.Y, 4);

        crate.GetComponent<BoxCollider>()!.enabled = false;
        // No step runs in between, so disabling must reach ray queries at once.
        Assert.False(Physics.Raycast(new Vector3(0, 20, 0), -Vector3.UnitY, out _));
    }
}
