using System.Numerics;
using Skelvorn.Engine;

namespace Skelvorn.Game.Art;

/// <summary>
/// Collects flat-shaded, vertex-coloured triangles for low-poly models. Each primitive is placed by a
/// matrix (rotation and translation; sizes are given explicitly). Faces get their outward side from
/// an outward hint, so callers never have to think about winding: the engine wants clockwise fronts,
/// i.e. (b - a) x (c - a) pointing out.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _vertices = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<Color> _colors = new();
    private readonly List<int> _triangles = new();

    public int VertexCount => _vertices.Count;
    public int TriangleCount => _triangles.Count / 3;

    /// <summary>Placement applied to everything added until changed.</summary>
    public Matrix4x4 Transform { get; set; } = Matrix4x4.Identity;

    public MeshBuilder At(Vector3 position, Quaternion? rotation = null)
    {
        Transform = Matrix4x4.CreateFromQuaternion(rotation ?? Quaternion.Identity) * Matrix4x4.CreateTranslation(position);
        return this;
    }

    public MeshBuilder Reset()
    {
        Transform = Matrix4x4.Identity;
        return this;
    }

    /// <summary>One triangle; flipped if needed so its front faces <paramref name="outward"/> (local space).</summary>
    public void Triangle(Vector3 a, Vector3 b, Vector3 c, Color color, Vector3 outward)
    {
        a = Vector3.Transform(a, Transform);
        b = Vector3.Transform(b, Transform);
        c = Vector3.Transform(c, Transform);
        outward = Vector3.TransformNormal(outward, Transform);
        var n = Vector3.Cross(b - a, c - a);
        if (Vector3.Dot(n, outward) < 0)
        {
            (b, c) = (c, b);
            n = -n;
        }
        float len = n.Length();
        if (len < 1e-12f) return;
        n /= len;
        int i = _vertices.Count;
        _vertices.Add(a); _vertices.Add(b); _vertices.Add(c);
        _normals.Add(n); _normals.Add(n); _normals.Add(n);
        _colors.Add(color); _colors.Add(color); _colors.Add(color);
        _triangles.Add(i); _triangles.Add(i + 1); _triangles.Add(i + 2);
    }

    /// <summary>
    /// A flat quad a-b-c-d (in order around its edge) facing <paramref name="outward"/>. Its four corners
    /// are shared by both triangles when it is planar: a third fewer vertices to shade than two triangles.
    /// </summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color, Vector3 outward)
    {
        var wa = Vector3.Transform(a, Transform);
        var wb = Vector3.Transform(b, Transform);
        var wc = Vector3.Transform(c, Transform);
        var wd = Vector3.Transform(d, Transform);
        var n1 = Vector3.Cross(wb - wa, wc - wa);
        var n2 = Vector3.Cross(wc - wa, wd - wa);
        float l1 = n1.Length(), l2 = n2.Length();
        bool planar = l1 > 1e-12f && l2 > 1e-12f && Vector3.Dot(n1 / l1, n2 / l2) > 0.9999f;
        if (!planar)
        {
            Triangle(a, b, c, color, outward);
            Triangle(a, c, d, color, outward);
            return;
        }
        var o = Vector3.TransformNormal(outward, Transform);
        var n = n1 / l1;
        bool flip = Vector3.Dot(n, o) < 0;
        if (flip) n = -n;
        int i = _vertices.Count;
        _vertices.Add(wa); _vertices.Add(wb); _vertices.Add(wc); _vertices.Add(wd);
        for (int k = 0; k < 4; k++) { _normals.Add(n); _colors.Add(color); }
        if (!flip)
        {
            _triangles.Add(i); _triangles.Add(i + 1); _triangles.Add(i + 2);
            _triangles.Add(i); _triangles.Add(i + 2); _triangles.Add(i + 3);
        }
        else
        {
            _triangles.Add(i); _triangles.Add(i + 2); _triangles.Add(i + 1);
            _triangles.Add(i); _triangles.Add(i + 3); _triangles.Add(i + 2);
        }
    }

    /// <summary>An axis-aligned box (in the builder's placement) centred on <paramref name="center"/>.</summary>
    public void Box(Vector3 center, Vector3 size, Color color) => Box(center, size, color, color);

    /// <summary>A box with its top face in another colour (seats, platforms, roofs).</summary>
    public void Box(Vector3 center, Vector3 size, Color sides, Color top)
    {
        var h = size * 0.5f;
        Vector3 P(float x, float y, float z) => center + new Vector3(x * h.X, y * h.Y, z * h.Z);
        Quad(P(-1, 1, -1), P(1, 1, -1), P(1, 1, 1), P(-1, 1, 1), top, Vector3.UnitY);
        Quad(P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1), sides, -Vector3.UnitY);
        Quad(P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), P(1, -1, 1), sides, Vector3.UnitX);
        Quad(P(-1, -1, -1), P(-1, 1, -1), P(-1, 1, 1), P(-1, -1, 1), sides, -Vector3.UnitX);
        Quad(P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), sides, Vector3.UnitZ);
        Quad(P(-1, -1, -1), P(1, -1, -1), P(1, 1, -1), P(-1, 1, -1), sides, -Vector3.UnitZ);
    }

    /// <summary>
    /// A prism between two outlines of equal vertex count (a loft): <paramref name="back"/> and
    /// <paramref name="front"/> are closed convex polygons listed in the same order; both ends are capped.
    /// </summary>
    public void Loft(ReadOnlySpan<Vector3> back, ReadOnlySpan<Vector3> front, Color color, bool capBack = true, bool capFront = true)
    {
        if (back.Length != front.Length || back.Length < 3) throw new ArgumentException("Loft outlines need the same number (at least 3) of points.");
        var cb = Centroid(back);
        var cf = Centroid(front);
        var axis = cf - cb;
        int n = back.Length;
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            var mid = (back[i] + back[j] + front[i] + front[j]) * 0.25f;
            var centre = (cb + cf) * 0.5f;
            // outward: away from the loft's axis line
            var rel = mid - centre;
            var outward = axis.LengthSquared() > 1e-12f ? rel - Vector3.Dot(rel, Vector3.Normalize(axis)) * Vector3.Normalize(axis) : rel;
            Quad(back[i], back[j], front[j], front[i], color, outward);
        }
        if (capBack) Fan(back, cb, color, -axis);
        if (capFront) Fan(front, cf, color, axis);
    }

    private void Fan(ReadOnlySpan<Vector3> ring, Vector3 centre, Color color, Vector3 outward)
    {
        for (int i = 0; i < ring.Length; i++)
            Triangle(centre, ring[i], ring[(i + 1) % ring.Length], color, outward);
    }

    private static Vector3 Centroid(ReadOnlySpan<Vector3> pts)
    {
        var c = Vector3.Zero;
        foreach (var p in pts) c += p;
        return c / pts.Length;
    }

    /// <summary>A closed cylinder from <paramref name="a"/> to <paramref name="b"/>.</summary>
    public void Cylinder(Vector3 a, Vector3 b, float radius, int segments, Color color) => Frustum(a, b, radius, radius, segments, color);

    /// <summary>A closed cone frustum from radius <paramref name="ra"/> at a to <paramref name="rb"/> at b (rb 0 = cone).</summary>
    public void Frustum(Vector3 a, Vector3 b, float ra, float rb, int segments, Color color)
    {
        segments = Math.Max(3, segments);
        var axis = b - a;
        if (axis.LengthSquared() < 1e-12f) return;
        var dir = Vector3.Normalize(axis);
        var side = Vector3.Normalize(Vector3.Cross(dir, MathF.Abs(dir.Y) < 0.95f ? Vector3.UnitY : Vector3.UnitX));
        var side2 = Vector3.Cross(dir, side);
        for (int i = 0; i < segments; i++)
        {
            float t0 = i * MathF.Tau / segments, t1 = (i + 1) * MathF.Tau / segments;
            var r0 = side * MathF.Cos(t0) + side2 * MathF.Sin(t0);
            var r1 = side * MathF.Cos(t1) + side2 * MathF.Sin(t1);
            var outward = r0 + r1;
            if (rb > 1e-5f)
                Quad(a + r0 * ra, a + r1 * ra, b + r1 * rb, b + r0 * rb, color, outward + dir * (ra - rb));
            else
                Triangle(a + r0 * ra, a + r1 * ra, b, color, outward + dir * ra / axis.Length());
            if (ra > 1e-5f) Triangle(a, a + r0 * ra, a + r1 * ra, color, -dir);
            if (rb > 1e-5f) Triangle(b, b + r0 * rb, b + r1 * rb, color, dir);
        }
    }

    /// <summary>A low-poly sphere (an ellipsoid when <paramref name="radii"/> differ).</summary>
    public void Sphere(Vector3 center, Vector3 radii, int rings, int segments, Color color)
    {
        rings = Math.Max(2, rings);
        segments = Math.Max(3, segments);
        Vector3 P(int ring, int seg)
        {
            float phi = MathF.PI * ring / rings - MathF.PI / 2;
            float theta = MathF.Tau * seg / segments;
            return center + new Vector3(MathF.Cos(phi) * MathF.Cos(theta) * radii.X, MathF.Sin(phi) * radii.Y, MathF.Cos(phi) * MathF.Sin(theta) * radii.Z);
        }
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                var a = P(r, s); var b = P(r, s + 1); var c = P(r + 1, s + 1); var d = P(r + 1, s);
                var outward = (a + b + c + d) * 0.25f - center;
                if (r == 0) Triangle(a, c, d, color, outward);
                else if (r == rings - 1) Triangle(a, b, c, color, outward);
                else Quad(a, b, c, d, color, outward);
            }
    }

    /// <summary>Adds a finished mesh's triangles (keeping its normals and colours), placed by the current transform.</summary>
    public void Append(Mesh mesh, Color tint)
    {
        var v = mesh.vertices;
        var n = mesh.normals.Length == v.Length ? mesh.normals : null;
        var c = mesh.colors.Length == v.Length ? mesh.colors : null;
        int start = _vertices.Count;
        for (int i = 0; i < v.Length; i++)
        {
            _vertices.Add(Vector3.Transform(v[i], Transform));
            _normals.Add(n is null ? Vector3.UnitY : Vector3.Normalize(Vector3.TransformNormal(n[i], Transform)));
            var col = c is null ? Color.white : c[i];
            _colors.Add(new Color(col.r * tint.r, col.g * tint.g, col.b * tint.b, col.a * tint.a));
        }
        foreach (var t in mesh.triangles) _triangles.Add(start + t);
    }

    public Mesh ToMesh(string name)
    {
        var mesh = new Mesh { name = name };
        mesh.Set(_vertices.ToArray(), _triangles.ToArray(), _normals.ToArray(), null, _colors.ToArray());
        return mesh;
    }

    /// <summary>A box mesh of one colour, centred on the origin.</summary>
    public static Mesh BoxMesh(Vector3 size, Color color)
    {
        var b = new MeshBuilder();
        b.Box(Vector3.Zero, size, color);
        return b.ToMesh("box");
    }

    /// <summary>A shade of <paramref name="c"/>: factor below 1 darkens, above 1 lightens towards white.</summary>
    public static Color Shade(Color c, float factor)
    {
        if (factor <= 1f) return new Color(c.r * factor, c.g * factor, c.b * factor, c.a);
        float t = Math.Clamp(factor - 1f, 0f, 1f);
        return new Color(c.r + (1 - c.r) * t, c.g + (1 - c.g) * t, c.b + (1 - c.b) * t, c.a);
    }
}
