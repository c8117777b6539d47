using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Skelvorn.Engine;

/// <summary>
/// Collides with a mesh: its triangles as a surface, or the hull of its vertices when <see cref="convex"/>.
/// Rebuilt when the mesh changes. With no mesh given it takes the mesh of the object's <see cref="MeshFilter"/>.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Mesh? _mesh;
    private bool _convex;
    [NonSerialized] internal int BuiltMeshVersion = int.MinValue;
    [NonSerialized] internal Mesh? BuiltMesh;

    public Mesh? sharedMesh { get => _mesh; set { if (ReferenceEquals(_mesh, value)) return; _mesh = value; Changed(); } }

    public bool convex { get => _convex; set { if (_convex == value) return; _convex = value; Changed(); } }

    internal override bool HasVolume => _convex && _mesh is { vertexCount: >= 4 };

    protected internal override void OnEnable()
    {
        _mesh ??= GetComponent<MeshFilter>()?.sharedMesh;
        base.OnEnable();
    }

    internal override void GetLocalBox(out Vector3 center, out Vector3 extents)
    {
        var b = _mesh?.bounds ?? default;
        center = b.center;
        extents = b.extents;
    }

    internal override void CreateShapes(List<RigidBodyShape> into, Quaternion rotation, Vector3 position, Vector3 scale, Vector3 com)
    {
        BuiltMesh = _mesh;
        BuiltMeshVersion = _mesh?.version ?? int.MinValue;
        if (_mesh is null || _mesh.vertexCount == 0) return;
        var verts = _mesh.vertices;

        if (_convex)
        {
            if (verts.Length < 4) return;
            var points = new JVector[verts.Length];
            for (int i = 0; i < verts.Length; i++) points[i] = PhysicsMath.J(PhysicsMath.Scale(verts[i], scale));
            into.Add(Convex(this, new PointCloudShape(points), rotation, position, Vector3.Zero, scale, com));
            return;
        }

        var tris = _mesh.triangles;
        if (tris.Length < 3) return;
        var baked = new Vector3[verts.Length];
        for (int i = 0; i < verts.Length; i++)
            baked[i] = position + Vector3.Transform(PhysicsMath.Scale(verts[i], scale), rotation) - com;

        // degenerate triangles would stop the mesh from building; keep a map back to the source indices
        var indices = new int[tris.Length];
        var source = new int[tris.Length / 3];
        int n = 0;
        for (int t = 0; t + 2 < tris.Length; t += 3)
        {
            Vector3 a = baked[tris[t]], b = baked[tris[t + 1]], c = baked[tris[t + 2]];
            if (Vector3.Cross(b - a, c - a).LengthSquared() < 1e-12f) continue;
            indices[n * 3] = tris[t];
            indices[n * 3 + 1] = tris[t + 1];
            indices[n * 3 + 2] = tris[t + 2];
            source[n] = t / 3;
            n++;
        }
        if (n == 0) return;

        TriangleMesh mesh;
        try
        {
            mesh = TriangleMesh.Create<Vector3>(baked, indices.AsSpan(0, n * 3), ignoreDegenerated: false);
        }
        catch (TriangleMesh.DegenerateTriangleException)
        {
            // welded vertices can still collapse a triangle; let the mesh drop those, at the cost of exact indices
            mesh = TriangleMesh.Create<Vector3>(baked, indices.AsSpan(0, n * 3), ignoreDegenerated: true);
            source = Array.Empty<int>();
        }
        if (mesh.Indices.Length > 0) into.Add(new MeshShape(this, mesh, source));
    }
}
