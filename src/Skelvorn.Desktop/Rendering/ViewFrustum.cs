/*
 * Tests bounding spheres against a symmetric perspective view volume, keeping spheres near its
 * edges when in doubt. The constructor works out the slopes and scale factors once, so Intersects
 * needs only dot products and comparisons. BoundingSphere produces the centre and radius that
 * Intersects takes.
 */
using System.Numerics;

namespace Skelvorn.Desktop;

/// <summary>A camera's view volume in game coordinates, for skipping what it cannot see.</summary>
internal struct ViewFrustum
{
    public Vector3 Position;
    public Vector3 Right;
    public Vector3 Up;
    public Vector3 Forward;
    public float Near;
    public float Far;
    /// <summary>
    /// Half-width and half-height of the view per unit of depth, and the factors turning an offset
    /// beyond a side plane into perpendicular distance. A 90 degree field at aspect 1 gives 1 and
    /// about 0.707.
    /// </summary>
    private float _tanX, _tanY, _normX, _normY;

    public ViewFrustum(Vector3 position, Vector3 right, Vector3 up, Vector3 forward, float fovYDegrees, float aspect, float near, float far)
    {
        Position = position;
        Right = right;
        Up = up;
        Forward = forward;
        Near = near;
        Far = far;
        _tanY = MathF.Tan(fovYDegrees * 0.5f * MathF.PI / 180f);
        _tanX = _tanY * aspect;
        _normX = 1f / MathF.Sqrt(1 + _tanX * _tanX);
        _normY = 1f / MathF.Sqrt(1 + _tanY * _tanY);
    }

    /// <summary>False only when the sphere is certainly outside.</summary>
    public readonly bool Intersects(Vector3 center, float radius)
    {
        var d = center - Position;
        float z = Vector3.Dot(d, Forward);
        if (z < Near - radius || z > Far + radius) return false;
        float x = MathF.Abs(Vector3.Dot(d, Right));
        // Right, Up and Forward must be unit length and perpendicular for this to be a true
        // distance. With slope 1, z 10 and x 12 it is 1.41, so radius 1 is rejected and radius 2
        // kept.
        if ((x - z * _tanX) * _normX > radius) return false;
        float y = MathF.Abs(Vector3.Dot(d, Up));
        if ((y - z * _tanY) * _normY > radius) return false;
        return true;
    }

    /// <summary>World bounding sphere of local bounds under a matrix (row-vector convention).</summary>
    public static void BoundingSphere(in Skelvorn.Engine.Bounds local, in Matrix4x4 world, out Vector3 center, out float radius)
    {
        center = Vector3.Transform(local.center, world);
        var e = local.extents;
        var ax = new Vector3(world.M11, world.M12, world.M13) * e.X;
        var ay = new Vector3(world.M21, world.M22, world.M23) * e.Y;
        var az = new Vector3(world.M31, world.M32, world.M33) * e.Z;
        // Summing absolute values gives the half-size of an axis-aligned box around the
        // transformed one, and its half-diagonal is the radius. Extents of 1 give 1.73 unrotated
        // but 2.24 when turned 45 degrees about Z, so the sphere can be loose.
        var ext = new Vector3(
            MathF.Abs(ax.X) + MathF.Abs(ay.X) + MathF.Abs(az.X),
            MathF.Abs(ax.Y) + MathF.Abs(ay.Y) + MathF.Abs(az.Y),
            MathF.Abs(ax.Z) + MathF.Abs(ay.Z) + MathF.Abs(az.Z));
        radius = ext.Length();
    }
}
