using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Skelvorn.Engine;

/// <summary>
/// A static bounding-volume tree over a mesh's triangles, in the mesh body's own frame. Mesh colliders
/// keep their triangles here instead of in the world's tree: a body moving fast over track would
/// otherwise pair with every triangle its swept box touches, whether it may collide with them or not.
/// </summary>
internal sealed class TriangleBvh
{
    private const int LeafSize = 4;

    private readonly JVector[] _min;
    private readonly JVector[] _max;
    // a leaf holds its first triangle slot and count; an inner node holds its right child (left is next)
    private readonly int[] _first;
    private readonly int[] _count;
    private readonly int[] _order;
    private int _nodes;
    private int[] _stack = new int[64];

    public TriangleBvh(TriangleMesh mesh)
    {
        var vertices = mesh.Vertices;
        var triangles = mesh.Indices;
        int n = triangles.Length;
        _order = new int[n];
        var centres = new JVector[n];
        var lo = new JVector[n];
        var hi = new JVector[n];
        for (int i = 0; i < n; i++)
        {
            _order[i] = i;
            var t = triangles[i];
            JVector a = vertices[t.IndexA], b = vertices[t.IndexB], c = vertices[t.IndexC];
            lo[i] = JVector.Min(JVector.Min(a, b), c);
            hi[i] = JVector.Max(JVector.Max(a, b), c);
            centres[i] = (lo[i] + hi[i]) * 0.5f;
        }
        int capacity = Math.Max(1, 2 * n);
        _min = new JVector[capacity];
        _max = new JVector[capacity];
        _first = new int[capacity];
        _count = new int[capacity];
        if (n > 0) Build(0, n, centres, lo, hi);
    }

    private int Build(int start, int end, JVector[] centres, JVector[] lo, JVector[] hi)
    {
        int node = _nodes++;
        var bmin = lo[_order[start]];
        var bmax = hi[_order[start]];
        var cmin = centres[_order[start]];
        var cmax = cmin;
        for (int i = start + 1; i < end; i++)
        {
            int t = _order[i];
            bmin = JVector.Min(bmin, lo[t]);
            bmax = JVector.Max(bmax, hi[t]);
            cmin = JVector.Min(cmin, centres[t]);
            cmax = JVector.Max(cmax, centres[t]);
        }
        _min[node] = bmin;
        _max[node] = bmax;
        if (end - start <= LeafSize)
        {
            _first[node] = start;
            _count[node] = end - start;
            return node;
        }
        var extent = cmax - cmin;
        int axis = extent.X >= extent.Y && extent.X >= extent.Z ? 0 : extent.Y >= extent.Z ? 1 : 2;
        int mid = (start + end) / 2;
        Array.Sort(_order, start, end - start, Comparer<int>.Create((p, q) => Axis(centres[p], axis).CompareTo(Axis(centres[q], axis))));
        _count[node] = 0;
        Build(start, mid, centres, lo, hi);
        _first[node] = Build(mid, end, centres, lo, hi);
        return node;
    }

    private static float Axis(in JVector v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    /// <summary>Adds the triangles whose boxes overlap <paramref name="box"/> (local frame) to <paramref name="hits"/>.</summary>
    public void Query(in JBoundingBox box, List<int> hits)
    {
        if (_nodes == 0) return;
        int top = 0;
        _stack[top++] = 0;
        while (top > 0)
        {
            int node = _stack[--top];
            if (Disjoint(node, box)) continue;
            int count = _count[node];
            if (count > 0)
            {
                int first = _first[node];
                for (int i = 0; i < count; i++) hits.Add(_order[first + i]);
                continue;
            }
            if (top + 2 > _stack.Length) Array.Resize(ref _stack, _stack.Length * 2);
            _stack[top++] = node + 1;
            _stack[top++] = _first[node];
        }
    }

    private bool Disjoint(int node, in JBoundingBox box)
    {
        ref var mn = ref _min[node];
        ref var mx = ref _max[node];
        return mx.X < box.Min.X || mn.X > box.Max.X || mx.Y < box.Min.Y || mn.Y > box.Max.Y || mx.Z < box.Min.Z || mn.Z > box.Max.Z;
    }

    /// <summary>Nearest triangle along a ray (local frame) closer than <paramref name="limit"/>.</summary>
    public bool RayCast(TriangleMesh mesh, in JVector origin, in JVector dir, ref float limit, out int triangle, out JVector normal)
    {
        var vertices = mesh.Vertices;
        var triangles = mesh.Indices;
        triangle = -1;
        normal = default;
        if (_nodes == 0) return false;
        var inv = new JVector(1f / dir.X, 1f / dir.Y, 1f / dir.Z);
        int top = 0;
        _stack[top++] = 0;
        while (top > 0)
        {
            int node = _stack[--top];
            if (!PhysicsWorld.RayBox(origin, inv, _min[node], _max[node], limit)) continue;
            int count = _count[node];
            if (count > 0)
            {
                int first = _first[node];
                for (int i = 0; i < count; i++)
                {
                    int t = _order[first + i];
                    ref readonly var tri = ref triangles[t];
                    if (PhysicsWorld.RayTriangle(origin, dir, vertices[tri.IndexA], vertices[tri.IndexB], vertices[tri.IndexC], out float d, out var n) && d <= limit)
                    {
                        limit = d;
                        triangle = t;
                        normal = n;
                    }
                }
                continue;
            }
            if (top + 2 > _stack.Length) Array.Resize(ref _stack, _stack.Length * 2);
            _stack[top++] = node + 1;
            _stack[top++] = _first[node];
        }
        return triangle >= 0;
    }
}
