using System.Numerics;
using Skelvorn.Engine;

namespace Corvane.Track;

/// <summary>
/// The stock rail and tie templates, built in code. The rail is one unit long along Z (−0.5 to +0.5):
/// two running rails whose tops lie on the curve, and a spine tube below, each with end caps. Levels
/// may hand pieces other templates that keep the same convention.
/// </summary>
public static class TrackMeshTemplates
{
    /// <summary>Sideways distance from the curve to each running rail's centre.</summary>
    public const float RailOffset = 0.55f;
    public const float RailRadius = 0.06f;
    /// <summary>Depth of the spine tube's centre below the curve.</summary>
    public const float SpineDepth = 0.5f;
    public const float SpineRadius = 0.16f;
    public const int TubeSides = 8;

    /// <summary>A new rail template: 3 tubes of <see cref="TubeSides"/> sides, swept part and end caps.</summary>
    public static Mesh CreateRail()
    {
        var b = new Builder();
        AddTube(b, new Vector2(-RailOffset, -RailRadius), RailRadius);
        AddTube(b, new Vector2(RailOffset, -RailRadius), RailRadius);
        AddTube(b, new Vector2(0f, -SpineDepth), SpineRadius);
        return b.ToMesh("Track rail");
    }

    /// <summary>A new tie template: a cross-tie under both rails and a web down to the spine.</summary>
    public static Mesh CreateTie()
    {
        var b = new Builder();
        const float tieTop = -2f * RailRadius + 0.01f;
        const float tieHeight = 0.1f;
        AddBox(b, new Vector3(0f, tieTop - tieHeight * 0.5f, 0f), new Vector3(2f * (RailOffset + 0.1f), tieHeight, 0.14f));
        float webTop = tieTop - tieHeight;
        float webBottom = -SpineDepth;
        AddBox(b, new Vector3(0f, (webTop + webBottom) * 0.5f, 0f), new Vector3(0.1f, webTop - webBottom, 0.1f));
        return b.ToMesh("Track tie");
    }

    private static void AddTube(Builder b, Vector2 centre, float radius)
    {
        int sides = TubeSides;
        // Swept sides: one ring at each end of the unit, the seam vertex doubled so UVs wrap.
        int ring = b.Count;
        for (int j = 0; j <= sides; j++)
        {
            float a = MathF.Tau * j / sides;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            var p = centre + dir * radius;
            var n = new Vector3(dir.X, dir.Y, 0f);
            float u = (float)j / sides;
            b.Vertex(new Vector3(p.X, p.Y, -0.5f), n, new Vector2(u, 0f));
            b.Vertex(new Vector3(p.X, p.Y, 0.5f), n, new Vector2(u, 1f));
        }
        for (int j = 0; j < sides; j++)
        {
            int back0 = ring + 2 * j, front0 = back0 + 1, back1 = back0 + 2, front1 = back0 + 3;
            b.Triangle(back0, back1, front0);
            b.Triangle(front0, back1, front1);
        }

        // Caps: a fan at each end facing out along Z.
        foreach (float z in stackalloc[] { -0.5f, 0.5f })
        {
            var n = new Vector3(0f, 0f, z < 0f ? -1f : 1f);
            int hub = b.Vertex(new Vector3(centre.X, centre.Y, z), n, new Vector2(0.5f, 0.5f));
            for (int j = 0; j < sides; j++)
            {
                float a = MathF.Tau * j / sides;
                var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
                var p = centre + dir * radius;
                b.Vertex(new Vector3(p.X, p.Y, z), n, new Vector2(0.5f + dir.X * 0.5f, 0.5f + dir.Y * 0.5f));
            }
            for (int j = 0; j < sides; j++)
            {
                int p0 = hub + 1 + j, p1 = hub + 1 + (j + 1) % sides;
                b.FacingTriangle(hub, p0, p1, n);
            }
        }
    }

    private static void AddBox(Builder b, Vector3 centre, Vector3 size)
    {
        var h = size * 0.5f;
        Span<Vector3> axes = stackalloc[] { Vec3.right, Vec3.left, Vec3.up, Vec3.down, Vec3.forward, Vec3.back };
        foreach (var n in axes)
        {
            // Two axes spanning the face, so corners come out in order round it.
            var u = MathF.Abs(n.Y) > 0.5f ? Vec3.right : Vec3.up;
            var v = Vector3.Cross(n, u);
            var faceCentre = centre + n * Vector3.Dot(h, Vector3.Abs(n));
            var du = u * Vector3.Dot(h, Vector3.Abs(u));
            var dv = v * Vector3.Dot(h, Vector3.Abs(v));
            int c0 = b.Vertex(faceCentre - du - dv, n, new Vector2(0f, 0f));
            int c1 = b.Vertex(faceCentre + du - dv, n, new Vector2(1f, 0f));
            int c2 = b.Vertex(faceCentre + du + dv, n, new Vector2(1f, 1f));
            int c3 = b.Vertex(faceCentre - du + dv, n, new Vector2(0f, 1f));
            b.FacingTriangle(c0, c1, c2, n);
            b.FacingTriangle(c0, c2, c3, n);
        }
    }

    private sealed class Builder
    {
        private readonly List<Vector3> _positions = new();
        private readonly List<Vector3> _normals = new();
        private readonly List<Vector2> _uvs = new();
        private readonly List<int> _triangles = new();

        public int Count => _positions.Count;

        public int Vertex(Vector3 position, Vector3 normal, Vector2 uv)
        {
            _positions.Add(position);
            _normals.Add(normal);
            _uvs.Add(uv);
            return _positions.Count - 1;
        }

        public void Triangle(int a, int b, int c)
        {
            _triangles.Add(a);
            _triangles.Add(b);
            _triangles.Add(c);
        }

        /// <summary>Adds the triangle wound so its front face looks along <paramref name="outward"/>.</summary>
        public void FacingTriangle(int a, int b, int c, Vector3 outward)
        {
            // Front faces are those where (b - a) x (c - a) points out.
            var face = Vector3.Cross(_positions[b] - _positions[a], _positions[c] - _positions[a]);
            if (Vector3.Dot(face, outward) >= 0f) Triangle(a, b, c);
            else Triangle(a, c, b);
        }

        public Mesh ToMesh(string name)
        {
            var mesh = new Mesh { name = name };
            mesh.Set(_positions.ToArray(), _triangles.ToArray(), _normals.ToArray(), _uvs.ToArray());
            return mesh;
        }
    }
}
