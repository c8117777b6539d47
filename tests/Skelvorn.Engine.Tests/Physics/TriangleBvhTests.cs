/*
 * Checks TriangleBvh against plain loops over the triangles, on meshes built to be awkward. A Case
 * goes through Make, which derives the whole mesh from the seed, and then to MatchesBruteForce or
 * AimedRaysHit. The first compares box and ray queries exactly with BruteQuery and BruteRay; the
 * second fires rays at known inner points and only needs a hit no farther than the target. Target,
 * RandomBox and RandomRay choose the queries. Because each random draw comes from a seeded
 * generator, a failing case can be replayed, but adding or reordering draws changes what an
 * existing seed produces.
 */
using CsCheck;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Skelvorn.Engine.Tests.Physics;

// The tree is only a filter: every query must answer exactly as a loop over all triangles would, whatever
// the soup does to the median splits (no spread, no area, one long line) and at any scale.
public class TriangleBvhTests
{
    public enum Soup { Scattered, SameCentre, CollinearStrip, Ribbon, Grid }

    /// <summary>What a soup is made from; the soup itself comes from the seed, so a failure shrinks to a small case.</summary>
    public sealed record Case(Soup Kind, int Count, int ScaleExp, int OffsetExp, int Seed, float Corrupt = 0);

    /// <summary>
    /// Scale and Centre travel with the mesh so that the query makers can size and place their
    /// boxes and rays to suit it.
    /// </summary>
    private sealed record Mesh(JVector[] Vertices, TriangleMesh.Triangle[] Triangles, float Scale, JVector Centre);

    /// <summary>
    /// Picks a power of two first and then a count below it, so small meshes come up as often as
    /// large ones. Bits 0 gives 0 to 1, bits 5 gives 16 to 32, and bits 16 gives 32,768 to 50,000.
    /// </summary>
    private static readonly Gen<int> Count =
        Gen.Int[0, 16].SelectMany(bits => Gen.Int[(1 << bits) >> 1, Math.Min(50_000, 1 << bits)]);

    /// <summary>
    /// Scale and offset vary separately, so a tiny mesh can lie far from the origin. Near 1e6
    /// neighbouring floats are 0.0625 apart, so a mesh of size 1e-4 there collapses to a few
    /// distinct points.
    /// </summary>
    private static readonly Gen<Case> Cases = Gen.Select(Gen.Enum<Soup>(), Count, Gen.Int[-4, 5], Gen.Int[-4, 6], Gen.Int)
        .Select((kind, count, scale, offset, seed) => new Case(kind, count, scale, offset, seed));

    [Fact]
    public void Queries_match_brute_force_over_random_soups() =>
        Cases.Sample(MatchesBruteForce, iter: 300);

    /// <summary>
    /// Fixed cases that the random run may not reach: the largest size for each kind, one just past
    /// a power of two, a single triangle and an empty mesh.
    /// </summary>
    [Theory]
    [InlineData(Soup.Scattered, 50_000)]
    [InlineData(Soup.SameCentre, 50_000)]
    [InlineData(Soup.CollinearStrip, 50_000)]
    [InlineData(Soup.Ribbon, 50_000)]
    [InlineData(Soup.Grid, 50_000)]
    [InlineData(Soup.SameCentre, 4097)]
    [InlineData(Soup.Scattered, 1)]
    [InlineData(Soup.Scattered, 0)]
    public void Large_and_trivial_soups_match_brute_force(Soup kind, int count) =>
        MatchesBruteForce(new Case(kind, count, 2, 3, 1234));

    /// <summary>
    /// Each vertex is spoiled with a chance of 0.1% to 20%. Triangles that use one drop out of the
    /// expected answer, and the remaining ones must still be found.
    /// </summary>
    [Fact]
    public void Non_finite_vertices_neither_throw_nor_hide_the_rest_of_the_mesh() =>
        Gen.Select(Gen.Enum<Soup>(), Gen.Int[1, 3000], Gen.Int, Gen.Single[0.001f, 0.2f])
            .Select((kind, count, seed, corrupt) => new Case(kind, count, 1, 1, seed, corrupt))
            .Sample(MatchesBruteForce, iter: 200);

    /// <summary>
    /// Grid and Ribbon are used because their triangles have an inside to aim at. The offset
    /// follows the scale to within a factor of 1000 so precision does not flatten them, and the
    /// count starts at 1 because AimedRaysHit picks a triangle.
    /// </summary>
    [Fact]
    public void Rays_aimed_inside_a_triangle_hit_it_or_something_nearer() =>
        Gen.Select(Gen.OneOf(Soup.Grid, Soup.Ribbon), Gen.Int[1, 5000], Gen.Int[-3, 5], Gen.Int, Gen.Int[-3, 3])
            .Select((kind, count, scale, seed, shift) => new Case(kind, count, scale, scale + shift, seed))
            .Sample(AimedRaysHit, iter: 200);

    /// <summary>
    /// Each point misses the triangle by less than 1e-5. For the long edge, x + z comes to 1 +
    /// 9e-6, just past the line x + z = 1.
    /// </summary>
    [Theory]
    [InlineData(0.5f, -8e-6f)] // along the x edge
    [InlineData(-8e-6f, 0.5f)] // along the z edge
    [InlineData(0.5f + 4.5e-6f, 0.5f + 4.5e-6f)] // along the long edge
    [InlineData(-8e-6f, -8e-6f)] // at the corner
    public void Rays_just_past_an_edge_still_hit_as_the_triangle_test_allows(float x, float z)
    {
        // a seam between two meshes must not let a ray through: the box may not be stricter than the triangle
        JVector[] vertices = [JVector.Zero, JVector.UnitX, JVector.UnitZ];
        // The triangle lies in the plane y = 0, so its bounding box has no thickness, and a box
        // test without the same tolerance would reject these rays first.
        TriangleMesh.Triangle[] triangles = [new(0, 1, 2)];
        var bvh = new TriangleBvh(vertices, triangles);
        float limit = float.PositiveInfinity;
        Assert.True(bvh.RayCast(vertices, triangles, new JVector(x, 1, z), -JVector.UnitY, ref limit, out int hit, out _));
        // The ray starts at height 1 with a unit direction, so the distance written back into
        // limit is exactly 1.
        Assert.Equal((0, 1f), (hit, limit));
    }

    [Fact]
    public void Queries_do_not_allocate()
    {
        var mesh = Make(new Case(Soup.Ribbon, 5000, 2, 0, 7));
        var bvh = new TriangleBvh(mesh.Vertices, mesh.Triangles);
        // Has room for all triangles from the start, so that growth of the list is not counted as
        // an allocation by the query.
        var hits = new List<int>(mesh.Triangles.Length);
        var everything = new JBoundingBox(new JVector(-1e9f), new JVector(1e9f));
        var down = new JVector(0, -1, 0);
        void Run()
        {
            for (int i = 0; i < 200; i++)
            {
                hits.Clear();
                bvh.Query(everything, hits);
                float limit = float.PositiveInfinity;
                var from = mesh.Vertices[i * 7 % mesh.Vertices.Length] + new JVector(0.01f, 5, 0.02f);
                bvh.RayCast(mesh.Vertices, mesh.Triangles, from, down, ref limit, out _, out _);
            }
        }
        // A warm-up pass, so that one-time costs of the first calls fall outside the measured
        // pass.
        Run();
        long before = GC.GetAllocatedBytesForCurrentThread();
        Run();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Shows that the measured queries did real work: the last one returned the whole mesh.
        Assert.Equal(mesh.Triangles.Length, hits.Count);
    }

    /// <summary>
    /// Aims each ray at a point known to lie inside a triangle, so a miss is wrong whatever the
    /// brute-force loop says. This catches faults in the triangle test that the tree and the loop
    /// would share.
    /// </summary>
    private static void AimedRaysHit(Case c)
    {
        var mesh = Make(c);
        var bvh = new TriangleBvh(mesh.Vertices, mesh.Triangles);
        var rng = new Random(c.Seed);
        for (int q = 0; q < 32; q++)
        {
            var t = mesh.Triangles[rng.Next(mesh.Triangles.Length)];
            JVector a = mesh.Vertices[t.IndexA], b = mesh.Vertices[t.IndexB], cc = mesh.Vertices[t.IndexC];
            // Keeps the target off the edges, where rounding could decide the hit. With u = 0.5, v
            // runs from 0.05 to 0.45, so the two add up to at most 0.95.
            float u = 0.05f + 0.9f * (float)rng.NextDouble(), v = 0.05f + (0.9f - u) * (float)rng.NextDouble();
            var target = a + (b - a) * u + (cc - a) * v;
            // The operator % is the cross product here. Its squared length is the product of the
            // squared edge lengths and sin², so the bound of 1e-6 skips corners whose sine is
            // 0.001 or less.
            var cross = (b - a) % (cc - a);
            // a triangle squeezed to a line by its coordinates' precision has no inside to aim at
            if (cross.LengthSquared() <= 1e-6f * (b - a).LengthSquared() * (cc - a).LengthSquared()) continue;
            var facing = JVector.Normalize(cross);
            var away = RandomUnit(rng);
            // A ray almost in the triangle's plane is replaced by one along the normal. This also
            // keeps the divisor in the slack below at 0.1 or more.
            if (MathF.Abs(JVector.Dot(away, facing)) < 0.1f) away = facing;
            float distance = mesh.Scale * (0.01f + 3 * (float)rng.NextDouble());
            float limit = float.PositiveInfinity;
            bool hit = bvh.RayCast(mesh.Vertices, mesh.Triangles, target + away * distance, -away, ref limit, out _, out _);
            // the target is only as exact as its coordinates, and its error off the plane grows along a slanted ray
            float slack = distance * 1e-4f
                + 4e-6f * MathF.Max(MathF.Max(MathF.Abs(target.X), MathF.Abs(target.Y)), MathF.Abs(target.Z)) / MathF.Abs(JVector.Dot(away, facing));
            // A nearer hit passes, since another triangle may stand in the way. At distance 10,
            // with coordinates up to 100 and a slant of 0.5, the slack is 0.001 + 0.0008 = 0.0018.
            if (hit && limit <= distance + slack) continue;
            // Run only for the failure message: if the loop hits and the tree does not, the tree
            // lost the triangle; if both miss, the triangle test did.
            bool any = BruteRay(mesh, target + away * distance, -away, float.PositiveInfinity, out float nearest, out _, out _);
            Assert.Fail($"ray at {target} from {target + away * distance}: tree hit {hit} at {limit}, all-triangle loop {any} at {nearest}, expected by {distance}");
        }
    }

    private static void MatchesBruteForce(Case c)
    {
        var mesh = Make(c);
        var bvh = new TriangleBvh(mesh.Vertices, mesh.Triangles);
        // A changed seed gives the queries a random stream of their own, not a replay of the
        // numbers that placed the vertices.
        var rng = new Random(c.Seed ^ 0x5bd1e995);
        var hits = new List<int>();
        var expected = new List<int>();
        for (int q = 0; q < 48; q++)
        {
            var box = RandomBox(mesh, rng);
            hits.Clear();
            bvh.Query(box, hits);
            // The tree may report triangles in any order, while the loop lists them by rising
            // index. The sequence compare then also catches an index reported twice.
            hits.Sort();
            BruteQuery(mesh, box, expected);
            if (!hits.SequenceEqual(expected))
                Assert.Fail($"box {box.Min}..{box.Max}: tree gave {hits.Count} [{Few(hits)}], all-triangle loop {expected.Count} [{Few(expected)}]");

            var (origin, dir, limit) = RandomRay(mesh, rng);
            bool want = BruteRay(mesh, origin, dir, limit, out float wantAt, out int wantTri, out var wantNormal);
            // RayCast overwrites its limit, so it works on a copy and the given limit stays
            // available for the message.
            float reach = limit;
            bool got = bvh.RayCast(mesh.Vertices, mesh.Triangles, origin, dir, ref reach, out int gotTri, out var gotNormal);
            // Compared without tolerance. On a miss the tree must also leave the limit unchanged
            // and give index -1 and a zero normal, as BruteRay does.
            if (got != want || gotTri != wantTri || reach != wantAt || gotNormal != wantNormal)
                Assert.Fail($"ray {origin} dir {dir} limit {limit}: tree gave {got} tri {gotTri} at {reach}, all-triangle loop {want} tri {wantTri} at {wantAt}");
        }
    }

    private static string Few(List<int> list) => string.Join(",", list.Take(12)) + (list.Count > 12 ? ",..." : "");

    // ---- the loops the tree must agree with ----

    private static bool Finite(in JVector v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>
    /// A triangle counts only if all its corners are finite; one bad coordinate takes it out of
    /// both loops.
    /// </summary>
    private static bool Usable(Mesh m, in TriangleMesh.Triangle t) =>
        Finite(m.Vertices[t.IndexA]) && Finite(m.Vertices[t.IndexB]) && Finite(m.Vertices[t.IndexC]);

    /// <summary>
    /// Tests the triangle's bounding box, not its surface, so a box near a slanted triangle can
    /// list it without touching it.
    /// </summary>
    private static void BruteQuery(Mesh m, in JBoundingBox box, List<int> into)
    {
        into.Clear();
        for (int i = 0; i < m.Triangles.Length; i++)
        {
            var t = m.Triangles[i];
            if (!Usable(m, t)) continue;
            JVector a = m.Vertices[t.IndexA], b = m.Vertices[t.IndexB], c = m.Vertices[t.IndexC];
            var lo = JVector.Min(JVector.Min(a, b), c);
            var hi = JVector.Max(JVector.Max(a, b), c);
            // The comparisons are strict, so boxes that only touch count as overlapping. A NaN in
            // the query box makes its comparisons false, so that axis rules nothing out.
            bool disjoint = hi.X < box.Min.X || lo.X > box.Max.X || hi.Y < box.Min.Y || lo.Y > box.Max.Y || hi.Z < box.Min.Z || lo.Z > box.Max.Z;
            if (!disjoint) into.Add(i);
        }
    }

    /// <summary>Nearest hit within the limit; of equally near triangles, the lowest index.</summary>
    private static bool BruteRay(Mesh m, in JVector origin, in JVector dir, float limit, out float at, out int triangle, out JVector normal)
    {
        at = limit;
        triangle = -1;
        normal = default;
        for (int i = 0; i < m.Triangles.Length; i++)
        {
            var t = m.Triangles[i];
            if (!Usable(m, t)) continue;
            if (!TriangleBvh.HitTriangle(m.Vertices, t, origin, dir, out float d, out var n)) continue;
            // The second clause accepts a first hit exactly at the limit, and later equals are
            // refused. With limit 5 and triangles 3 and 8 both at 5, triangle 3 is kept.
            if (d < at || (d == at && triangle < 0))
            {
                at = d;
                triangle = i;
                normal = n;
            }
        }
        return triangle >= 0;
    }

    // ---- soups ----

    private static Mesh Make(Case c)
    {
        var rng = new Random(c.Seed);
        float scale = MathF.Pow(10, c.ScaleExp);
        // A random direction times a length between 0 and 10^OffsetExp, so the exponent sets only
        // the greatest distance from the origin.
        var centre = RandomUnit(rng) * MathF.Pow(10, c.OffsetExp) * (float)rng.NextDouble();
        var v = new List<JVector>();
        var t = new List<TriangleMesh.Triangle>(c.Count);
        int n = c.Count;
        switch (c.Kind)
        {
            case Soup.Scattered:
                // shared corners, with some triangles collapsed to a line or a point
                for (int i = 0; i < Math.Max(3, n); i++) v.Add(centre + RandomIn(rng) * scale);
                while (t.Count < n)
                {
                    int a = rng.Next(v.Count), b = rng.Next(v.Count), d = rng.Next(v.Count);
                    switch (rng.Next(10))
                    {
                        case 0: t.Add(new(a, a, b)); break;
                        case 1: t.Add(new(a, a, a)); break;
                        case 2:
                            // The new vertex lies on the line from a to b, giving a triangle with
                            // three separate corners but no area apart from rounding.
                            v.Add(Lerp(v[a], v[b], (float)rng.NextDouble()));
                            t.Add(new(a, b, v.Count - 1));
                            break;
                        default: t.Add(new(a, b, d)); break;
                    }
                }
                break;
            case Soup.SameCentre:
                // every box centred on one point: mirrored corners, repeats and points
                v.Add(centre);
                while (t.Count < n)
                {
                    int r = rng.Next(10);
                    if (r == 0) { t.Add(new(0, 0, 0)); continue; }
                    // An exact copy of the previous triangle ties with it on every ray, which puts
                    // the lowest-index rule to the test.
                    if (r == 1 && t.Count > 0) { t.Add(t[^1]); continue; }
                    var half = RandomIn(rng) * scale;
                    var k = RandomIn(rng);
                    v.Add(centre + half);
                    v.Add(centre - half);
                    // Each factor in k lies between -1 and 1, so the third corner stays inside the
                    // box spanned by the mirrored pair. The box therefore remains centred on the
                    // shared point, and box centres offer nothing to split on.
                    v.Add(centre + new JVector(half.X * k.X, half.Y * k.Y, half.Z * k.Z));
                    t.Add(new(v.Count - 3, v.Count - 2, v.Count - 1));
                }
                break;
            case Soup.CollinearStrip:
            {
                // Half of the strips run along X, where the boxes have no thickness in Y or Z. The
                // others take a random slant.
                var axis = rng.Next(2) == 0 ? JVector.UnitX : RandomUnit(rng);
                float step = scale / Math.Max(1, n);
                for (int i = 0; i < n + 2; i++) v.Add(centre + axis * (i * step));
                // The last triangle starts at n - 1 and reaches vertex n + 1, which is why n + 2
                // vertices are laid down. One in eight repeats a corner.
                for (int i = 0; i < n; i++) t.Add(rng.Next(8) == 0 ? new(i, i, i + 1) : new(i, i + 1, i + 2));
                break;
            }
            case Soup.Ribbon:
            {
                // a long thin strip like track: flat boxes, shared edges, neighbours far apart along the curve
                int segments = Math.Max(3, (n + 1) / 2);
                float width = scale * 0.01f;
                // Runs one past the last segment, so the final pair lands back at the start of the
                // loop. These are new vertices at nearly the same place, not shared indices.
                for (int i = 0; i <= segments; i++)
                {
                    float a = i * MathF.Tau / segments;
                    var p = centre + new JVector(MathF.Cos(a), 0.05f * MathF.Sin(3 * a), MathF.Sin(a)) * scale;
                    var side = new JVector(MathF.Cos(a), 0, MathF.Sin(a)) * width;
                    v.Add(p - side);
                    v.Add(p + side);
                }
                for (int i = 0; i < segments && t.Count < n; i++)
                {
                    t.Add(new(2 * i, 2 * i + 1, 2 * i + 2));
                    // Each segment holds two triangles, so an odd count ends after the first: 5
                    // triangles fill two segments and half of the third.
                    if (t.Count < n) t.Add(new(2 * i + 1, 2 * i + 3, 2 * i + 2));
                }
                break;
            }
            case Soup.Grid:
            {
                // axis-aligned and flat: rays through shared corners hit six triangles at once
                int side = Math.Max(1, (int)MathF.Ceiling(MathF.Sqrt(n / 2f)));
                // The side is the square root of half the count, rounded up: 5000 triangles need
                // 50 × 50 cells. An empty mesh still gets one cell of vertices.
                float cell = scale / side;
                for (int z = 0; z <= side; z++)
                for (int x = 0; x <= side; x++)
                    v.Add(centre + new JVector(x * cell, 0, z * cell));
                for (int z = 0; z < side && t.Count < n; z++)
                for (int x = 0; x < side && t.Count < n; x++)
                {
                    // Rows hold side + 1 vertices. With side 2, the cell at x = 0, z = 1 starts at
                    // vertex 3 and is cut into (3, 6, 4) and (4, 6, 7).
                    int i = z * (side + 1) + x;
                    t.Add(new(i, i + side + 1, i + 1));
                    if (t.Count < n) t.Add(new(i + 1, i + side + 1, i + side + 2));
                }
                break;
            }
        }
        if (c.Corrupt > 0)
        {
            float[] bad = [float.NaN, float.PositiveInfinity, float.NegativeInfinity];
            // Spoils X alone, Y alone or all three coordinates, so a check of only one axis would
            // be caught. Vertices are shared, so one bad vertex can take out several triangles.
            for (int i = 0; i < v.Count; i++)
                if (rng.NextDouble() < c.Corrupt)
                    v[i] = rng.Next(3) switch
                    {
                        0 => new JVector(bad[rng.Next(3)], v[i].Y, v[i].Z),
                        1 => new JVector(v[i].X, bad[rng.Next(3)], v[i].Z),
                        _ => new JVector(bad[rng.Next(3)]),
                    };
        }
        // shuffle so neighbours in the mesh are not neighbours in the index order
        var tris = t.ToArray();
        // Uses the same seeded generator, so the shuffled order can be repeated as well.
        rng.Shuffle(tris);
        return new Mesh(v.ToArray(), tris, scale, centre);
    }

    // ---- queries aimed where the tree is most likely to be wrong: corners, edges, faces' own boxes ----

    private static JVector Target(Mesh m, Random rng)
    {
        // An empty mesh must leave here, as there is no triangle to pick below. The random point
        // can lie up to 1.5 scales from the centre on each axis, so some queries fall outside the
        // mesh.
        if (m.Triangles.Length == 0 || rng.Next(6) == 0) return m.Centre + RandomIn(rng) * m.Scale * 1.5f;
        var t = m.Triangles[rng.Next(m.Triangles.Length)];
        JVector a = m.Vertices[t.IndexA], b = m.Vertices[t.IndexB], c = m.Vertices[t.IndexC];
        return rng.Next(4) switch
        {
            0 => a,
            1 => (a + b) * 0.5f,
            2 => Lerp(b, c, (float)rng.NextDouble()),
            _ => Barycentric(a, b, c, rng),
        };
    }

    private static JVector Barycentric(in JVector a, in JVector b, in JVector c, Random rng)
    {
        float u = (float)rng.NextDouble(), v = (float)rng.NextDouble();
        // Folds the far half of the unit square back onto the triangle, which keeps the points
        // evenly spread: (0.8, 0.6) becomes (0.2, 0.4).
        if (u + v > 1) (u, v) = (1 - u, 1 - v);
        return a + (b - a) * u + (c - a) * v;
    }

    private static JBoundingBox RandomBox(Mesh m, Random rng)
    {
        var p = Target(m, rng);
        switch (rng.Next(6))
        {
            // A box without volume, often exactly on a corner or an edge, where only touching
            // counts.
            case 0: return new JBoundingBox(p, p);
            // On an empty mesh the guard fails and the roll goes to the default branch.
            case 1 when m.Triangles.Length > 0:
            {
                var t = m.Triangles[rng.Next(m.Triangles.Length)];
                JVector a = m.Vertices[t.IndexA], b = m.Vertices[t.IndexB], c = m.Vertices[t.IndexC];
                return new JBoundingBox(JVector.Min(JVector.Min(a, b), c), JVector.Max(JVector.Max(a, b), c));
            }
            // Takes in the whole mesh, so each usable triangle must be reported.
            case 2: return new JBoundingBox(new JVector(-1e30f), new JVector(1e30f));
            case 3:
            {
                var q = Target(m, rng);
                return new JBoundingBox(JVector.Min(p, q), JVector.Max(p, q));
            }
            default:
            {
                float s = (float)rng.NextDouble();
                // Squaring s favours small boxes: s = 0.5 allows half sizes up to 0.075 of the
                // scale, against 0.3 when s is near 1.
                var half = JVector.Abs(RandomIn(rng)) * (m.Scale * 0.3f * s * s);
                return new JBoundingBox(p - half, p + half);
            }
        }
    }

    private static (JVector origin, JVector dir, float limit) RandomRay(Mesh m, Random rng)
    {
        var target = Target(m, rng);
        // One third of the rays run along an axis, with two components exactly zero, and one third
        // have a zero X only. Such zeros are the hard case for box tests that divide by the
        // direction.
        var away = rng.Next(3) switch
        {
            0 => rng.Next(6) switch
            {
                0 => JVector.UnitX, 1 => -JVector.UnitX, 2 => JVector.UnitY, 3 => -JVector.UnitY, 4 => JVector.UnitZ, _ => -JVector.UnitZ,
            },
            1 => JVector.Normalize(new JVector(0, (float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f) + new JVector(0, 1e-3f, 0)),
            _ => RandomUnit(rng),
        };
        // One ray in eight starts on the target itself, where the hit distance is zero or nearly
        // so.
        float distance = rng.Next(8) == 0 ? 0 : m.Scale * (0.01f + 3 * (float)rng.NextDouble());
        var origin = target + away * distance;
        // Half of the directions are not unit length, so hit values count in multiples of the
        // direction, not in units of distance.
        float speed = rng.Next(2) == 0 ? 1 : 0.25f + 4 * (float)rng.NextDouble();
        var dir = -away * speed;
        // A finite limit is 0.5 to 1.5 times what the ray needs to reach its target, so it cuts
        // off some hits and allows others. Distance 6 at speed 2 needs 3, giving limits from 1.5
        // to 4.5.
        float limit = rng.Next(3) == 0 ? float.PositiveInfinity : distance / speed * (0.5f + (float)rng.NextDouble());
        return (origin, dir, limit);
    }

    private static JVector Lerp(in JVector a, in JVector b, float t) => a + (b - a) * t;

    private static JVector RandomIn(Random rng) =>
        new((float)rng.NextDouble() * 2 - 1, (float)rng.NextDouble() * 2 - 1, (float)rng.NextDouble() * 2 - 1);

    private static JVector RandomUnit(Random rng)
    {
        while (true)
        {
            var v = RandomIn(rng);
            float l = v.LengthSquared();
            // Points outside the unit ball are drawn again, since the corners of the cube would
            // otherwise favour diagonal directions. The lower bound avoids scaling up a vector too
            // short to have a reliable direction.
            if (l > 1e-4f && l <= 1) return v * (1 / MathF.Sqrt(l));
        }
    }
}
