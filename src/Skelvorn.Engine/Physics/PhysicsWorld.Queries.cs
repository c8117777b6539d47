/*
 * Answers ray queries against the world's current colliders. The public overloads lead to
 * BeginRay, which rejects unusable rays and brings changed colliders up to date, and then to
 * CastRay, which walks the broad-phase tree and hands leaves to TestShape. A first-hit query
 * shortens its reach at each hit, while an all-hits query keeps its reach, gathers into _rayHits
 * and sorts at the end. _rayStack and _rayHits belong to the world and are reused, so one cast
 * must finish before the next begins.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Skelvorn.Engine;

// Ray casts walk Jitter's tree themselves so that a ray of limited length stops early and all hits can be
// gathered. Mesh triangles are tested here rather than by Jitter, which culls back faces and lets a ray
// through exactly on a shared edge; this test is two-sided and counts points on an edge as inside.
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Tree node indices still to be visited. CastRay doubles the array when it runs short and
    /// keeps the larger one for later casts.
    /// </summary>
    private int[] _rayStack = new int[128];
    private readonly List<RaycastHit> _rayHits = new(32);
    private static readonly Comparison<RaycastHit> ByDistance = (a, b) => a.distance.CompareTo(b.distance);

    /// <summary>First hit along the ray within maxDistance, triggers included only when asked.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, bool hitTriggers = false)
    {
        hit = default;
        if (!BeginRay(ray, maxDistance)) return false;
        return CastRay(ray, maxDistance, hitTriggers, all: false, ref hit);
    }

    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, bool hitTriggers = false) =>
        Raycast(new Ray(origin, direction), out hit, maxDistance, hitTriggers);

    public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, bool hitTriggers = false) =>
        RaycastAll(new Ray(origin, direction), maxDistance, hitTriggers);

    /// <summary>Every collider along the ray within maxDistance, nearest first, one hit each.</summary>
    public RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, bool hitTriggers = false)
    {
        if (!BeginRay(ray, maxDistance)) return Array.Empty<RaycastHit>();
        RaycastHit unused = default;
        CastRay(ray, maxDistance, hitTriggers, all: true, ref unused);
        // _rayHits is cleared by the next cast, so the caller gets its own copy.
        return _rayHits.Count == 0 ? Array.Empty<RaycastHit>() : _rayHits.ToArray();
    }

    /// <summary>As <see cref="RaycastAll"/>, writing the nearest hits into <paramref name="results"/>; returns how many.</summary>
    public int RaycastNonAlloc(Ray ray, RaycastHit[] results, float maxDistance = float.PositiveInfinity, bool hitTriggers = false)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (!BeginRay(ray, maxDistance)) return 0;
        RaycastHit unused = default;
        CastRay(ray, maxDistance, hitTriggers, all: true, ref unused);
        // The hits are already sorted, so a short array loses the farthest: with 5 hits and room
        // for 3, the nearest 3 are written. Elements past the returned count keep their old
        // contents.
        int n = Math.Min(results.Length, _rayHits.Count);
        for (int i = 0; i < n; i++) results[i] = _rayHits[i];
        return n;
    }

    private bool BeginRay(Ray ray, float maxDistance)
    {
        // NaN fails every comparison, so it needs its own test. Positive infinity passes and
        // leaves the ray unlimited.
        if (_disposed || float.IsNaN(maxDistance) || maxDistance <= 0) return false;
        if (ray.direction == Vector3.Zero || !PhysicsMath.IsFinite(ray.origin)) return false;
        SyncForQuery();
        return true;
    }

    private bool CastRay(Ray ray, float maxDistance, bool hitTriggers, bool all, ref RaycastHit best)
    {
        _rayHits.Clear();
        var tree = J.DynamicTree;
        int root = tree.Root;
        if (root < 0) return false;
        var nodes = tree.Nodes;
        var origin = PhysicsMath.J(ray.origin);
        var dir = PhysicsMath.J(ray.direction);
        // Inverted once for the many box tests. A zero component of the direction becomes an
        // infinity here, not an exception.
        var inv = new JVector(1f / dir.X, 1f / dir.Y, 1f / dir.Z);
        float limit = maxDistance;
        bool found = false;

        int top = 0;
        _rayStack[top++] = root;
        while (top > 0)
        {
            ref readonly var node = ref nodes[_rayStack[--top]];
            if (node.IsLeaf)
            {
                var proxy = node.Proxy!;
                var box = proxy.WorldBoundingBox;
                // The node was pushed for its expanded box, perhaps under a longer limit. The
                // shape's own box is tested with the limit as it stands now, before the costlier
                // shape test.
                if (!PhysicsMath.RaySlab(origin, origin, inv, box.Min, box.Max, limit)) continue;
                var c = ShapeOwners.Of(proxy);
                if (c is null || (c.isTrigger && !hitTriggers) || c.Owner is null) continue;
                if (!TestShape((RigidBodyShape)proxy, origin, dir, limit, out float distance, out var normal, out int triangle)) continue;
                var hit = new RaycastHit
                {
                    collider = c,
                    distance = distance,
                    point = ray.origin + ray.direction * distance,
                    normal = normal,
                    triangleIndex = triangle,
                };
                if (all) AddNearest(hit);
                else
                {
                    best = hit;
                    // From here on nothing farther counts: after a hit at 4 on a ray of 100, boxes
                    // that start beyond 4 are skipped. Each later hit is therefore no farther than
                    // the last, so the final one is the nearest.
                    limit = distance;
                    found = true;
                }
                continue;
            }
            // Both children may be pushed, so there must be room for two: with 127 entries left in
            // a stack of 128 it grows to 256 first.
            if (top + 2 > _rayStack.Length) Array.Resize(ref _rayStack, _rayStack.Length * 2);
            ref readonly var left = ref nodes[node.Left];
            ref readonly var right = ref nodes[node.Right];
            if (PhysicsMath.RaySlab(origin, origin, inv, left.ExpandedBox.Min, left.ExpandedBox.Max, limit)) _rayStack[top++] = node.Left;
            if (PhysicsMath.RaySlab(origin, origin, inv, right.ExpandedBox.Min, right.ExpandedBox.Max, limit)) _rayStack[top++] = node.Right;
        }

        if (all)
        {
            // The tree is not walked in order of distance. The sort is not stable, so hits at
            // equal distances come in no fixed order.
            _rayHits.Sort(ByDistance);
            return _rayHits.Count > 0;
        }
        return found;
    }

    /// <summary>Keeps one hit per collider, the nearest.</summary>
    private void AddNearest(in RaycastHit hit)
    {
        // A collider can own several shapes, each with its own leaf, so it may arrive here more
        // than once.
        for (int i = 0; i < _rayHits.Count; i++)
        {
            if (_rayHits[i].collider != hit.collider) continue;
            if (hit.distance < _rayHits[i].distance) _rayHits[i] = hit;
            return;
        }
        _rayHits.Add(hit);
    }

    private static bool TestShape(RigidBodyShape shape, in JVector origin, in JVector dir, float limit, out float distance, out Vector3 normal, out int triangle)
    {
        // Stays -1 unless a mesh is hit.
        triangle = -1;
        if (shape is MeshShape mesh)
        {
            ref var d = ref mesh.RigidBody!.Data;
            // The mesh's tree is in body space, so the ray is taken there instead of moving the
            // triangles. Rotation keeps lengths, so distances found in body space hold in the
            // world too.
            var localOrigin = JVector.ConjugatedTransform(origin - d.Position, d.Orientation);
            var localDir = JVector.ConjugatedTransform(dir, d.Orientation);
            // Goes in as the farthest distance allowed and comes back as the distance of the hit.
            float reach = limit;
            if (!mesh.Tree.RayCast(mesh.Mesh, localOrigin, localDir, ref reach, out int t, out var n))
            {
                distance = 0;
                normal = default;
                return false;
            }
            distance = reach;
            normal = PhysicsMath.V(JVector.Transform(n, d.Orientation));
            triangle = mesh.Triangles[t].SourceIndex;
            return true;
        }
        // a ray that starts inside a convex shape does not hit it
        if (!shape.RayCast(origin, dir, out var jn, out float lambda) || !(lambda > 0) || lambda > limit)
        {
            distance = 0;
            normal = default;
            return false;
        }
        distance = lambda;
        normal = PhysicsMath.V(jn);
        return true;
    }

    /// <summary>Two-sided ray against triangle; points on an edge count. The normal faces the ray's origin.</summary>
    internal static bool RayTriangle(in JVector origin, in JVector dir, in JVector a, in JVector b, in JVector c, out float distance, out JVector normal)
    {
        distance = 0;
        normal = default;
        var e1 = b - a;
        var e2 = c - a;
        var p = dir % e2;
        float det = JVector.Dot(e1, p);
        float scale = e1.LengthSquared() * e2.LengthSquared();
        // Rejects rays parallel to the triangle and triangles without area, before the division
        // below. Scaling by the edge lengths keeps small triangles: legs of 0.01 hit squarely by a
        // unit direction give 1e-8 against a threshold of 1e-22.
        if (det * det <= 1e-14f * scale) return false;
        float invDet = 1f / det;
        var s = origin - a;
        float u = JVector.Dot(s, p) * invDet;
        const float edge = 1e-5f;
        // The small margin lets both triangles at a shared edge accept the ray. For corners
        // (0,0,0), (1,0,0), (0,1,0) and a ray from (0.5,0,1) along (0,0,-1), u is 0.5 and v is 0,
        // so this point on the edge is a hit at distance 1.
        if (u < -edge || u > 1f + edge) return false;
        var q = s % e1;
        float v = JVector.Dot(dir, q) * invDet;
        if (v < -edge || u + v > 1f + edge) return false;
        float t = JVector.Dot(e2, q) * invDet;
        // The plane lies behind the origin. No upper limit is applied here, so comparing the
        // distance with a reach is up to the caller.
        if (t < 0f) return false;
        distance = t;
        normal = JVector.NormalizeSafe(e1 % e2);
        if (JVector.Dot(normal, dir) > 0) normal = -normal;
        return true;
    }
}
