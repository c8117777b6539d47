/*
 * Casts rays at meshes and boxes placed so that each distance can be worked out by hand. Grid
 * supplies a flat mesh with many shared edges, and MeshScene puts such a mesh into a scene, raised
 * to y = 2 and doubled in X and Z. The remaining test lines boxes up along Z to check order,
 * length and triggers.
 */
using System.Numerics;

namespace Skelvorn.Engine.Tests.Physics;

using Physics = Skelvorn.Engine.Physics;

public class RaycastTests
{
    /// <summary>A flat n × n grid of unit quads in the XZ plane, two triangles each, sharing every inner edge.</summary>
    internal static Mesh Grid(int n, float height = 0)
    {
        var verts = new Vector3[(n + 1) * (n + 1)];
        for (int z = 0; z <= n; z++)
            for (int x = 0; x <= n; x++)
                verts[z * (n + 1) + x] = new Vector3(x, height, z);
        var tris = new List<int>();
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
            {
                // The corners of one quad by row: with n = 4 and x = z = 1 they are 6, 7, 11 and
                // 12. Both triangles share the diagonal from b to c, and their winding makes the
                // normal point up.
                int a = z * (n + 1) + x, b = a + 1, c = a + n + 1, d = c + 1;
                tris.AddRange([a, c, b, b, c, d]);
            }
        var mesh = new Mesh();
        mesh.Set(verts, tris.ToArray());
        return mesh;
    }

    /// <summary>
    /// The caller owns the returned host and must dispose of it.
    /// </summary>
    private static (HeadlessHost host, MeshCollider collider) MeshScene(Mesh mesh)
    {
        var host = new HeadlessHost();
        MeshCollider collider = null!;
        host.LoadScene("S", _ =>
        {
            var go = new GameObject("Track");
            go.transform.position = new Vector3(10, 2, 0);
            go.transform.localScale = new Vector3(2, 1, 2);
            go.AddComponent<MeshFilter>(f => f.sharedMesh = mesh);
            // The collider is given no mesh. It has to take the one from the MeshFilter, which is
            // therefore added first.
            collider = go.AddComponent<MeshCollider>();
        });
        return (host, collider);
    }

    [Theory]
    [InlineData(1f, 1f)]     // a vertex shared by six triangles
    [InlineData(1f, 0.5f)]   // an edge shared by two quads
    [InlineData(0.5f, 0.5f)] // the diagonal inside a quad
    [InlineData(3f, 2.25f)]  // an edge on the far side
    [InlineData(0f, 0f)]     // the outer corner
    public void Rays_hit_a_mesh_on_shared_edges_and_vertices_from_either_side(float gridX, float gridZ)
    {
        var (host, collider) = MeshScene(Grid(4));
        using var _ = host;
        // Applies the scene's offset and scale: grid point (3, 2.25) becomes (16, 2, 4.5).
        var target = new Vector3(10 + gridX * 2, 2, gridZ * 2);

        Assert.True(Physics.Raycast(target + new Vector3(0, 5, 0), -Vector3.UnitY, out var down, 10f));
        Assert.Same(collider, down.collider);
        Assert.Equal(5f, down.distance, 4);
        Assert.Equal(target.Y, down.point.Y, 4);
        Assert.Equal(1f, down.normal.Y, 4);
        Assert.True(down.triangleIndex >= 0);

        Assert.True(Physics.Raycast(target - new Vector3(0, 3, 0), Vector3.UnitY, out var up, 10f));
        Assert.Equal(3f, up.distance, 4);
        // The normal faces the side the ray came from, so it points down for a hit from below.
        Assert.Equal(-1f, up.normal.Y, 4);
    }

    [Fact]
    public void A_rebuilt_mesh_is_hit_where_it_now_is()
    {
        var mesh = Grid(2);
        var (host, _) = MeshScene(mesh);
        using var __ = host;
        Assert.True(Physics.Raycast(new Vector3(11, 10, 1), -Vector3.UnitY, out var before));
        // From y = 10 down to the mesh at y = 2.
        Assert.Equal(8f, before.distance, 4);

        var raised = Grid(2, height: 3);
        // Refills the same Mesh object and leaves the collider alone. The collider has to notice
        // the change: the surface is now at 2 + 3 = 5, which makes the distance 5.
        mesh.Set(raised.vertices, raised.triangles);
        Assert.True(Physics.Raycast(new Vector3(11, 10, 1), -Vector3.UnitY, out var after));
        Assert.Equal(5f, after.distance, 4);
        // The mesh spans X from 10 to 14, so this ray passes beside it.
        Assert.False(Physics.Raycast(new Vector3(30, 10, 1), -Vector3.UnitY, out _));
    }

    [Fact]
    public void RaycastAll_returns_each_collider_once_nearest_first_within_the_length()
    {
        using var host = new HeadlessHost();
        host.LoadScene("S", _ =>
        {
            // Created out of order, so a result in order of creation would fail.
            Build.Box("Far", new Vector3(0, 0, 9), Vector3.One);
            Build.Box("Near", new Vector3(0, 0, 3), Vector3.One);
            var body = Build.Box("Mid", new Vector3(0, 0, 6), Vector3.One, mass: 1);
            body.GetComponent<Rigidbody>()!.isKinematic = true;
            Build.Trigger("Zone", new Vector3(0, 0, 4.5f), Vector3.One, new List<string>());
            Build.Box("Aside", new Vector3(5, 0, 6), Vector3.One);
        });

        // Triggers are left out unless asked for, so Zone is missing here although the ray crosses
        // it.
        var hits = Physics.RaycastAll(Vector3.Zero, Vector3.UnitZ, 20f);
        Assert.Equal(new[] { "Near", "Mid", "Far" }, hits.Select(h => h.collider.name));
        Assert.Equal(new[] { 2.5f, 5.5f, 8.5f }, hits.Select(h => MathF.Round(h.distance, 3)));
        Assert.All(hits, h => Assert.Equal(-1f, h.normal.Z, 4));
        Assert.Equal("Mid", hits[1].rigidbody!.name);
        // For a collider with a body, the hit gives the body's transform.
        Assert.Same(hits[1].rigidbody!.transform, hits[1].transform);

        // The length of 7 ends before Far's front face at 8.5, and Zone, entered at 4, falls
        // between Near and Mid.
        Assert.Equal(new[] { "Near", "Zone", "Mid" }, Physics.RaycastAll(Vector3.Zero, Vector3.UnitZ, 7f, hitTriggers: true).Select(h => h.collider.name));
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var first, 20f));
        Assert.Equal("Near", first.collider.name);
        // Near's front face is at 2.5, just out of reach.
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 2f));

        // a ray that starts inside a box does not see that box
        Assert.True(Physics.Raycast(new Vector3(0, 0, 3), Vector3.UnitZ, out var fromInside, 20f));
        Assert.Equal("Mid", fromInside.collider.name);
    }
}
