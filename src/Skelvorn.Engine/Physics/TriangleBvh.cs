using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Skelvorn.Engine;

/// <summary>
/// A static bounding-volume tree over a mesh's triangles, in the mesh body's own frame. Mesh colliders
/// keep their triangles here instead of in the world's tree: a body moving fast over track would
/// otherwise pair with every triangle its swept box touches, whether it may collide with them or not.
/// Queries answer exactly as a loop over every triangle would; the tree only saves the work. Triangles
/// with a corner that is not finite are left out: nothing can touch them, and they must not hide the rest.
/// </summary>
internal sealed class TriangleBvh
{
    private const int LeafSize = 4;
    // A median split tree is at most 32 levels deep for any int count, and a walk keeps one sibling per level.
    private const int StackSize = 64;
    // The triangle test takes hits up to 1e-5 (barycentric) past an edge: up to 2e-5 of the triangle's
    // extent outside its box. A hit counts only inside its triangle's box widened by half these pads;
    // node boxes are widened by the whole pads, and rays by the same share of their origin's distance
    // from zero, so rounding in the slab test can never drop a hit that counts.
    private const float ExtentPad = 1e-4f;
    private const float MagnitudePad = 4e-6f;

    private struct Node
    {
        public JVector Min;
        // leaf: its first item; inner: the right child (the left child is the next node)
        public int First;
        public JVector Max;
        // leaf: how many items; inner: -1 - the axis the children were split on
        public int Count;
    }

    /// <summary>A triangle's own box and index, in tree order.</summary>
    private struct Item
    {
        public JVector Lo;
        public int Triangle;
        public JVector Hi;
        // keeps Hi's 16-byte load inside the item
        private readonly int _pad;
    }

    private readonly Node[] _nodes;
    private readonly Item[] _items;
    private int _nodeCount;

    public TriangleBvh(TriangleMesh mesh) : this(mesh.Vertices, mesh.Indices) { }

    internal TriangleBvh(ReadOnlySpan<JVector> vertices, ReadOnlySpan<TriangleMesh.Triangle> triangles)
    {
        int n = 0;
        for (int i = 0; i < triangles.Length; i++)
            if (Finite(vertices, triangles[i])) n++;
        _items = new Item[n];
        for (int i = 0, k = 0; i < triangles.Length; i++)
        {
            var t = triangles[i];
            if (!Finite(vertices, t)) continue;
            JVector a = vertices[t.IndexA], b = vertices[t.IndexB], c = vertices[t.IndexC];
            _items[k++] = new Item { Lo = JVector.Min(JVector.Min(a, b), c), Hi = JVector.Max(JVector.Max(a, b), c), Triangle = i };
        }
        // sized by the very split rule Build follows, so the tree always fits
        _nodes = new Node[n == 0 ? 0 : NodesFor(n)];
        uint seed = 0x9E3779B9u;
        if (n > 0) Build(0, n, ref seed);
    }

    private static bool Finite(ReadOnlySpan<JVector> v, in TriangleMesh.Triangle t) =>
        Finite(v[t.IndexA]) && Finite(v[t.IndexB]) && Finite(v[t.IndexC]);

    private static bool Finite(in JVector v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static int NodesFor(int count) =>
        count <= LeafSize ? 1 : 1 + NodesFor(count / 2) + NodesFor(count - count / 2);

    /// <summary>Builds the node over items [start, end) and its subtree; returns the node's index.</summary>
    private int Build(int start, int end, ref uint seed)
    {
        int node = _nodeCount++;
        var items = _items;
        var bmin = items[start].Lo;
        var bmax = items[start].Hi;
        var cmin = Centre(items[start]);
        var cmax = cmin;
        for (int i = start + 1; i < end; i++)
        {
            ref readonly var it = ref items[i];
            bmin = JVector.Min(bmin, it.Lo);
            bmax = JVector.Max(bmax, it.Hi);
            var c = Centre(it);
            cmin = JVector.Min(cmin, c);
            cmax = JVector.Max(cmax, c);
        }
        var pad = (bmax - bmin) * ExtentPad + new JVector(MagnitudePad * MaxAbs(bmin, bmax));
        ref var nd = ref _nodes[node];
        nd.Min = bmin - pad;
        nd.Max = bmax + pad;
        int count = end - start;
        if (count <= LeafSize)
        {
            nd.First = start;
            nd.Count = count;
            return node;
        }
        // split at the median item, not the middle of the box: equal centres, or a line of them,
        // still halve the count on every level
        var extent = cmax - cmin;
        int axis = extent.X >= extent.Y && extent.X >= extent.Z ? 0 : extent.Y >= extent.Z ? 1 : 2;
        int mid = start + count / 2;
        SelectMedian(items, axis, start, end - 1, mid, ref seed);
        nd.Count = -1 - axis;
        Build(start, mid, ref seed);
        nd.First = Build(mid, end, ref seed);
        return node;
    }

    // halves first: the sum of two corners near float.MaxValue would overflow
    private static JVector Centre(in Item it) => it.Lo * 0.5f + it.Hi * 0.5f;

    private static float Key(in Item it, int axis) => Axis(it.Lo, axis) * 0.5f + Axis(it.Hi, axis) * 0.5f;

    private static float Axis(in JVector v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    private static float MaxAbs(in JVector v) => MathF.Max(MathF.Max(MathF.Abs(v.X), MathF.Abs(v.Y)), MathF.Abs(v.Z));

    private static float MaxAbs(in JVector a, in JVector b) => MathF.Max(MaxAbs(a), MaxAbs(b));

    /// <summary>
    /// Reorders items [lo, hi] so the one at <paramref name="k"/> is the one sorting along
    /// <paramref name="axis"/> would put there, none before it greater and none after it smaller.
    /// Random pivots keep it linear on sorted, mirrored or all-equal input, with no allocation.
    /// </summary>
    private static void SelectMedian(Item[] items, int axis, int lo, int hi, int k, ref uint seed)
    {
        while (hi > lo)
        {
            seed ^= seed << 13;
            seed ^= seed >> 17;
            seed ^= seed << 5;
            float pivot = Key(items[lo + (int)(seed % (uint)(hi - lo + 1))], axis);
            int i = lo, j = hi;
            while (i <= j)
            {
                while (Key(items[i], axis) < pivot) i++;
                while (Key(items[j], axis) > pivot) j--;
                if (i <= j)
                {
                    (items[i], items[j]) = (items[j], items[i]);
                    i++;
                    j--;
                }
            }
            // now [lo, j] <= pivot <= [i, hi], and whatever lies between equals the pivot
            if (k <= j) hi = j;
            else if (k >= i) lo = i;
            else return;
        }
    }

    /// <summary>
    /// Adds the triangles whose boxes touch <paramref name="box"/> (local frame) to <paramref name="hits"/>,
    /// boxes that only share a face included.
    /// </summary>
    public void Query(in JBoundingBox box, List<int> hits)
    {
        if (_nodeCount == 0) return;
        var nodes = _nodes;
        var items = _items;
        var min = Vector128.Create(box.Min.X, box.Min.Y, box.Min.Z, 0);
        var max = Vector128.Create(box.Max.X, box.Max.Y, box.Max.Z, 0);
        Span<int> stack = stackalloc int[StackSize];
        int top = 0;
        stack[top++] = 0;
        while (top > 0)
        {
            int index = stack[--top];
            ref var nd = ref nodes[index];
            if (Disjoint(ref nd.Min, ref nd.Max, min, max)) continue;
            if (nd.Count > 0)
            {
                for (int i = nd.First, end = nd.First + nd.Count; i < end; i++)
                {
                    ref var it = ref items[i];
                    if (!Disjoint(ref it.Lo, ref it.Hi, min, max)) hits.Add(it.Triangle);
                }
                continue;
            }
            stack[top++] = nd.First;
            stack[top++] = index + 1;
        }
    }

    // Each corner is followed by an int in its struct, so a 16-byte load stays inside it; that lane is ignored.
    // Comparisons with NaN are false, as they would be one float at a time.
    private static bool Disjoint(ref JVector lo, ref JVector hi, Vector128<float> min, Vector128<float> max) =>
        ((Vector128.LessThan(Load(ref hi), min) | Vector128.GreaterThan(Load(ref lo), max)).ExtractMostSignificantBits() & 0b111) != 0;

    private static Vector128<float> Load(ref JVector v) => Unsafe.ReadUnaligned<Vector128<float>>(ref Unsafe.As<JVector, byte>(ref v));

    /// <summary>
    /// Nearest triangle along a ray (local frame) no farther than <paramref name="limit"/>, which then holds
    /// its distance. Of triangles hit at the same distance the lowest index wins, so the tree's shape never shows.
    /// </summary>
    public bool RayCast(TriangleMesh mesh, in JVector origin, in JVector dir, ref float limit, out int triangle, out JVector normal) =>
        RayCast(mesh.Vertices, mesh.Indices, origin, dir, ref limit, out triangle, out normal);

    internal bool RayCast(ReadOnlySpan<JVector> vertices, ReadOnlySpan<TriangleMesh.Triangle> triangles, in JVector origin, in JVector dir,
        ref float limit, out int triangle, out JVector normal)
    {
        triangle = -1;
        normal = default;
        if (_nodeCount == 0) return false;
        var nodes = _nodes;
        var items = _items;
        var inv = new JVector(1f / dir.X, 1f / dir.Y, 1f / dir.Z);
        float reach = MagnitudePad * MaxAbs(origin);
        // widening every box by reach is the same as meeting its low sides from a little past the origin
        // and its high sides from a little short of it
        var fromLo = new JVector(origin.X + reach, origin.Y + reach, origin.Z + reach);
        var fromHi = new JVector(origin.X - reach, origin.Y - reach, origin.Z - reach);
        int backwards = (dir.X < 0 ? 1 : 0) | (dir.Y < 0 ? 2 : 0) | (dir.Z < 0 ? 4 : 0);
        Span<int> stack = stackalloc int[StackSize];
        int top = 0;
        stack[top++] = 0;
        while (top > 0)
        {
            int index = stack[--top];
            ref readonly var nd = ref nodes[index];
            if (!PhysicsMath.RaySlab(fromLo, fromHi, inv, nd.Min, nd.Max, limit)) continue;
            if (nd.Count > 0)
            {
                for (int i = nd.First, end = nd.First + nd.Count; i < end; i++)
                {
                    int t = items[i].Triangle;
                    if (!HitTriangle(vertices, triangles[t], origin, dir, out float d, out var n)) continue;
                    if (d < limit || (d == limit && (triangle < 0 || t < triangle)))
                    {
                        limit = d;
                        triangle = t;
                        normal = n;
                    }
                }
                continue;
            }
            // walk the child on the ray's side of the split first: its hits shorten the limit for the other
            if ((backwards & (1 << (-1 - nd.Count))) == 0)
            {
                stack[top++] = nd.First;
                stack[top++] = index + 1;
            }
            else
            {
                stack[top++] = index + 1;
                stack[top++] = nd.First;
            }
        }
        return triangle >= 0;
    }

    /// <summary>
    /// One triangle as a ray cast counts it: two-sided, edges included, at a distance on the triangle's box.
    /// In floats a thin triangle's distance is off by its aspect ratio times the rounding, far enough on a
    /// sliver to land nowhere near it; the distance is taken again in doubles, and a hit that does not
    /// then lie on the box is none.
    /// </summary>
    internal static bool HitTriangle(ReadOnlySpan<JVector> vertices, in TriangleMesh.Triangle tri, in JVector origin, in JVector dir,
        out float distance, out JVector normal)
    {
        JVector a = vertices[tri.IndexA], b = vertices[tri.IndexB], c = vertices[tri.IndexC];
        if (!PhysicsWorld.RayTriangle(origin, dir, a, b, c, out distance, out normal)) return false;

        double e1x = (double)b.X - a.X, e1y = (double)b.Y - a.Y, e1z = (double)b.Z - a.Z;
        double e2x = (double)c.X - a.X, e2y = (double)c.Y - a.Y, e2z = (double)c.Z - a.Z;
        double sx = (double)origin.X - a.X, sy = (double)origin.Y - a.Y, sz = (double)origin.Z - a.Z;
        // t = e2 . (s x e1) / e1 . (dir x e2)
        double px = dir.Y * e2z - dir.Z * e2y, py = dir.Z * e2x - dir.X * e2z, pz = dir.X * e2y - dir.Y * e2x;
        double qx = sy * e1z - sz * e1y, qy = sz * e1x - sx * e1z, qz = sx * e1y - sy * e1x;
        double t = (e2x * qx + e2y * qy + e2z * qz) / (e1x * px + e1y * py + e1z * pz);
        if (!double.IsFinite(t)) return false;
        distance = (float)Math.Max(t, 0);

        var lo = JVector.Min(JVector.Min(a, b), c);
        var hi = JVector.Max(JVector.Max(a, b), c);
        var slack = (hi - lo) * (0.5f * ExtentPad) + new JVector(0.5f * MagnitudePad * (MaxAbs(lo, hi) + MaxAbs(origin)));
        lo -= slack;
        hi += slack;
        double d = distance;
        double x = origin.X + dir.X * d, y = origin.Y + dir.Y * d, z = origin.Z + dir.Z * d;
        return x >= lo.X && x <= hi.X && y >= lo.Y && y <= hi.Y && z >= lo.Z && z <= hi.Z;
    }
}
