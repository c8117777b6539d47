/*
 * Describes a sphere by centre and radius in unscaled local units; a setter calls Changed when its
 * stored value differs, and scale enters in CreateShapes.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Skelvorn.Engine;

public sealed class SphereCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;

    public Vector3 center { get => _center; set { if (_center == value) return; _center = value; Changed(); } }

    public float radius
    {
        get => _radius;
        set
        {
            if (!float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "Sphere radius must be finite.");
            // Dropping the sign before comparing means setting -0.5 over 0.5 returns without
            // calling Changed.
            value = MathF.Abs(value);
            if (_radius == value) return;
            _radius = value;
            Changed();
        }
    }

    internal override bool HasVolume => true;

    internal override void GetLocalBox(out Vector3 center, out Vector3 extents)
    {
        center = _center;
        extents = new Vector3(_radius);
    }

    internal static float MaxAbs(Vector3 s) => MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));

    internal override void CreateShapes(List<RigidBodyShape> into, Quaternion rotation, Vector3 position, Vector3 scale, Vector3 com)
    {
        // The largest axis sets the size, so radius 0.5 at scale (1, -3, 2) gives 1.5; the floor
        // keeps a zero radius or scale from producing a zero-size sphere.
        float r = MathF.Max(_radius * MaxAbs(scale), 1e-4f);
        into.Add(Convex(this, new SphereShape(r), rotation, position, _center, scale, com));
    }
}
