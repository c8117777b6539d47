/*
 * Keeps a capsule's centre, radius, full height and axis, and turns them into one Jitter capsule
 * in the body's frame. Setters call Changed only when the stored value differs, so repeated
 * assignments cause no rebuild. GetLocalBox reads the unscaled fields, while CreateShapes applies
 * scale before it splits the height into caps and straight part.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Skelvorn.Engine;

/// <summary>A capsule: <see cref="height"/> is its full length, caps included, along <see cref="direction"/>.</summary>
public sealed class CapsuleCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;
    private float _height = 2f;
    private int _direction = 1;

    public Vector3 center { get => _center; set { if (_center == value) return; _center = value; Changed(); } }

    public float radius
    {
        get => _radius;
        set
        {
            if (!float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "Capsule radius must be finite.");
            // The sign is dropped before the comparison, so setting -0.5 over 0.5 counts as no
            // change.
            value = MathF.Abs(value);
            if (_radius == value) return;
            _radius = value;
            Changed();
        }
    }

    public float height
    {
        get => _height;
        set
        {
            if (!float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "Capsule height must be finite.");
            value = MathF.Abs(value);
            if (_height == value) return;
            _height = value;
            Changed();
        }
    }

    /// <summary>Axis of the capsule: 0 = X, 1 = Y, 2 = Z.</summary>
    public int direction
    {
        get => _direction;
        set
        {
            if (value is < 0 or > 2) throw new ArgumentOutOfRangeException(nameof(value), value, "Capsule direction must be 0 (X), 1 (Y) or 2 (Z).");
            if (_direction == value) return;
            _direction = value;
            Changed();
        }
    }

    internal override bool HasVolume => true;

    internal override void GetLocalBox(out Vector3 center, out Vector3 extents)
    {
        center = _center;
        // A height below twice the radius leaves just a sphere, so the radius is the least
        // half-length, matching the clamp in CreateShapes.
        float half = MathF.Max(_height * 0.5f, _radius);
        extents = _direction switch
        {
            0 => new Vector3(half, _radius, _radius),
            2 => new Vector3(_radius, _radius, half),
            _ => new Vector3(_radius, half, _radius),
        };
    }

    internal override void CreateShapes(List<RigidBodyShape> into, Quaternion rotation, Vector3 position, Vector3 scale, Vector3 com)
    {
        // the length scales with the axis it runs along, the radius with the larger of the other two
        float along, across;
        Quaternion toAxis;
        switch (_direction)
        {
            case 0:
                along = MathF.Abs(scale.X); across = MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z));
                // Jitter's capsule runs along Y; this quarter turn lays it along X, and its
                // symmetry makes the sign of the turn irrelevant.
                toAxis = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
                break;
            case 2:
                along = MathF.Abs(scale.Z); across = MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y));
                toAxis = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
                break;
            default:
                along = MathF.Abs(scale.Y); across = MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z));
                toAxis = Quaternion.Identity;
                break;
        }
        float r = MathF.Max(_radius * across, 1e-4f);
        // Jitter wants only the straight part, so both scaled caps come off: height 2 and radius
        // 0.5 give 1 at unit scale, but at scale (2, 1, 1) r is 1 and the length 0, a sphere.
        float length = MathF.Max(_height * along - 2f * r, 0f);
        // Convex applies toAxis to the shape's orientation only; the centre offset turns with
        // rotation alone.
        into.Add(Convex(this, new CapsuleShape(r, length), rotation, position, _center, scale, com, toAxis));
    }
}
