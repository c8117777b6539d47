/*
 * Checks the built-in rail and tie shapes that the generator repeats along a piece. The tests
 * compare the meshes with the size constants of TrackMeshTemplates and pass the rail through a
 * generator to count its swept and cap triangles.
 */
using System.Numerics;
using Corvane.Track;
using Skelvorn.Engine;
using static Skelvorn.Game.Tests.GameAssert;

namespace Skelvorn.Game.Tests.Tracks;

public class TrackMeshTemplatesTests
{
    public static TheoryData<string> Templates => new() { "rail", "tie" };

    private static Mesh Create(string which) => which == "rail" ? TrackMeshTemplates.CreateRail() : TrackMeshTemplates.CreateTie();

    [Theory, MemberData(nameof(Templates))]
    public void Every_triangle_faces_the_way_its_normals_point(string which)
    {
        var mesh = Create(which);
        Assert.Equal(mesh.vertexCount, mesh.normals.Length);
        Assert.Equal(mesh.vertexCount, mesh.uv.Length);
        var v = mesh.vertices;
        var t = mesh.triangles;
        // A dot product above 0.5 allows up to 60 degrees between the flat face and a corner's
        // normal, so normals shared round a tube may lean while a reversed triangle still fails.
        for (int i = 0; i < t.Length; i += 3)
        {
            // front faces: (b - a) x (c - a) points out
            var face = Vector3.Normalize(Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]));
            for (int k = 0; k < 3; k++)
                Assert.True(Vector3.Dot(face, mesh.normals[t[i + k]]) > 0.5f, $"triangle {i / 3} of the {which} faces inwards");
        }
        Assert.All(mesh.normals, n => Near(1f, n.Length(), 1e-5f));
    }

    /// <summary>
    /// The sweep sends a vertex to a segment's back or front frame by the sign of its Z, so a rail
    /// template may have no vertices between its two ends.
    /// </summary>
    [Fact]
    public void The_rail_spans_one_unit_with_its_running_tops_on_the_curve()
    {
        var rail = TrackMeshTemplates.CreateRail();
        Assert.All(rail.vertices, p => Assert.True(MathF.Abs(MathF.Abs(p.Z) - 0.5f) < 1e-6f));
        Near(0f, rail.bounds.max.Y, 1e-6f);
        Near(TrackMeshTemplates.RailOffset + TrackMeshTemplates.RailRadius, rail.bounds.max.X, 1e-5f);
        Near(-TrackMeshTemplates.SpineDepth - TrackMeshTemplates.SpineRadius, rail.bounds.min.Y, 1e-5f);

        var g = new TrackMeshGenerator();
        g.SetMeshes(rail, null);
        // Three tubes of eight sides give 3 * 8 * 2 = 48 swept triangles. The 48 cap triangles are
        // 24 at each end, eight to a tube.
        Assert.Equal(48, g.railMesh!.triangleCount);
        Assert.Equal(48, g.capMesh!.triangleCount);
        Assert.All(g.capMesh.tris, i => Assert.True(MathF.Abs(g.capMesh.verts[i].pos.Z) == 0.5f));
    }

    [Fact]
    public void The_tie_hangs_under_both_rails_down_to_the_spine()
    {
        var tie = TrackMeshTemplates.CreateTie().bounds;
        Assert.True(tie.max.X >= TrackMeshTemplates.RailOffset + TrackMeshTemplates.RailRadius);
        Assert.True(tie.min.X <= -TrackMeshTemplates.RailOffset - TrackMeshTemplates.RailRadius);
        Assert.True(tie.max.Y <= -TrackMeshTemplates.RailRadius); // below the rail tops the wheels run on
        // The spine's top is at -SpineDepth + SpineRadius; a tie that ended above it would float
        // free.
        Assert.True(tie.min.Y <= -TrackMeshTemplates.SpineDepth + TrackMeshTemplates.SpineRadius);
        Assert.True(tie.size.Z < 0.2f);
    }
}
