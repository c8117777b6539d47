using Jitter2.Collision;
using Jitter2.Collision.Shapes;

namespace Skelvorn.Engine;

/// <summary>
/// Decides in the broad phase which shape pairs may touch: never triggers, never shapes whose colliders
/// ignore each other, never bodies joined without collision, never bodies that detect no collisions.
/// A pair with a mesh is collided here against the mesh's own triangles, and never reaches Jitter.
/// </summary>
internal sealed class ContactFilter(PhysicsWorld world) : IBroadPhaseFilter
{
    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        var ca = ShapeOwners.Of(proxyA);
        var cb = ShapeOwners.Of(proxyB);
        if (ca is null || cb is null) return true;
        if (!MayTouch(ca, cb)) return false;
        var meshA = proxyA as MeshShape;
        var meshB = proxyB as MeshShape;
        if (meshA is null && meshB is null) return true;
        // two meshes have no volume to collide with
        if (meshA is not null && meshB is not null) return false;
        if (meshA is not null) world.CollideWithMesh((RigidBodyShape)proxyB, meshA);
        else world.CollideWithMesh((RigidBodyShape)proxyA, meshB!);
        return false;
    }

    internal static bool MayTouch(Collider ca, Collider cb)
    {
        if (ca.isTrigger || cb.isTrigger) return false;
        var ba = ca.Owner;
        var bb = cb.Owner;
        if (ba is null || bb is null || ba == bb) return false;
        if (ba.Rb is { detectCollisions: false } || bb.Rb is { detectCollisions: false }) return false;
        if (ca.IgnoredWith is { } ia && cb.IgnoredWith is { } ib)
        {
            var (list, other) = ia.Count <= ib.Count ? (ia, cb) : (ib, ca);
            for (int i = 0; i < list.Count; i++)
                if (list[i] == other) return false;
        }
        var na = ba.NoCollide;
        for (int i = 0; i < na.Count; i++)
            if (na[i] == bb) return false;
        return true;
    }
}
