/*
 * Keeps a box's centre and full size in local space; a setter that changes a value calls Changed,
 * and CreateShapes builds one Jitter box from the fields.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Skelvorn.Engine;

public sealed class BoxCollider : Collider
{
    private Vector3 _center;
    private Vector3 _size = Vector3.One;

    public Vector3 center { get => _center; set { if (_center == value) return; _center = value; Changed(); } }

    /// <summary>Full size in the object's local space; negative parts count as their size.</summary>
    public Vector3 size { get => _size; set { if (_size == value) return; _size = value; Changed(); } }

    internal override bool HasVolume => true;

    internal override void GetLocalBox(out Vector3 center, out Vector3 extents)
    {
        center = _center;
        extents = Vector3.Abs(_size) * 0.5f;
    }

    internal override void CreateShapes(List<RigidBodyShape> into, Quaternion rotation, Vector3 position, Vector3 scale, Vector3 com)
    {
        // Abs undoes negative sizes and mirrored scales, and the floor stops a flat side reaching
        // zero: size (2, 0, 1) at scale (-3, 1, 1) gives (6, 0.0001, 1).
        var s = Vector3.Max(Vector3.Abs(PhysicsMath.Scale(_size, scale)), new Vector3(1e-4f));
        into.Add(Convex(this, new BoxShape(s.X, s.Y, s.Z), rotation, position, _center, scale, com));
    }
}
