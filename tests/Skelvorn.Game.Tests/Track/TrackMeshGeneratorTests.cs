/*
 * Checks how TrackMeshGenerator turns a rail template and a tie template into one mesh along a
 * piece's curve. A typical test builds a piece in a StepRig scene, runs one frame so the piece
 * fills its generatedMesh, and compares the result with figures worked out from the curve and the
 * templates; a few drive a generator directly. Many checks lean on the order of the vertex buffer:
 * rail segments first, then end caps, then ties. The templates and the counts taken from them are
 * static and shared, so a test must not alter them.
 */
using System.Numerics;
using Corvane.Track;
using Skelvorn.Engine;
using static Skelvorn.Game.Tests.GameAssert;

namespace Skelvorn.Game.Tests.Tracks;

public class TrackMeshGeneratorTests
{
    /// <summary>
    /// Static initialisers run in textual order and SplitRail reads Rail, so this field has to stay
    /// above RailVerts and CapTriangles. Below them it would still be null when they are computed.
    /// </summary>
    private static readonly Mesh Rail = TrackMeshTemplates.CreateRail();
    private static readonly Mesh Tie = TrackMeshTemplates.CreateTie();
    private static readonly int RailVerts = SplitRail().railMesh!.verts.Count;
    /// <summary>
    /// Counts the cap triangles of both ends together, 48 for this template. Caps are written with
    /// three vertices to a triangle, hence the 3 * CapTriangles = 144 in the vertex sums.
    /// </summary>
    private static readonly int CapTriangles = SplitRail().capMesh!.triangleCount;

    private static TrackMeshGenerator SplitRail()
    {
        var g = new TrackMeshGenerator();
        g.SetMeshes(Rail, null);
        return g;
    }

    /// <summary>A piece along +Z from the origin, woken and run one frame so its mesh is built.</summary>
    private static Track Built(StepRig scene, Vector3 end, Action<Track> setup, Quaternion? endRotation = null)
    {
        Track t = null!;
        scene.Build(() => t = StepRig.Piece("piece", Vector3.Zero, null, p =>
        {
            p.endTransform = new SimpleTransform(end, endRotation ?? Quaternion.Identity);
            setup(p);
        }));
        scene.Host.RunFrame();
        return t;
    }

    /// <summary>
    /// The segment count is length times resolution, rounded and held between 1 and 300. So 0.5 * 1
    /// would round to 0 but is raised to 1, 2000 * 1 is cut to 300, and a zero or NaN resolution
    /// falls back to 1.
    /// </summary>
    [Theory]
    [InlineData(5f, 1f, 5)]
    [InlineData(5f, 0.5f, 2)]   // 2.5: halves go to the even neighbour
    [InlineData(7f, 0.5f, 4)]   // 3.5
    [InlineData(5f, 0.9f, 4)]   // 4.5
    [InlineData(0.5f, 1f, 1)]   // a tiny piece still gets a segment
    [InlineData(5f, 0f, 1)]
    [InlineData(5f, float.NaN, 1)]
    [InlineData(2000f, 1f, 300)]
    public void Rails_are_cut_evenly_in_the_parameter(float length, float resolution, int segments)
    {
        using var scene = new StepRig();
        var t = Built(scene, new Vector3(0, 0, length), p => p.resolution = resolution);
        Near(length, t.Length, 1e-3f);
        var steps = new TrackMeshGenerator().GetSteps(t);
        Assert.Equal(segments + 1, steps.Length);
        for (int i = 0; i <= segments; i++) Assert.Equal((float)i / segments, steps[i]);
    }

    /// <summary>
    /// Steps that are even in the parameter are not even in distance: the curve covers more ground
    /// in its first step than in its middle one. With no neighbours both ends are open, so the
    /// vertex count is 5 * 54 + 3 * 48 = 414.
    /// </summary>
    [Fact]
    public void A_default_piece_has_five_rail_segments_of_unequal_length()
    {
        using var scene = new StepRig();
        var t = Built(scene, new Vector3(0, 0, 5), p => p.railMesh = Rail);
        var steps = t.meshGenerator!.GetSteps(t);
        Assert.Equal(new[] { 0f, 0.2f, 0.4f, 0.6f, 0.8f, 1f }, steps);
        var cuts = steps.Select(f => t.Curve.GetPointAt(f).position.Z).ToArray();
        var lengths = cuts.Zip(cuts.Skip(1), (a, b) => b - a).ToArray();
        Assert.True(lengths[0] > lengths[2] + 0.1f, string.Join(", ", lengths));
        Assert.Equal(5 * RailVerts + 3 * CapTriangles, t.generatedMesh!.vertexCount);
    }

    /// <summary>
    /// Segment s owns the vertices from s * part.verts.Count on, in template order. A template
    /// vertex with negative Z is placed in the frame at the segment's back step, any other in the
    /// frame at its front step, so a mesh vertex can be traced to one frame and one offset.
    /// </summary>
    [Fact]
    public void Swept_rail_vertices_lie_in_the_cross_sections_of_the_curve_frames_and_join_up()
    {
        using var scene = new StepRig();
        // a bend that climbs and rolls, so every frame differs
        var t = Built(scene, new Vector3(6, 3, 14), p => { p.railMesh = Rail; p.resolution = 1.5f; }, Quat.Euler(-10, 40, 35));
        var mesh = t.generatedMesh!;
        var part = t.meshGenerator!.railMesh!;
        var steps = t.meshGenerator.GetSteps(t);
        int segments = steps.Length - 1;
        // The straight line to (6, 3, 14) is about 15.5 units, which at 1.5 segments a unit gives
        // at least 23. This keeps the loops below from passing on a handful of segments.
        Assert.True(segments > 10);

        for (int s = 0; s < segments; s++)
        {
            var back = t.Curve.GetPointAt(steps[s]);
            var front = t.Curve.GetPointAt(steps[s + 1]);
            for (int i = 0; i < part.verts.Count; i++)
            {
                var template = part.verts[i];
                var frame = template.pos.Z < 0 ? back : front;
                var v = mesh.vertices[s * part.verts.Count + i];
                // in the frame's cross-section plane, at the template's offset from the curve
                Near(new Vector3(template.pos.X, template.pos.Y, 0), frame.InverseTransformPoint(v), 1e-4f);
                var n = mesh.normals[s * part.verts.Count + i];
                Near(1f, n.Length(), 1e-4f);
                Near(0f, Vector3.Dot(n, frame.forward), 1e-4f);
            }
            // each segment's front ring is the next one's back ring: no gaps along the rails
            if (s + 1 < segments)
                for (int i = 0; i < part.verts.Count; i++)
                {
                    if (part.verts[i].pos.Z < 0) continue;
                    var v = mesh.vertices[s * part.verts.Count + i];
                    // The partner is searched for by position, so the test does not depend on how
                    // the template orders its two rings.
                    Assert.Contains(Enumerable.Range(0, part.verts.Count), j =>
                        part.verts[j].pos.Z < 0 && Vector3.Distance(mesh.vertices[(s + 1) * part.verts.Count + j], v) < 1e-4f);
                }
        }

        // the running rails sit either side of the curve, level with it in the track's own frame
        var mid = t.Curve.GetPointAt(steps[segments / 2]);
        // Picks one vertex from each running rail: well to the side of the curve, at height 0, and
        // on the back ring. The back ring matters because mid is the frame at that segment's back
        // step.
        var railTops = Enumerable.Range(0, part.verts.Count)
            .Where(i => MathF.Abs(part.verts[i].pos.X) > 0.4f && MathF.Abs(part.verts[i].pos.Y) < 1e-5f && part.verts[i].pos.Z < 0)
            .Select(i => mesh.vertices[segments / 2 * part.verts.Count + i]).ToList();
        Assert.Equal(2, railTops.Count);
        foreach (var top in railTops)
            Near(TrackMeshTemplates.RailOffset, MathF.Abs(Vector3.Dot(top - mid.position, mid.right)), 1e-4f);
    }

    [Fact]
    public void Generating_twice_gives_the_same_mesh()
    {
        using var scene = new StepRig();
        var t = Built(scene, new Vector3(4, -2, 20), p => { p.railMesh = Rail; p.tieMesh = Tie; p.tieInterval = 1.5f; }, Quat.Euler(5, 30, -20));
        var mesh = t.generatedMesh!;
        // Copies are taken because the second build refills the same mesh.
        var first = (vertices: mesh.vertices.ToArray(), normals: mesh.normals.ToArray(), uv: mesh.uv.ToArray(), triangles: mesh.triangles.ToArray());
        int version = mesh.version;

        t.Dirty = true;
        scene.Host.RunFrame();
        // Without this check the comparisons would also pass if the second frame had skipped the
        // rebuild.
        Assert.NotEqual(version, mesh.version);
        Assert.Equal(first.vertices, mesh.vertices);
        Assert.Equal(first.normals, mesh.normals);
        Assert.Equal(first.uv, mesh.uv);
        Assert.Equal(first.triangles, mesh.triangles);
    }

    /// <summary>
    /// An end gets a cap when caps are forced or when no neighbour is linked there. With a previous
    /// piece alone, for example, the start gets none and the end gets its 72 vertices.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, true, true)]
    [InlineData(true, false, false, false, true)]
    [InlineData(false, true, false, true, false)]
    [InlineData(true, true, false, false, false)]
    [InlineData(true, true, true, true, true)]
    [InlineData(false, true, true, true, true)]
    public void Rails_are_capped_at_open_ends_or_everywhere_when_forced(bool prev, bool next, bool force, bool startCap, bool endCap)
    {
        using var scene = new StepRig();
        Track t = null!;
        scene.Build(() =>
        {
            t = StepRig.Piece("piece", Vector3.Zero, null, p => { p.railMesh = Rail; p.forceEndCaps = force; });
            if (prev) t.PrevTrack = StepRig.Piece("before", new Vector3(0, 0, -5));
            if (next) t.NextTrack = StepRig.Piece("after", new Vector3(0, 0, 5));
        });
        scene.Host.RunFrame();

        var capVertices = t.generatedMesh!.vertices.Skip(5 * RailVerts).ToList();
        // Half of 3 * 48 = 144, so 72 vertices for one end. This relies on the template having
        // equally many cap triangles at both ends.
        int capEnd = 3 * CapTriangles / 2;
        Assert.Equal((startCap ? capEnd : 0) + (endCap ? capEnd : 0), capVertices.Count);
        Assert.Equal(startCap ? capEnd : 0, capVertices.Count(v => MathF.Abs(v.Z) < 1e-4f));
        Assert.Equal(endCap ? capEnd : 0, capVertices.Count(v => MathF.Abs(v.Z - 5) < 1e-4f));
        // a cap faces out of the rail's end
        var normals = t.generatedMesh.normals.Skip(5 * RailVerts).ToList();
        for (int i = 0; i < capVertices.Count; i++)
            Near(capVertices[i].Z < 2.5f ? -1f : 1f, normals[i].Z, 1e-3f);
    }

    /// <summary>
    /// The count is length / interval rounded down and limited to 800: 5 / 2 gives 2 and 5 / 6
    /// gives 0. Zero, negative and NaN intervals give no ties, and 1e-30 checks that a quotient far
    /// beyond the int range still ends at 800.
    /// </summary>
    [Theory]
    [InlineData(5f, 2f, 2)]
    [InlineData(5f, 5f, 1)]
    [InlineData(5f, 6f, 0)]
    [InlineData(5f, 0f, 0)]
    [InlineData(5f, -1f, 0)]
    [InlineData(5f, float.NaN, 0)]
    [InlineData(2000f, 1f, 800)]
    [InlineData(10f, 1e-30f, 800)]
    public void Ties_fill_whole_intervals_up_to_eight_hundred(float length, float interval, int ties)
    {
        using var scene = new StepRig();
        var t = Built(scene, new Vector3(0, 0, length), p => { p.tieMesh = Tie; p.tieInterval = interval; });
        Assert.Equal(ties * Tie.vertexCount, t.generatedMesh!.vertexCount);
        Assert.Equal(ties * Tie.triangles.Length, t.generatedMesh.triangles.Length);
        Assert.DoesNotContain(scene.Log.Entries, e => e.Level != LogLevel.Info);
    }

    /// <summary>
    /// The piece is divided into as many equal cells as it has ties, and a tie goes in the middle
    /// of its cell. Two ties on five units give cells of 2.5, with centres at 1.25 and 3.75.
    /// </summary>
    [Fact]
    public void Ties_sit_in_the_middles_of_equal_arc_length_cells()
    {
        using var scene = new StepRig();
        var t = Built(scene, new Vector3(0, 0, 5), p => { p.railMesh = Rail; p.tieMesh = Tie; });
        var mesh = t.generatedMesh!;
        int tiesStart = 5 * RailVerts + 3 * CapTriangles;
        Assert.Equal(tiesStart + 2 * Tie.vertexCount, mesh.vertexCount);
        var templateCentre = Tie.vertices.Aggregate(Vector3.Zero, (a, v) => a + v) / Tie.vertexCount;
        for (int i = 0; i < 2; i++)
        {
            var centre = mesh.vertices.Skip(tiesStart + i * Tie.vertexCount).Take(Tie.vertexCount).Aggregate(Vector3.Zero, (a, v) => a + v) / Tie.vertexCount;
            Near(new Vector3(0, templateCentre.Y, 1.25f + 2.5f * i), centre, 0.05f);
        }
    }

    /// <summary>
    /// 0.5 / 1e-4 asks for 5000 ties, the limit makes that 800, and 0.5 / 800 is the 0.000625 named
    /// in the first warning. The walk gives no poses at that spacing, so the mesh stays empty and
    /// the second warning reports the shortfall.
    /// </summary>
    [Fact]
    public void A_walk_that_runs_out_of_poses_keeps_the_ties_it_placed_and_warns()
    {
        using var scene = new StepRig();
        // 800 ties on half a unit: the spacing is below what the walk accepts
        var t = Built(scene, new Vector3(0, 0, 0.5f), p => { p.tieMesh = Tie; p.tieInterval = 1e-4f; });
        Assert.Equal(0, t.generatedMesh!.vertexCount);
        Assert.Equal(
            new[] { "Unreasonable distanceInterval 0.000625", "Tie count didn't match up" },
            scene.Log.Messages(LogLevel.Warning));
        Assert.Equal("piece", scene.Log.Entries.Single(e => e.Message == "Tie count didn't match up").Context);
    }

    [Fact]
    public void Eight_hundred_heavy_ties_need_and_get_32_bit_indices()
    {
        // a tie of 121 vertices: 800 of them are far past what 16-bit indices reach
        var heavy = new Mesh();
        var grid = new List<Vector3>();
        var tris = new List<int>();
        for (int y = 0; y <= 10; y++)
            for (int x = 0; x <= 10; x++)
                grid.Add(new Vector3(x * 0.1f - 0.5f, -0.2f, y * 0.01f));
        for (int y = 0; y < 10; y++)
            for (int x = 0; x < 10; x++)
            {
                // Corners i and i + 1 are neighbours along X, i and i + 11 along Z. The corner
                // order makes both triangles of a square face up.
                int i = y * 11 + x;
                tris.AddRange(new[] { i, i + 11, i + 1, i + 1, i + 11, i + 12 });
            }
        heavy.Set(grid.ToArray(), tris.ToArray());

        using var scene = new StepRig();
        var t = Built(scene, new Vector3(0, 0, 2000), p => { p.tieMesh = heavy; p.tieInterval = 1f; p.railMesh = Rail; });
        // Ties are written last, so the final vertex belongs to the last tie. Cells are 2000 / 800
        // = 2.5 long, which puts that tie at 1998.75, and the grid's last row lies 0.1 further on.
        var mesh = t.generatedMesh!;
        // The rails stop at 300 segments, or 16,200 vertices. Adding them to the bound makes the
        // ties and caps exceed 65,536 by themselves; the ties bring 800 * 121 = 96,800.
        Assert.True(mesh.vertexCount > 65536 + 300 * RailVerts);
        Assert.Equal(mesh.vertexCount - 1, mesh.triangles.Max());
        // the last tie is where the last cell's middle is
        Near(2000f - 1.25f, mesh.vertices[^1].Z - 0.1f, 0.5f);
    }

    /// <summary>
    /// A triangle with all its corners at one end of the template is a cap, and one that spans both
    /// ends is rail. Here both triangles lie flat in an end, so railMesh is null and the caps add 6
    /// vertices to the two ties.
    /// </summary>
    [Fact]
    public void A_rail_template_without_crossing_triangles_gives_caps_and_ties_only()
    {
        var capsOnly = new Mesh();
        capsOnly.Set(
            new[] { new Vector3(0, 0, -0.5f), new Vector3(1, 0, -0.5f), new Vector3(0, 1, -0.5f), new Vector3(0, 0, 0.5f), new Vector3(0, 1, 0.5f), new Vector3(1, 0, 0.5f) },
            new[] { 0, 2, 1, 3, 5, 4 });
        var g = new TrackMeshGenerator();
        g.SetMeshes(capsOnly, Tie);
        Assert.Null(g.railMesh);
        Assert.Equal(2, g.capMesh!.triangleCount);

        using var scene = new StepRig();
        var t = Built(scene, new Vector3(0, 0, 5), p => { p.railMesh = capsOnly; p.tieMesh = Tie; });
        Assert.Equal(6 + 2 * Tie.vertexCount, t.generatedMesh!.vertexCount);
        Assert.Null(t.meshGenerator!.railMesh);
    }

    /// <summary>
    /// The split is kept while the same template object comes in, so a repeated call hands back the
    /// same rail and cap meshes even when the tie template changes. Passing null clears them.
    /// </summary>
    [Fact]
    public void A_rail_template_is_split_once_and_again_only_when_it_changes()
    {
        var g = new TrackMeshGenerator();
        g.SetMeshes(Rail, Tie);
        var (rail, cap) = (g.railMesh, g.capMesh);
        Assert.Equal(RailVerts, rail!.verts.Count);
        // shared vertices stay shared: each swept tube is two rings of nine
        Assert.Equal(3 * 18, rail.verts.Count);
        Assert.Equal(3 * 16, rail.triangleCount);

        g.SetMeshes(Rail, null);
        Assert.Same(rail, g.railMesh);
        Assert.Same(cap, g.capMesh);
        Assert.Null(g.tieMesh);

        g.SetMeshes(null, Tie); // no template: no rails or caps either
        Assert.Null(g.railMesh);
        Assert.Null(g.capMesh);
        Assert.Null(g.sourceRailMesh);

        var other = TrackMeshTemplates.CreateRail();
        g.SetMeshes(other, Tie);
        Assert.NotSame(rail, g.railMesh);
        Assert.Same(other, g.sourceRailMesh);
        Assert.Same(Tie, g.tieMesh);
    }

    [Fact]
    public void Template_normals_are_worked_out_when_a_template_has_none()
    {
        var bare = new Mesh();
        bare.Set(Tie.vertices, Tie.triangles);
        // Cleared by hand, so the generator has to work from the triangles whatever Set may have
        // stored.
        bare.normals = Array.Empty<Vector3>();
        using var scene = new StepRig();
        var t = Built(scene, new Vector3(0, 0, 5), p => { p.tieMesh = bare; });
        Assert.All(t.generatedMesh!.normals, n => Near(1f, n.Length(), 1e-4f));
        Assert.Empty(bare.normals); // the template itself is left alone
    }

    [Fact]
    public void Removing_the_rail_template_leaves_only_the_ties()
    {
        using var scene = new StepRig();
        var both = Built(scene, new Vector3(0, 0, 5), p => { p.railMesh = Rail; p.tieMesh = Tie; });
        var ties = new TrackMeshGenerator();
        ties.SetMeshes(null, Tie);
        var tiesOnly = new Mesh();
        // The reference mesh follows the piece's own curve and tie settings but uses this
        // generator's templates, so the two results can be compared vertex by vertex.
        ties.GenerateMesh(tiesOnly, both);
        Assert.True(both.generatedMesh!.vertexCount > tiesOnly.vertexCount);

        both.railMesh = null;
        both.Dirty = true;
        scene.Host.RunFrame();

        Assert.Equal(tiesOnly.vertexCount, both.generatedMesh.vertexCount);
        Assert.Equal(tiesOnly.vertices, both.generatedMesh.vertices);
    }

    [Fact]
    public void No_templates_leave_the_mesh_empty()
    {
        using var scene = new StepRig();
        // The mesh starts with ties in it, so the zero below shows that old content is cleared,
        // not just that nothing was added.
        var t = Built(scene, new Vector3(0, 0, 5), p => p.tieMesh = Tie);
        Assert.True(t.generatedMesh!.vertexCount > 0);
        t.tieMesh = null;
        t.Dirty = true;
        scene.Host.RunFrame();
        Assert.Equal(0, t.generatedMesh.vertexCount);

        var mesh = new Mesh();
        mesh.Set(Tie.vertices, Tie.triangles);
        new TrackMeshGenerator().GenerateMesh(mesh, t);
        Assert.Equal(0, mesh.vertexCount);
    }
}
